using System.Numerics;
using Companion.Character;
using Companion.Character.Vrm;
using Companion.Desktop.Rendering;
using Companion.Platform;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// Draws the 3D world: the clear colour, the textured floor, a soft shadow under each character
/// and the characters themselves, toon-shaded with an inverted-hull outline. Also turns the
/// pointer into a soft look and taps into rays against a set's tap box.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Outline thickness in model units: about 2 % of the head's size.</summary>
    public const float OutlineWidth = 0.0075f;

    private static readonly Color OutlineColor = new(58, 40, 48, 255);

    private readonly Shader toon;
    private readonly Shader outline;
    private readonly Shader floorShader;
    private readonly Material toonMaterial;
    private readonly Material outlineMaterial;
    private readonly Material floorMaterial;
    private readonly Material shadowMaterial;
    private readonly int toonBones, toonView, toonTint, toonBias, toonGrow, toonCoverage, outlineBones, outlineWidth, outlineAlpha, floorCentre;
    private readonly Dictionary<MeshData, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache textures = new();
    private readonly GpuMesh floorMesh;
    private readonly Mesh shadowMesh;
    private readonly Texture2D shadowTexture;
    private readonly float[] boneRows = new float[ToonShaders.MaxBones * 12];
    private bool disposed;
    private readonly HashSet<Picture> used = new(ReferenceEqualityComparer.Instance);
    private int frames;
    private AvatarRenderer? avatars;
    private uint floorFiltered;

    public WorldRenderer()
    {
        toon = Raylib.LoadShaderFromMemory(ToonShaders.ToonVertex, ToonShaders.ToonFragment);
        outline = Raylib.LoadShaderFromMemory(ToonShaders.OutlineVertex, ToonShaders.OutlineFragment);
        floorShader = Raylib.LoadShaderFromMemory(ToonShaders.FloorVertex, ToonShaders.FloorFragment);
        if (!Raylib.IsShaderValid(toon) || !Raylib.IsShaderValid(outline) || !Raylib.IsShaderValid(floorShader))
            throw new InvalidOperationException("the character shaders did not compile");
        toonBones = Raylib.GetShaderLocation(toon, "bones");
        toonView = Raylib.GetShaderLocation(toon, "viewPos");
        toonTint = Raylib.GetShaderLocation(toon, "vertexTint");
        toonBias = Raylib.GetShaderLocation(toon, "lightBias");
        toonGrow = Raylib.GetShaderLocation(toon, "grow");
        toonCoverage = Raylib.GetShaderLocation(toon, "coverage");
        Raylib.SetShaderValue(toon, toonCoverage, 1f, ShaderUniformDataType.Float);
        outlineBones = Raylib.GetShaderLocation(outline, "bones");
        outlineWidth = Raylib.GetShaderLocation(outline, "outlineWidth");
        outlineAlpha = Raylib.GetShaderLocation(outline, "outlineAlpha");
        floorCentre = Raylib.GetShaderLocation(floorShader, "centre");
        // The vertex colour location is found by name already; the model matrix is needed for lighting.
        toon.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(toon, "matModel");
        floorShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(floorShader, "matModel");

        toonMaterial = Raylib.LoadMaterialDefault();
        toonMaterial.Shader = toon;
        outlineMaterial = Raylib.LoadMaterialDefault();
        outlineMaterial.Shader = outline;
        outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = OutlineColor;
        floorMaterial = Raylib.LoadMaterialDefault();
        floorMaterial.Shader = floorShader;
        shadowMaterial = Raylib.LoadMaterialDefault();

        floorMesh = new GpuMesh(FloorMesh(40, 40, 0.9f));
        shadowMesh = Raylib.GenMeshPlane(1, 1, 1, 1);
        var img = Raylib.GenImageGradientRadial(128, 128, 0.0f, new Color(70, 40, 60, 190), new Color(70, 40, 60, 0));
        shadowTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(shadowTexture, TextureFilter.Bilinear);
        shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = shadowTexture;
    }

    /// <summary>What a frame draws, so a benchmark can weigh each part.</summary>
    public bool DrawsFloor { get; set; } = true;
    public bool DrawsCharacters { get; set; } = true;
    public bool DrawsShadow { get; set; } = true;
    public bool DrawsOutline { get; set; } = true;

    /// <summary>Draws a soft ring outside the outlines (cheap anti-aliasing); not needed when the window has multisampling.</summary>
    public bool SoftensEdges { get; set; } = !Raylib.IsWindowState(ConfigFlags.Msaa4xHint);

    /// <summary>
    /// Desktop mode: the frame clears to fully clear pixels and draws neither the background picture
    /// nor the floor, and blends so that alpha ends up as coverage (what a compositor expects).
    /// </summary>
    public bool Transparent { get; set; }

    /// <summary>Moves the camera (position and target) by this much: desktop mode lowers the view so she stands at the window's bottom.</summary>
    public Vector3 CameraShift { get; set; }

    private Camera3D Camera(Stage stage)
    {
        var c = CameraOf(stage);
        c.Position += CameraShift;
        c.Target += CameraShift;
        return c;
    }

    /// <summary>Draw calls of the last character drawn.</summary>
    public int LastCharacterDrawCalls { get; private set; }

    public static Camera3D CameraOf(Stage stage) => new()
    {
        Position = stage.camera_position,
        Target = stage.camera_target,
        Up = stage.camera_up,
        FovY = stage.field_of_view,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>Clears to the stage colour and draws the floor and every visible character of <paramref name="sets"/>.</summary>
    public void Draw(Stage stage, IEnumerable<character_manager> sets)
    {
        Update(stage, sets);
        Lay();
    }

    /// <summary><see cref="Update(Stage, IReadOnlyList{ValueTuple{character_obj, Matrix4x4}})"/> for every visible character of <paramref name="sets"/>.</summary>
    public PixelRect Update(Stage stage, IEnumerable<character_manager> sets)
    {
        var list = sets.Where(s => s.gameObject.activeSelf && s.get_npc() is { activeSelf: true })
            .Select(s => (s.get_npc()!, s.model_matrix())).ToList();
        return Update(stage, list);
    }

    /// <summary>
    /// Keeps the world's last picture and lays it again while nothing in it changed and no vertex
    /// moved by half a pixel; a slow change (her idle movement and gestures, a repainted face) is drawn at most
    /// every other frame. On a software rasteriser her passes are most of a frame. Off in desktop mode, with multisampling
    /// (the kept picture has none) and for a model the user brought; the owner of a frame that draws
    /// into a texture of its own leaves it off.
    /// </summary>
    public bool KeepsPicture { get; set; }

    /// <summary>Frames whose world was drawn anew, and frames that laid the kept picture again (for measurements and tests).</summary>
    public int Redrawn { get; private set; }

    public int Reused { get; private set; }

    /// <summary>The part of the kept picture the last frame drew again (none when it was laid again).</summary>
    public PixelRect LastRedrawn { get; private set; }

    private RenderTexture2D kept;
    private bool hasKept, drewLast;
    private WorldSnapshot shown = new(), now = new();
    private readonly Dictionary<MeshData, BoneBoxes> boxes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Clears to the stage colour and draws the floor and <paramref name="characters"/>.</summary>
    public void Draw(Stage stage, IReadOnlyList<(character_obj Character, Matrix4x4 Model)> characters)
    {
        Update(stage, characters);
        Lay();
    }

    // What the next Lay draws when no picture is kept.
    private (Stage Stage, IReadOnlyList<(character_obj, Matrix4x4)> Characters)? straight;

    /// <summary>
    /// Brings the kept picture up to date (drawing nothing onto the window yet) and returns the
    /// window pixels whose picture changed since the last frame: none when it was laid again, the
    /// whole window when it was drawn anew or no picture is kept. <see cref="Lay"/> then puts it on the window.
    /// </summary>
    public PixelRect Update(Stage stage, IReadOnlyList<(character_obj Character, Matrix4x4 Model)> characters)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var window = new PixelRect(0, 0, w, h);
        bool keep = KeepsPicture && !Transparent && !Raylib.IsWindowState(ConfigFlags.Msaa4xHint);
        foreach (var (c, _) in characters) keep &= c.avatar == null;
        if (!keep)
        {
            DropKept();
            straight = (stage, characters);
            return window;
        }
        straight = null;
        bool fresh = !hasKept || kept.Texture.Width != w || kept.Texture.Height != h;
        if (fresh)
        {
            DropKept();
            kept = Raylib.LoadRenderTexture(w, h);
            hasKept = true;
        }
        int flags = (DrawsFloor ? 1 : 0) | (DrawsCharacters ? 2 : 0) | (DrawsShadow ? 4 : 0) | (DrawsOutline ? 8 : 0) | (SoftensEdges ? 16 : 0);
        now.Take(stage, Camera(stage), characters, w, h, flags, Boxes);
        var change = fresh ? WorldSnapshot.Change.Other : now.Against(shown);
        // A slow change waits while the last frame was drawn anew: her idle movement, gestures and
        // a repainted face show at 30 pictures a second, nothing ever more than SlowMove pixels behind.
        if (change == WorldSnapshot.Change.Other || (change == WorldSnapshot.Change.Slow && !drewLast))
        {
            // Only the characters changed: drawn again where they were and where they are now, the
            // background and floor under them included; the rest of the picture stays.
            var box = !fresh && now.SameStage(shown) ? now.Covered.Union(shown.Covered).Intersect(window) : window;
            bool part = box != window;
            Raylib.BeginTextureMode(kept);
            if (part) Raylib.BeginScissorMode(box.X, box.Y, box.W, box.H);
            DrawWorld(stage, characters);
            if (part) Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            (shown, now) = (now, shown);
            Redrawn++;
            drewLast = true;
            LastRedrawn = box;
            return box;
        }
        LastRedrawn = default;
        Reused++;
        drewLast = false;
        return default;
    }

    /// <summary>Puts the world on the window: the kept picture copied, or, when none is kept, the world drawn straight.</summary>
    public void Lay()
    {
        if (straight is { } now)
        {
            straight = null;
            DrawWorld(now.Stage, now.Characters);
            return;
        }
        if (!hasKept) return;
        int w = kept.Texture.Width, h = kept.Texture.Height;
        // Copied as it is, pixel for pixel: its colours were blended when it was drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(kept.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private BoneBoxes Boxes(MeshData mesh)
    {
        if (!boxes.TryGetValue(mesh, out var b)) boxes[mesh] = b = BoneBoxes.Of(mesh);
        return b;
    }

    private void DropKept()
    {
        if (!hasKept) return;
        Raylib.UnloadRenderTexture(kept);
        hasKept = false;
    }

    private void DrawWorld(Stage stage, IReadOnlyList<(character_obj Character, Matrix4x4 Model)> characters)
    {
        var clear = stage.clear_color;
        Raylib.ClearBackground(Transparent ? new Color(0, 0, 0, 0) : new Color(clear.R, clear.G, clear.B, (byte)255));
        if (Transparent)
        {
            // Colour as usual; alpha as coverage (one, one minus source alpha), so edges and the
            // shadow are premultiplied as the compositor reads them.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        else
        {
            DrawBackground(stage);
        }
        var camera = Camera(stage);
        // The camera is far and narrow: keep the depth range tight so thin parts (the face over the head) stay in front.
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(1.0, 80.0);
        Raylib.BeginMode3D(camera);
        if (DrawsFloor && !Transparent) DrawFloor(stage, characters.Count > 0 ? characters[0].Model.Translation : new Vector3(0, stage.floor_height, 0));
        if (DrawsCharacters)
        {
            if (DrawsShadow)
            {
                foreach (var (c, m) in characters) DrawShadow(stage, camera, c, m);
            }
            foreach (var (c, m) in characters) DrawCharacter(c, m, camera);
        }
        Raylib.EndMode3D();
        if (Transparent) Raylib.EndBlendMode();
        Rlgl.SetClipPlanes(near, far);
        // Models and styles come and go: now and then drop the textures of pictures no longer drawn.
        used.Add(stage.floor_texture);
        if (stage.background.Sprite is { } picture) used.Add(picture);
        foreach (var (c, _) in characters)
        {
            foreach (var sm in c.Meshes)
            {
                if (sm.material.mainTexture is { } t) used.Add(t);
            }
        }
        if (++frames % 120 == 0)
        {
            textures.Retain(used);
            foreach (var gone in lightness.Keys.Where(p => !used.Contains(p)).ToList()) lightness.Remove(gone);
            used.Clear();
            avatars?.Retain(characters.Select(x => x.Character.avatar).OfType<VrmInstance>());
        }
    }

    /// <summary>The background picture over the clear colour, covering the whole window (cropped, never stretched), tinted.</summary>
    private void DrawBackground(Stage stage)
    {
        var bk = stage.background;
        if (!bk.ActiveSelf || bk.Sprite is not { } picture || bk.Color.A == 0) return;
        var texture = textures.Get(picture, mipmaps: false, clamp: true);
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float scale = Math.Max(sw / picture.Width, sh / picture.Height);
        float w = sw / scale, h = sh / scale;
        var source = new Rectangle((picture.Width - w) / 2, (picture.Height - h) / 2, w, h);
        var tint = bk.Color;
        Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, new Color(tint.R, tint.G, tint.B, tint.A));
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawFloor(Stage stage, Vector3 centre)
    {
        var floorTexture = textures.Get(stage.floor_texture);
        if (floorTexture.Id != floorFiltered)
        {
            // One mipmap level a pixel instead of a blend of two: half the reads over the whole floor, and the boards look the same.
            Raylib.SetTextureFilter(floorTexture, TextureFilter.Bilinear);
            floorFiltered = floorTexture.Id;
        }
        floorMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = floorTexture;
        Raylib.SetShaderValue(floorShader, floorCentre, new Vector3(centre.X, stage.floor_height, centre.Z), ShaderUniformDataType.Vec3);
        var m = Matrix4x4.CreateTranslation(0, stage.floor_height, -6);
        Raylib.DrawMesh(floorMesh.Mesh, floorMaterial, Matrix4x4.Transpose(m));
    }

    private void DrawShadow(Stage stage, Camera3D camera, character_obj c, Matrix4x4 model)
    {
        // Seen almost edge-on a flat shadow would vanish: draw it as a soft ellipse facing the
        // camera at the feet, smaller and fainter when the character hops.
        var root = Vector3.Transform(c.BoneMatrices[0].Translation, model);
        var hips = Vector3.Transform(c.BoneMatrices[1].Translation, model);
        float lift = Math.Max(0, root.Y - stage.floor_height);
        float scale = new Vector3(model.M11, model.M12, model.M13).Length();
        float shrink = 1f - Math.Min(0.45f, lift * 6f);
        var size = new Vector2(0.42f * scale * shrink, 0.075f * scale * shrink);
        var at = new Vector3(hips.X, stage.floor_height + size.Y * 0.1f, root.Z);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var tint = new Color((byte)255, (byte)255, (byte)255, (byte)(255 * shrink));
        Raylib.DrawBillboardPro(camera, shadowTexture, new Rectangle(0, 0, shadowTexture.Width, shadowTexture.Height), at, Vector3.UnitY, size, size / 2, 0, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Below this lightness (0 to 1) a mesh's edge against the outline shows no steps.</summary>
    private const float DarkEdge = 0.3f;

    // The mean lightness of each picture, by its version: found once, from a few hundred pixels.
    private readonly Dictionary<Picture, (int Version, float Lightness)> lightness = new(ReferenceEqualityComparer.Instance);

    // The mean lightness of each mesh's vertex colours, found once.
    private readonly Dictionary<MeshData, float> vertexLightness = new(ReferenceEqualityComparer.Instance);

    /// <summary>How light a mesh looks: its colour times its picture's mean (and its vertex colours', unless a costume replaced them), as luma from 0 to 1.</summary>
    private float Lightness(SkinnedMesh sm)
    {
        var tint = sm.material.color;
        float mean = 1;
        bool replaced = sm.material.mainTexture != null && sm.Slot is not MaterialSlot.Face;
        if (!replaced)
        {
            var mesh = sm.sharedMesh;
            if (!vertexLightness.TryGetValue(mesh, out float v))
            {
                double sum = 0;
                foreach (var c in mesh.Colors) sum += (c.R * 299 + c.G * 587 + c.B * 114) / 255_000.0;
                vertexLightness[mesh] = v = mesh.Colors.Count == 0 ? 1 : (float)(sum / mesh.Colors.Count);
            }
            mean = v;
        }
        if (sm.material.mainTexture is { } tex)
        {
            if (!lightness.TryGetValue(tex, out var known) || known.Version != tex.Version)
            {
                long sum = 0;
                int n = 0, step = Math.Max(1, tex.Width * tex.Height / 256);
                for (int i = 0; i < tex.Width * tex.Height; i += step, n++)
                {
                    int o = i * 4;
                    sum += tex.Pixels[o] * 299 + tex.Pixels[o + 1] * 587 + tex.Pixels[o + 2] * 114;
                }
                known = (tex.Version, n == 0 ? 1 : sum / (n * 255_000f));
                lightness[tex] = known;
            }
            mean *= known.Lightness;
        }
        return mean * (tint.r * 0.299f + tint.g * 0.587f + tint.b * 0.114f);
    }

    private void DrawToon(SkinnedMesh sm, Matrix4x4 transform)
    {
        var tex = sm.material.mainTexture;
        bool replaced = tex != null && sm.Slot is not MaterialSlot.Face;
        toonMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? textures.Get(tex, clamp: sm.Slot == MaterialSlot.Face) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tint = sm.material.color;
        toonMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(tint.R, tint.G, tint.B, tint.A);
        Raylib.SetShaderValue(toon, toonTint, replaced ? 0f : 1f, ShaderUniformDataType.Float);
        // Skin and face take the light more kindly, so no shade band crosses the face.
        Raylib.SetShaderValue(toon, toonBias, sm.Slot is MaterialSlot.Skin or MaterialSlot.Face ? 0.55f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(Gpu(sm.sharedMesh).Mesh, toonMaterial, transform);
    }

    private void DrawCharacter(character_obj c, Matrix4x4 model, Camera3D camera)
    {
        if (c.avatar != null)
        {
            // A model the user brought is drawn by its own renderer, made the first time one shows.
            avatars ??= new AvatarRenderer();
            avatars.Draw(c.avatar, model, camera, DrawsOutline);
            LastCharacterDrawCalls = avatars.LastDrawCalls + 1;
            return;
        }
        var eye = camera.Position;
        int calls = 0;
        var bones = c.BoneMatrices;
        int n = Math.Min(bones.Length, ToonShaders.MaxBones);
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            int o = i * 12;
            boneRows[o] = b.M11; boneRows[o + 1] = b.M21; boneRows[o + 2] = b.M31; boneRows[o + 3] = b.M41;
            boneRows[o + 4] = b.M12; boneRows[o + 5] = b.M22; boneRows[o + 6] = b.M32; boneRows[o + 7] = b.M42;
            boneRows[o + 8] = b.M13; boneRows[o + 9] = b.M23; boneRows[o + 10] = b.M33; boneRows[o + 11] = b.M43;
        }
        Raylib.SetShaderValueV(toon, toonBones, boneRows, ShaderUniformDataType.Vec4, n * 3);
        Raylib.SetShaderValueV(outline, outlineBones, boneRows, ShaderUniformDataType.Vec4, n * 3);
        Raylib.SetShaderValue(toon, toonView, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(outline, outlineAlpha, 1f, ShaderUniformDataType.Float);
        var transform = Matrix4x4.Transpose(model);

        foreach (var sm in c.Meshes)
        {
            DrawToon(sm, transform);
            calls++;
        }
        // Without multisampling the edges are softened: the size of a pixel here, in model units.
        bool soften = SoftensEdges && DrawsOutline;
        float pixel = 0;
        if (soften)
        {
            var forward = Vector3.Normalize(camera.Target - camera.Position);
            float depth = MathF.Max(0.1f, Vector3.Dot(model.Translation - camera.Position, forward));
            float scale = new Vector3(model.M11, model.M12, model.M13).Length();
            pixel = 2 * depth * MathF.Tan(camera.FovY * MathF.PI / 360) / Math.Max(1, Rlgl.GetFramebufferHeight()) / scale;
        }
        // The inner edge's blend takes up to half a pixel of the outline: it stands out that much more.
        float inner = Math.Min(pixel, OutlineWidth * 0.5f);
        Raylib.SetShaderValue(outline, outlineWidth, OutlineWidth + inner * 0.5f, ShaderUniformDataType.Float);
        // Inverted hull: the back faces of a slightly fattened copy.
        Rlgl.SetCullFace(0);
        foreach (var sm in c.Meshes)
        {
            if (!DrawsOutline || sm.Slot is MaterialSlot.Face or MaterialSlot.Detail) continue;
            Raylib.DrawMesh(Gpu(sm.sharedMesh).Mesh, outlineMaterial, transform);
            calls++;
        }
        Rlgl.DrawRenderBatchActive();
        if (soften)
        {
            // The same hull a pixel wider at half strength, kept behind everything already drawn:
            // it shows only as a ring just outside the outline, so the outline's outer edge steps
            // at half contrast. Anti-aliasing in the same pass over the picture, without multisampling.
            Raylib.SetShaderValue(outline, outlineWidth, OutlineWidth + inner * 0.5f + pixel, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(outline, outlineAlpha, 0.5f, ShaderUniformDataType.Float);
            Rlgl.DisableDepthMask();
            foreach (var sm in c.Meshes)
            {
                if (sm.Slot is MaterialSlot.Face or MaterialSlot.Detail) continue;
                Raylib.DrawMesh(Gpu(sm.sharedMesh).Mesh, outlineMaterial, transform);
                calls++;
            }
            Rlgl.DrawRenderBatchActive();
            // The inner edge the same way: the back of the mesh a pixel fatter, toon-shaded at half
            // strength, is hidden behind the mesh and in front of the outline's back, so it shows
            // only as a ring just outside the silhouette, over the outline.
            Raylib.SetShaderValue(toon, toonGrow, inner, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(toon, toonCoverage, 0.5f, ShaderUniformDataType.Float);
            foreach (var sm in c.Meshes)
            {
                // A dark mesh (hair, trousers) meets the dark outline with no step to see: left out, as it costs a pass.
                if (sm.Slot is MaterialSlot.Face or MaterialSlot.Detail || Lightness(sm) < DarkEdge) continue;
                DrawToon(sm, transform);
                calls++;
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(toon, toonGrow, 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(toon, toonCoverage, 1f, ShaderUniformDataType.Float);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
        LastCharacterDrawCalls = calls + 1; // and its shadow
    }

    private GpuMesh Gpu(MeshData data)
    {
        if (!meshes.TryGetValue(data, out var g))
        {
            g = new GpuMesh(data);
            meshes[data] = g;
        }
        return g;
    }

    /// <summary>Soft look toward the pointer for every visible set; taps a set when <paramref name="pressed"/>.</summary>
    public bool Pointer(Stage stage, IEnumerable<character_manager> sets, Vector2 mouse, bool onScreen, bool pressed, int screenHeight)
    {
        var camera = Camera(stage);
        bool tapped = false;
        foreach (var s in sets)
        {
            var npc = s.get_npc();
            if (!s.gameObject.activeSelf || npc is not { activeSelf: true }) continue;
            if (!onScreen)
            {
                npc.animator.LookAt(0, 0);
                continue;
            }
            var head = Vector3.Transform(npc.BoneMatrices[5].Translation + new Vector3(0, 0.2f, 0), s.model_matrix());
            var at = Raylib.GetWorldToScreen(head, camera);
            float k = screenHeight * 0.4f;
            npc.animator.LookAt((mouse.X - at.X) / k, -(mouse.Y - at.Y) / k);
            if (pressed)
            {
                var ray = Raylib.GetScreenToWorldRay(mouse, camera);
                tapped |= s.tap(ray.Position, ray.Direction);
            }
        }
        return tapped;
    }

    /// <summary>A floor grid with texture coordinates that tile every <paramref name="tile"/> units.</summary>
    private static MeshData FloorMesh(float width, float depth, float tile)
    {
        var m = new MeshData();
        int nx = 20, nz = 20;
        for (int j = 0; j <= nz; j++)
        {
            for (int i = 0; i <= nx; i++)
            {
                float x = -width / 2 + width * i / nx, z = -depth / 2 + depth * j / nz;
                m.AddVertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(x / tile + 0.125f, z / tile), Rgba.White, 0);
            }
        }
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1;
                m.Indices.AddRange([a, c, b, b, c, d]);
            }
        }
        return m;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        DropKept();
        foreach (var g in meshes.Values) g.Dispose();
        floorMesh.Dispose();
        textures.Dispose();
        avatars?.Dispose();
        Raylib.UnloadTexture(shadowTexture);
        Raylib.UnloadMesh(shadowMesh);
        Raylib.UnloadShader(toon);
        Raylib.UnloadShader(outline);
        Raylib.UnloadShader(floorShader);
    }
}
