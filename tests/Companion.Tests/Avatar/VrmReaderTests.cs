/*
 * Checks VrmReader on files made by our own tool: what it reads from good ones, and how it turns
 * away the rest. VrmReaderTests covers both VRM versions, each reason for a refusal and the size
 * limits. VrmReaderDamageTests spoils a good file, by its JSON or by single bytes, and accepts
 * only a model or a VrmRefusedException. A refusal carries a Key, which names the reason, and a
 * Detail with the particulars; the tests rely on both.
 */
using Companion.Character.Vrm;
using Companion.Platform.Real;
using Companion.VrmMaker;

namespace Companion.Tests.Avatar;

public class VrmReaderTests
{
    private static readonly StbImageCodec images = new();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_file_of_either_version_reads_with_its_bones_faces_springs_and_toon_materials(int version)
    {
        var m = VrmReader.Read(VrmFiles.Of(version), images);

        Assert.Equal(version, m.SpecVersion);
        // A 0.x model faces -Z and a 1.0 model +Z; the reader reports this and leaves the
        // coordinates as they are in the file, as the hand check below shows.
        Assert.Equal(version == 0, m.FacesMinusZ);
        Assert.Equal("Lan", m.Title);
        Assert.All(VrmHumanoid.Required, role => Assert.True(m.Humanoid.ContainsKey(role), role));
        Assert.Equal("upper_arm_l", m.Nodes[m.Humanoid["leftUpperArm"]].Name);
        // Left is the model's own left: +X when it faces +Z (1.0), -X when it faces -Z (0.x).
        var rest = m.RestWorld();
        float x = rest[m.Humanoid["leftHand"]].Translation.X;
        Assert.True(version == 1 ? x > 0.1f : x < -0.1f, "left hand at x " + x);
        // These are the 1.0 names, asked of both versions. A 0.x file has names of its own, such
        // as "joy" for "happy", so the reader has to translate them.
        foreach (var name in new[] { "happy", "angry", "sad", "relaxed", "surprised", "blink", "blinkLeft", "blinkRight", "aa", "ih", "ou", "ee", "oh" })
        {
            Assert.True(m.Expressions.TryGetValue(name, out var e), name);
            var (mesh, morph, weight) = Assert.Single(e.Binds);
            // A 0.x file writes this weight from 0 to 100 and a 1.0 file from 0 to 1; both must
            // come out as 1.
            Assert.Equal(1f, weight);
            // The pattern fails on a missing morph as well as on an empty one, so the expression
            // has to move something in at least one primitive.
            Assert.Contains(m.Meshes[mesh].Primitives, p => p.Morphs[morph] is { Vertices.Length: > 0 });
        }
        Assert.Equal(3, m.Springs.Count);
        Assert.All(m.Springs, s => Assert.Equal(4, s.Colliders.Count));
        // A range, because the stiffness is a float that may not come back as exactly 0.6.
        Assert.All(m.Springs, s => Assert.All(s.Joints, j => Assert.InRange(j.Stiffness, 0.59f, 0.61f)));
        Assert.Contains(m.Colliders, c => c.Node == m.Humanoid["head"] && c.Radius > 0.2f);
        Assert.All(m.Materials, mat => Assert.True(mat.Toon, mat.Name));
        Assert.Contains(m.Materials, mat => mat.AlphaMode == VrmAlphaMode.Blend);
        Assert.Contains(m.Materials, mat => mat.AlphaMode == VrmAlphaMode.Mask);
        var hair = m.Materials.Single(mat => mat.Name == "hair");
        Assert.Equal(0.01f, hair.OutlineWidth, 4);
        Assert.Equal(0.85f, hair.ShadingToony, 3);
        var palette = m.Textures[0]!;
        // Neighbouring colours in a palette have nothing to do with each other, so smoothing or
        // wrapping at the edges would let wrong colours bleed in.
        Assert.True(palette.Nearest && palette.ClampS && palette.ClampT);
        Assert.NotNull(m.Thumbnail);
        Assert.InRange(m.TriangleCount, 3000, 40000);
    }

    /// <summary>
    /// Functions, so that a file is built when its case runs and not when the table is listed. The
    /// WithVersion case changes the version of the GLB container, which is separate from the VRM
    /// version.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Refused => new()
    {
        { "vrm_not_glb", () => "{\"asset\":{\"version\":\"2.0\"}}"u8.ToArray() },
        { "vrm_not_glb", () => images.EncodePng(new Companion.Platform.Picture(4, 4)) },
        { "vrm_not_glb", () => WithVersion(VrmFiles.Version1, 1) },
        { "vrm_no_humanoid", () => VrmFiles.Make(new MakerOptions { Humanoid = false }) },
        { "vrm_no_humanoid", () => VrmFiles.Make(new MakerOptions { Humanoid = false, Version = 0 }) },
        { "vrm_missing_bones", () => VrmFiles.Make(new MakerOptions { LeaveOutRoles = ["leftHand", "head"] }) },
        { "vrm_too_large", () => VrmFiles.Make(new MakerOptions { ClaimedTextureSide = 20000 }) },
        { "vrm_damaged", () => VrmFiles.Version1[..(VrmFiles.Version1.Length / 2)] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_usable_model_is_refused_with_its_reason(string key, Func<byte[]> file)
    {
        // Throws wants exactly this type, so an IndexOutOfRangeException or a JSON error from
        // inside the reader fails the test.
        var e = Assert.Throws<VrmRefusedException>(() => VrmReader.Read(file(), images));
        Assert.Equal(key, e.Key);
        // The maker was told to leave out leftHand and then head, so the order of the list is the
        // reader's own and not that of the request.
        if (key == "vrm_missing_bones") Assert.Equal("head, leftHand", e.Detail);
    }

    [Fact]
    public void Limits_refuse_models_past_them_before_reading_on()
    {
        // One good file for all cases. Each case lowers a single limit below what the file holds
        // and leaves the others at their defaults, so the refusal comes from that limit.
        var file = VrmFiles.Version1;
        var cases = new (VrmLimits Limits, string Says)[]
        {
            (new VrmLimits { MaxTriangles = 1000 }, "triangles"),
            (new VrmLimits { MaxNodes = 10 }, "nodes"),
            (new VrmLimits { MaxMorphTargets = 5 }, "expression targets"),
            (new VrmLimits { MaxFileBytes = 1000 }, "MB"),
            (new VrmLimits { MaxTextureSide = 32 }, "texture"),
        };
        foreach (var (limits, says) in cases)
        {
            var e = Assert.Throws<VrmRefusedException>(() => VrmReader.Read(file, images, limits));
            Assert.Equal("vrm_too_large", e.Key);
            // All limits share one key, so only the detail tells which of them was passed.
            Assert.Contains(says, e.Detail);
        }
    }

    [Fact]
    public void The_tools_typical_model_has_the_size_of_a_typical_user_model()
    {
        // Keeps the maker's typical model within a realistic size, so that a change to the tool
        // that makes it much lighter or heavier is noticed.
        var m = VrmReader.Read(VrmFiles.Make(MakerOptions.Typical), images);
        Assert.InRange(m.TriangleCount, 30_000, 70_000);
        Assert.InRange(m.Skins.Max(s => s.Joints.Length), 100, 200);
        Assert.InRange(m.MorphCount, 40, 60);
        Assert.Equal(13, m.Springs.Count);
    }

    private static byte[] WithVersion(byte[] file, uint version)
    {
        // VrmFiles hands out one shared array, so writing into it would spoil the file for the
        // other tests. The container's version is the four bytes from offset 4.
        var copy = file.ToArray();
        BitConverter.GetBytes(version).CopyTo(copy, 4);
        return copy;
    }
}

/// <summary>
/// Spoils files in two ways: values changed inside JSON that still parses, which get past the
/// container checks, and random bytes changed anywhere. Only VrmRefusedException is caught, so any
/// other exception fails the test.
/// </summary>
public class VrmReaderDamageTests
{
    private static readonly StbImageCodec images = new();

    /// <summary>The file with its JSON changed by <paramref name="change"/>, its binary chunk kept.</summary>
    private static byte[] WithJson(byte[] file, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        // A GLB file has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and
        // its text from 20.
        int jsonLength = BitConverter.ToInt32(file, 12);
        var json = System.Text.Json.Nodes.JsonNode.Parse(file.AsSpan(20, jsonLength))!.AsObject();
        change(json);
        var text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks have to end on a multiple of four: 101 becomes 104, and 104 stays.
        int padded = (text.Length + 3) & ~3;
        // Starts at the binary chunk's own length and type, so these are copied along with its
        // data and need no rewriting.
        var bin = file.AsSpan(20 + ((jsonLength + 3) & ~3)).ToArray();
        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total length counts everything: 12 bytes of header, 8 of the JSON chunk's header,
        // the padded text and the rest. A stale total could get the file refused before the
        // changed value is reached.
        w.Write((uint)(20 + padded + bin.Length));
        w.Write((uint)padded);
        w.Write(0x4E4F534Au);
        w.Write(text);
        // Filled up with spaces, which JSON allows after its end; zero bytes would break the
        // parsing.
        for (int k = text.Length; k < padded; k++) w.Write((byte)' ');
        w.Write(bin);
        return output.ToArray();
    }

    /// <summary>
    /// Each text is both the case's name and the key of the switch in the test. The last one has no
    /// case of its own and runs the default, so a misspelt name would quietly repeat that change.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a joint named by text", "a spring root that is an object", "an accessor of negative count", "positions from an accessor that does not exist",
        "a colour that is a word", "a rotation of zero length", "a bone on a node past the end", "an image past the buffer views",
        "a buffer view past the binary chunk", "a child that is its own parent", "a collider group of text", "an expression bind of text",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_file_with_values_of_the_wrong_kind_or_out_of_range_is_refused_as_damaged_or_read_never_a_crash(string change)
    {
        // Made from the 0.x file, because the paths used here, such as secondaryAnimation and
        // blendShapeMaster under the VRM extension, exist only in that version.
        var file = WithJson(VrmFiles.Version0, j =>
        {
            var vrm = j["extensions"]!["VRM"]!;
            switch (change)
            {
                case "a joint named by text": j["skins"]![0]!["joints"]![0] = "a"; break;
                case "a spring root that is an object": vrm["secondaryAnimation"]!["boneGroups"]![0]!["bones"]![0] = new System.Text.Json.Nodes.JsonObject(); break;
                case "an accessor of negative count": j["accessors"]![0]!["count"] = -5; break;
                case "positions from an accessor that does not exist": j["meshes"]![0]!["primitives"]![0]!["attributes"]!["POSITION"] = 99999; break;
                case "a colour that is a word": j["materials"]![0]!["pbrMetallicRoughness"]!["baseColorFactor"] = "red"; break;
                case "a rotation of zero length": j["nodes"]![3]!["rotation"] = new System.Text.Json.Nodes.JsonArray(0, 0, 0, 0); break;
                case "a bone on a node past the end": vrm["humanoid"]!["humanBones"]![0]!["node"] = 100000; break;
                case "an image past the buffer views": j["images"]![0]!["bufferView"] = 5000; break;
                case "a buffer view past the binary chunk": j["bufferViews"]![0]!["byteLength"] = 999999999; break;
                case "a child that is its own parent": j["nodes"]![1]!["children"] = new System.Text.Json.Nodes.JsonArray(1); break;
                case "a collider group of text": vrm["secondaryAnimation"]!["boneGroups"]![0]!["colliderGroups"]![0] = "zero"; break;
                default: vrm["blendShapeMaster"]!["blendShapeGroups"]![1]!["binds"]![0]!["index"] = "one"; break;
            }
        });
        // Reading on is allowed too, since a bad value may be passed over. If the file is refused,
        // though, the reason has to be damage and not, say, a missing humanoid.
        try
        {
            VrmReader.Read(file, images);
        }
        catch (VrmRefusedException e)
        {
            Assert.Equal("vrm_damaged", e.Key);
        }
    }

    [Fact]
    public void A_changed_byte_anywhere_is_a_refusal_with_a_reason_or_a_model_never_a_crash()
    {
        var file = VrmFiles.Version1;
        // A fixed seed, so that the same 60 changes are made on every run and a failure can be
        // repeated.
        var random = new Random(38);
        for (int i = 0; i < 60; i++)
        {
            var copy = file.ToArray();
            // The mask lies between 1 and 255 and is never 0, so the byte really changes: 0x41
            // with mask 0x01 becomes 0x40.
            copy[random.Next(copy.Length)] ^= (byte)(1 + random.Next(255));
            try
            {
                VrmReader.Read(copy, images);
            }
            catch (VrmRefusedException e)
            {
                // Any reason will do, since the byte may fall in the header, the JSON or the
                // binary data.
                Assert.False(string.IsNullOrEmpty(e.Key));
            }
        }
    }
}
