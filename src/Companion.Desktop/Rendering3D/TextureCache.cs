/*
 * Maps each picture to a GPU texture and hands it out through Get, which uploads only when the
 * stored version differs from the picture's. Changed mipmapped pictures go through MipUpload and
 * swap between two textures; others are updated in place. The cache owns both textures of an
 * entry, and frees them on a size change, in Retain or in Dispose.
 */
using Companion.Platform;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// Textures for pictures, uploaded once and again only when a picture's version changes. A picture
/// with smaller levels that changes (the face while the mouth moves) alternates between two
/// textures: writing into the one the last frame drew from would wait for the software rasteriser
/// to finish that frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Scratch for the smaller levels, shared by all pictures; MipUpload replaces it when it is too
    /// short.
    /// </summary>
    private byte[]? levels;
    private readonly Dictionary<Picture, (Texture2D Texture, int Version, Texture2D? Spare)> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Picture picture, bool mipmaps = true, bool clamp = false)
    {
        if (textures.TryGetValue(picture, out var t))
        {
            // An unchanged picture returns here, so mipmaps and clamp matter only when a texture
            // is created.
            if (t.Version == picture.Version) return t.Texture;
            if (t.Texture.Width == picture.Width && t.Texture.Height == picture.Height)
            {
                var tex = t.Texture;
                if (tex.Mipmaps > 1 && MipUpload.Available)
                {
                    // Version 1 sits in A; version 2 loads B and stores A as spare; version 3 is
                    // written into A and B becomes the spare.
                    if (t.Spare is { } spare) MipUpload.Upload(spare.Id, picture.Pixels, picture.Width, picture.Height, spare.Mipmaps, ref levels);
                    else spare = Load(picture, mipmaps, clamp);
                    textures[picture] = (spare, picture.Version, tex);
                    return spare;
                }
                Raylib.UpdateTexture(tex, picture.Pixels);
                // UpdateTexture writes only the top level, so the smaller ones would still show
                // the old picture.
                if (tex.Mipmaps > 1) Raylib.GenTextureMipmaps(ref tex);
                textures[picture] = (tex, picture.Version, t.Spare);
                return tex;
            }
            // Texture storage has a fixed size, so a resized picture drops both textures and
            // starts afresh below.
            Unload(t);
        }
        var texture = Load(picture, mipmaps, clamp);
        textures[picture] = (texture, picture.Version, null);
        return texture;
    }

    private static Texture2D Load(Picture picture, bool mipmaps, bool clamp)
    {
        Texture2D texture;
        // The pixels need pinning only during the upload. The image borrows the managed array, so
        // it must not be passed to UnloadImage.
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
        // Only square power-of-two pictures get mipmaps: 256 & 255 is 0, while 96 & 95 is 64 and
        // falls to bilinear.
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
        return texture;
    }

    private static void Unload((Texture2D Texture, int Version, Texture2D? Spare) t)
    {
        Raylib.UnloadTexture(t.Texture);
        if (t.Spare is { } spare) Raylib.UnloadTexture(spare);
    }

    /// <summary>Drops textures of pictures no longer in use.</summary>
    public void Retain(ISet<Picture> used)
    {
        // ToList takes a snapshot, so entries are not removed from the dictionary while its keys
        // are being walked.
        foreach (var p in textures.Keys.Where(p => !used.Contains(p)).ToList())
        {
            Unload(textures[p]);
            textures.Remove(p);
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Unload(t);
        // Clearing makes a second Dispose harmless, since no freed texture is left to unload
        // again.
        textures.Clear();
    }
}
