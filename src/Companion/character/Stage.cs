using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// Where the character stands and how it is seen: the camera's place and field of view, the clear
/// colour behind everything and the floor's texture. The scene's environment sets these; the
/// renderer reads them every frame.
/// </summary>
public sealed class Stage
{
    /// <summary>Camera placement for the small character.</summary>
    public static readonly Vector3 SmallCamera = new(0, 3.32f, 14);

    /// <summary>Camera placement for the large character.</summary>
    public static readonly Vector3 LargeCamera = new(0, 3.5f, 14);

    public Vector3 camera_position { get; set; } = SmallCamera;

    /// <summary>Vertical field of view in degrees.</summary>
    public float field_of_view { get; set; } = 5;

    public Rgba clear_color { get; set; } = Rgba.Hex("#FFE4EC");

    /// <summary>The floor's texture, tiled; the default is soft pastel tiles.</summary>
    public Picture floor_texture { get; set; } = DefaultFloor();

    /// <summary>Height of the floor in the world.</summary>
    public float floor_height { get; set; } = 3.17f;

    /// <summary>The camera looks straight ahead along -z, as placed.</summary>
    public Vector3 camera_target => camera_position + new Vector3(0, 0, -14);

    public static Picture DefaultFloor()
    {
        const int size = 256;
        var p = new Picture(size, size) { name = "floor_tiles" };
        var a = Rgba.Hex("#FFF6F0");
        var b = Rgba.Hex("#FBE3E8");
        var grout = Rgba.Hex("#EBCFD6");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int tx = x / 64, ty = y / 64;
                var c = (tx + ty) % 2 == 0 ? a : b;
                int gx = Math.Min(x % 64, 63 - x % 64), gy = Math.Min(y % 64, 63 - y % 64);
                int g = Math.Min(gx, gy);
                if (g < 2) c = Rgba.Lerp(grout, c, g / 2f);
                p.SetPixel(x, y, c);
            }
        }
        p.Changed();
        return p;
    }
}
