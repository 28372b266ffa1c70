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
    private readonly WorldRenderer world = new();
    private Vector2? press;

    /// <param name="uiScale">Screen pixels per canvas unit, to turn the UI's pointer positions into pixels.</param>
    public CharacterLayer(Scene scene, Stage stage, UiInput input, Func<float> uiScale)
    {
        this.scene = scene;
        this.uiScale = uiScale;
        Stage = stage;
        input.PressOutsideUi += p => press = p;
    }

    public Stage Stage { get; }

    public int DrawCallsPerCharacter => world.LastCharacterDrawCalls;

    private IEnumerable<character_manager> Sets => scene.Objects.Select(o => o.GetComponent<character_manager>()).OfType<character_manager>();

    public void Draw(float dt, int width, int height)
    {
        var mouse = Raylib.GetMousePosition();
        bool tapping = press != null;
        if (press is { } p) mouse = p * uiScale();
        press = null;
        world.Pointer(Stage, Sets, mouse, Raylib.IsCursorOnScreen(), tapping, height);
        world.Draw(Stage, Sets);
    }

    public void Dispose() => world.Dispose();
}
