using System.Numerics;
using System.Runtime.InteropServices;
using Companion.Desktop.Rendering;
using Companion.Desktop.Rendering3D;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Companion.Desktop.DesktopMode;

/// <summary>
/// The character standing on the user's desktop: a clear, borderless window above the others in
/// which only she, her bubble, and the input bar when called are drawn. Clicks on what is drawn
/// reach the app; elsewhere they go through to the window below (an input shape from the frame's
/// alpha, sent right after the frame). She is dragged by her body, and keeps her place.
/// </summary>
internal sealed partial class DesktopModeWindow : IFrameHook
{
    /// <summary>The preference that chooses the mode: 1 on the desktop, 0 in the window.</summary>
    public const string ModeKey = "desktop_mode";
    public const string XKey = "desktop_x";
    public const string YKey = "desktop_y";

    /// <summary>Ctrl+Alt+C calls the input bar from anywhere on the desktop.</summary>
    public const int HotkeySym = 0x63;
    public const string HotkeyName = "Ctrl+Alt+C";

    /// <summary>A press that moves this far (pixels) is a drag, not a tap.</summary>
    private const int DragThreshold = 6;

    /// <summary>The pointer back near her after this long away (seconds): she waves.</summary>
    private const double GreetAfter = 20;

    /// <summary>The pointer this close (pixels) to her body makes her look at it.</summary>
    private const int NearDistance = 160;

    private readonly X11Desktop x11;
    private readonly nint xwindow;
    private readonly CompanionScene world;
    private readonly UiWindow ui;
    private readonly CharacterLayer characters;
    private readonly IPreferences prefs;
    private readonly ILogger log;
    private readonly X11RawButtons? raw;
    private readonly DesktopMenu menu;
    private readonly InputShape shape = new();
    private readonly Element bar;
    private readonly Vector2 bubbleHome;
    private readonly Vector2 barHome;
    private byte[] pixels = [];
    private GCHandle pinned;
    private Press? press;
    private bool barCalled, barFocusSeen;
    private bool near;
    private double farSince;
    private int frames;
    private float lastBubbleShift = float.NaN;

    private sealed record Press(Vector2 Canvas, int RootX, int RootY, Vector2 Window)
    {
        public bool Dragging { get; set; }
    }

    public DesktopModeWindow(X11Desktop x11, nint xwindow, CompanionScene world, UiWindow ui, CharacterLayer characters, IPreferences prefs, ILogger log, X11RawButtons? raw, Action quit)
    {
        this.x11 = x11;
        this.xwindow = xwindow;
        this.world = world;
        this.ui = ui;
        this.characters = characters;
        this.prefs = prefs;
        this.log = log;
        this.raw = raw;

        characters.Transparent = true;
        characters.FeetAt = DesktopPlace.FeetAt;
        characters.TapsOnPress = false;
        characters.PointerSource = PointerNow;
        // The shortcut's grab keeps the releases of Ctrl and Alt from the window.
        ui.Modifiers = x11.Modifiers;
        world.host.Input.PressOutsideUi += OnPressOutsideUi;

        // Only she and her bubble show: the top bar and the chat log stay laid out but undrawn,
        // and the input bar waits, undrawn, above her bubble's place until it is called.
        var main = world.main;
        main.top_bar.Drawn = false;
        main.panel_show_log_chat.Drawn = false;
        bar = world.app.panel_inp_msg;
        bar.Top(MainScreen.BarHeight - MainScreen.Margin, y: MainScreen.Margin, inset: MainScreen.Margin);
        barHome = bar.AnchoredPosition;
        bar.Drawn = false;
        bubbleHome = main.panel_show_msg_chat.AnchoredPosition;
        main.inp_command.OnSubmit.AddListener(_ => HideBar());
        main.btn_send_command.OnClick.AddListener(HideBar);

        var app = world.app;
        menu = DesktopMenu.Build(world.canvas, prefs, world.zorvik.emp_show_lang,
        [
            ("btn_desktop_chat", "desktop_chat", "Chat", Icons.chat, HotkeyName, CallBar),
            ("btn_desktop_music", "tab_music", "Music", Icons.music, "", () => app.sel_menu_func_app(2)),
            ("btn_desktop_style", "tab_style", "Style", Icons.palette, "", () => app.sel_menu_func_app(3)),
            ("btn_desktop_settings", "setting_title", "Settings", Icons.settings, "", app.show_setting),
            ("btn_desktop_window", "desktop_window", "Back to the window", Icons.phone, "", () => prefs.SetInt(ModeKey, 0)),
            ("btn_desktop_quit", "zorvik_exit", "Exit", Icons.close, "", quit),
        ]);

        // Escape puts the called input bar away (or closes the menu) rather than asking to quit.
        ui.KeyFilter = key =>
        {
            if (key != UiKey.Escape) return false;
            if (menu.IsOpen)
            {
                menu.Close();
                return true;
            }
            if (!barCalled || world.zorvik.overlay.ActiveSelf) return false;
            HideBar();
            return true;
        };
        if (!x11.GrabHotkey(HotkeySym)) log.Warn("desktop mode: " + HotkeyName + " is taken by another program; the input bar opens from the menu");
    }

    /// <summary>The window's place from the stored one (or her first place), checked against the monitors there are now.</summary>
    public static (int X, int Y) StartPlace(IPreferences prefs, int w, int h)
    {
        (int, int)? saved = prefs.HasKey(XKey) && prefs.HasKey(YKey) ? (prefs.GetInt(XKey, 0), prefs.GetInt(YKey, 0)) : null;
        return DesktopPlace.Resolve(saved, w, h, Monitors());
    }

    public static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private (int X, int Y) WindowAt
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    private (Vector2 Pixel, bool Near) PointerNow()
    {
        var (px, py, _) = x11.Pointer();
        var (wx, wy) = WindowAt;
        var local = new Vector2(px - wx, py - wy);
        var (bx, by, bw, bh) = DesktopPlace.Body(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float dx = Math.Max(0, Math.Max(bx - local.X, local.X - (bx + bw)));
        float dy = Math.Max(0, Math.Max(by - local.Y, local.Y - (by + bh)));
        bool isNear = dx * dx + dy * dy <= NearDistance * NearDistance;
        double now = Raylib.GetTime();
        if (isNear && !near && now - farSince > GreetAfter) Greet();
        if (!isNear && near) farSince = now;
        near = isNear;
        return (local, isNear || press != null);
    }

    /// <summary>The pointer came near after a while away: she waves, unless she is busy talking or hidden.</summary>
    private void Greet()
    {
        var set = world.app.get_character();
        if (world.main.panel_show_msg_chat.ActiveInHierarchy || set.get_npc() is not { activeSelf: true } || world.app.panel_setting.ActiveSelf) return;
        world.scene.Loop.Post(() => set.play_ani(0));
    }

    private void OnPressOutsideUi(Vector2 p)
    {
        if (menu.IsOpen)
        {
            menu.Close();
            return;
        }
        var (rx, ry, _) = x11.Pointer();
        press = new Press(p, rx, ry, Raylib.GetWindowPosition());
    }

    public void BeforeUpdate(float dt)
    {
        frames++;
        FollowPress();
        int right = raw?.TakeRightPresses() ?? (Raylib.IsMouseButtonPressed(MouseButton.Right) ? 1 : 0);
        if (right > 0 && Raylib.IsCursorOnScreen()) OpenMenu();
        if (x11.TakeHotkeyPresses() > 0) CallBar();
        if (barCalled)
        {
            if (Raylib.IsWindowFocused()) barFocusSeen = true;
            else if (barFocusSeen) HideBar();
        }
        // A press anywhere else on the desktop closes the menu.
        if (menu.IsOpen && !Raylib.IsCursorOnScreen() && x11.Pointer().LeftHeld) menu.Close();
        if (frames % 60 == 0 && press == null) KeepOnAMonitor();
    }

    /// <summary>A press on her: a drag moves the window with the pointer; let go without moving, it is a tap.</summary>
    private void FollowPress()
    {
        if (press is not { } p) return;
        var (rx, ry, held) = x11.Pointer();
        int dx = rx - p.RootX, dy = ry - p.RootY;
        if (!p.Dragging && dx * dx + dy * dy > DragThreshold * DragThreshold) p.Dragging = true;
        if (p.Dragging) Raylib.SetWindowPosition((int)p.Window.X + dx, (int)p.Window.Y + dy);
        if (held) return;
        press = null;
        if (!p.Dragging)
        {
            characters.Tap(p.Canvas);
            return;
        }
        var (x, y) = DesktopPlace.Settle((int)p.Window.X + dx, (int)p.Window.Y + dy, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Monitors(), x11.FocusedTop(xwindow));
        MoveTo(x, y);
    }

    private void MoveTo(int x, int y)
    {
        Raylib.SetWindowPosition(x, y);
        prefs.SetInt(XKey, x);
        prefs.SetInt(YKey, y);
    }

    /// <summary>A monitor unplugged or moved: she comes back onto one that shows.</summary>
    private void KeepOnAMonitor()
    {
        var at = WindowAt;
        var place = DesktopPlace.Resolve(at, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Monitors());
        if (place != at) MoveTo(place.X, place.Y);
    }

    private void OpenMenu()
    {
        var canvas = world.canvas;
        menu.Open(Raylib.GetMousePosition() / ui.Scale, canvas.Size);
    }

    /// <summary>Shows the input bar and gives it the keyboard.</summary>
    private void CallBar()
    {
        menu.Close();
        barCalled = true;
        barFocusSeen = false;
        bar.Drawn = true;
        Raylib.SetWindowFocused();
        world.canvas.SetFocus(world.main.inp_command);
    }

    private void HideBar()
    {
        if (!barCalled) return;
        barCalled = false;
        bar.Drawn = false;
        if (world.canvas.Focused == world.main.inp_command) world.canvas.SetFocus(null);
    }

    public void AfterUpdate(float dt)
    {
        // Her bubble moves down as far as the view moved her, so it stays above her head.
        float scale = Math.Max(0.01f, ui.Scale);
        float shift = characters.ShiftPixels / scale;
        // The input bar, when called, sits just above her bubble's place, but never above the
        // screen's top (she may stand on a window high up, her window partly off the screen).
        float barY = Math.Max(barHome.Y + shift, MainScreen.Margin - Math.Min(0, WindowAt.Y) / scale);
        if (Math.Abs(shift - lastBubbleShift) < 0.5f && Math.Abs(barY - bar.AnchoredPosition.Y) < 0.5f) return;
        lastBubbleShift = shift;
        world.main.panel_show_msg_chat.AnchoredPosition = bubbleHome + new Vector2(0, shift);
        bar.AnchoredPosition = new Vector2(barHome.X, barY);
    }

    /// <summary>The frame is drawn: what it shows, and only that, takes the pointer.</summary>
    public void AfterDraw()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        if (pixels.Length != w * h * 4)
        {
            if (pinned.IsAllocated) pinned.Free();
            pixels = new byte[w * h * 4];
            pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        }
        Rlgl.DrawRenderBatchActive();
        ReadPixels(0, 0, w, h, 0x1908, 0x1401, pinned.AddrOfPinnedObject());
        shape.Build(pixels, w, h);
        // The window may be drawn at a higher density than its size (HiDPI): the shape is in window pixels.
        x11.SetInputShape(xwindow, Scaled(w), shape.Count);
    }

    private X11Desktop.XRectangle[] Scaled(int renderWidth)
    {
        int sw = Raylib.GetScreenWidth();
        if (sw == renderWidth || sw <= 0) return shape.Rectangles;
        float k = (float)sw / renderWidth;
        var r = shape.Rectangles;
        for (int i = 0; i < shape.Count; i++)
        {
            r[i] = new X11Desktop.XRectangle((short)(r[i].X * k), (short)(r[i].Y * k), (ushort)Math.Ceiling(r[i].Width * k), (ushort)Math.Ceiling(r[i].Height * k));
        }
        return r;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, int format, int type, nint data);
}
