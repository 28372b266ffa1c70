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
    private bool[] inked = [];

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
        Record(canvas, scale, seconds);
        Update();
        Present();
    }

    /// <summary>True when the UI recorded last covers the whole window with opaque colour.</summary>
    public bool CoversWindow { get; private set; }

    /// <summary>Records this frame's UI (no drawing yet), so the frame knows whether anything under it shows.</summary>
    public void Record(Canvas canvas, float scale, double seconds)
    {
        renderer.Record(canvas, scale, seconds, next);
        CoversWindow = next.Covers(new PixelRect(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
    }

    /// <summary>
    /// Brings the kept picture up to date with what <see cref="Record"/> took. Done before the world
    /// is drawn, the rasteriser's threads finish it while the world is sent, so laying it over
    /// (<see cref="Present"/>) need not wait for it.
    /// </summary>
    public void Update()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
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
    }

    /// <summary>Lays the kept picture over the frame.</summary>
    public void Present()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!valid || w != target.Texture.Width || h != target.Texture.Height) return;

        // The picture holds premultiplied colour: laid over the world it gives the same pixels as
        // drawing the UI straight onto it. Only the tiles the UI draws on are laid over: the middle
        // of the main screen is mostly the character, with nothing of the UI on it.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in InkedRuns(shown, w, h))
        {
            var source = new Rectangle(r.X, h - r.Y - r.H, r.W, -r.H);
            Raylib.DrawTextureRec(target.Texture, source, new Vector2(r.X, r.Y), Color.White);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The parts of the window some step draws on, as runs of <see cref="Tile"/>-pixel tiles along
    /// each row of tiles; a run spanning the same columns as the one above it joins it.
    /// </summary>
    public List<PixelRect> InkedRuns(UiDrawList list, int w, int h)
    {
        int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
        if (inked.Length != cols * rows) inked = new bool[cols * rows];
        Array.Clear(inked);
        var window = new PixelRect(0, 0, w, h);
        foreach (var step in list.Steps)
        {
            var b = step.Bounds.Intersect(window);
            if (b.IsEmpty) continue;
            int c0 = b.X / Tile, c1 = (b.X + b.W - 1) / Tile;
            for (int r = b.Y / Tile, last = (b.Y + b.H - 1) / Tile; r <= last; r++)
                Array.Fill(inked, true, r * cols + c0, c1 - c0 + 1);
        }
        var runs = new List<PixelRect>();
        var above = new Dictionary<(int, int), int>();
        var here = new Dictionary<(int, int), int>();
        for (int r = 0; r < rows; r++)
        {
            here.Clear();
            for (int c = 0; c < cols; c++)
            {
                if (!inked[r * cols + c]) continue;
                int first = c;
                while (c + 1 < cols && inked[r * cols + c + 1]) c++;
                int x0 = first * Tile, x1 = Math.Min(w, (c + 1) * Tile), y0 = r * Tile, y1 = Math.Min(h, (r + 1) * Tile);
                if (above.TryGetValue((first, c), out int i))
                {
                    var prev = runs[i];
                    runs[i] = prev with { H = y1 - prev.Y };
                    here[(first, c)] = i;
                }
                else
                {
                    here[(first, c)] = runs.Count;
                    runs.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
                }
            }
            (above, here) = (here, above);
        }
        return runs;
    }

    private const int Tile = 32;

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

    /// <summary>The kept picture's pixels, RGBA, bottom row first (tests compare two of them).</summary>
    public unsafe byte[] ReadPixels()
    {
        if (target.Id == 0) return [];
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The next frame draws the whole UI again.</summary>
    public void Invalidate() => valid = false;

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
