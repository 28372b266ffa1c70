/*
 * Copies a MeshData into unmanaged arrays in raylib's layout and uploads them once as a static
 * mesh. The constructor does all the work and needs a live GL context; WorldRenderer caches one
 * instance for each MeshData and draws through Mesh. Later edits to the MeshData do not reach the
 * GPU.
 */
using Companion.Character;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>A mesh uploaded to the GPU; the bone index of each vertex rides in its second texture coordinate, a second bone in its tangent.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Mesh mesh;
    private bool disposed;

    public GpuMesh(MeshData data)
    {
        int n = data.VertexCount;
        // Indices are stored as 16-bit values. Checking before the first allocation means a throw
        // leaves nothing to free.
        if (n > ushort.MaxValue) throw new ArgumentException("a mesh holds at most 65535 vertices");
        mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
        };
        // These arrays come from raylib's allocator because UnloadMesh frees them with its
        // counterpart.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        // The tangent slot carries the second bone: its offset, and its index plus half its weight.
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var nn = data.Normals[i];
            var uv = data.Uvs[i];
            var c = data.Colors[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            mesh.TexCoords2[i * 2] = data.BoneIds[i]; mesh.TexCoords2[i * 2 + 1] = 0;
            var o = data.Offsets2[i];
            mesh.Tangents[i * 4] = o.X; mesh.Tangents[i * 4 + 1] = o.Y; mesh.Tangents[i * 4 + 2] = o.Z;
            // Bone 7 with weight 0.6 gives 7.3; the shader reads floor 7 and fraction 0.3 times 2.
            // Halving keeps a full weight at 7.5, so it cannot spill into the next index.
            mesh.Tangents[i * 4 + 3] = data.Bones2[i] + data.Weights2[i] * 0.5f;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
    }

    /// <summary>
    /// Returns a struct copy that shares pointers and buffer ids, so it must not be drawn after
    /// Dispose.
    /// </summary>
    public Mesh Mesh => mesh;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadMesh(mesh);
    }
}
