using System.Numerics;
using Companion.Character;
using Companion.Desktop.Rendering;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// The 3D world as a layer of the window, under the UI: the stage and every active character set
/// of the scene. Presses that the UI does not take become taps on the character.
/// </summary>
public sealed class CharacterLayer : IWindowLayer, IDisposable
{
    private readonly Scene scene;
    private readonly Func<float> uiScale;
    private readonly WorldRenderer world = new() { KeepsPicture = true };
    private Vector2? press;

    /// <param name="uiScale">Screen pixels per canvas unit, to turn the UI's pointer positions into pixels.</param>
    public CharacterLayer(Scene scene, Stage stage, UiInput input, Func<float> uiScale)
    {
        this.scene = scene;
        this.uiScale = uiScale;
        Stage = stage;
        input.PressOutsideUi += p =>
        {
            if (TapsOnPress) press = p;
        };
    }

    public Stage Stage { get; }

    /// <summary>A press outside the UI taps her at once; desktop mode waits to see whether it becomes a drag, then calls <see cref="Tap"/>.</summary>
    public bool TapsOnPress { get; set; } = true;

    /// <summary>Desktop mode: clear pixels around her, no floor or background.</summary>
    public bool Transparent { get => world.Transparent; set => world.Transparent = value; }

    /// <summary>Desktop mode: where her feet stand, as a share of the window's height from the top; null keeps the stage's own view.</summary>
    public float? FeetAt { get; set; }

    /// <summary>How far down, in window pixels, the view put her in the last frame (desktop mode moves her bubble as much).</summary>
    public float ShiftPixels { get; private set; }

    /// <summary>Where the pointer is (window pixels) and whether she should look at it; null: the window's own pointer.</summary>
    public Func<(Vector2 Pixel, bool Near)>? PointerSource { get; set; }

    /// <summary>Taps her at <paramref name="canvasPoint"/> in the next frame.</summary>
    public void Tap(Vector2 canvasPoint) => press = canvasPoint;

    public int DrawCallsPerCharacter => world.LastCharacterDrawCalls;

    /// <summary>The world's picture is kept and laid again while nothing in it moves by half a pixel (see <see cref="WorldRenderer.KeepsPicture"/>).</summary>
    public bool KeepsPicture { get => world.KeepsPicture; set => world.KeepsPicture = value; }

    /// <summary>Frames that drew the world anew and frames that laid the kept picture again.</summary>
    public (int Redrawn, int Reused) WorldFrames => (world.Redrawn, world.Reused);

    private IEnumerable<character_manager> Sets => scene.Objects.Select(o => o.GetComponent<character_manager>()).OfType<character_manager>();

    public PixelRect Update(float dt, int width, int height)
    {
        if (FeetAt is { } feet) Lower(feet, height);
        var (mouse, onScreen) = PointerSource?.Invoke() ?? (Raylib.GetMousePosition(), Raylib.IsCursorOnScreen());
        bool tapping = press != null;
        if (press is { } p)
        {
            mouse = p * uiScale();
            onScreen = true;
        }
        press = null;
        world.Pointer(Stage, Sets, mouse, onScreen, tapping, height);
        return world.Update(Stage, Sets);
    }

    public void Lay() => world.Lay();

    /// <summary>Moves the camera up along its own up so that her feet land <paramref name="feet"/> of the way down the window.</summary>
    private void Lower(float feet, int height)
    {
        var set = Sets.FirstOrDefault(s => s.gameObject.activeSelf && s.get_npc() is { activeSelf: true });
        if (set == null || height <= 0) return;
        var camera = WorldRenderer.CameraOf(Stage);
        var foot = set.model_matrix().Translation;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        float depth = Vector3.Dot(foot - camera.Position, forward);
        if (depth <= 0.01f) return;
        float shift = feet * height - Raylib.GetWorldToScreen(foot, camera).Y;
        float perPixel = 2 * depth * MathF.Tan(camera.FovY * MathF.PI / 360) / height;
        var up = Vector3.Normalize(camera.Up - Vector3.Dot(camera.Up, forward) * forward);
        world.CameraShift = up * (shift * perPixel);
        ShiftPixels = shift;
    }

    public void Dispose() => world.Dispose();
}
