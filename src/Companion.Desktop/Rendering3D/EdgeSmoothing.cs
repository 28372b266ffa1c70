using System.Numerics;
using System.Runtime.InteropServices;
using Companion.Character;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// Anti-aliasing of the characters without multisampling: once the world is drawn, the part of
/// the picture the characters cover is copied out and drawn back through an edge filter that
/// blends each stepped edge along its direction (outlines, silhouettes, where parts meet). Only
/// that part pays for it, and flat areas are left as they are after two reads.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    /// <summary>The filter; <see cref="Detect"/> is put in front of it, so flat pixels are left as they are after two reads.</summary>
    private const string Filter = """
            // Along the edge, across the steepest change.
            ivec2 t = ivec2(uv / texel);
            vec3 m = at(t);
            float lm = luma(m);
            float nw = luma(at(t + ivec2(-1, -1)));
            float ne = luma(at(t + ivec2(1, -1)));
            float sw = luma(at(t + ivec2(-1, 1)));
            float se = luma(at(t + ivec2(1, 1)));
            lo = min(lm, min(min(nw, ne), min(sw, se)));
            hi = max(lm, max(max(nw, ne), max(sw, se)));
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (near(uv - dir * (1.0 / 6.0)) + near(uv + dir * (1.0 / 6.0)));
            vec3 b = a * 0.5 + 0.25 * (near(uv - dir * 0.5) + near(uv + dir * 0.5));
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private const string Head = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        // The copied part of the texture (the rest holds older frames): reads stay inside it.
        uniform vec2 size;
        out vec4 finalColor;
        vec3 at(ivec2 t) { return texelFetch(texture0, clamp(t, ivec2(0), ivec2(size) - 1), 0).rgb; }
        vec3 near(vec2 uv) { return texture(texture0, clamp(uv, 0.5 * texel, (size - 0.5) * texel)).rgb; }
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        """;

    /// <summary>
    /// Two gathers of green (which follows brightness closely) over the 2 × 2 blocks above-left and
    /// below-right of the pixel: where they hardly differ there is no edge, and the pixel is left alone.
    /// </summary>
    private const string Detect = "#version 400\n" + Head + """
        void main() {
            vec2 uv = fragTexCoord;
            vec2 inside0 = texel, inside1 = (size - 1.0) * texel;
            vec4 g1 = textureGather(texture0, clamp(uv - 0.49 * texel, inside0, inside1), 1);
            vec4 g2 = textureGather(texture0, clamp(uv + 0.49 * texel, inside0, inside1), 1);
            float lo = min(min(min(g1.x, g1.y), min(g1.z, g1.w)), min(min(g2.x, g2.y), g2.z));
            float hi = max(max(max(g1.x, g1.y), max(g1.z, g1.w)), max(max(g2.x, g2.y), g2.z));
            if (hi - lo < max(0.03, hi * 0.1)) discard;
        """ + Filter;

    /// <summary>The same without gathers: five plain reads decide.</summary>
    private const string DetectPlain = "#version 330\n" + Head + """
        void main() {
            vec2 uv = fragTexCoord;
            ivec2 p = ivec2(uv / texel);
            float c = luma(at(p));
            float lo = min(c, min(min(luma(at(p + ivec2(-1, -1))), luma(at(p + ivec2(1, -1)))), min(luma(at(p + ivec2(-1, 1))), luma(at(p + ivec2(1, 1))))));
            float hi = max(c, max(max(luma(at(p + ivec2(-1, -1))), luma(at(p + ivec2(1, -1)))), max(luma(at(p + ivec2(-1, 1))), luma(at(p + ivec2(1, 1))))));
            if (hi - lo < max(0.03, hi * 0.1)) discard;
        """ + Filter;

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBit = 0x4000;

    private readonly Shader shader;
    private readonly int texelLoc, sizeLoc;
    private RenderTexture2D copy;
    private bool disposed;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Detect);
        if (!Raylib.IsShaderValid(shader)) shader = Raylib.LoadShaderFromMemory(null, DetectPlain);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the edge filter did not compile");
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
        sizeLoc = Raylib.GetShaderLocation(shader, "size");
    }

    /// <summary>Pixels filtered by the last pass (0 when none).</summary>
    public int LastPixels { get; private set; }

    /// <summary>
    /// The part of the current frame buffer covered by <paramref name="characters"/>, in
    /// frame-buffer pixels, top-left origin: each bone's vertices as one sphere that turns with it.
    /// </summary>
    public Rectangle Cover(Camera3D camera, IReadOnlyList<(character_obj Character, Matrix4x4 Model)> characters, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        float focal = height / (2 * MathF.Tan(camera.FovY * MathF.PI / 360));
        foreach (var (c, model) in characters)
        {
            float scale = new Vector3(model.M11, model.M12, model.M13).Length();
            var spheres = Spheres(c.model);
            var bones = c.BoneMatrices;
            for (int i = 0; i < spheres.Length && i < bones.Length; i++)
            {
                var (centre, radius) = spheres[i];
                if (radius <= 0) continue;
                var at = Vector3.Transform(Vector3.Transform(centre, bones[i]), model);
                float depth = Vector3.Dot(at - camera.Position, forward);
                if (depth <= 0.01f) continue;
                var p = Raylib.GetWorldToScreenEx(at, camera, width, height);
                // A little over the sphere for the outline, breathing and the filter's own reach.
                float r = (radius * 1.06f + WorldRenderer.OutlineWidth) * scale * focal / depth + 3;
                minX = MathF.Min(minX, p.X - r); maxX = MathF.Max(maxX, p.X + r);
                minY = MathF.Min(minY, p.Y - r); maxY = MathF.Max(maxY, p.Y + r);
            }
        }
        minX = MathF.Max(0, MathF.Floor(minX)); minY = MathF.Max(0, MathF.Floor(minY));
        maxX = MathF.Min(width, MathF.Ceiling(maxX)); maxY = MathF.Min(height, MathF.Ceiling(maxY));
        return maxX <= minX || maxY <= minY ? default : new Rectangle(minX, minY, maxX - minX, maxY - minY);
    }

    private readonly Dictionary<CharacterModel, (Vector3 Centre, float Radius)[]> spheres = new(ReferenceEqualityComparer.Instance);

    /// <summary>For each bone, a sphere in its space around the vertices that follow it (radius 0 for none).</summary>
    private (Vector3 Centre, float Radius)[] Spheres(CharacterModel model)
    {
        if (spheres.TryGetValue(model, out var found)) return found;
        int n = model.Skeleton.Count;
        var min = Enumerable.Repeat(new Vector3(float.MaxValue), n).ToArray();
        var max = Enumerable.Repeat(new Vector3(float.MinValue), n).ToArray();
        foreach (var (_, mesh) in model.Meshes)
        {
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                int b = mesh.BoneIds[v];
                min[b] = Vector3.Min(min[b], mesh.Positions[v]);
                max[b] = Vector3.Max(max[b], mesh.Positions[v]);
            }
        }
        var result = new (Vector3, float)[n];
        for (int b = 0; b < n; b++)
        {
            if (min[b].X > max[b].X) continue;
            var centre = (min[b] + max[b]) / 2;
            float radius = 0;
            foreach (var (_, mesh) in model.Meshes)
            {
                for (int v = 0; v < mesh.VertexCount; v++)
                {
                    if (mesh.BoneIds[v] == b) radius = MathF.Max(radius, Vector3.Distance(mesh.Positions[v], centre));
                }
            }
            result[b] = (centre, radius);
        }
        spheres[model] = result;
        return result;
    }

    /// <summary>Filters <paramref name="area"/> (frame-buffer pixels, top-left origin) of what is drawn so far, in place.</summary>
    public void Apply(Rectangle area)
    {
        LastPixels = 0;
        int x = (int)area.X, y = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
        if (w < 3 || h < 3) return;
        int fbHeight = Rlgl.GetFramebufferHeight();
        if (copy.Id == 0 || copy.Texture.Width < w || copy.Texture.Height < h)
        {
            if (copy.Id != 0) Raylib.UnloadRenderTexture(copy);
            // Grown in steps, so a character that moves a little does not reallocate every frame.
            copy = Raylib.LoadRenderTexture((w + 127) / 128 * 128, (h + 127) / 128 * 128);
            Raylib.SetTextureFilter(copy.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        // Frame buffers count rows from the bottom.
        int bottom = fbHeight - (y + h);
        Rlgl.BindFramebuffer(ReadFramebuffer, target);
        Rlgl.BindFramebuffer(DrawFramebuffer, copy.Id);
        Blit(x, bottom, x + w, bottom + h, 0, 0, w, h, ColorBit);
        Rlgl.BindFramebuffer(Framebuffer, target);

        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / copy.Texture.Width, 1f / copy.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, sizeLoc, new Vector2(w, h), ShaderUniformDataType.Vec2);
        // After the 3D pass depth testing is off already; blending is turned off so a filtered pixel replaces what is there.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        // The copy's rows are bottom-up too: read it with a negative height.
        Raylib.DrawTexturePro(copy.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        LastPixels = w * h;
    }

    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its arguments; raylib 5.5 takes the two
    // rectangles as corners and the buffer mask.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (copy.Id != 0) Raylib.UnloadRenderTexture(copy);
        Raylib.UnloadShader(shader);
    }
}
