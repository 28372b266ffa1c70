using System.Runtime.InteropServices;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// Uploads a changed picture into every level of its texture, the smaller levels averaged here
/// from the picture's pixels. Asking the driver to make them (glGenerateMipmap) has a software
/// rasteriser draw into the texture and wait for that before the frame goes on; a face changed
/// every frame while the mouth moves paid that wait every frame.
/// </summary>
internal static unsafe class MipUpload
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage;

    static MipUpload()
    {
        if (!NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var sub))
        {
            bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
        }
    }

    /// <summary>False where the GL entry points were not found; the caller then lets the driver make the levels.</summary>
    public static bool Available => texSubImage != null;

    /// <summary>The levels below the first, each the rounded mean of 2 × 2 pixels of the one above, one after another.</summary>
    public static int Downsample(byte[] pixels, int width, int height, int levels, ref byte[]? scratch)
    {
        int total = 0;
        for (int l = 1, w = width, h = height; l < levels; l++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        if (scratch == null || scratch.Length < total) scratch = new byte[total];
        int srcOffset = 0, dstOffset = 0, sw = width, sh = height;
        byte[] src = pixels;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    int a = srcOffset + (y0 * sw + x0) * 4, b = srcOffset + (y0 * sw + x1) * 4;
                    int c = srcOffset + (y1 * sw + x0) * 4, d = srcOffset + (y1 * sw + x1) * 4;
                    int o = dstOffset + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) scratch[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            src = scratch;
            srcOffset = dstOffset;
            dstOffset += dw * dh * 4;
            sw = dw; sh = dh;
        }
        return total;
    }

    /// <summary>Writes the picture into level 0 and its means into the levels below.</summary>
    public static void Upload(uint texture, byte[] pixels, int width, int height, int levels, ref byte[]? scratch)
    {
        Downsample(pixels, width, height, levels, ref scratch);
        bindTexture(Texture2D, texture);
        fixed (byte* top = pixels) texSubImage(Texture2D, 0, 0, 0, width, height, Rgba, UnsignedByte, top);
        fixed (byte* rest = scratch)
        {
            int offset = 0;
            for (int l = 1, w = width, h = height; l < levels; l++)
            {
                w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
                texSubImage(Texture2D, l, 0, 0, w, h, Rgba, UnsignedByte, rest + offset);
                offset += w * h * 4;
            }
        }
        bindTexture(Texture2D, 0);
    }
}
