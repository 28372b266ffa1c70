using System.Numerics;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// The UI side of the window: fits the canvas to the window, feeds mouse, wheel, keys and typed text
/// into <see cref="UiInput"/>, lays the canvas out with the real font and draws it.
/// </summary>
public sealed class UiWindow : IDisposable
{
    private static readonly (KeyboardKey Key, UiKey Ui, bool Repeat, bool NeedsCtrl)[] Keys =
    {
        (KeyboardKey.Enter, UiKey.Enter, false, false),
        (KeyboardKey.KpEnter, UiKey.Enter, false, false),
        (KeyboardKey.Escape, UiKey.Escape, false, false),
        (KeyboardKey.Tab, UiKey.Tab, true, false),
        (KeyboardKey.Backspace, UiKey.Backspace, true, false),
        (KeyboardKey.Delete, UiKey.Delete, true, false),
        (KeyboardKey.Left, UiKey.Left, true, false),
        (KeyboardKey.Right, UiKey.Right, true, false),
        (KeyboardKey.Up, UiKey.Up, true, false),
        (KeyboardKey.Down, UiKey.Down, true, false),
        (KeyboardKey.Home, UiKey.Home, false, false),
        (KeyboardKey.End, UiKey.End, false, false),
        (KeyboardKey.A, UiKey.A, false, true),
        (KeyboardKey.C, UiKey.C, false, true),
        (KeyboardKey.V, UiKey.V, true, true),
        (KeyboardKey.X, UiKey.X, false, true),
        (KeyboardKey.F2, UiKey.F2, false, false),
        (KeyboardKey.Space, UiKey.Space, false, false),
    };

    private readonly System.Text.StringBuilder typed = new();
    private readonly List<bool> buttonEvents = new();
    private readonly List<KeyboardKey> keysPressed = new();
    private readonly List<(KeyboardKey Key, UiKey Ui)> keysHeld = new();
    private readonly X11RawButtons? rawButtons;
    private Vector2 lastMouse = new(float.NaN);
    private bool pointerHeld;
    private MouseCursor cursor = MouseCursor.Default;

    /// <param name="rawButtons">The X server's own button transitions, when it has them (quick clicks survive).</param>
    public UiWindow(UiHost host, FontLibrary fonts, X11RawButtons? rawButtons = null)
    {
        Host = host;
        Fonts = fonts;
        Renderer = new UiRenderer(fonts);
        Layer = new UiLayer(Renderer);
        host.Canvas.Measurer = fonts;
        this.rawButtons = rawButtons;
    }

    public UiHost Host { get; }

    public FontLibrary Fonts { get; }

    public UiRenderer Renderer { get; }

    /// <summary>The UI as a kept picture, redrawn only where it changed.</summary>
    public UiLayer Layer { get; }

    /// <summary>Screen pixels per canvas unit in this frame.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// Call first in the frame: fits the canvas and feeds this frame's input. Handlers run on the
    /// host's loop, as a component's code does, so their awaits resume there.
    /// </summary>
    public void BeginFrame(float dt)
    {
        if (Host.Loop != null) Host.Loop.Run(() => FeedInput(dt));
        else FeedInput(dt);
    }

    private void FeedInput(float dt)
    {
        var (scale, size) = UiRenderer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Scale = scale;
        Host.Canvas.PixelScale = scale;
        Host.Canvas.SetSize(size);
        var input = Host.Input;
        input.Update(dt);

        var mouse = Raylib.GetMousePosition() / scale;
        // Keys pressed this frame, in order, however quickly they were released: raylib queues them.
        keysPressed.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) keysPressed.Add(k);
        bool ctrl, shift;
        if (Modifiers?.Invoke() is var (c0, s0))
        {
            ctrl = c0 || keysPressed.Contains(KeyboardKey.LeftControl) || keysPressed.Contains(KeyboardKey.RightControl);
            shift = s0 || keysPressed.Contains(KeyboardKey.LeftShift) || keysPressed.Contains(KeyboardKey.RightShift);
        }
        else
        {
            ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
            shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        }
        FeedPointer(input, mouse, shift);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.Y != 0) input.Wheel(mouse, wheel.Y);
        if (wheel.X != 0) input.Wheel(mouse, -wheel.X, horizontalWheel: true);

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!ctrl && c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0) input.TextInput(typed.ToString());
        foreach (var k in keysPressed)
        {
            foreach (var (key, ui, _, needsCtrl) in Keys)
            {
                if (key != k || (needsCtrl && !ctrl) || (key == KeyboardKey.Space && ctrl)) continue;
                if (KeyFilter?.Invoke(ui) == true) continue;
                input.KeyDown(ui, shift, ctrl);
                if (!keysHeld.Contains((key, ui))) keysHeld.Add((key, ui));
            }
        }
        // Let go now, or already within this frame (raylib then has it queued but not down).
        for (int i = keysHeld.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(keysHeld[i].Key)) continue;
            input.KeyUp(keysHeld[i].Ui);
            keysHeld.RemoveAt(i);
        }
        foreach (var (key, ui, repeat, needsCtrl) in Keys)
        {
            if (repeat && (!needsCtrl || ctrl) && Raylib.IsKeyPressedRepeat(key)) input.KeyDown(ui, shift, ctrl);
        }
        UpdateCursor(mouse);
    }

    /// <summary>
    /// Ctrl and Shift as the display server holds them now, when the window's own key states may be
    /// wrong: a shortcut grabbed for the whole desktop takes the releases of its modifiers with it.
    /// </summary>
    public Func<(bool Ctrl, bool Shift)>? Modifiers { get; set; }

    /// <summary>Sees each key as it goes down, before the UI; true takes it (desktop mode puts its input bar away on Escape).</summary>
    public Func<UiKey, bool>? KeyFilter { get; set; }

    /// <summary>A modifier held now, or pressed this frame before the key it modifies.</summary>
    private bool Held(KeyboardKey k) => Raylib.IsKeyDown(k) || keysPressed.Contains(k);

    private void FeedPointer(UiInput input, Vector2 mouse, bool shift)
    {
        if (mouse != lastMouse) input.PointerMove(mouse);
        lastMouse = mouse;
        buttonEvents.Clear();
        if (rawButtons != null)
        {
            rawButtons.Drain(buttonEvents);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) buttonEvents.Add(true);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) buttonEvents.Add(false);
        }
        foreach (bool down in buttonEvents)
        {
            if (down && !pointerHeld)
            {
                // The X server reports presses on every window; only ours count.
                if (rawButtons != null && !Raylib.IsCursorOnScreen()) continue;
                pointerHeld = true;
                input.PointerDown(mouse, shift);
            }
            else if (!down && pointerHeld)
            {
                pointerHeld = false;
                input.PointerUp(mouse);
            }
        }
    }

    private void UpdateCursor(Vector2 mouse)
    {
        var target = Host.Input.TargetAt(mouse);
        var want = target switch
        {
            InputField => MouseCursor.IBeam,
            Button or Dropdown or Slider => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        if (want == cursor) return;
        cursor = want;
        Raylib.SetMouseCursor(want);
    }

    /// <summary>How long the last frame's layout took.</summary>
    public TimeSpan LastLayout { get; private set; }

    /// <summary>How long the last frame's UI took to draw, layout left out.</summary>
    public TimeSpan LastUiDraw { get; private set; }

    /// <summary>Lays out and draws the UI over whatever the frame holds; with <paramref name="lay"/> false the frame draws nothing (the window still shows it).</summary>
    public void Draw(bool lay = true)
    {
        if (!prepared) Prepare();
        prepared = false;
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lay) Layer.Present();
        LastUiDraw = recorded + System.Diagnostics.Stopwatch.GetElapsedTime(drawn);
    }

    /// <summary>
    /// Lays out and records this frame's UI and brings its kept picture up to date, before anything
    /// else is drawn (call after BeginDrawing); true when it covers the whole window with opaque
    /// colour, so the frame need not draw what lies under it.
    /// </summary>
    public bool Prepare()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Host.Canvas.Layout();
        LastLayout = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        long recording = System.Diagnostics.Stopwatch.GetTimestamp();
        Layer.Record(Host.Canvas, Scale, Raylib.GetTime());
        Layer.Update();
        recorded = System.Diagnostics.Stopwatch.GetElapsedTime(recording);
        prepared = true;
        return Layer.CoversWindow;
    }

    private bool prepared;
    private TimeSpan recorded;

    /// <summary>Call after the frame was presented.</summary>
    public void EndFrame() => Renderer.EndFrame();

    public void Dispose()
    {
        Layer.Dispose();
        Renderer.Dispose();
        rawButtons?.Dispose();
    }
}
