/*
 * Turns a procedural character into the bytes of one GLB file that carries VRM 0.x or 1.0 data.
 * Build first extends the skeleton, then gathers body, strand and face vertices in model space,
 * then derives the palette, and only then writes nodes, meshes, materials and the VRM block as
 * JSON. Geometry stays in the character's own units and axes until it is written, when Scale and
 * the version's axis turn are applied. Bone index, node index and joint number are the same number
 * throughout, and the order of the expression list is the order of the morph targets. GlbWriter
 * collects the binary data along the way, and its Finish call must come last.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Real;

namespace Companion.VrmMaker;

/// <summary>
/// Builds a VRM file (0.x or 1.0) from one of our own procedural characters: its parts as skinned
/// meshes over its bones, a face of small shapes whose morph targets make the expressions and the
/// mouth's vowels, spring chains for the hair with colliders, toon materials over a palette
/// texture, and a thumbnail. Every test model of the project comes from here.
/// </summary>
public static class Maker
{
    /// <summary>Metres per unit of our models: ours stand about a metre, a VRM about 1.45 m.</summary>
    public const float Scale = 1.5f;

    /// <summary>
    /// One vertex at rest in model space, unscaled and unturned. Weight2 is the share of Bone2, and
    /// Bone gets the remaining 1 - Weight2. Color is also the key that later finds the vertex's
    /// place in the palette.
    /// </summary>
    private sealed record Vert(Vector3 Pos, Vector3 Normal, Rgba Color, int Bone, int Bone2, float Weight2);

    /// <summary>
    /// A class and not a record on purpose of use: Build and Morph tell primitives apart by
    /// reference, so two with equal content still count as different.
    /// </summary>
    private sealed class Prim
    {
        public readonly List<Vert> Verts = new();
        public readonly List<int> Indices = new();
        /// <summary>
        /// Serves as the material's name in the file and as the key that Toon switches on.
        /// </summary>
        public string Material = "";
    }

    /// <summary>
    /// A run of vertices inside Into, From included and To excluded. Size is the ellipsoid's size,
    /// which the shapes use as their unit of movement. Side is 1 for left (+X), -1 for right and 0
    /// for the mouth.
    /// </summary>
    private sealed record Feature(string Name, Prim Into, int From, int To, Vector3 Size, float Side);

    /// <summary>
    /// Returns the whole file as bytes. The model must have a part named "head", otherwise First
    /// throws, and no primitive may pass 65535 vertices, otherwise the writing step throws.
    /// </summary>
    public static byte[] Build(CharacterModel model, MakerOptions options)
    {
        // New bones are only appended to this copy, so every index that skel.IndexOf returns stays
        // valid as a node index.
        var skel = model.Skeleton;
        // Bones: ours, then a tail for each hair bone, then the strands.
        var bones = skel.Bones.Select(b => (Name: b.Name, Parent: b.Parent, At: b.Rest)).ToList();
        int head = skel.IndexOf("head");
        var headPart = model.Parts.First(p => p.Name == "head");
        // The head's centre, relative to the head bone. It can be used directly as the rest offset
        // of a child bone, but needs restWorld[head] added to become a model position.
        var c = headPart.Start;
        var r = headPart.Size;
        // Each chain lists bone indices from root to tip, ending in a bone that carries no
        // vertices and only gives the last real bone a direction and length.
        var springChains = new List<List<int>>();
        foreach (var hair in new[] { "hair_back", "hair_tail_l", "hair_tail_r" })
        {
            int h = skel.IndexOf(hair);
            // A character without this hair bone simply gets no chain for it.
            if (h < 0) continue;
            bones.Add((hair + "_end", h, new Vector3(0, -0.12f, -0.01f)));
            springChains.Add([h, bones.Count - 1]);
        }
        var strandParts = new List<(int Bone, float Len)>();
        for (int s = 0; s < options.Strands; s++)
        {
            // Spreads the strands evenly over the half circle behind the head. With 4 strands the
            // angles are -67.5, -22.5, 22.5 and 67.5 degrees; angle 0 gives x = 0 and z = -0.85 of
            // the head's depth, the middle of the back, since the face looks along +Z.
            float a = (s + 0.5f) / options.Strands * MathF.PI - MathF.PI / 2;
            var at = c + new Vector3(MathF.Sin(a) * r.X * 0.85f, r.Y * 0.2f, -MathF.Cos(a) * r.Z * 0.85f);
            int parent = head;
            var chain = new List<int>();
            // Every strand is 0.45 units long however many bones share it: 3 bones get 0.15 each,
            // and Scale makes the whole 0.675 m in the file.
            float len = 0.45f / options.StrandBones;
            for (int k = 0; k < options.StrandBones; k++)
            {
                // The first bone is placed on the head; each later one hangs straight down from
                // the bone before it, so parents always get a lower index than their children.
                bones.Add(($"strand_{s}_{k}", parent, k == 0 ? at : new Vector3(0, -len, 0)));
                parent = bones.Count - 1;
                chain.Add(parent);
                strandParts.Add((parent, len));
            }
            bones.Add(($"strand_{s}_end", parent, new Vector3(0, -len, 0)));
            chain.Add(bones.Count - 1);
            springChains.Add(chain);
        }
        var restWorld = new Vector3[bones.Count];
        // Adds up offsets in a single pass, so a parent must stand before its children in the
        // list. Plain addition is enough because bones have no rotation at rest.
        for (int i = 0; i < bones.Count; i++) restWorld[i] = bones[i].At + (bones[i].Parent >= 0 ? restWorld[bones[i].Parent] : Vector3.Zero);

        // Body: one primitive per material slot (the painted face cap is left out: the face is made of shapes below).
        var prims = new List<Prim>();
        foreach (var (slot, mesh) in model.Meshes)
        {
            // Leaving this slot in would put the painted face underneath the modelled one.
            if (slot == MaterialSlot.Face) continue;
            var p = new Prim { Material = slot.ToString().ToLowerInvariant() };
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var col = mesh.Colors[i];
                // Mesh positions are relative to their first bone, so its rest position is added.
                // Alpha is forced to 255, which also lets colours that differ only in alpha share
                // one palette block.
                p.Verts.Add(new Vert(mesh.Positions[i] + restWorld[mesh.BoneIds[i]], mesh.Normals[i], col with { A = 255 }, mesh.BoneIds[i], mesh.Bones2[i], mesh.Weights2[i]));
            }
            p.Indices.AddRange(mesh.Indices);
            // Each pass makes four triangles of one, so 1000 triangles with 2 passes become 16000.
            // The vertex limit is checked only when the primitive is written.
            for (int k = 0; k < options.Subdivisions; k++) Subdivide(p);
            prims.Add(p);
        }
        if (strandParts.Count > 0)
        {
            var md = new MeshData();
            foreach (var (bone, len) in strandParts)
            {
                // The capsule is a tenth longer than its bone, so it reaches into the next segment
                // and no gap opens when the strand bends.
                PartMesher.Add(md, new ModelPart("strand", "head", MaterialSlot.Hair, model.Look.Hair, ShapeKind.Capsule, Vector3.Zero) { End = new Vector3(0, -len * 1.1f, 0), Radius = 0.012f, Radius2 = 0.011f }, bone);
            }
            var p = new Prim { Material = "strands" };
            // Strand vertices follow one bone only, hence second bone 0 with weight 0.
            for (int i = 0; i < md.VertexCount; i++) p.Verts.Add(new Vert(md.Positions[i] + restWorld[md.BoneIds[i]], md.Normals[i], model.Look.Hair, md.BoneIds[i], 0, 0));
            p.Indices.AddRange(md.Indices);
            prims.Add(p);
        }

        // Must run after the body vertices are gathered, because it moves them, and before the
        // nodes and inverse bind matrices are made from bones and restWorld.
        if (options.TPose) RaiseArms(bones, restWorld, prims, skel);

        // The face: eyes, highlights, brows, mouth (opaque) and blush (see-through), each a small shape on the head.
        var features = new List<Feature>();
        // Blush is kept in its own primitive because the alpha mode belongs to the material, and a
        // primitive has only one.
        var face = new Prim { Material = "face" };
        var blush = new Prim { Material = "blush" };
        // Feature sizes below are written for a head whose Size.X is 0.2; a head of 0.3 gives 1.5
        // and enlarges them all alike.
        float k0 = r.X / 0.2f;
        // Finds the point on the front of the head's ellipsoid at x, y, then moves it back by
        // sink. For the eye, u = 0.37 and v = -0.06 give a root of about 0.927, so z is 0.927 of
        // the depth less the sink. The floor of 0.05 keeps the root real for points outside the
        // outline.
        Vector3 OnFace(float x, float y, float sink)
        {
            float u = x / r.X, v = y / r.Y;
            float z = r.Z * MathF.Sqrt(Math.Max(0.05f, 1 - u * u - v * v));
            return c + new Vector3(x, y, z - sink);
        }
        // Meshes one ellipsoid, appends it to the shared primitive and records its vertex range,
        // which Morph needs to move this feature alone.
        void AddFeature(Prim into, string name, Vector3 centre, Vector3 size, Rgba color, float side)
        {
            var md = new MeshData();
            PartMesher.Add(md, new ModelPart(name, "head", MaterialSlot.Skin, color, ShapeKind.Ellipsoid, centre) { Size = size }, head);
            int from = into.Verts.Count;
            for (int i = 0; i < md.VertexCount; i++) into.Verts.Add(new Vert(md.Positions[i] + restWorld[head], md.Normals[i], color, head, 0, 0));
            // The mesh numbers its vertices from 0, so the indices are shifted past the features
            // already in the primitive.
            into.Indices.AddRange(md.Indices.Select(i => i + from));
            features.Add(new Feature(name, into, from, into.Verts.Count, size, side));
        }
        var look = model.Look;
        // The model's own left is +X, so side 1 is "l".
        foreach (var side in new[] { 1f, -1f })
        {
            string s = side > 0 ? "l" : "r";
            var eye = OnFace(side * 0.37f * r.X, -0.06f * r.Y, 0.012f * k0);
            AddFeature(face, "eye_" + s, eye, new Vector3(0.032f, 0.046f, 0.02f) * k0, look.Iris, side);
            // Multiplying by -side moves both highlights towards the middle of the face. In units
            // of k0 the highlight's front lies at 0.016 + 0.006 = 0.022, just past the eye's 0.02,
            // so it is not buried in the iris.
            AddFeature(face, "shine_" + s, eye + new Vector3(side * -0.008f, 0.016f, 0.016f) * k0, new Vector3(0.01f, 0.012f, 0.006f) * k0, Rgba.White, side);
            AddFeature(face, "brow_" + s, OnFace(side * 0.37f * r.X, 0.26f * r.Y, 0.006f * k0), new Vector3(0.03f, 0.007f, 0.008f) * k0, look.Hair, side);
            // Alpha 110 goes into the palette and takes effect through the blush material's BLEND
            // mode.
            AddFeature(blush, "blush_" + s, OnFace(side * 0.55f * r.X, -0.3f * r.Y, 0.004f * k0), new Vector3(0.034f, 0.018f, 0.006f) * k0, look.Blush with { A = 110 }, side);
        }
        AddFeature(face, "mouth", OnFace(0, -0.5f * r.Y, 0.006f * k0), new Vector3(0.03f, 0.008f, 0.01f) * k0, look.Lips, 0);

        var expressions = Expressions(options.ExtraExpressions);
        var facePrims = new[] { face, blush };
        // Indexed by expression first, then by primitive in the order of facePrims.
        var morphs = expressions.Select(e => facePrims.Select(p => Morph(p, features, e.Shape)).ToArray()).ToList();
        // The face joins the list before the palette and material names are collected, as both are
        // taken from prims; the body mesh filters these two out again.
        prims.Add(face);
        prims.Add(blush);

        // Palette: one 4 × 4 block per colour, sampled in the middle of its block.
        var colors = prims.SelectMany(p => p.Verts.Select(v => v.Color)).Distinct().ToList();
        const int block = 4, perRow = 16;
        // Division rounded up: 16 colours fill one row, 17 need two, which makes a palette of 64 ×
        // 8 pixels.
        int rows = (colors.Count + perRow - 1) / perRow;
        var palette = new Picture(block * perRow, block * Math.Max(1, rows));
        for (int i = 0; i < colors.Count; i++)
        {
            for (int y = 0; y < block; y++)
                for (int x = 0; x < block; x++) palette.SetPixel(i % perRow * block + x, i / perRow * block + y, colors[i]);
        }
        // With 17 to 32 colours, colour 17 is in column 1 of row 1, so its centre is (4 + 2) / 64
        // = 0.09375 across and (4 + 2) / 8 = 0.75 down.
        var uvOf = colors.Select((col, i) => (col, uv: new Vector2((i % perRow * block + block / 2f) / palette.Width, (i / perRow * block + block / 2f) / palette.Height))).ToDictionary(x => x.col, x => x.uv);

        var png = new StbImageCodec();
        var w = new GlbWriter();
        // VRM 0.x models face -Z while ours face +Z. Negating both X and Z is a half turn about Y
        // and not a mirroring, so the triangles keep their winding.
        bool flip = options.Version == 0;
        Vector3 F(Vector3 v) => flip ? new Vector3(-v.X, v.Y, -v.Z) : v;

        // Nodes: the bones, then the two mesh nodes.
        var nodes = new JsonArray();
        // Children are collected before any node is written, because a parent's node comes earlier
        // in the list than its children.
        var childLists = bones.Select(_ => new JsonArray()).ToList();
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i].Parent >= 0) childLists[bones[i].Parent].Add(i);
        }
        for (int i = 0; i < bones.Count; i++)
        {
            var t = F(bones[i].At * Scale);
            var n = new JsonObject { ["name"] = bones[i].Name, ["translation"] = new JsonArray(t.X, t.Y, t.Z) };
            // glTF does not allow an empty children array, so leaf bones leave the property out.
            if (childLists[i].Count > 0) n["children"] = childLists[i];
            nodes.Add(n);
        }
        int bodyNode = nodes.Count;
        // Mesh 0 and mesh 1 refer to the order of the meshes array built further down; the 0.x
        // expression binds also count on the face being mesh 1.
        nodes.Add(new JsonObject { ["name"] = "body", ["mesh"] = 0, ["skin"] = 0 });
        int faceNode = nodes.Count;
        nodes.Add(new JsonObject { ["name"] = "face", ["mesh"] = 1, ["skin"] = 0 });

        var inverse = new float[bones.Count * 16];
        for (int i = 0; i < bones.Count; i++)
        {
            // Bones have no rotation or scale at rest, so the inverse bind matrix is only the
            // translation back from the bone's place in the file's axes.
            var m = Matrix4x4.CreateTranslation(-F(restWorld[i] * Scale));
            // Column-major in the file: our row-vector matrix's rows are its columns.
            float[] col = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
            col.CopyTo(inverse, i * 16);
        }
        int ibm = w.Accessor(w.View(Floats(inverse)), 5126, bones.Count, "MAT4");

        // A material's index is its position in this list. The material loop walks the same list,
        // which keeps the primitives' numbers and the materials in step.
        var materialNames = prims.Select(p => p.Material).Distinct().ToList();
        // Writes one primitive's data into the binary chunk and returns its JSON. The body passes
        // null for targets; the face passes one entry per expression.
        JsonObject Primitive(Prim p, (Vector3[] dp, Vector3[] dn)[]? targets)
        {
            var pos = p.Verts.Select(v => F(v.Pos * Scale)).ToArray();
            var nor = p.Verts.Select(v => F(v.Normal)).ToArray();
            var uv = p.Verts.Select(v => uvOf[v.Color]).ToArray();
            // glTF wants four joints and weights per vertex. Two slots are filled, the others stay
            // zero, and the weights add up to 1.
            var joints = new ushort[p.Verts.Count * 4];
            var weights = new float[p.Verts.Count * 4];
            for (int i = 0; i < p.Verts.Count; i++)
            {
                var v = p.Verts[i];
                joints[i * 4] = (ushort)v.Bone;
                // A joint without weight is written as 0, whatever Bone2 holds.
                joints[i * 4 + 1] = (ushort)(v.Weight2 > 0 ? v.Bone2 : 0);
                weights[i * 4] = 1 - v.Weight2;
                weights[i * 4 + 1] = v.Weight2;
            }
            // Only positions get bounds here, since glTF demands min and max for them and not for
            // the other attributes.
            var attributes = new JsonObject
            {
                ["POSITION"] = w.Vec3Accessor(pos, withBounds: true),
                ["NORMAL"] = w.Vec3Accessor(nor, withBounds: false),
                ["TEXCOORD_0"] = w.Accessor(w.View(Floats(uv.SelectMany(x => new[] { x.X, x.Y }).ToArray())), 5126, uv.Length, "VEC2"),
                ["JOINTS_0"] = w.Accessor(w.View(joints.SelectMany(BitConverter.GetBytes).ToArray()), 5123, p.Verts.Count, "VEC4"),
                ["WEIGHTS_0"] = w.Accessor(w.View(Floats(weights)), 5126, p.Verts.Count, "VEC4"),
            };
            var indices = p.Indices.Select(i => (ushort)i).ToArray();
            // The cast above wraps for larger indices, but this throw comes before they are
            // written. At exactly 65535 vertices the top index is 65534, which still avoids 65535,
            // a value glTF forbids in 16-bit indices.
            if (p.Verts.Count > ushort.MaxValue) throw new InvalidOperationException("a primitive of more than 65535 vertices");
            var prim = new JsonObject
            {
                ["attributes"] = attributes,
                ["indices"] = w.Accessor(w.View(indices.SelectMany(BitConverter.GetBytes).ToArray()), 5123, indices.Length, "SCALAR"),
                ["material"] = materialNames.IndexOf(p.Material),
                ["mode"] = 4,
            };
            if (targets != null)
            {
                var ta = new JsonArray();
                foreach (var (dp, dn) in targets)
                {
                    // Targets hold differences and not places; F and Scale are linear, so they
                    // convert these as they do positions. A target that moves nothing takes no
                    // room. No expression moves the blush, but its zero targets must be there, as
                    // glTF wants the same number on every primitive of a mesh.
                    ta.Add(new JsonObject
                    {
                        ["POSITION"] = dp.All(x => x == Vector3.Zero) ? w.ZeroAccessor(dp.Length) : w.Vec3Accessor(dp.Select(x => F(x * Scale)).ToArray(), withBounds: true),
                        ["NORMAL"] = w.ZeroAccessor(dn.Length),
                    });
                }
                prim["targets"] = ta;
            }
            return prim;
        }
        var bodyPrims = new JsonArray();
        foreach (var p in prims.Where(p => p != face && p != blush)) bodyPrims.Add(Primitive(p, null));
        var facePrimsJson = new JsonArray();
        // fi picks the same primitive from facePrims and from each expression's morphs.
        for (int fi = 0; fi < facePrims.Length; fi++) facePrimsJson.Add(Primitive(facePrims[fi], morphs.Select(m => m[fi]).ToArray()));
        // The names under extras follow the expression list, so name n belongs to target n.
        var meshes = new JsonArray
        {
            new JsonObject { ["name"] = "body", ["primitives"] = bodyPrims },
            new JsonObject
            {
                ["name"] = "face", ["primitives"] = facePrimsJson,
                ["extras"] = new JsonObject { ["targetNames"] = new JsonArray(expressions.Select(e => (JsonNode)e.Name).ToArray()) },
            },
        };

        // Images: the palette, the thumbnail and, on request, a picture that claims to be huge.
        var images = new JsonArray
        {
            new JsonObject { ["bufferView"] = w.View(png.EncodePng(palette)), ["mimeType"] = "image/png", ["name"] = "palette" },
            new JsonObject { ["bufferView"] = w.View(png.EncodePng(FacePainter.Icon(model, 128))), ["mimeType"] = "image/png", ["name"] = "thumbnail" },
        };
        var textures = new JsonArray { new JsonObject { ["source"] = 0, ["sampler"] = 0 }, new JsonObject { ["source"] = 1, ["sampler"] = 1 } };
        // Zero or less leaves the picture out. No material uses this texture; it is only listed.
        if (options.ClaimedTextureSide > 0)
        {
            images.Add(new JsonObject { ["bufferView"] = w.View(ClaimedPng(options.ClaimedTextureSide)), ["mimeType"] = "image/png" });
            textures.Add(new JsonObject { ["source"] = 2 });
        }
        // The palette is sampled by nearest pixel and clamped at its edges, so neighbouring
        // colours do not mix. The thumbnail is filtered linearly.
        var samplers = new JsonArray
        {
            new JsonObject { ["magFilter"] = 9728, ["minFilter"] = 9728, ["wrapS"] = 33071, ["wrapT"] = 33071 },
            new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9729 },
        };

        var materials = new JsonArray();
        // Filled only for 0.x, one entry per material and in the same order as materials.
        var mtoon0 = new JsonArray();
        foreach (var name in materialNames)
        {
            var t = Toon(name);
            var m = new JsonObject
            {
                ["name"] = name,
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 }, ["baseColorFactor"] = new JsonArray(1f, 1f, 1f, 1f), ["metallicFactor"] = 0f },
                ["alphaMode"] = t.Alpha,
                ["doubleSided"] = t.Alpha != "OPAQUE",
            };
            // The cutoff has a meaning only in MASK mode.
            if (t.Alpha == "MASK") m["alphaCutoff"] = 0.5f;
            if (options.Version == 1)
            {
                m["extensions"] = new JsonObject
                {
                    ["VRMC_materials_mtoon"] = new JsonObject
                    {
                        ["specVersion"] = "1.0",
                        ["shadeColorFactor"] = new JsonArray(t.Shade.X, t.Shade.Y, t.Shade.Z),
                        ["shadeMultiplyTexture"] = new JsonObject { ["index"] = 0 },
                        ["shadingShiftFactor"] = t.Shift,
                        ["shadingToonyFactor"] = t.Toony,
                        ["parametricRimColorFactor"] = new JsonArray(t.Rim.X, t.Rim.Y, t.Rim.Z),
                        ["parametricRimFresnelPowerFactor"] = 4f,
                        ["parametricRimLiftFactor"] = 0.05f,
                        ["outlineWidthMode"] = t.Outline > 0 ? "worldCoordinates" : "none",
                        ["outlineWidthFactor"] = t.Outline,
                        ["outlineColorFactor"] = new JsonArray(0.23f, 0.16f, 0.19f),
                    },
                };
            }
            else
            {
                // The 0.x shader values live outside the material, as named properties. Its
                // outline width is a hundred times the one in 1.0, so 0.008 becomes 0.8, and the
                // alpha mode is repeated as blend mode, cull mode and render type.
                mtoon0.Add(new JsonObject
                {
                    ["name"] = name,
                    ["shader"] = "VRM/MToon",
                    ["floatProperties"] = new JsonObject
                    {
                        ["_ShadeShift"] = t.Shift, ["_ShadeToony"] = t.Toony, ["_OutlineWidth"] = t.Outline * 100, ["_OutlineWidthMode"] = t.Outline > 0 ? 1 : 0,
                        ["_BlendMode"] = t.Alpha switch { "MASK" => 1, "BLEND" => 2, _ => 0 }, ["_Cutoff"] = 0.5f, ["_RimFresnelPower"] = 4f, ["_RimLift"] = 0.05f,
                        ["_CullMode"] = t.Alpha == "OPAQUE" ? 2 : 0,
                    },
                    ["vectorProperties"] = new JsonObject
                    {
                        ["_Color"] = new JsonArray(1f, 1f, 1f, 1f), ["_ShadeColor"] = new JsonArray(t.Shade.X, t.Shade.Y, t.Shade.Z, 1f),
                        ["_RimColor"] = new JsonArray(t.Rim.X, t.Rim.Y, t.Rim.Z, 1f), ["_OutlineColor"] = new JsonArray(0.23f, 0.16f, 0.19f, 1f),
                    },
                    ["textureProperties"] = new JsonObject { ["_MainTex"] = 0, ["_ShadeTexture"] = 0 },
                    ["keywordMap"] = new JsonObject(),
                    ["tagMap"] = new JsonObject { ["RenderType"] = t.Alpha == "BLEND" ? "Transparent" : "Opaque" },
                });
            }
            materials.Add(m);
        }

        // The humanoid map: our bone of each role.
        var roles = Companion.Character.Vrm.VrmHumanoid.OurBone.Where(kv => !options.LeaveOutRoles.Contains(kv.Key)).ToList();
        // The bone's position cancels out, leaving the head centre as an offset from the head bone
        // in the file's axes and metres.
        var headCentre = F(restWorld[head] * Scale + c * Scale) - F(restWorld[head] * Scale);
        // The scene lists node 0 as the only bone, so every other bone must descend from it. The
        // joints array is simply 0, 1, 2 and so on, which is why vertices can store bone indices
        // directly as joint numbers.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Companion vrm-maker" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, bodyNode, faceNode) }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(Enumerable.Range(0, bones.Count).Select(i => (JsonNode)i).ToArray()), ["inverseBindMatrices"] = ibm, ["skeleton"] = 0 }),
            ["materials"] = materials,
            ["textures"] = textures,
            ["samplers"] = samplers,
            ["images"] = images,
        };
        // Offsets and radii are already in metres and the file's axes. A Tail turns the sphere
        // into a capsule where the version can express it.
        var collidersAt = new List<(int Node, Vector3 Offset, float Radius, Vector3? Tail)>
        {
            (head, headCentre, r.X * Scale * 0.95f, null),
            (skel.IndexOf("chest"), Vector3.Zero, 0.1f * Scale, F(new Vector3(0, 0.08f, 0) * Scale)),
            (skel.IndexOf("upper_arm_l"), F(new Vector3(0, -0.05f, 0) * Scale), 0.04f * Scale, null),
            (skel.IndexOf("upper_arm_r"), F(new Vector3(0, -0.05f, 0) * Scale), 0.04f * Scale, null),
        };
        if (options.Version == 1)
        {
            var human = new JsonObject();
            foreach (var (role, bone) in roles) human[role] = new JsonObject { ["node"] = skel.IndexOf(bone) };
            var presets = new JsonObject();
            var custom = new JsonObject();
            // e is the morph target's index, so this loop must follow the order in which the
            // face's targets were written.
            for (int e = 0; e < expressions.Count; e++)
            {
                // Happy and relaxed already close or narrow the eyes, so they block blinking,
                // whose movement would otherwise be added on top.
                var ex = new JsonObject
                {
                    ["morphTargetBinds"] = new JsonArray(new JsonObject { ["node"] = faceNode, ["index"] = e, ["weight"] = 1f }),
                    ["isBinary"] = false,
                    ["overrideBlink"] = expressions[e].Name is "happy" or "relaxed" ? "block" : "none",
                    ["overrideMouth"] = "none",
                };
                (expressions[e].Preset ? presets : custom)[expressions[e].Name] = ex;
            }
            // thumbnailImage is an index into images, whereas the 0.x meta's texture is an index
            // into textures. Both are 1 because the two arrays start in the same order.
            var vrmc = new JsonObject
            {
                ["specVersion"] = "1.0",
                ["meta"] = new JsonObject { ["name"] = model.name, ["version"] = "1", ["authors"] = new JsonArray("Companion"), ["licenseUrl"] = "https://vrm.dev/licenses/1.0/", ["thumbnailImage"] = 1, ["avatarPermission"] = "everyone" },
                ["expressions"] = new JsonObject { ["preset"] = presets, ["custom"] = custom },
            };
            // Without this option the file carries no humanoid map at all.
            if (options.Humanoid) vrmc["humanoid"] = new JsonObject { ["humanBones"] = human };
            var colliders = new JsonArray();
            foreach (var (node, off, rad, tail) in collidersAt)
            {
                var shape = tail is { } tv
                    ? new JsonObject { ["capsule"] = new JsonObject { ["offset"] = V(off), ["radius"] = rad, ["tail"] = V(tv) } }
                    : new JsonObject { ["sphere"] = new JsonObject { ["offset"] = V(off), ["radius"] = rad } };
                colliders.Add(new JsonObject { ["node"] = node, ["shape"] = shape });
            }
            var springs = new JsonArray();
            // In 1.0 every bone of a chain is listed as a joint, the end bone included.
            foreach (var chain in springChains)
            {
                var joints = new JsonArray();
                foreach (var j in chain)
                {
                    joints.Add(new JsonObject { ["node"] = j, ["hitRadius"] = 0.02f, ["stiffness"] = 0.6f, ["gravityPower"] = 0.3f, ["gravityDir"] = new JsonArray(0f, -1f, 0f), ["dragForce"] = 0.4f });
                }
                springs.Add(new JsonObject { ["name"] = bones[chain[0]].Name, ["joints"] = joints, ["colliderGroups"] = new JsonArray(0) });
            }
            root["extensionsUsed"] = new JsonArray("VRMC_vrm", "VRMC_springBone", "VRMC_materials_mtoon");
            root["extensions"] = new JsonObject
            {
                ["VRMC_vrm"] = vrmc,
                ["VRMC_springBone"] = new JsonObject
                {
                    ["specVersion"] = "1.0",
                    ["colliders"] = colliders,
                    ["colliderGroups"] = new JsonArray(new JsonObject { ["name"] = "body", ["colliders"] = new JsonArray(Enumerable.Range(0, collidersAt.Count).Select(i => (JsonNode)i).ToArray()) }),
                    ["springs"] = springs,
                },
            };
        }
        else
        {
            var human = new JsonArray();
            foreach (var (role, bone) in roles) human.Add(new JsonObject { ["bone"] = role, ["node"] = skel.IndexOf(bone), ["useDefaultValues"] = true });
            var groups = new JsonArray();
            for (int e = 0; e < expressions.Count; e++)
            {
                // Expressions outside the preset set keep only their own name and are marked
                // "unknown".
                string preset = expressions[e].Preset ? Preset0(expressions[e].Name) : "unknown";
                // The bind names the mesh, not the node as in 1.0, and its weight runs to 100
                // instead of 1.
                groups.Add(new JsonObject
                {
                    ["name"] = expressions[e].Name,
                    ["presetName"] = preset,
                    ["binds"] = new JsonArray(new JsonObject { ["mesh"] = 1, ["index"] = e, ["weight"] = 100f }),
                    ["isBinary"] = false,
                });
            }
            var colliderGroups = new JsonArray();
            // The tail is dropped because 0.x has only spheres, so the chest's capsule becomes a
            // sphere at its offset.
            foreach (var (node, off, rad, _) in collidersAt)
            {
                // 0.x keeps collider offsets with z turned the other way.
                colliderGroups.Add(new JsonObject { ["node"] = node, ["colliders"] = new JsonArray(new JsonObject { ["offset"] = new JsonObject { ["x"] = off.X, ["y"] = off.Y, ["z"] = -off.Z }, ["radius"] = rad }) });
            }
            var boneGroups = new JsonArray();
            foreach (var chain in springChains)
            {
                // Only the root bone is listed, as 0.x follows its children by itself. The key
                // "stiffiness" is spelled so in the format and must stay. Each collider is its own
                // group here, so all groups are named.
                boneGroups.Add(new JsonObject
                {
                    ["comment"] = bones[chain[0]].Name,
                    ["stiffiness"] = 0.6f, ["gravityPower"] = 0.3f, ["gravityDir"] = new JsonObject { ["x"] = 0f, ["y"] = -1f, ["z"] = 0f },
                    ["dragForce"] = 0.4f, ["center"] = -1, ["hitRadius"] = 0.02f,
                    ["bones"] = new JsonArray(chain[0]),
                    ["colliderGroups"] = new JsonArray(Enumerable.Range(0, collidersAt.Count).Select(i => (JsonNode)i).ToArray()),
                });
            }
            var vrm = new JsonObject
            {
                ["exporterVersion"] = "Companion vrm-maker",
                ["specVersion"] = "0.0",
                ["meta"] = new JsonObject { ["title"] = model.name, ["version"] = "1", ["author"] = "Companion", ["texture"] = 1, ["allowedUserName"] = "Everyone" },
                ["blendShapeMaster"] = new JsonObject { ["blendShapeGroups"] = groups },
                ["secondaryAnimation"] = new JsonObject { ["boneGroups"] = boneGroups, ["colliderGroups"] = colliderGroups },
                ["materialProperties"] = mtoon0,
            };
            if (options.Humanoid) vrm["humanoid"] = new JsonObject { ["humanBones"] = human };
            root["extensionsUsed"] = new JsonArray("VRM");
            root["extensions"] = new JsonObject { ["VRM"] = vrm };
        }
        return w.Finish(root);
    }

    /// <summary>
    /// Makes a new array at each call, which matters because a JsonNode can have only one parent.
    /// </summary>
    private static JsonArray V(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Translates our expression names, which follow 1.0, into 0.x preset names. Names without a
    /// case are only put in lower case, so "lookUp" becomes "lookup".
    /// </summary>
    private static string Preset0(string name) => name switch
    {
        "happy" => "joy",
        "sad" => "sorrow",
        "relaxed" => "fun",
        "aa" => "a",
        "ih" => "i",
        "ou" => "u",
        "ee" => "e",
        "oh" => "o",
        "blinkLeft" => "blink_l",
        "blinkRight" => "blink_r",
        _ => name.ToLowerInvariant(),
    };

    /// <summary>
    /// Outline is a width in metres and 0 turns the outline off. Alpha is the glTF alpha mode, from
    /// which Build also derives the cutoff and whether back faces are drawn.
    /// </summary>
    private sealed record ToonLook(Vector3 Shade, float Shift, float Toony, Vector3 Rim, float Outline, string Alpha);

    /// <summary>
    /// Expects the lower-case slot names plus "strands", "face" and "blush"; any other name gets
    /// the last entry.
    /// </summary>
    private static ToonLook Toon(string material) => material switch
    {
        "skin" => new(new Vector3(0.93f, 0.76f, 0.74f), 0.45f, 0.9f, new Vector3(0.08f, 0.1f, 0.16f), 0.008f, "OPAQUE"),
        "hair" or "strands" => new(new Vector3(0.62f, 0.55f, 0.74f), 0f, 0.85f, new Vector3(0.12f, 0.15f, 0.25f), 0.01f, "OPAQUE"),
        "detail" or "accent" => new(new Vector3(0.7f, 0.66f, 0.8f), 0f, 0.9f, Vector3.Zero, 0.008f, "MASK"),
        "face" => new(new Vector3(0.85f, 0.8f, 0.9f), 0.4f, 0.95f, Vector3.Zero, 0f, "OPAQUE"),
        "blush" => new(new Vector3(1f, 0.8f, 0.85f), 0.5f, 0.9f, Vector3.Zero, 0f, "BLEND"),
        _ => new(new Vector3(0.72f, 0.66f, 0.84f), 0f, 0.9f, new Vector3(0.1f, 0.12f, 0.2f), 0.01f, "OPAQUE"),
    };

    /// <summary>A shape change of one feature: the feature, its vertex relative to the feature's centre, and the new relative place.</summary>
    private delegate Vector3 Shape(Feature f, Vector3 local);

    /// <summary>
    /// Preset decides whether the expression is written as a standard one or as a custom one.
    /// </summary>
    private sealed record Expr(string Name, bool Preset, Shape Shape);

    /// <summary>A closed smiling eye: a thin arch, high in the middle, brought forward so it shows over the skin.</summary>
    private static Vector3 Arch(Feature f, Vector3 l)
    {
        // u runs from -1 to 1 across the eye. The lift is 0.45 of the height at the middle and 0
        // at the corners; for a height of 0.046 that is about 0.021. Clamping keeps the lift from
        // turning negative past the corners.
        float u = Math.Clamp(l.X / f.Size.X, -1, 1);
        return new Vector3(l.X, l.Y * 0.16f + f.Size.Y * 0.45f * (1 - u * u), l.Z + f.Size.Z * 0.35f);
    }

    /// <summary>
    /// Bends a feature into a parabola: the middle stays and the ends move by up times its height,
    /// upwards for a smile and downwards for a frown. A mouth widened first bends more: in "happy"
    /// an end at 1.3 widths rises 1.6 × 1.69 = 2.7 heights.
    /// </summary>
    private static Vector3 Curve(Feature f, Vector3 l, float up) => l with { Y = l.Y + up * f.Size.Y * (l.X / f.Size.X) * (l.X / f.Size.X) };

    /// <summary>
    /// Matches by prefix, so "eye" covers both eye_l and eye_r.
    /// </summary>
    private static bool Is(Feature f, string kind) => f.Name.StartsWith(kind, StringComparison.Ordinal);

    private static List<Expr> Expressions(int extra)
    {
        // Scales the mouth about its own centre: "aa" turns a height of 0.008 into 0.036.
        Shape Mouth(float wx, float hy) => (f, l) => Is(f, "mouth") ? new Vector3(l.X * wx, l.Y * hy, l.Z) : l;
        // Applies a shape to eyes and highlights together, on one side if only is given. Comparing
        // floats exactly works here because Side is set from the same literals 1 and -1.
        Shape Eyes(Func<Feature, Vector3, Vector3> s, float? only = null) => (f, l) => (Is(f, "eye") || Is(f, "shine")) && (only == null || f.Side == only) ? s(f, l) : l;
        // The eye is flattened to 8 percent of its height. The highlight goes back by three times
        // its depth, from 0.016 before the eye's centre to 0.002 behind it, so it sinks into the
        // head.
        Vector3 Close(Feature f, Vector3 l) => Is(f, "shine") ? -l * 0.98f + new Vector3(0, -f.Size.Y * 1.5f, -f.Size.Z * 3) : l with { Y = l.Y * 0.08f };
        // The position in this list becomes the morph target index. Multiplying a brow's X by Side
        // makes its outer end positive on both sides, so "angry" lowers the inner ends and "sad"
        // raises them.
        var list = new List<Expr>
        {
            new("neutral", true, (_, l) => l),
            new("blink", true, Eyes(Close)),
            new("blinkLeft", true, Eyes(Close, 1)),
            new("blinkRight", true, Eyes(Close, -1)),
            new("aa", true, Mouth(1.15f, 4.5f)),
            new("ih", true, Mouth(1.45f, 2f)),
            new("ou", true, Mouth(0.55f, 2.6f)),
            new("ee", true, Mouth(1.35f, 2.8f)),
            new("oh", true, Mouth(0.8f, 4f)),
            new("happy", true, (f, l) =>
                Is(f, "eye") ? Arch(f, l)
                : Is(f, "shine") ? Close(f, l)
                : Is(f, "mouth") ? Curve(f, new Vector3(l.X * 1.3f, l.Y * 1.8f, l.Z), 1.6f)
                : Is(f, "brow") ? l + new Vector3(0, f.Size.Y * 0.8f, 0)
                : l),
            new("angry", true, (f, l) =>
                Is(f, "brow") ? l + new Vector3(0, l.X * f.Side * 0.45f - f.Size.Y * 1.2f, 0)
                : Is(f, "eye") ? l with { Y = l.Y * 0.7f }
                : Is(f, "mouth") ? Curve(f, l with { X = l.X * 0.8f }, -2.2f)
                : l),
            new("sad", true, (f, l) =>
                Is(f, "brow") ? l + new Vector3(0, -l.X * f.Side * 0.45f + f.Size.Y * 0.8f, 0)
                : Is(f, "eye") ? l with { Y = l.Y * 0.78f }
                : Is(f, "mouth") ? Curve(f, l with { X = l.X * 0.85f }, -1.8f)
                : l),
            new("relaxed", true, (f, l) =>
                Is(f, "eye") ? l with { Y = l.Y * 0.45f }
                : Is(f, "shine") ? l * 0.6f
                : Is(f, "mouth") ? Curve(f, l with { X = l.X * 1.15f }, 1.2f)
                : l),
            new("surprised", true, (f, l) =>
                Is(f, "eye") || Is(f, "shine") ? l * 1.22f
                : Is(f, "brow") ? l + new Vector3(0, f.Size.Y * 2.2f, 0)
                : Is(f, "mouth") ? new Vector3(l.X * 0.7f, l.Y * 3.6f, l.Z)
                : l),
            new("lookUp", true, Eyes((f, l) => l + new Vector3(0, f.Size.Y * 0.25f, 0))),
            new("lookDown", true, Eyes((f, l) => l + new Vector3(0, -f.Size.Y * 0.25f, 0))),
            new("lookLeft", true, Eyes((f, l) => l + new Vector3(f.Size.X * 0.3f, 0, 0))),
            new("lookRight", true, Eyes((f, l) => l + new Vector3(-f.Size.X * 0.3f, 0, 0))),
        };
        // A fixed seed gives the same extra expressions on every run.
        var random = new Random(38);
        for (int i = 0; i < extra; i++)
        {
            // Both factors lie between 0.8 and 1.2, so an extra expression changes its feature's
            // width and height by at most a fifth.
            float a = 0.8f + (float)random.NextDouble() * 0.4f, b = 0.8f + (float)random.NextDouble() * 0.4f;
            list.Add(new($"extra_{i}", false, (f, l) => Is(f, i % 2 == 0 ? "mouth" : "brow") ? new Vector3(l.X * a, l.Y * b, l.Z) : l));
        }
        return list;
    }

    /// <summary>
    /// Gives, for each vertex of the primitive, how far the shape moves it. Vertices of features
    /// that the shape leaves alone get zero. The normals' differences are all zero.
    /// </summary>
    private static (Vector3[] dp, Vector3[] dn) Morph(Prim p, List<Feature> features, Shape shape)
    {
        var dp = new Vector3[p.Verts.Count];
        foreach (var f in features)
        {
            // Ranges count within their own primitive, so a feature of the other one would move
            // the wrong vertices.
            if (f.Into != p) continue;
            var centre = WorldOf(p, f);
            for (int i = f.From; i < f.To; i++)
            {
                var local = p.Verts[i].Pos - centre;
                dp[i] = shape(f, local) - local;
            }
        }
        return (dp, new Vector3[p.Verts.Count]);
    }

    /// <summary>Where a feature's centre (on the head bone) lies in the model at rest: its vertices' mean.</summary>
    private static Vector3 WorldOf(Prim p, Feature f)
    {
        var sum = Vector3.Zero;
        for (int i = f.From; i < f.To; i++) sum += p.Verts[i].Pos;
        // The Max avoids a division by zero for a feature without vertices.
        return sum / Math.Max(1, f.To - f.From);
    }

    /// <summary>Turns each arm about its shoulder joint until it is level, bones and vertices alike.</summary>
    private static void RaiseArms(List<(string Name, int Parent, Vector3 At)> bones, Vector3[] restWorld, List<Prim> prims, Skeleton skel)
    {
        // A quarter turn about Z takes a hanging arm's (0, -1, 0) to (1, 0, 0) on the left; the
        // right arm needs the opposite sign to reach (-1, 0, 0).
        foreach (var (side, sign) in new[] { ("l", 1f), ("r", -1f) })
        {
            int upper = skel.IndexOf("upper_arm_" + side);
            var arm = new HashSet<int> { upper, skel.IndexOf("lower_arm_" + side), skel.IndexOf("hand_" + side) };
            var pivot = restWorld[upper];
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * MathF.PI / 2);
            // All new positions are found before any offset is recomputed, as each offset is
            // measured from its parent's new position. The upper arm is the pivot and stays where
            // it is.
            foreach (int b in arm.Where(b => b != upper)) restWorld[b] = pivot + Vector3.Transform(restWorld[b] - pivot, turn);
            foreach (int b in arm.Where(b => b != upper)) bones[b] = bones[b] with { At = restWorld[b] - restWorld[bones[b].Parent] };
            foreach (var p in prims)
            {
                for (int i = 0; i < p.Verts.Count; i++)
                {
                    var v = p.Verts[i];
                    // The vertex's first bone alone decides whether it turns with the arm.
                    if (!arm.Contains(v.Bone)) continue;
                    // Normals are directions, so they turn without the pivot.
                    p.Verts[i] = v with { Pos = pivot + Vector3.Transform(v.Pos - pivot, turn), Normal = Vector3.Transform(v.Normal, turn) };
                }
            }
        }
    }

    /// <summary>Cuts every triangle in four at its edges' midpoints (shared midpoints kept shared).</summary>
    private static void Subdivide(Prim p)
    {
        // Maps an edge to the index of its midpoint, so triangles that share an edge also share
        // the new vertex and no crack appears between them.
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            // Neighbouring triangles run along a shared edge in opposite directions; with the
            // smaller index first, (7, 3) and (3, 7) find the same entry.
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out var m)) return m;
            var va = p.Verts[a];
            var vb = p.Verts[b];
            var n = va.Normal + vb.Normal;
            // Colour and bones come from the first end, while the second weight is averaged.
            // Opposite normals add up to nearly zero and cannot be normalised, so the first one is
            // kept then.
            p.Verts.Add(va with { Pos = (va.Pos + vb.Pos) / 2, Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : va.Normal, Weight2 = (va.Weight2 + vb.Weight2) / 2 });
            mid[key] = p.Verts.Count - 1;
            return p.Verts.Count - 1;
        }
        // The old indices are copied because the list is emptied and refilled while they are read.
        var old = p.Indices.ToArray();
        p.Indices.Clear();
        for (int t = 0; t < old.Length; t += 3)
        {
            int a = old[t], b = old[t + 1], c = old[t + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            // Three corner triangles and the middle one, all wound like the original. A lone
            // triangle goes from 3 vertices and 3 indices to 6 and 12.
            p.Indices.AddRange([a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca]);
        }
    }

    /// <summary>A PNG signature and header that claim <paramref name="side"/> pixels a side, and nothing after.</summary>
    private static byte[] ClaimedPng(int side)
    {
        // 33 bytes are the 8-byte signature and one header chunk: 4 for its length, 4 for its
        // type, 13 of data and 4 for the checksum, which stay zero.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores numbers with the highest byte first: a side of 20000 is written as 0, 0, 78,
        // 32. Width and height get the same value.
        b[16] = (byte)(side >> 24); b[17] = (byte)(side >> 16); b[18] = (byte)(side >> 8); b[19] = (byte)side;
        b[20] = (byte)(side >> 24); b[21] = (byte)(side >> 16); b[22] = (byte)(side >> 8); b[23] = (byte)side;
        // Eight bits per channel and colour type 6, which is RGBA.
        b[24] = 8; b[25] = 6;
        return b;
    }

    private static byte[] Floats(float[] f)
    {
        var b = new byte[f.Length * 4];
        // BlockCopy counts in bytes, not in elements, hence the length of b.
        Buffer.BlockCopy(f, 0, b, 0, b.Length);
        return b;
    }

    /// <summary>Gathers buffer views and accessors into one binary chunk and writes the file.</summary>
    private sealed class GlbWriter
    {
        private readonly MemoryStream bin = new();
        private readonly JsonArray views = new();
        private readonly JsonArray accessors = new();

        /// <summary>
        /// Appends the data and returns the view's index. Each view starts at a multiple of 4, as
        /// float accessors require: after 6 bytes of indices the next one starts at 8. The padding
        /// belongs to no view.
        /// </summary>
        public int View(byte[] data)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            // The offset is the stream's length, so it has to be read before the data is written.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length });
            bin.Write(data);
            return views.Count - 1;
        }

        /// <summary>
        /// Describes how a view's bytes are read and returns the accessor's index, which is what
        /// meshes and skins refer to. A count is in elements, so a VEC3 of floats takes 12 bytes
        /// for each.
        /// </summary>
        public int Accessor(int view, int componentType, int count, string type, JsonArray? min = null, JsonArray? max = null)
        {
            var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min != null) a["min"] = min;
            if (max != null) a["max"] = max;
            accessors.Add(a);
            return accessors.Count - 1;
        }

        /// <summary>An accessor with no buffer view: all zeros, taking no room in the file.</summary>
        public int ZeroAccessor(int count)
        {
            accessors.Add(new JsonObject { ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3" });
            return accessors.Count - 1;
        }

        public int Vec3Accessor(Vector3[] v, bool withBounds)
        {
            var f = v.SelectMany(x => new[] { x.X, x.Y, x.Z }).ToArray();
            // An empty array leaves here as well, because Aggregate throws when there is nothing
            // to combine.
            if (!withBounds || v.Length == 0) return Accessor(View(Floats(f)), 5126, v.Length, "VEC3");
            // Min and Max work on each component, so the bounds are the corners of a box and need
            // not be vertices.
            var lo = v.Aggregate(Vector3.Min);
            var hi = v.Aggregate(Vector3.Max);
            return Accessor(View(Floats(f)), 5126, v.Length, "VEC3", V(lo), V(hi));
        }

        /// <summary>
        /// Completes the root with the buffer tables and packs everything as GLB. Call it once and
        /// after the last view or accessor, since the tables become children of root and cannot get
        /// a second parent.
        /// </summary>
        public byte[] Finish(JsonObject root)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
            root["bufferViews"] = views;
            root["accessors"] = accessors;
            var json = Encoding.UTF8.GetBytes(root.ToJsonString());
            // Rounds up to a multiple of 4, as GLB chunks need: 101 bytes become 104.
            int jsonLength = (json.Length + 3) & ~3;
            var output = new MemoryStream();
            var bw = new BinaryWriter(output);
            // Read as little-endian bytes this is "glTF"; the two chunk types below are "JSON" and
            // "BIN" with a zero byte.
            bw.Write(0x46546C67u);
            bw.Write(2u);
            // The total counts the 12-byte file header and an 8-byte header for each of the two
            // chunks.
            bw.Write((uint)(12 + 8 + jsonLength + 8 + bin.Length));
            bw.Write((uint)jsonLength);
            bw.Write(0x4E4F534Au);
            bw.Write(json);
            // The JSON chunk is filled up with spaces, which a parser ignores; zero bytes would
            // make it invalid.
            for (int i = json.Length; i < jsonLength; i++) bw.Write((byte)' ');
            bw.Write((uint)bin.Length);
            bw.Write(0x004E4942u);
            bw.Write(bin.ToArray());
            bw.Flush();
            return output.ToArray();
        }
    }
}
