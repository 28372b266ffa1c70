using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Character;

/// <summary>
/// Where the character stands and how it is seen: the camera's place and field of view, the clear
/// colour behind everything, the background picture and the floor's texture. The scene's
/// environment sets these; the renderer reads them every frame.
/// </summary>
public sealed class Stage
{
    public Stage() => background.SetActive(false);

    /// <summary>Camera placement for the small character.</summary>
    public static readonly Vector3 SmallCamera = new(0, 3.32f, 14);

    /// <summary>Camera placement for the large character.</summary>
    public static readonly Vector3 LargeCamera = new(0, 3.5f, 14);

    public Vector3 camera_position { get; set; } = SmallCamera;

    /// <summary>Vertical field of view in degrees.</summary>
    public float field_of_view { get; set; } = 5;

    public Rgba clear_color { get; set; } = Rgba.Hex("#FFE4EC");

    /// <summary>The floor's first material: its main texture is drawn tiled.</summary>
    public Material floor_material { get; } = new() { mainTexture = DefaultFloor() };

    /// <summary>The floor's texture, tiled; the default is light wooden boards.</summary>
    public Picture floor_texture
    {
        get => floor_material.mainTexture ??= DefaultFloor();
        set => floor_material.mainTexture = value;
    }

    /// <summary>The full-screen background picture behind the floor and the character: shown while active, tinted by its colour.</summary>
    public ImageView background { get; } = new("img_background_app") { PreserveAspect = true };

    /// <summary>Height of the floor in the world.</summary>
    public float floor_height { get; set; } = 3.17f;

    /// <summary>The camera's turn from looking straight ahead along -z (the gyroscope view sets it).</summary>
    public Quaternion camera_rotation { get; set; } = Quaternion.Identity;

    /// <summary>The point the camera looks at: 14 units ahead, along -z when not turned.</summary>
    public Vector3 camera_target => camera_position + Vector3.Transform(new Vector3(0, 0, -14), camera_rotation);

    public Vector3 camera_up => Vector3.Transform(Vector3.UnitY, camera_rotation);

    /// <summary>Light wooden boards running away from the camera, so the floor stays clean when seen almost edge-on.</summary>
    public static Picture DefaultFloor()
    {
        const int size = 256;
        var p = new Picture(size, size) { name = "floor_boards" };
        var boards = new[] { Rgba.Hex("#FAEBDD"), Rgba.Hex("#F6E3D2"), Rgba.Hex("#F9E8D8"), Rgba.Hex("#F3DECB") };
        var gap = Rgba.Hex("#E2C2A8");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Eight narrow boards, so their joins read as planks rather than two lines meeting at the horizon.
                int board = x / 32, inBoard = x % 32;
                var c = boards[board % boards.Length];
                // Soft grain along the board.
                float grain = MathF.Sin((x * 0.9f + MathF.Sin(y * 0.05f + board) * 3f) * 0.7f) * 0.5f + 0.5f;
                c = Rgba.Lerp(c, Rgba.Lerp(c, gap, 0.25f), grain * 0.35f);
                int edge = Math.Min(inBoard, 31 - inBoard);
                if (edge < 1) c = Rgba.Lerp(c, gap, 0.55f);
                p.SetPixel(x, y, c);
            }
        }
        p.Changed();
        return p;
    }
}
