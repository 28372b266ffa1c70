/*
 * Turns CPU-skinned avatar poses into raylib mesh draws, creating GPU resources the first time a
 * primitive or texture is met and keeping them for later calls. Draw flips between two mesh slots,
 * uploads the pose, then runs the opaque, see-through and optional outline passes from the slot
 * just written. Meshes and textures are looked up by object identity, so two equal but separate
 * objects get separate entries. Retain drops what the listed models no longer use, and a model
 * shown again is simply uploaded anew. Construction, drawing and disposal all need raylib's
 * graphics context to be current.
 */
using System.Numerics;
using Companion.Character.Vrm;
using Companion.Platform;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// Draws a model the user brought: each primitive's vertices, skinned on the CPU this frame, are
/// written into its GPU mesh and drawn with its toon material (opaque and cut-out ones first, then
/// the see-through ones without writing depth), then outlined where the material asks for one.
/// </summary>
internal sealed unsafe class AvatarRenderer : IDisposable
{
    private readonly Shader toon, outline;
    private readonly Material toonMaterial, outlineMaterial;
    private readonly int baseColor, shadeColor, useShade, shift, toony, rimColor, rimPower, rimLift, emissive, alphaMode, alphaCutoff, viewPos, shadeTexture;
    private readonly int outlineWidth, outlineColor;
    /// <summary>Two GPU meshes a primitive, written in turn: writing the one the last frame did not draw never waits for the rasteriser to finish that frame.</summary>
    private readonly Dictionary<VrmPrimitive, Mesh[]> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Slot, 0 or 1, that Upload writes and both kinds of pass read; it changes once per Draw call.
    /// </summary>
    private int flip;
    /// <summary>
    /// Holds handles for quick lookup; the cache owns the textures behind them, so removing an
    /// entry here unloads nothing.
    /// </summary>
    private readonly Dictionary<VrmTexture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache cache = new();
    private bool disposed;

    public AvatarRenderer()
    {
        toon = Raylib.LoadShaderFromMemory(AvatarShaders.Vertex, AvatarShaders.Fragment);
        outline = Raylib.LoadShaderFromMemory(AvatarShaders.OutlineVertex, AvatarShaders.OutlineFragment);
        if (!Raylib.IsShaderValid(toon) || !Raylib.IsShaderValid(outline)) throw new InvalidOperationException("the model shaders did not compile");
        toon.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(toon, "matModel");
        int L(string name) => Raylib.GetShaderLocation(toon, name);
        baseColor = L("baseColor"); shadeColor = L("shadeColor"); useShade = L("useShadeTexture"); shift = L("shadingShift"); toony = L("shadingToony");
        rimColor = L("rimColor"); rimPower = L("rimPower"); rimLift = L("rimLift"); emissive = L("emissive"); alphaMode = L("alphaMode");
        alphaCutoff = L("alphaCutoff"); viewPos = L("viewPos"); shadeTexture = L("shadeTexture");
        // DrawMesh binds material map 1 (Metalness) to the sampler stored in the specular slot,
        // which is how the shade texture set in Draw reaches the shader.
        toon.Locs[(int)ShaderLocationIndex.MapSpecular] = shadeTexture;
        outlineWidth = Raylib.GetShaderLocation(outline, "outlineWidth");
        outlineColor = Raylib.GetShaderLocation(outline, "outlineColor");
        toonMaterial = Raylib.LoadMaterialDefault();
        toonMaterial.Shader = toon;
        outlineMaterial = Raylib.LoadMaterialDefault();
        outlineMaterial.Shader = outline;
    }

    /// <summary>Draw calls of the last model drawn.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// View and projection come from rlgl's current matrices, so the caller must already be in 3D
    /// mode; the camera passed here supplies just the eye position for the shader.
    /// </summary>
    public void Draw(VrmInstance avatar, Matrix4x4 model, Camera3D camera, bool outlines)
    {
        int calls = 0;
        // System.Numerics keeps translation in the bottom row (M41 to M43), while raylib expects
        // it in the last column, hence the transpose.
        var transform = Matrix4x4.Transpose(model);
        Raylib.SetShaderValue(toon, viewPos, camera.Position, ShaderUniformDataType.Vec3);
        // Wraps raylib's built-in white texture without creating one. It fills a map with no
        // texture of its own, which also replaces whatever the previous primitive left in the
        // shared material.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var textureList = avatar.Rig.Model.Textures;
        flip ^= 1;
        foreach (var d in avatar.Draws) Upload(d);
        // Opaque and cut-out first, then see-through, which neither hides what is behind nor is hidden by its own back.
        foreach (bool blend in new[] { false, true })
        {
            if (blend) Rlgl.DisableDepthMask();
            foreach (var d in avatar.Draws)
            {
                var m = d.Material;
                // A missing material compares as not Blend, so it is drawn in the first pass; each
                // draw matches exactly one of the two passes.
                if ((m?.AlphaMode == VrmAlphaMode.Blend) != blend) continue;
                // An index that is negative or past the end of the list counts as no texture.
                var baseTex = m != null && m.BaseTexture >= 0 && m.BaseTexture < textureList.Count ? textureList[m.BaseTexture] : null;
                var shadeTex = m != null && m.ShadeTexture >= 0 && m.ShadeTexture < textureList.Count ? textureList[m.ShadeTexture] : null;
                toonMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = baseTex != null ? Texture(baseTex) : white;
                toonMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadeTex != null ? Texture(shadeTex) : white;
                SetMaterial(m, shadeTex != null);
                // DrawMesh issues its call at once rather than batching it, so the culling change
                // affects this primitive alone.
                if (m?.DoubleSided == true) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(meshes[d.Primitive][flip], toonMaterial, transform);
                if (m?.DoubleSided == true) Rlgl.EnableBackfaceCulling();
                calls++;
            }
            if (blend) Rlgl.EnableDepthMask();
        }
        if (outlines)
        {
            // Inverted hull: the back faces pushed out along their normals by the material's width.
            Rlgl.SetCullFace(0);
            // Draws without a material, with a width of zero or less, or with blending get no
            // outline.
            foreach (var d in avatar.Draws)
            {
                if (d.Material is not { OutlineWidth: > 0 } m || m.AlphaMode == VrmAlphaMode.Blend) continue;
                Raylib.SetShaderValue(outline, outlineWidth, m.OutlineWidth * avatar.Rig.Scale, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(outline, outlineColor, m.OutlineColor, ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(meshes[d.Primitive][flip], outlineMaterial, transform);
                calls++;
            }
            // Back-face culling is rlgl's normal state, and whatever is drawn next relies on it.
            Rlgl.SetCullFace(1);
        }
        Rlgl.DrawRenderBatchActive();
        LastDrawCalls = calls;
    }

    /// <summary>
    /// Uniforms keep their values between draws and all primitives share one shader, so every value
    /// is set again here; skipping one would leak the previous material's setting.
    /// </summary>
    private void SetMaterial(VrmMaterial? m, bool hasShadeTexture)
    {
        m ??= new VrmMaterial();
        Raylib.SetShaderValue(toon, baseColor, m.BaseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(toon, shadeColor, m.ShadeColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(toon, useShade, hasShadeTexture ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(toon, shift, m.ShadingShift, ShaderUniformDataType.Float);
        // A value of 1 is sent as 0.999 and -0.2 as 0, so 1 minus the sent value stays at 0.001 or
        // more.
        Raylib.SetShaderValue(toon, toony, Math.Clamp(m.ShadingToony, 0, 0.999f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(toon, rimColor, m.RimColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(toon, rimPower, m.RimFresnelPower, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(toon, rimLift, m.RimLift, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(toon, emissive, m.Emissive, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(toon, alphaMode, (float)(int)m.AlphaMode, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(toon, alphaCutoff, m.AlphaCutoff, ShaderUniformDataType.Float);
    }

    private Texture2D Texture(VrmTexture t)
    {
        if (textures.TryGetValue(t, out var tex)) return tex;
        tex = cache.Get(t.Picture, mipmaps: t.Mipmaps && !t.Nearest, clamp: t.ClampS && t.ClampT);
        if (t.Nearest) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        // Raylib's wrap mode covers both axes together: with ClampS true and ClampT false, the
        // cache is asked for no clamping and both axes repeat.
        if (t.ClampS != t.ClampT) Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        textures[t] = tex;
        return tex;
    }

    /// <summary>Writes this frame's skinned positions and normals into the primitive's GPU mesh of this frame (both made the first time).</summary>
    private void Upload(VrmInstance.Draw d)
    {
        var p = d.Primitive;
        if (!meshes.TryGetValue(p, out var pair))
        {
            // Make uploads the current pose into both meshes, so nothing remains to be written in
            // this call.
            pair = [Make(d), Make(d)];
            meshes[p] = pair;
            return;
        }
        var mesh = pair[flip];
        // Buffers 0 and 2 are raylib's positions and normals, at 12 bytes a vertex: 1,000 vertices
        // write 12,000 bytes. Texture coordinates and indices stay as Make uploaded them, and the
        // vertex count must not change.
        fixed (Vector3* pos = d.Positions) Raylib.UpdateMeshBuffer(mesh, 0, pos, p.VertexCount * 12, 0);
        fixed (Vector3* nor = d.Normals) Raylib.UpdateMeshBuffer(mesh, 2, nor, p.VertexCount * 12, 0);
    }

    private static Mesh Make(VrmInstance.Draw d)
    {
        var p = d.Primitive;
        int n = p.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = p.TriangleCount };
        // These arrays come from raylib's allocator because UnloadMesh frees them with it.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        // At least one index is allocated so the pointer is not null for an empty list; raylib
        // draws a mesh with null indices as unindexed.
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, p.Indices.Length) * sizeof(ushort)));
        fixed (Vector3* pos = d.Positions) Buffer.MemoryCopy(pos, mesh.Vertices, n * 12, n * 12);
        fixed (Vector3* nor = d.Normals) Buffer.MemoryCopy(nor, mesh.Normals, n * 12, n * 12);
        fixed (Vector2* uv = p.Uvs) Buffer.MemoryCopy(uv, mesh.TexCoords, n * 8, n * 8);
        fixed (ushort* idx = p.Indices) Buffer.MemoryCopy(idx, mesh.Indices, p.Indices.Length * 2, p.Indices.Length * 2);
        // The dynamic flag suits buffers that Upload rewrites as the pose changes.
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Frees the GPU meshes of models no longer shown.</summary>
    public void Retain(IEnumerable<VrmInstance> shown)
    {
        var keep = new HashSet<VrmPrimitive>(shown.SelectMany(a => a.Draws.Select(d => d.Primitive)), ReferenceEqualityComparer.Instance);
        // The keys are copied to a list first because the loop removes entries from the same
        // dictionary.
        foreach (var p in meshes.Keys.Where(p => !keep.Contains(p)).ToList())
        {
            foreach (var m in meshes[p]) Raylib.UnloadMesh(m);
            meshes.Remove(p);
        }
        // This walks the sequence a second time, so callers must pass one that can be enumerated
        // again.
        var pictures = new HashSet<Picture>(shown.SelectMany(a => a.Rig.Model.Textures.Where(t => t != null).Select(t => t!.Picture)), ReferenceEqualityComparer.Instance);
        // Handles are dropped before the cache lets their pictures go, so Texture cannot return
        // one for a picture no longer retained.
        foreach (var t in textures.Keys.Where(t => !pictures.Contains(t.Picture)).ToList()) textures.Remove(t);
        cache.Retain(pictures);
    }

    public void Dispose()
    {
        // A second call returns here, so no mesh or shader is unloaded twice.
        if (disposed) return;
        disposed = true;
        foreach (var pair in meshes.Values)
        {
            foreach (var m in pair) Raylib.UnloadMesh(m);
        }
        cache.Dispose();
        Raylib.UnloadShader(toon);
        Raylib.UnloadShader(outline);
    }
}
