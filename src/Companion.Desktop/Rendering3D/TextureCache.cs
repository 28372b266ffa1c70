using Companion.Platform;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>Textures for pictures, uploaded once and again only when a picture's version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private byte[]? levels;
    private readonly Dictionary<Picture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Picture picture, bool mipmaps = true, bool clamp = false)
    {
        if (textures.TryGetValue(picture, out var t))
        {
            if (t.Version == picture.Version) return t.Texture;
            if (t.Texture.Width == picture.Width && t.Texture.Height == picture.Height)
            {
                var tex = t.Texture;
                if (tex.Mipmaps > 1 && MipUpload.Available)
                {
                    MipUpload.Upload(tex.Id, picture.Pixels, picture.Width, picture.Height, tex.Mipmaps, ref levels);
                }
                else
                {
                    Raylib.UpdateTexture(tex, picture.Pixels);
                    if (tex.Mipmaps > 1) Raylib.GenTextureMipmaps(ref tex);
                }
                textures[picture] = (tex, picture.Version);
                return tex;
            }
            Raylib.UnloadTexture(t.Texture);
        }
        Texture2D texture;
        fixed (byte* px = picture.Pixels)
        {
            var image = new Image
            {
                Data = px,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps && picture.Width == picture.Height && (picture.Width & (picture.Width - 1)) == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        textures[picture] = (texture, picture.Version);
        return texture;
    }

    /// <summary>Drops textures of pictures no longer in use.</summary>
    public void Retain(ISet<Picture> used)
    {
        foreach (var p in textures.Keys.Where(p => !used.Contains(p)).ToList())
        {
            Raylib.UnloadTexture(textures[p].Texture);
            textures.Remove(p);
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
    }
}
