using System.Runtime.InteropServices;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// Which part of the window a frame draws again. Where presenting copies the back buffer to the
/// window and leaves it as it was (Mesa's software rasterisers under X11), the last frame's pixels
/// are still there when the next one starts: a frame need only draw where its layers' pictures
/// changed, and nothing at all when none did. A GPU's swap may hand back another buffer, so there
/// every frame draws the whole window.
/// </summary>
public sealed class WindowDamage(bool keepsBackBuffer)
{
    private int width = -1, height = -1;
    private bool wasHidden;

    /// <summary>Whether the window's back buffer holds the last frame when the next one starts.</summary>
    public bool KeepsBackBuffer { get; } = keepsBackBuffer;

    /// <summary>
    /// The pixels this frame must draw. <paramref name="world"/> and <paramref name="ui"/> are what
    /// changed in the world's and the UI's pictures since the last frame; with <paramref name="hidden"/>
    /// the UI covers the world, which is not drawn. A new size, the first frame, the world coming
    /// into view or going out of it, or a window whose back buffer is not kept: the whole window.
    /// </summary>
    public PixelRect Next(int w, int h, bool hidden, PixelRect world, PixelRect ui)
    {
        var window = new PixelRect(0, 0, w, h);
        bool whole = !KeepsBackBuffer || w != width || h != height || hidden != wasHidden;
        (width, height, wasHidden) = (w, h, hidden);
        if (whole) return window;
        return (hidden ? ui : world.Union(ui)).Intersect(window);
    }

    /// <summary>
    /// One frame between BeginDrawing and EndDrawing, after the UI was recorded and its picture
    /// brought up to date (<paramref name="uiChange"/> is what changed in it): the layers' pictures
    /// are brought up to date, then, where anything changed, laid on the window with the UI over
    /// them (<paramref name="drawUi"/>, told whether to draw at all), under a scissor unless that is
    /// the whole window. With <paramref name="hidden"/> the UI covers the window and the world is
    /// neither brought up to date nor drawn. Returns the pixels drawn again.
    /// </summary>
    public PixelRect Frame(IReadOnlyList<IWindowLayer> layers, bool hidden, PixelRect uiChange, Color clear, float dt, Action<bool> drawUi, Action? worldDone = null)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var window = new PixelRect(0, 0, width, height);
        // No world: the window is cleared under the UI, every frame.
        var world = layers.Count == 0 ? window : default;
        if (!hidden)
        {
            foreach (var layer in layers) world = world.Union(layer.Update(dt, width, height));
        }
        var redraw = Next(width, height, hidden, world, uiChange);
        bool part = !redraw.IsEmpty && redraw != window;
        if (part) Raylib.BeginScissorMode(redraw.X, redraw.Y, redraw.W, redraw.H);
        // The world clears to its stage's colour itself: a second clear of every pixel is wasted.
        if (!redraw.IsEmpty && (layers.Count == 0 || hidden)) Raylib.ClearBackground(clear);
        if (!hidden && !redraw.IsEmpty)
        {
            foreach (var layer in layers) layer.Lay();
        }
        worldDone?.Invoke();
        drawUi(!redraw.IsEmpty);
        if (part) Raylib.EndScissorMode();
        return redraw;
    }

    /// <summary>The next frame draws the whole window (something drew on it outside the layers).</summary>
    public void Invalidate() => width = -1;

    private const uint GlRenderer = 0x1F01;

    /// <summary>
    /// True for Mesa's software rasterisers (llvmpipe, softpipe): under X11 they present by copying
    /// the back buffer into the window, which keeps it. Asked of the current GLX context.
    /// </summary>
    public static unsafe bool SwapKeepsBackBuffer()
    {
        if (OperatingSystem.IsWindows() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var entry) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var glx)) return false;
        // Only through GLX (X11): other ways of presenting may hand back another buffer.
        if (((delegate* unmanaged<IntPtr>)glx)() == IntPtr.Zero) return false;
        var text = ((delegate* unmanaged<uint, byte*>)entry)(GlRenderer);
        if (text == null) return false;
        string renderer = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        return renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal);
    }
}
