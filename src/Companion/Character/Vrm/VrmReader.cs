/*
 * Turns the bytes of a binary glTF file into a VrmModel that VrmInstance can index without further
 * checks. Read is the entry; it calls ReadChecked, which parses the container, picks the 0.x or
 * 1.0 extension and runs one Read method per section. The order counts: nodes come first because
 * the humanoid map, skins and springs are checked against them, and meshes come before expressions
 * because binds are checked against morph counts. Bad indices in nodes, meshes and skins refuse
 * the whole file, while bad expression binds and spring entries are mostly dropped. List positions
 * carry meaning throughout, since nodes, meshes, textures and materials refer to one another by
 * index.
 */
using System.Numerics;
using System.Text.Json;
using Companion.Platform;
using static Companion.Character.Vrm.GltfBinary;

namespace Companion.Character.Vrm;

/// <summary>
/// Reads a VRM file (0.x or 1.0): a glTF 2.0 binary with a humanoid bone map. Everything is checked
/// before it is used; a file that is not one, lacks bones or is too large is refused with a
/// <see cref="VrmRefusedException"/> that says why. Runs off the main loop.
/// </summary>
public static class VrmReader
{
    /// <summary>
    /// Null limits mean VrmLimits.Default. Refusals, cancellation and running out of memory pass
    /// through as they are; any other exception becomes a Damaged refusal that carries its type and
    /// message, so the section readers may let a parsing error escape.
    /// </summary>
    public static VrmModel Read(byte[] bytes, IImageCodec images, VrmLimits? limits = null)
    {
        try
        {
            return ReadChecked(bytes, images, limits ?? VrmLimits.Default);
        }
        catch (Exception e) when (e is not VrmRefusedException and not OperationCanceledException and not OutOfMemoryException)
        {
            // A value of the wrong kind deep in the JSON (a name where a number belongs) or a picture that does not decode.
            throw VrmRefusedException.Damaged(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Does the real work, in dependency order. It builds a temporary model halfway through only to
    /// get the rest placements, then the final one from the same lists once expressions and springs
    /// are known.
    /// </summary>
    private static VrmModel ReadChecked(byte[] bytes, IImageCodec images, VrmLimits limits)
    {
        // The length is tested before anything is parsed. 1048576 bytes count as one MB, so
        // 314572800 bytes are reported as 300.0 MB.
        if (bytes.Length > limits.MaxFileBytes) throw VrmRefusedException.TooLarge($"{bytes.Length / 1048576.0:0.0} MB (at most {limits.MaxFileBytes / 1048576.0:0.0} MB)");
        // Disposed when this method ends, so whatever goes into the model must be plain data and
        // not a JsonElement taken from g.
        using var g = GltfBinary.Parse(bytes, limits);
        var ext = Prop(g.Root, "extensions");
        var v1 = Prop(ext, "VRMC_vrm");
        var v0 = Prop(ext, "VRM");
        if (v1.ValueKind != JsonValueKind.Object && v0.ValueKind != JsonValueKind.Object)
            throw VrmRefusedException.NoHumanoid("no VRM extension in the file");
        // A file that carries both extensions is read as 1.0. The number ends up in SpecVersion,
        // from which FacesMinusZ is worked out.
        int spec = v1.ValueKind == JsonValueKind.Object ? 1 : 0;
        var vrm = spec == 1 ? v1 : v0;

        var nodes = ReadNodes(g, limits, out var order);
        var humanoid = ReadHumanoid(vrm, spec, nodes.Count);
        // Gathers the absent roles before refusing, so the message can name them together instead
        // of one per attempt. VrmInstance looks up "hips" without a test and relies on this.
        var missing = VrmHumanoid.Required.Where(r => !humanoid.ContainsKey(r)).ToList();
        if (missing.Count > 0) throw VrmRefusedException.MissingBones(missing);

        var meshes = ReadMeshes(g, limits);
        var skins = ReadSkins(g, nodes.Count, limits);
        var textures = ReadTextures(g, images, limits);
        var materials = ReadMaterials(g, spec, vrm);
        foreach (var m in meshes)
        {
            foreach (var p in m.Primitives)
            {
                // Only the upper end is tested: a negative index means no material, and
                // VrmInstance then draws with a null one. This has to wait until the materials are
                // read.
                if (p.Material >= materials.Count) throw VrmRefusedException.Damaged($"mesh {m.Name} uses material {p.Material}, which does not exist");
            }
        }
        // A mesh on a node without a skin follows that node alone: give it a skin of one joint.
        var rest = new VrmModel { SpecVersion = spec, Title = "", Nodes = nodes, Meshes = meshes, Skins = skins, Materials = materials, Textures = textures, Humanoid = humanoid, Expressions = new(), Springs = new(), Colliders = new(), Order = order }.RestWorld();
        // Ties nodes to meshes and skins. The loop both checks and edits: it may append to skins
        // and replace entries of nodes, so anything that reads those lists for drawing must come
        // after it.
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Mesh >= meshes.Count) throw VrmRefusedException.Damaged($"node {i} shows mesh {n.Mesh}, which does not exist");
            if (n.Skin >= skins.Count) throw VrmRefusedException.Damaged($"node {i} uses skin {n.Skin}, which does not exist");
            if (n.Mesh >= 0 && n.Skin < 0)
            {
                Matrix4x4.Invert(rest[i], out var inv);
                skins.Add(new VrmSkin([i], [inv]));
                // VrmInstance leaves out nodes whose Skin is negative, so without this new index
                // the mesh would not be drawn. The node is an immutable record and is therefore
                // replaced in the list.
                nodes[i] = n with { Skin = skins.Count - 1 };
                foreach (var p in meshes[n.Mesh].Primitives)
                {
                    Array.Clear(p.Joints);
                    // With the joints cleared to 0 above, a weight row of 1, 0, 0, 0 makes each
                    // vertex follow the single joint of the new skin, whatever weights the file
                    // gave.
                    for (int k = 0; k < p.VertexCount; k++) { p.Weights[k * 4] = 1; p.Weights[k * 4 + 1] = p.Weights[k * 4 + 2] = p.Weights[k * 4 + 3] = 0; }
                }
            }
            else if (n.Mesh >= 0)
            {
                int joints = skins[n.Skin].Joints.Length;
                foreach (var p in meshes[n.Mesh].Primitives)
                {
                    // Skinning uses these numbers as array indices with no test of its own, and it
                    // reads a vertex's first joint even at weight 0, so all four slots are
                    // checked. A skin of 20 joints takes 0 to 19.
                    foreach (var j in p.Joints)
                    {
                        if (j >= joints) throw VrmRefusedException.Damaged($"mesh {meshes[n.Mesh].Name} names joint {j} of a skin of {joints}");
                    }
                }
            }
        }

        // Needs the finished meshes, because a bind is kept only when its index is below the
        // mesh's MorphCount.
        var expressions = ReadExpressions(vrm, spec, nodes, meshes);
        var colliders = new List<VrmCollider>();
        // Has two results: the chains are returned and the colliders are added to the list passed
        // in. The chains hold positions in that list, so both must go into the model unsorted.
        var springs = ReadSprings(g, spec, vrm, nodes, rest, colliders, limits);
        string title = spec == 1 ? Str(Prop(vrm, "meta"), "name") : Str(Prop(vrm, "meta"), "title");
        Picture? thumbnail = null;
        // The two versions point at different tables. 1.0 names an image, which is decoded here
        // and refuses the file if it does not exist; 0.x names a texture, whose picture is already
        // decoded, and an index past the end just leaves no thumbnail.
        if (spec == 1 && Int(Prop(vrm, "meta"), "thumbnailImage") is var ti && ti >= 0) thumbnail = DecodeImage(g, ti, images, limits);
        if (spec == 0 && Int(Prop(vrm, "meta"), "texture") is var tt && tt >= 0 && tt < textures.Count) thumbnail = textures[tt]?.Picture;
        return new VrmModel
        {
            SpecVersion = spec, Title = title, Nodes = nodes, Meshes = meshes, Skins = skins, Materials = materials, Textures = textures,
            Humanoid = humanoid, Expressions = expressions, Springs = springs, Colliders = colliders, Thumbnail = thumbnail, Order = order,
        };
    }

    /// <summary>
    /// Gives -1 for anything that is not a 32-bit whole number, so the range checks of the callers
    /// drop the entry without a separate test.
    /// </summary>
    private static int AsInt(JsonElement x) => x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i) ? i : -1;

    /// <summary>
    /// The file lists children, but the model needs parents, so the links are turned round first.
    /// The result keeps the file's numbering; order is a separate list of indices for walking
    /// parents first.
    /// </summary>
    private static List<VrmNode> ReadNodes(GltfBinary g, VrmLimits limits, out int[] order)
    {
        int count = g.Count("nodes");
        if (count == 0) throw VrmRefusedException.NoHumanoid("the file has no nodes");
        if (count > limits.MaxNodes) throw VrmRefusedException.TooLarge($"{count} nodes (at most {limits.MaxNodes})");
        // -1 marks a root, and stays for nodes that no other node lists as a child.
        var parent = Enumerable.Repeat(-1, count).ToArray();
        var raw = new List<JsonElement>();
        for (int i = 0; i < count; i++)
        {
            var n = g.Item("nodes", i);
            raw.Add(n);
            foreach (var c in Items(n, "children"))
            {
                int ci = c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var x) ? x : -1;
                // Refuses a child that is not a number, is out of range, is the node itself or
                // already has a parent. After this each node has at most one parent, so only trees
                // and closed loops are possible.
                if (ci < 0 || ci >= count || ci == i || parent[ci] >= 0) throw VrmRefusedException.Damaged($"node {i} has a bad child {ci}");
                parent[ci] = i;
            }
        }
        // Parents first; a loop of nodes never reaches a root and is refused.
        var list = new List<int>();
        var children = new List<int>[count];
        for (int i = 0; i < count; i++) children[i] = new();
        for (int i = 0; i < count; i++)
        {
            if (parent[i] >= 0) children[parent[i]].Add(i);
            else list.Add(i);
        }
        // The list serves as its own queue: Count is read again on each turn while children are
        // appended behind. With root 0, child 2 of 0 and child 1 of 2, it grows from [0] to [0, 2]
        // to [0, 2, 1].
        for (int k = 0; k < list.Count; k++) list.AddRange(children[list[k]]);
        // Nodes on a loop each have a parent, so none of them starts in the list, and neither they
        // nor what hangs below them is added. The count then falls short.
        if (list.Count != count) throw VrmRefusedException.Damaged("its nodes form a loop");
        order = list.ToArray();
        var nodes = new List<VrmNode>();
        for (int i = 0; i < count; i++)
        {
            var n = raw[i];
            Vector3 t, s;
            Quaternion r;
            var m = Floats(n, "matrix", new float[16]);
            // A matrix of 16 entries takes precedence over separate translation, rotation and
            // scale. An array of any other length is passed over and the separate values, or their
            // defaults, are used.
            if (Prop(n, "matrix") is { ValueKind: JsonValueKind.Array } ma && ma.GetArrayLength() == 16)
            {
                // Column-major in the file; System.Numerics reads row vectors, so the file's columns are our rows.
                var mm = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                // VrmNode stores the three parts, not a matrix, because VrmInstance replaces the
                // rotation on its own each frame. A matrix that cannot be split into them is
                // refused.
                if (!Matrix4x4.Decompose(mm, out s, out r, out t)) throw VrmRefusedException.Damaged($"node {i} has a matrix that is not a placement");
            }
            else
            {
                var tv = Floats(n, "translation", [0, 0, 0]);
                var rv = Floats(n, "rotation", [0, 0, 0, 1]);
                var sv = Floats(n, "scale", [1, 1, 1]);
                t = new Vector3(tv[0], tv[1], tv[2]);
                r = new Quaternion(rv[0], rv[1], rv[2], rv[3]);
                // Normalizing a zero quaternion would divide by zero and spread NaN to the nodes
                // below. The limit is on the squared length, so rotations shorter than 0.0001
                // become the identity.
                r = r.LengthSquared() > 1e-8f ? Quaternion.Normalize(r) : Quaternion.Identity;
                s = new Vector3(sv[0], sv[1], sv[2]);
            }
            nodes.Add(new VrmNode(Str(n, "name", "node" + i), parent[i], t, r, s, Int(n, "mesh"), Int(n, "skin")));
        }
        return nodes;
    }

    /// <summary>
    /// Reads the role map from either layout: 1.0 has an object keyed by role, 0.x an array of
    /// entries with bone and node. Roles match by exact case, and a role given twice keeps the
    /// later node.
    /// </summary>
    private static Dictionary<string, int> ReadHumanoid(JsonElement vrm, int spec, int nodeCount)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var humanoid = Prop(vrm, "humanoid");
        var bones = Prop(humanoid, "humanBones");
        if (spec == 1 && bones.ValueKind == JsonValueKind.Object)
        {
            foreach (var b in bones.EnumerateObject()) Add(b.Name, Int(b.Value, "node"));
        }
        else if (spec == 0 && bones.ValueKind == JsonValueKind.Array)
        {
            foreach (var b in bones.EnumerateArray()) Add(Str(b, "bone"), Int(b, "node"));
        }
        if (map.Count == 0) throw VrmRefusedException.NoHumanoid("the humanoid bone map is missing or empty");
        return map;

        // An empty role name is ignored, but a named role with a missing or bad node refuses the
        // file, even when the role is not a required one.
        void Add(string role, int node)
        {
            if (role.Length == 0) return;
            if (node < 0 || node >= nodeCount) throw VrmRefusedException.Damaged($"the bone {role} points at node {node}, which does not exist");
            map[role] = node;
        }
    }

    /// <summary>
    /// Reads the triangles of each mesh, fills in what the file leaves out and cuts large
    /// primitives up. The three totals run over the whole file, so many small meshes meet the same
    /// limits as one big one.
    /// </summary>
    private static List<VrmMesh> ReadMeshes(GltfBinary g, VrmLimits limits)
    {
        var meshes = new List<VrmMesh>();
        long vertices = 0, triangles = 0, morphs = 0;
        // Each file mesh adds one VrmMesh, even if its primitives are all skipped, so that mesh
        // numbers in nodes and binds still fit.
        for (int mi = 0; mi < g.Count("meshes"); mi++)
        {
            var m = g.Item("meshes", mi);
            var prims = new List<VrmPrimitive>();
            int targets = 0;
            foreach (var p in Items(m, "primitives"))
            {
                // 4 is the glTF number for a list of separate triangles and also its default when
                // the mode is absent.
                if (Int(p, "mode", 4) != 4) continue; // lines and points are not drawn
                var attr = Prop(p, "attributes");
                int pos = Int(attr, "POSITION");
                if (pos < 0) throw VrmRefusedException.Damaged($"mesh {mi} has a primitive without positions");
                // The count is taken from the accessor first, so the running total can refuse the
                // file before the vertices are read. The other attributes must then match n.
                int n = g.AccessorCount(pos, limits.MaxVertices);
                vertices += n;
                if (vertices > limits.MaxVertices) throw VrmRefusedException.TooLarge($"more than {limits.MaxVertices} vertices");
                var positions = Vec3(g.ReadFloats(pos, 3, limits.MaxVertices));
                // Null here means the file has no normals; they are computed further down, once
                // the indices are known.
                var normals = Int(attr, "NORMAL") is var ni && ni >= 0 ? Vec3(g.ReadFloats(ni, 3, n)) : null;
                var uvs = Int(attr, "TEXCOORD_0") is var ui && ui >= 0 ? Vec2(g.ReadFloats(ui, 2, n)) : new Vector2[n];
                var joints = new ushort[n * 4];
                var weights = new float[n * 4];
                if (Int(attr, "JOINTS_0") is var ji && ji >= 0 && Int(attr, "WEIGHTS_0") is var wi && wi >= 0)
                {
                    var j = g.ReadInts(ji, 4, n);
                    var w = g.ReadFloats(wi, 4, n);
                    if (j.Length != n * 4 || w.Length != n * 4) throw VrmRefusedException.Damaged($"mesh {mi} has skin weights for another number of vertices");
                    // Clamping before the cast keeps a number from wrapping: 65536 would turn into
                    // joint 0 and look valid, while 65535 is caught later by the check against the
                    // skin's joint count.
                    for (int k = 0; k < j.Length; k++) joints[k] = (ushort)Math.Clamp(j[k], 0, ushort.MaxValue);
                    for (int k = 0; k < n; k++)
                    {
                        float sum = w[k * 4] + w[k * 4 + 1] + w[k * 4 + 2] + w[k * 4 + 3];
                        // Scales the four weights to add up to 1, since skinning sums the weighted
                        // matrices without dividing. Weights 2, 1, 1, 0 become 0.5, 0.25, 0.25, 0;
                        // a row that sums to about nothing goes wholly to the first joint.
                        for (int c = 0; c < 4; c++) weights[k * 4 + c] = sum > 1e-6f ? Math.Max(0, w[k * 4 + c]) / sum : (c == 0 ? 1 : 0);
                    }
                }
                else
                {
                    // Without both joints and weights, each vertex hangs fully on joint 0, which
                    // is what the fresh joints array already holds.
                    for (int k = 0; k < n; k++) weights[k * 4] = 1;
                }
                if (normals != null && normals.Length != n) throw VrmRefusedException.Damaged($"mesh {mi} has normals for another number of vertices");
                if (uvs.Length != n) throw VrmRefusedException.Damaged($"mesh {mi} has texture coordinates for another number of vertices");
                int[] indices;
                if (Int(p, "indices") is var ii && ii >= 0)
                {
                    // Tested on the accessor's count so that an oversized index list is refused
                    // unread. The total is tested again below, which also covers primitives
                    // without indices.
                    if (triangles + g.AccessorCount(ii, int.MaxValue) / 3 > limits.MaxTriangles) throw VrmRefusedException.TooLarge($"more than {limits.MaxTriangles} triangles");
                    indices = g.ReadInts(ii, 1, limits.MaxTriangles * 3);
                    foreach (var x in indices)
                    {
                        // SmoothNormals and Split use these values directly as positions in the
                        // vertex arrays, so they must be in range before either runs.
                        if (x < 0 || x >= n) throw VrmRefusedException.Damaged($"mesh {mi} has an index past its vertices");
                    }
                }
                else
                {
                    // Without indices the vertices are taken in threes as they come, and a
                    // remainder is left out: 10 vertices give indices 0 to 8.
                    indices = Enumerable.Range(0, n - n % 3).ToArray();
                }
                // Drops one or two leftover indices, 11 becoming 9. Split depends on whole
                // triangles to reach its end.
                indices = indices.Length % 3 == 0 ? indices : indices[..(indices.Length - indices.Length % 3)];
                triangles += indices.Length / 3;
                if (triangles > limits.MaxTriangles) throw VrmRefusedException.TooLarge($"more than {limits.MaxTriangles} triangles");
                normals ??= SmoothNormals(positions, indices);
                var morphList = new List<VrmMorph?>();
                foreach (var t in Items(p, "targets"))
                {
                    // Counted per primitive, not per mesh: a mesh of 3 primitives with 50 targets
                    // each uses up 150 of the limit.
                    if (++morphs > limits.MaxMorphTargets) throw VrmRefusedException.TooLarge($"more than {limits.MaxMorphTargets} expression targets");
                    var dp = Int(t, "POSITION") is var tp && tp >= 0 ? Vec3(g.ReadFloats(tp, 3, n)) : new Vector3[n];
                    var dn = Int(t, "NORMAL") is var tn && tn >= 0 ? Vec3(g.ReadFloats(tn, 3, n)) : new Vector3[n];
                    if (dp.Length != n || dn.Length != n) throw VrmRefusedException.Damaged($"mesh {mi} has a morph target for another number of vertices");
                    // Keeps the numbers of those vertices whose position or normal changes. A face
                    // target often moves a small part of the mesh, and VrmInstance then loops over
                    // that part alone.
                    var moved = Enumerable.Range(0, n).Where(k => dp[k] != Vector3.Zero || dn[k] != Vector3.Zero).ToArray();
                    // A target that moves nothing still adds a null, because the place in this
                    // list is the morph number that expressions refer to.
                    morphList.Add(moved.Length == 0 ? null : new VrmMorph(moved, moved.Select(k => dp[k]).ToArray(), moved.Select(k => dn[k]).ToArray()));
                }
                // The largest count among the primitives becomes MorphCount, which sizes the
                // weight array in VrmInstance. Primitives with fewer targets are covered there by
                // a second bound on the loop.
                targets = Math.Max(targets, morphList.Count);
                // The indices travel beside the primitive, since they are still 32-bit and its own
                // field holds 16-bit ones. Split fills that field for each piece.
                prims.AddRange(Split(new VrmPrimitive
                {
                    Positions = positions, Normals = normals, Uvs = uvs, Joints = joints, Weights = weights,
                    Indices = [], Material = Int(p, "material"), Morphs = morphList.ToArray(),
                }, indices));
            }
            meshes.Add(new VrmMesh { Name = Str(m, "name", "mesh" + mi), Primitives = prims, MorphCount = targets });
        }
        return meshes;
    }

    /// <summary>Cuts a primitive into pieces of at most 65535 vertices each, so every piece draws with 16-bit indices.</summary>
    private static IEnumerable<VrmPrimitive> Split(VrmPrimitive p, int[] indices)
    {
        // A full piece numbers its vertices 0 to 65534, which fits a ushort.
        const int max = ushort.MaxValue;
        int start = 0;
        // The second condition lets an empty index list through once, giving one piece without
        // triangles. Indices must come in whole threes: a remainder would keep start below the
        // length and the loop would not end.
        while (start < indices.Length || start == 0)
        {
            // From a vertex number of the whole primitive to its number in this piece, given out
            // in order of first use.
            var map = new Dictionary<int, int>();
            var local = new List<ushort>();
            int t = start;
            for (; t + 2 < indices.Length; t += 3)
            {
                int fresh = 0;
                // A vertex used twice in one triangle may be counted twice here, which can end a
                // piece slightly early but not let it grow too large. With 65533 vertices held, a
                // triangle of three new ones starts the next piece.
                for (int c = 0; c < 3; c++) if (!map.ContainsKey(indices[t + c])) fresh++;
                if (map.Count + fresh > max) break;
                for (int c = 0; c < 3; c++)
                {
                    int v = indices[t + c];
                    if (!map.TryGetValue(v, out var l)) map[v] = l = map.Count;
                    local.Add((ushort)l);
                }
            }
            // When one piece takes in all vertices in their existing order, the arrays are handed
            // on without copying. Indices 0, 1, 2, 2, 1, 3 over 4 vertices qualify; 2, 0, 1 over 3
            // do not and are renumbered.
            if (start == 0 && t >= indices.Length && map.Count == p.VertexCount && IsIdentity(map))
            {
                yield return new VrmPrimitive { Positions = p.Positions, Normals = p.Normals, Uvs = p.Uvs, Joints = p.Joints, Weights = p.Weights, Indices = local.ToArray(), Material = p.Material, Morphs = p.Morphs };
                yield break;
            }
            // The reverse of map, used to pick each piece's vertex data. Indices 7, 3, 9 give back
            // = [7, 3, 9] and local indices 0, 1, 2; vertices that no triangle uses are left
            // behind.
            var back = new int[map.Count];
            foreach (var (v, l) in map) back[l] = v;
            yield return new VrmPrimitive
            {
                Positions = back.Select(v => p.Positions[v]).ToArray(),
                Normals = back.Select(v => p.Normals[v]).ToArray(),
                Uvs = back.Select(v => p.Uvs[v]).ToArray(),
                Joints = back.SelectMany(v => p.Joints.AsSpan(v * 4, 4).ToArray()).ToArray(),
                Weights = back.SelectMany(v => p.Weights.AsSpan(v * 4, 4).ToArray()).ToArray(),
                Indices = local.ToArray(),
                Material = p.Material,
                Morphs = p.Morphs.Select(m => Remap(m, map)).ToArray(),
            };
            if (t >= indices.Length) yield break;
            // The triangle that did not fit opens the next piece. An empty map has room for any
            // triangle, so each turn moves forward.
            start = t;
        }
    }

    private static bool IsIdentity(Dictionary<int, int> map)
    {
        foreach (var (v, l) in map)
        {
            if (v != l) return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the part of a morph that touches this piece and renumbers it to the piece's vertices.
    /// Null means no effect here, and the caller keeps that null in place so morph numbers still
    /// line up.
    /// </summary>
    private static VrmMorph? Remap(VrmMorph? m, Dictionary<int, int> map)
    {
        if (m == null) return null;
        var keep = Enumerable.Range(0, m.Vertices.Length).Where(k => map.ContainsKey(m.Vertices[k])).ToArray();
        if (keep.Length == 0) return null;
        return new VrmMorph(keep.Select(k => map[m.Vertices[k]]).ToArray(), keep.Select(k => m.Positions[k]).ToArray(), keep.Select(k => m.Normals[k]).ToArray());
    }

    /// <summary>
    /// Sums the face normals around each vertex and normalizes at the end. Vertices are matched by
    /// index, not by position, so duplicated vertices along a seam keep separate normals.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] positions, int[] indices)
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // The cross product is left at its own length, twice the triangle's area, so larger
            // triangles pull the vertex normal harder.
            var f = Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]);
            for (int c = 0; c < 3; c++) n[indices[t + c]] += f;
        }
        // Vertices in no triangle, or only in ones without area, have no direction to normalize
        // and get straight up instead of NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static Vector3[] Vec3(float[] f)
    {
        var r = new Vector3[f.Length / 3];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]);
        return r;
    }

    private static Vector2[] Vec2(float[] f)
    {
        var r = new Vector2[f.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(f[i * 2], f[i * 2 + 1]);
        return r;
    }

    /// <summary>
    /// The order of joints is kept, because the joint numbers stored with the vertices are
    /// positions in this array and not node numbers. A joint that is no valid number turns into -1
    /// and is refused with the out-of-range ones.
    /// </summary>
    private static List<VrmSkin> ReadSkins(GltfBinary g, int nodeCount, VrmLimits limits)
    {
        var skins = new List<VrmSkin>();
        for (int si = 0; si < g.Count("skins"); si++)
        {
            var s = g.Item("skins", si);
            var joints = Items(s, "joints").Select(j => j.ValueKind == JsonValueKind.Number && j.TryGetInt32(out var x) ? x : -1).ToArray();
            if (joints.Length == 0) throw VrmRefusedException.Damaged($"skin {si} has no joints");
            if (joints.Length > limits.MaxJointsPerSkin) throw VrmRefusedException.TooLarge($"{joints.Length} bones in one skin (at most {limits.MaxJointsPerSkin})");
            if (joints.Any(j => j < 0 || j >= nodeCount)) throw VrmRefusedException.Damaged($"skin {si} names a node that does not exist");
            var inv = new Matrix4x4[joints.Length];
            if (Int(s, "inverseBindMatrices") is var ai && ai >= 0)
            {
                var f = g.ReadFloats(ai, 16, joints.Length);
                if (f.Length != joints.Length * 16) throw VrmRefusedException.Damaged($"skin {si} has another number of matrices than joints");
                for (int j = 0; j < joints.Length; j++)
                {
                    int o = j * 16;
                    // Taken in file order like the node matrices, which puts the translation,
                    // floats 12 to 14, in the fourth row, where Vector3.Transform reads it.
                    inv[j] = new Matrix4x4(f[o], f[o + 1], f[o + 2], f[o + 3], f[o + 4], f[o + 5], f[o + 6], f[o + 7], f[o + 8], f[o + 9], f[o + 10], f[o + 11], f[o + 12], f[o + 13], f[o + 14], f[o + 15]);
                }
            }
            else
            {
                // glTF takes absent matrices as identities, meaning the vertices are already given
                // in the joint's space.
                Array.Fill(inv, Matrix4x4.Identity);
            }
            skins.Add(new VrmSkin(joints, inv));
        }
        return skins;
    }

    /// <summary>
    /// Returns one entry per file texture, null where there is no usable picture, so that texture
    /// numbers in materials stay right.
    /// </summary>
    private static List<VrmTexture?> ReadTextures(GltfBinary g, IImageCodec images, VrmLimits limits)
    {
        int count = g.Count("textures");
        if (count > limits.MaxTextures) throw VrmRefusedException.TooLarge($"{count} textures (at most {limits.MaxTextures})");
        var decoded = new Dictionary<int, Picture?>();
        var list = new List<VrmTexture?>();
        for (int i = 0; i < count; i++)
        {
            var t = g.Item("textures", i);
            int source = Int(t, "source");
            if (source < 0)
            {
                list.Add(null);
                continue;
            }
            // Textures may share an image with different samplers. The picture is decoded once and
            // shared, and a null result is remembered too, so it is not tried again.
            if (!decoded.TryGetValue(source, out var picture)) decoded[source] = picture = DecodeImage(g, source, images, limits);
            if (picture == null)
            {
                list.Add(null);
                continue;
            }
            int sampler = Int(t, "sampler");
            var s = sampler >= 0 && sampler < g.Count("samplers") ? g.Item("samplers", sampler) : default;
            int mag = Int(s, "magFilter", 9729), min = Int(s, "minFilter", 9987);
            // The numbers are the OpenGL constants glTF uses: 9728 is nearest, 9984 to 9987 are
            // the minifying filters that use mipmaps, 33071 is clamp to edge and 10497 is repeat.
            // Any wrap mode other than 33071 counts as not clamped.
            list.Add(new VrmTexture(picture, mag == 9728, min is 9984 or 9985 or 9986 or 9987, Int(s, "wrapS", 10497) == 33071, Int(s, "wrapT", 10497) == 33071));
        }
        return list;
    }

    /// <summary>Decodes one image of the file; its size is read from its header first, so a huge picture is refused undecoded.</summary>
    private static Picture? DecodeImage(GltfBinary g, int index, IImageCodec images, VrmLimits limits)
    {
        if (index >= g.Count("images")) throw VrmRefusedException.Damaged($"image {index} does not exist");
        var img = g.Item("images", index);
        int view = Int(img, "bufferView");
        if (view < 0) return null; // images outside the file are not fetched
        var bytes = g.View(view, out _).ToArray();
        var (w, h) = ImageSize(bytes);
        if (w > limits.MaxTextureSide || h > limits.MaxTextureSide) throw VrmRefusedException.TooLarge($"a {w} × {h} texture (at most {limits.MaxTextureSide} a side)");
        var picture = images.Decode(bytes);
        if (picture != null) picture.name = "vrm image " + index;
        return picture;
    }

    /// <summary>Width and height from a PNG or JPEG header; (0, 0) when neither.</summary>
    internal static (int W, int H) ImageSize(byte[] b)
    {
        // A PNG opens with an 8-byte signature and the header chunk's length and name, so width
        // starts at byte 16 and height at 20, highest byte first. Bytes 0, 0, 4, 0 read as 1024.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            // Walks the JPEG segment by segment until a frame header turns up. The bound keeps the
            // furthest byte read, i + 8, inside the array.
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                // Markers C0 to CF start a frame, apart from C4, C8 and CC, which have other uses.
                // The header stores height before width, so the pairs are swapped on return.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                // A segment's length counts its own two bytes but not the two of the marker: one
                // at 2 with length 16 leads to 20. The minimum of 2 keeps the walk moving on a
                // length of 0.
                i += 2 + Math.Max(2, len);
            }
        }
        return (0, 0);
    }

    /// <summary>
    /// Starts each material from the plain glTF values and lays toon parameters over them if there
    /// are any. One entry per file material keeps the primitives' material numbers valid.
    /// </summary>
    private static List<VrmMaterial> ReadMaterials(GltfBinary g, int spec, JsonElement vrm)
    {
        var list = new List<VrmMaterial>();
        var props0 = Items(vrm, "materialProperties").ToList();
        for (int i = 0; i < g.Count("materials"); i++)
        {
            var m = g.Item("materials", i);
            var pbr = Prop(m, "pbrMetallicRoughness");
            var bc = Floats(pbr, "baseColorFactor", [1, 1, 1, 1]);
            var em = Floats(m, "emissiveFactor", [0, 0, 0]);
            var mat = new VrmMaterial
            {
                Name = Str(m, "name"),
                BaseColor = new Vector4(bc[0], bc[1], bc[2], bc[3]),
                BaseTexture = Int(Prop(pbr, "baseColorTexture"), "index"),
                Emissive = new Vector3(em[0], em[1], em[2]),
                AlphaMode = Str(m, "alphaMode", "OPAQUE") switch { "MASK" => VrmAlphaMode.Mask, "BLEND" => VrmAlphaMode.Blend, _ => VrmAlphaMode.Opaque },
                AlphaCutoff = Float(m, "alphaCutoff", 0.5f),
                DoubleSided = Bool(m, "doubleSided"),
            };
            // The default shade is three quarters of the base colour, 0.8 giving 0.6. It is set
            // before the toon readers run because both fall back on it.
            mat.ShadeColor = new Vector3(mat.BaseColor.X, mat.BaseColor.Y, mat.BaseColor.Z) * 0.75f;
            var toon = Prop(Prop(m, "extensions"), "VRMC_materials_mtoon");
            if (toon.ValueKind == JsonValueKind.Object) Mtoon1(mat, toon);
            else if (spec == 0)
            {
                // 0.x keeps its toon settings in a list outside the materials. They are matched by
                // name first; an unnamed or unmatched material takes the entry at its own
                // position. Entries for other shaders are ignored, which leaves Toon false.
                var p0 = props0.FirstOrDefault(p => Str(p, "name") == mat.Name && mat.Name.Length > 0);
                if (p0.ValueKind != JsonValueKind.Object && i < props0.Count) p0 = props0[i];
                if (p0.ValueKind == JsonValueKind.Object && Str(p0, "shader").Contains("MToon", StringComparison.Ordinal)) Mtoon0(mat, p0);
            }
            list.Add(mat);
        }
        return list;
    }

    private static void Mtoon1(VrmMaterial mat, JsonElement t)
    {
        mat.Toon = true;
        var shade = Floats(t, "shadeColorFactor", [mat.ShadeColor.X, mat.ShadeColor.Y, mat.ShadeColor.Z]);
        mat.ShadeColor = new Vector3(shade[0], shade[1], shade[2]);
        mat.ShadeTexture = Int(Prop(t, "shadeMultiplyTexture"), "index");
        mat.ShadingShift = Float(t, "shadingShiftFactor", 0);
        mat.ShadingToony = Float(t, "shadingToonyFactor", 0.9f);
        var rim = Floats(t, "parametricRimColorFactor", [0, 0, 0]);
        mat.RimColor = new Vector3(rim[0], rim[1], rim[2]);
        mat.RimFresnelPower = Float(t, "parametricRimFresnelPowerFactor", 5);
        mat.RimLift = Float(t, "parametricRimLiftFactor", 0);
        string mode = Str(t, "outlineWidthMode", "none");
        // The width is taken as metres and held to 5 cm, so a factor of 0.2 becomes 0.05.
        mat.OutlineWidth = mode == "none" ? 0 : Math.Clamp(Float(t, "outlineWidthFactor", 0), 0, 0.05f);
        var oc = Floats(t, "outlineColorFactor", [0, 0, 0]);
        mat.OutlineColor = new Vector3(oc[0], oc[1], oc[2]);
    }

    /// <summary>
    /// The 0.x values replace the glTF ones where given; a missing colour, main texture or cutoff
    /// keeps what ReadMaterials already set.
    /// </summary>
    private static void Mtoon0(VrmMaterial mat, JsonElement p)
    {
        mat.Toon = true;
        var f = Prop(p, "floatProperties");
        var v = Prop(p, "vectorProperties");
        var tex = Prop(p, "textureProperties");
        var color = Floats(v, "_Color", [mat.BaseColor.X, mat.BaseColor.Y, mat.BaseColor.Z, mat.BaseColor.W]);
        mat.BaseColor = new Vector4(color[0], color[1], color[2], color[3]);
        var shade = Floats(v, "_ShadeColor", [mat.ShadeColor.X, mat.ShadeColor.Y, mat.ShadeColor.Z, 1]);
        mat.ShadeColor = new Vector3(shade[0], shade[1], shade[2]);
        if (Int(tex, "_MainTex") is var mt && mt >= 0) mat.BaseTexture = mt;
        mat.ShadeTexture = Int(tex, "_ShadeTexture");
        mat.ShadingShift = Float(f, "_ShadeShift", 0);
        mat.ShadingToony = Float(f, "_ShadeToony", 0.9f);
        var rim = Floats(v, "_RimColor", [0, 0, 0, 1]);
        mat.RimColor = new Vector3(rim[0], rim[1], rim[2]);
        mat.RimFresnelPower = Float(f, "_RimFresnelPower", 5);
        mat.RimLift = Float(f, "_RimLift", 0);
        // 0.x gives the outline width in centimetres; mode 0 is none.
        mat.OutlineWidth = Float(f, "_OutlineWidthMode", 0) == 0 ? 0 : Math.Clamp(Float(f, "_OutlineWidth", 0) * 0.01f, 0, 0.05f);
        var oc = Floats(v, "_OutlineColor", [0, 0, 0, 1]);
        mat.OutlineColor = new Vector3(oc[0], oc[1], oc[2]);
        // Mode 0 leaves the glTF alpha mode alone, 1 means cut out, and 2 or more means blended.
        int blend = (int)Float(f, "_BlendMode", 0);
        if (blend == 1) mat.AlphaMode = VrmAlphaMode.Mask;
        if (blend >= 2) mat.AlphaMode = VrmAlphaMode.Blend;
        mat.AlphaCutoff = Float(f, "_Cutoff", mat.AlphaCutoff);
        // Cull mode 0 hides neither side. This can switch double-sided drawing on but not off, so
        // a glTF doubleSided flag survives.
        if (Float(f, "_CullMode", 2) == 0) mat.DoubleSided = true;
    }

    /// <summary>
    /// Brings both layouts to one form, mesh, morph and a weight of 0 to 1. 1.0 binds name a node,
    /// whose mesh is looked up; 0.x binds name the mesh directly. Binds that lead nowhere are
    /// dropped and the expression is kept, perhaps empty.
    /// </summary>
    private static Dictionary<string, VrmExpression> ReadExpressions(JsonElement vrm, int spec, List<VrmNode> nodes, List<VrmMesh> meshes)
    {
        var result = new Dictionary<string, VrmExpression>(StringComparer.Ordinal);
        if (spec == 1)
        {
            var ex = Prop(vrm, "expressions");
            // Custom expressions are read second, so one with the same name as a preset replaces
            // it.
            foreach (var group in new[] { "preset", "custom" })
            {
                var g = Prop(ex, group);
                if (g.ValueKind != JsonValueKind.Object) continue;
                foreach (var e in g.EnumerateObject())
                {
                    var binds = new List<(int, int, float)>();
                    foreach (var b in Items(e.Value, "morphTargetBinds"))
                    {
                        int node = Int(b, "node");
                        if (node < 0 || node >= nodes.Count || nodes[node].Mesh < 0) continue;
                        Bind(binds, nodes[node].Mesh, Int(b, "index"), Float(b, "weight", 1));
                    }
                    // Any override setting other than "none" counts as blocking. VrmInstance then
                    // holds the blinks or the vowels back in proportion to this expression's
                    // weight.
                    result[e.Name] = new VrmExpression(e.Name, binds, Bool(e.Value, "isBinary"), Str(e.Value, "overrideBlink", "none") != "none", Str(e.Value, "overrideMouth", "none") != "none");
                }
            }
        }
        else
        {
            foreach (var e in Items(Prop(vrm, "blendShapeMaster"), "blendShapeGroups"))
            {
                string preset = Str(e, "presetName", "unknown");
                // Known presets get their 1.0 name, so "joy" becomes "happy", which VrmFaceMap
                // writes. Others go by their own name, or by the preset text if they have none.
                string name = VrmHumanoid.Preset0.TryGetValue(preset, out var n) ? n : Str(e, "name", preset);
                var binds = new List<(int, int, float)>();
                // 0.x weights run from 0 to 100, so 75 is stored as 0.75.
                foreach (var b in Items(e, "binds")) Bind(binds, Int(b, "mesh"), Int(b, "index"), Float(b, "weight", 100) / 100f);
                result[name] = new VrmExpression(name, binds, Bool(e, "isBinary"), false, false);
            }
        }
        return result;

        void Bind(List<(int, int, float)> binds, int mesh, int index, float weight)
        {
            // VrmInstance writes to its weight arrays at these two numbers unchecked, and
            // MorphCount is the length it gives them.
            if (mesh < 0 || mesh >= meshes.Count || index < 0 || index >= meshes[mesh].MorphCount) return;
            binds.Add((mesh, index, Math.Clamp(weight, 0, 1)));
        }
    }

    /// <summary>
    /// Builds the spring chains from either layout. 1.0 lists the joints of each chain, while 0.x
    /// names root bones and the chain is found by walking the node tree. The joint limit covers all
    /// chains together.
    /// </summary>
    private static List<VrmSpring> ReadSprings(GltfBinary g, int spec, JsonElement vrm, List<VrmNode> nodes, Matrix4x4[] rest, List<VrmCollider> colliders, VrmLimits limits)
    {
        var springs = new List<VrmSpring>();
        int joints = 0;
        bool Node(int n) => n >= 0 && n < nodes.Count;
        if (spec == 1)
        {
            var sb = Prop(Prop(g.Root, "extensions"), "VRMC_springBone");
            foreach (var c in Items(sb, "colliders"))
            {
                int node = Int(c, "node");
                if (!Node(node)) continue;
                var shape = Prop(c, "shape");
                var sphere = Prop(shape, "sphere");
                var capsule = Prop(shape, "capsule");
                var s = sphere.ValueKind == JsonValueKind.Object ? sphere : capsule;
                var off = Floats(s, "offset", [0, 0, 0]);
                Vector3? tail = null;
                // A tail turns the collider into a capsule: VrmInstance then measures from the
                // nearest point between offset and tail. Left null, it is a sphere around the
                // offset.
                if (capsule.ValueKind == JsonValueKind.Object) tail = Floats(capsule, "tail", [0, 0, 0]) is var tv ? new Vector3(tv[0], tv[1], tv[2]) : null;
                colliders.Add(new VrmCollider(node, new Vector3(off[0], off[1], off[2]), Math.Max(0, Float(s, "radius", 0)), tail));
            }
            var groups = Items(sb, "colliderGroups").Select(cg => Items(cg, "colliders").Select(x => AsInt(x)).Where(i => i >= 0 && i < colliders.Count).ToList()).ToList();
            foreach (var s in Items(sb, "springs"))
            {
                var js = Items(s, "joints").ToList();
                var chain = new List<VrmSpringJoint>();
                // Each joint points at the next, so the last one serves only as a tail: joints A,
                // B, C, D give A to B, B to C and C to D.
                for (int k = 0; k + 1 < js.Count; k++)
                {
                    int node = Int(js[k], "node"), tail = Int(js[k + 1], "node");
                    if (!Node(node) || !Node(tail)) continue;
                    var gd = Floats(js[k], "gravityDir", [0, -1, 0]);
                    // Drag is kept within 0 to 1 because VrmInstance multiplies a joint's momentum
                    // by one minus it; a value outside would reverse or amplify the motion.
                    chain.Add(new VrmSpringJoint(node, tail, Vector3.Zero, Float(js[k], "stiffness", 1), Float(js[k], "gravityPower", 0), new Vector3(gd[0], gd[1], gd[2]), Math.Clamp(Float(js[k], "dragForce", 0.5f), 0, 1), Float(js[k], "hitRadius", 0)));
                }
                joints += chain.Count;
                if (joints > limits.MaxSpringJoints) throw VrmRefusedException.TooLarge($"more than {limits.MaxSpringJoints} spring joints");
                // A collider reached through two groups is listed once, so it is not tested twice
                // per joint.
                var cols = Items(s, "colliderGroups").Select(x => AsInt(x)).Where(i => i >= 0 && i < groups.Count).SelectMany(i => groups[i]).Distinct().ToList();
                if (chain.Count > 0) springs.Add(new VrmSpring(chain, cols, Int(s, "center")));
            }
            return springs;
        }
        var sa = Prop(vrm, "secondaryAnimation");
        var groups0 = new List<List<int>>();
        foreach (var cg in Items(sa, "colliderGroups"))
        {
            int node = Int(cg, "node");
            var ids = new List<int>();
            foreach (var c in Items(cg, "colliders"))
            {
                // A group on a bad node adds no colliders, but its empty list is still stored
                // below, so the group numbers used by the bone groups stay right.
                if (!Node(node)) break;
                var o = Prop(c, "offset");
                // 0.x keeps collider offsets with z turned the other way.
                colliders.Add(new VrmCollider(node, new Vector3(Float(o, "x", 0), Float(o, "y", 0), -Float(o, "z", 0)), Math.Max(0, Float(c, "radius", 0)), null));
                ids.Add(colliders.Count - 1);
            }
            groups0.Add(ids);
        }
        // The nodes hold only their parent, so the child lists are rebuilt here for the walk down
        // from each root.
        var children = new List<int>[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) children[i] = new();
        for (int i = 0; i < nodes.Count; i++) if (nodes[i].Parent >= 0) children[nodes[i].Parent].Add(i);
        foreach (var bg in Items(sa, "boneGroups"))
        {
            var gd = Prop(bg, "gravityDir");
            var dir = new Vector3(Float(gd, "x", 0), Float(gd, "y", -1), Float(gd, "z", 0));
            // The 0.x format itself spells the key "stiffiness"; with the usual spelling the
            // lookup would miss and fall back to 1. These settings apply to every joint of the
            // group.
            float stiff = Float(bg, "stiffiness", 1), power = Float(bg, "gravityPower", 0), drag = Math.Clamp(Float(bg, "dragForce", 0.4f), 0, 1), radius = Float(bg, "hitRadius", 0.02f);
            var cols = Items(bg, "colliderGroups").Select(x => AsInt(x)).Where(i => i >= 0 && i < groups0.Count).SelectMany(i => groups0[i]).Distinct().ToList();
            foreach (var root in Items(bg, "bones"))
            {
                int r = AsInt(root);
                if (!Node(r)) continue;
                // Every bone under a root swings; a bone without a child gets a tail 7 cm on along its parent's direction.
                var chain = new List<VrmSpringJoint>();
                // A parent is taken off the stack before its children are pushed, so it stands
                // earlier in the chain. VrmInstance turns joints in that order and needs the
                // parent's new placement first. The tree has no loops, so the walk ends.
                var stack = new Stack<int>();
                stack.Push(r);
                while (stack.Count > 0)
                {
                    int n = stack.Pop();
                    if (children[n].Count > 0)
                    {
                        foreach (var c in children[n])
                        {
                            stack.Push(c);
                        }
                        // A bone with several children points at the first one, though the others
                        // still get joints of their own.
                        chain.Add(new VrmSpringJoint(n, children[n][0], Vector3.Zero, stiff, power, dir, drag, radius));
                    }
                    else
                    {
                        var from = nodes[n].Parent >= 0 ? rest[nodes[n].Parent].Translation : Vector3.Zero;
                        var d = rest[n].Translation - from;
                        // A parent at height 1.0 and a bone at 0.9 give a tail of (0, -0.07, 0). A
                        // bone that sits on its parent has no direction to follow, so its tail
                        // hangs straight down.
                        var local = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) * 0.07f : new Vector3(0, -0.07f, 0);
                        Matrix4x4.Invert(rest[n], out var inv);
                        // TailNode -1 tells VrmInstance to use the offset, which it transforms by
                        // the node's placement. The model-space direction is therefore brought
                        // into the node's own space, without the translation.
                        chain.Add(new VrmSpringJoint(n, -1, Vector3.TransformNormal(local, inv), stiff, power, dir, drag, radius));
                    }
                    if (++joints > limits.MaxSpringJoints) throw VrmRefusedException.TooLarge($"more than {limits.MaxSpringJoints} spring joints");
                }
                springs.Add(new VrmSpring(chain, cols, Int(bg, "center")));
            }
        }
        return springs;
    }
}
