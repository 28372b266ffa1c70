using System.Numerics;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// The UI kept as a picture of its own (a render texture the size of the window) and laid over
/// the 3D world each frame. The UI is recorded every frame, but drawn into the picture only where
/// its steps changed: with nothing changed the frame costs one copy of the picture, not the
/// hundreds of shapes and glyphs behind it. The software rasteriser pays for every pixel drawn.
/// </summary>
public sealed class UiLayer : IDisposable
{
    // OpenGL's blend factors and equation (glBlendFuncSeparate).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly UiRenderer renderer;
    private UiDrawList shown = new();
    private UiDrawList next = new();
    private RenderTexture2D target;
    private bool valid;

    public UiLayer(UiRenderer renderer)
    {
        this.renderer = renderer;
    }

    /// <summary>What the last frame did to the kept picture.</summary>
    public UiChange LastChange { get; private set; }

    /// <summary>The pixels drawn again in the last frame (none when nothing changed).</summary>
    public PixelRect LastDamage { get; private set; }

    /// <summary>Share of the window's pixels drawn again in the last frame, 0 to 1.</summary>
    public double LastRedrawnShare { get; private set; }

    /// <summary>
    /// Records <paramref name="canvas"/> (already laid out), brings the kept picture up to date and
    /// draws it over the frame. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(Canvas canvas, float scale, double seconds)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        renderer.Record(canvas, scale, seconds, next);
        if (!valid || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            valid = false;
        }
        var window = new PixelRect(0, 0, w, h);
        var damage = window;
        var change = valid ? UiDrawList.Compare(shown, next, window, out damage) : UiChange.Everything;
        if (change == UiChange.Everything) damage = window;
        else if (change == UiChange.None) damage = default;
        if (change != UiChange.None) Redraw(change == UiChange.Everything ? null : damage);
        (shown, next) = (next, shown);
        valid = true;
        LastChange = change;
        LastDamage = damage;
        LastRedrawnShare = (double)damage.Area / window.Area;

        // The picture holds premultiplied colour: laid over the world it gives the same pixels as
        // drawing the UI straight onto it.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Draws the steps into the kept picture: all of them, or those touching <paramref name="region"/> after clearing it.</summary>
    private void Redraw(PixelRect? region)
    {
        Raylib.BeginTextureMode(target);
        if (region is { } r) Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        if (region != null) Raylib.EndScissorMode();
        // Colour blends as on the window; alpha accumulates as coverage (one, one minus source
        // alpha), so the picture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        renderer.Replay(next, region);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>The next frame draws the whole UI again.</summary>
    public void Invalidate() => valid = false;

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
