using Companion.Platform;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// GPU copies of pictures. A picture is uploaded again only when its version changed; textures of
/// pictures no longer drawn are released after a while.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public int Uploads { get; private set; }

    public int Count => entries.Count;

    public Texture2D Get(Picture p)
    {
        if (entries.TryGetValue(p, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != p.Version)
            {
                fixed (byte* data = p.Pixels) Raylib.UpdateTexture(e.Texture, data);
                e.Version = p.Version;
                Uploads++;
            }
            return e.Texture;
        }
        Texture2D t;
        fixed (byte* data = p.Pixels)
        {
            var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Clamped: with the default repeat, filtering blends a picture's far edge into the near one
        // (a faint line under the speech bubble's tail).
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        entries[p] = new Entry { Texture = t, Version = p.Version, LastUsed = frame };
        Uploads++;
        return t;
    }

    /// <summary>Call once a frame: releases textures unused for ten seconds or so.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (p, e) in entries.Where(kv => frame - kv.Value.LastUsed > 600).ToList())
        {
            Raylib.UnloadTexture(e.Texture);
            entries.Remove(p);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
