using System.Runtime.InteropServices;
using Companion.Desktop.Rendering3D;
using Companion.Platform;
using Raylib_cs;

namespace Companion.Desktop.Tests;

/// <summary>A picture changed after its first upload gets the smaller levels the driver would make for it, to within rounding.</summary>
// A window of its own in this process, which raylib allows one of at a time.
[Collection(RealInput.Name)]
public class TextureUploadTests
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    [DllImport("libGL.so.1")] private static extern void glBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1")] private static extern void glGetTexImage(uint target, int level, uint format, uint type, byte[] pixels);

    private static byte[] Level(uint texture, int level, int size)
    {
        var pixels = new byte[size * size * 4];
        glBindTexture(Texture2D, texture);
        glGetTexImage(Texture2D, level, Rgba, UnsignedByte, pixels);
        glBindTexture(Texture2D, 0);
        return pixels;
    }

    private static void Paint(Picture picture, int seed)
    {
        // Hard edges and soft gradients with some transparency, as on a face.
        var random = new Random(seed);
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                bool spot = ((x / 5) + (y / 3)) % 4 == 0;
                picture.SetPixel(x, y, new Rgba((byte)(x * 4), (byte)random.Next(256), (byte)(spot ? 20 : 230), (byte)(y < 8 ? 0 : spot ? 128 : 255)));
            }
        }
        picture.Changed();
    }

    [Fact]
    public void A_changed_picture_uploads_levels_matching_the_drivers()
    {
        AppRun.NeedDisplay();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture upload test");
        var cache = new TextureCache();
        var reference = new TextureCache();
        try
        {
            Assert.True(MipUpload.Available, "the GL entry points are found");
            const int size = 64;
            var picture = new Picture(size, size);
            Paint(picture, 1);
            var before = cache.Get(picture);
            Assert.Equal(7, before.Mipmaps);
            var oldSmall = Level(before.Id, 2, size / 4);

            // It alternates between two textures, so the second change writes into the first one again.
            Paint(picture, 2);
            var other = cache.Get(picture);
            Assert.NotEqual(before.Id, other.Id);
            Paint(picture, 3);
            var updated = cache.Get(picture);
            Assert.Equal(before.Id, updated.Id);
            Assert.Equal(before.Id, cache.Get(picture).Id);
            var fresh = reference.Get(picture.Clone());
            Assert.NotEqual(updated.Id, fresh.Id);
            Assert.False(oldSmall.AsSpan().SequenceEqual(Level(updated.Id, 2, size / 4)), "the smaller levels were written again");
            for (int level = 0, s = size; level < updated.Mipmaps; level++, s /= 2)
            {
                var ours = Level(updated.Id, level, s);
                var drivers = Level(fresh.Id, level, s);
                int worst = 0;
                long sum = 0;
                for (int i = 0; i < ours.Length; i++)
                {
                    int d = Math.Abs(ours[i] - drivers[i]);
                    worst = Math.Max(worst, d);
                    sum += d;
                }
                // Both round at each level, a step apart: a level or two below the first they may part by 2 of 255.
                Assert.True(worst <= 2, $"level {level} ({s} × {s}) differs from the driver's by up to {worst}");
                // The big levels, the ones a face on screen is drawn from, agree almost everywhere.
                if (s >= 16) Assert.True(sum < ours.Length / 2, $"level {level}: mean difference {(double)sum / ours.Length:F2}");
            }
        }
        finally
        {
            cache.Dispose();
            reference.Dispose();
            Raylib.CloseWindow();
        }
    }
}
