/*
 * Turns a laid-out canvas into a list of drawing steps, then plays such a list through raylib.
 * Recording walks the element tree depth first, parents before children, and ends in Add, which
 * stamps the current clip and pixel bounds on a step. The walk keeps its scale, offset, clip and
 * culling rectangle in fields, which an element changes for its subtree and puts back afterwards,
 * so one recording must finish before another starts. Replay needs only the finished list:
 * textures and the rounding shader are fetched there, not while recording.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>
/// Draws a UI tree: rounded panels with borders and soft shadows, pictures, text, icons, inputs,
/// sliders, progress bars, with scroll views clipped. Canvas units map to the window by one scale.
/// A frame is first recorded as drawing steps (<see cref="Record"/>), then drawn
/// (<see cref="Replay"/>), so that a frame whose steps did not change need not be drawn again.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Clip rectangles in window pixels. Pushes and pops must pair up, or later elements would
    /// inherit a stale clip.
    /// </summary>
    private readonly ClipStack clips = new();
    /// <summary>
    /// With t, maps canvas units to pixels as x * s + t. Both change while a scaled element and its
    /// children are recorded.
    /// </summary>
    private float s = 1;
    private Vector2 t;
    /// <summary>
    /// The part of the canvas still in view, in canvas units like the element rectangles, whereas
    /// clips holds pixels.
    /// </summary>
    private UiRect cull;
    /// <summary>
    /// Seconds given to Record; the caret's blink is derived from it.
    /// </summary>
    private double time;
    /// <summary>
    /// Target of Add, replaced by the caller's list at the start of each Record.
    /// </summary>
    private UiDrawList into = new();
    private readonly UiDrawList immediate = new();

    public UiRenderer(FontLibrary fonts)
    {
        Fonts = fonts;
        Text = new TextDrawer(fonts);
    }

    public FontLibrary Fonts { get; }

    public TextDrawer Text { get; }

    public TextureCache Textures { get; } = new();

    /// <summary>
    /// Stays null until Replay meets the first rounded picture, so recording alone creates no
    /// shader.
    /// </summary>
    private RoundedPictureShader? rounded;

    /// <summary>Elements drawn in the last frame (for the benchmarks).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Screen pixels per canvas unit, and the canvas size that fills a window of this size.</summary>
    public static (float Scale, Vector2 CanvasSize) Fit(int windowWidth, int windowHeight)
    {
        // The smaller ratio wins, so the canvas is at least the reference size on both axes. Were
        // the reference 1000 by 500, a 1500 by 1000 window would give min(1.5, 2) = 1.5 and a
        // canvas of 1000 by about 667. A window with a zero side falls back to scale 1, which
        // avoids dividing by zero.
        var r = Canvas.ReferenceSize;
        float scale = Math.Min(windowWidth / r.X, windowHeight / r.Y);
        if (scale <= 0) scale = 1;
        return (scale, new Vector2(windowWidth / scale, windowHeight / scale));
    }

    /// <summary>Draws <paramref name="canvas"/> (already laid out) at <paramref name="scale"/> pixels per unit.</summary>
    public void Draw(Canvas canvas, float scale, double seconds)
    {
        Record(canvas, scale, seconds, immediate);
        Replay(immediate);
    }

    /// <summary>
    /// The drawing steps of <paramref name="canvas"/> (already laid out) at <paramref name="scale"/>
    /// pixels per unit, into <paramref name="list"/> (cleared first). Touches no GPU state.
    /// </summary>
    public void Record(Canvas canvas, float scale, double seconds, UiDrawList list)
    {
        into = list;
        list.Clear();
        clips.Clear();
        s = scale;
        t = Vector2.Zero;
        time = seconds;
        cull = new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
        DrawnLastFrame = 0;
        // The canvas itself adds no step; its children start at full opacity from the origin.
        foreach (var c in canvas.Children) DrawElement(c, Vector2.Zero, 1f, canvas);
    }

    /// <summary>
    /// Draws recorded steps in order, each under its own clip; with <paramref name="only"/>, only the
    /// steps that touch that region, clipped to it.
    /// </summary>
    public void Replay(UiDrawList list, PixelRect? only = null)
    {
        // Remembers the scissor now in force, so that neighbouring steps with the same clip cause
        // no change. Raylib flushes its batch at each scissor change, which makes needless ones
        // costly.
        PixelRect? scissor = null;
        foreach (var step in list.Steps)
        {
            PixelRect? want = step.Clipped ? step.Clip : null;
            if (only is { } region)
            {
                // Bounds must cover whatever the step paints: a step skipped here leaves a hole if
                // the caller has just cleared the region.
                if (!step.Bounds.Overlaps(region)) continue;
                // A clip of (0, 0, 100, 100) with a region of (50, 50, 100, 100) leaves (50, 50,
                // 50, 50). An unclipped step takes the region itself, so pixels outside it are not
                // painted twice.
                want = want is { } w ? w.Intersect(region) : region;
            }
            if (want != scissor)
            {
                if (want is { } c) Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
                else Raylib.EndScissorMode();
                scissor = want;
            }
            Run(step);
        }
        // Ends the last scissor, which would otherwise cut whatever is drawn next.
        if (scissor != null) Raylib.EndScissorMode();
    }

    private void Run(in UiDrawCommand step)
    {
        var r = new Rectangle(step.Rect.X, step.Rect.Y, step.Rect.Z, step.Rect.W);
        var color = UiDrawCommand.Unpack(step.Color);
        // Step fields change meaning with the operation. Width is the line thickness for
        // RoundedLines, the font size for Text and the icon size for Icon. Roundness is raylib's 0
        // to 1 ratio for rectangles, but a radius in pixels for RoundedPicture.
        switch (step.Op)
        {
            case UiDrawOp.Rect:
                Raylib.DrawRectangleRec(r, color);
                break;
            case UiDrawOp.Rounded:
                Raylib.DrawRectangleRounded(r, step.Roundness, step.Segments, color);
                break;
            case UiDrawOp.RoundedLines:
                Raylib.DrawRectangleRoundedLinesEx(r, step.Roundness, step.Segments, step.Width, color);
                break;
            case UiDrawOp.Picture:
            case UiDrawOp.RoundedPicture:
                var tex = Textures.Get(step.Picture!);
                var source = new Rectangle(step.Source.X, step.Source.Y, step.Source.Z, step.Source.W);
                if (step.Op == UiDrawOp.RoundedPicture)
                {
                    rounded ??= new RoundedPictureShader();
                    // When the shader is not ready, control falls to the plain draw below and the
                    // picture appears with square corners.
                    if (rounded.Ready)
                    {
                        rounded.Draw(r, step.Roundness, () => Raylib.DrawTexturePro(tex, source, r, Vector2.Zero, 0, color));
                        break;
                    }
                }
                Raylib.DrawTexturePro(tex, source, r, Vector2.Zero, 0, color);
                break;
            case UiDrawOp.Text:
                // At is still in canvas units here; Scale and Offset travel with the step because
                // s and t have moved on since it was recorded.
                Text.DrawLine(step.Text!, step.At.X, step.At.Y, step.Width, step.Bold, color, step.Scale, step.Offset);
                break;
            case UiDrawOp.Icon:
                Text.DrawIcon(step.Text!, step.At, step.Width, color, step.Scale, step.Offset);
                break;
        }
    }

    /// <summary>Adds a step under the current clip, with the pixels it may touch; a step clipped away is left out.</summary>
    private void Add(UiDrawCommand step, PixelRect bounds)
    {
        // Null means no clip at all, which differs from an empty clip, under which nothing can
        // show.
        var clip = clips.Current;
        if (clip is { } c)
        {
            if (c.IsEmpty) return;
            bounds = bounds.Intersect(c);
        }
        // Bounds are already cut to the clip, so Replay's overlap test does not pick a step for
        // pixels its clip hides.
        into.Add(step with { Clip = clip ?? default, Clipped = clip != null, Bounds = bounds });
    }

    private static Vector4 V(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    private void AddText(string line, float x, float y, float width, float fontSize, bool bold, Color color)
    {
        if (line.Length == 0 || color.A == 0) return;
        // Accents and tails may reach past the line's box: a generous margin keeps them inside the bounds.
        float lh = Fonts.LineHeight(fontSize);
        // Bounds are in pixels although At is not. A 40-unit font at scale 0.5 gets a margin of
        // 0.6 * 20 + 2 = 14 pixels.
        var bounds = PixelRect.Around(x * s + t.X, y * s + t.Y, width * s, lh * s, fontSize * s * 0.6f + 2);
        Add(new UiDrawCommand { Op = UiDrawOp.Text, Text = line, At = new Vector2(x, y), Width = fontSize, Bold = bold, Color = UiDrawCommand.Pack(color), Scale = s, Offset = t }, bounds);
    }

    /// <summary>Releases what the frame retired; call after the frame was presented.</summary>
    public void EndFrame()
    {
        Text.EndFrame();
        Textures.EndFrame();
    }

    /// <summary>
    /// Origin is the parent's top left corner in canvas units, and alpha the product of the
    /// opacities above. The early returns drop the whole subtree and come before any shared field
    /// is changed, so they have nothing to restore.
    /// </summary>
    private void DrawElement(Element e, Vector2 origin, float alpha, Canvas canvas)
    {
        if (!e.ActiveSelf || !e.Drawn) return;
        float a = alpha * e.Alpha;
        if (a <= 0.003f) return;
        var r = e.LocalRect.Offset(origin.X, origin.Y);
        float savedS = s;
        var savedT = t;
        float k = e.Scale * (e is Button { Pressed: true } ? 0.96f : 1f);
        if (k != 1f)
        {
            var c = r.Center;
            // Shifts the offset so that scaling leaves the centre in place; it must run before s
            // changes. With s = 2, t = 0, a centre at 100 and k = 0.96, t becomes 8 and s 1.92,
            // and the centre still lands on 1.92 * 100 + 8 = 200.
            t += s * c * (1 - k);
            s *= k;
        }
        // The type pattern groups all four types, so the interactable test applies to each of
        // them. The dimming passes down to the children through a.
        if (e is Button or InputField or Slider or Dropdown && !e.InteractableInHierarchy) a *= 0.45f;

        // Only the element's own drawing depends on this: children may lie outside their parent,
        // so they are still visited. Zero-width elements count as visible.
        bool visible = r.Overlaps(cull) || r.width == 0;
        if (visible)
        {
            DrawnLastFrame++;
            DrawSelf(e, r, a, canvas);
        }

        bool clip = e.ClipChildren;
        var savedCull = cull;
        if (clip)
        {
            // Uses s and t after this element's own scaling, so the clip matches the rectangle as
            // drawn.
            clips.Push(r.x * s + t.X, r.y * s + t.Y, r.width * s, r.height * s);
            cull = cull.Intersect(r);
        }
        if (!clip || cull.width > 0)
        {
            // Brings the visible area into this element's coordinates, the ones its children's
            // rectangles are given in.
            var region = cull.Offset(-r.x, -r.y);
            var kids = e.ChildrenInRegion(region);
            foreach (var c in kids) DrawElement(c, r.Position, a, canvas);
        }
        if (clip)
        {
            clips.Pop();
            cull = savedCull;
            // Comes after the pop and after the children, so the bar lies on top of the content
            // and outside the view's own clip.
            if (e is ScrollView sv) DrawScrollbar(sv, r, a);
        }
        // Needs the element's own clip popped, since the ring reaches past its edge, and s and t
        // not yet restored, so that it scales with the element.
        if (e == canvas.KeyFocus) DrawFocusRing(e, r, a);
        s = savedS;
        t = savedT;
    }

    private void DrawSelf(Element e, UiRect r, float a, Canvas canvas)
    {
        // InputField is a Panel, so its case must come first. A type that matches no case adds
        // nothing itself, but DrawElement still visits its children.
        switch (e)
        {
            case ProgressBar p:
                FillRounded(r, p.CornerRadius, p.Color, a);
                if (p.Value > 0)
                {
                    // The fill is never narrower than the bar is high, which leaves room for its
                    // rounded ends. A 200 by 20 bar at 0.05 would give 10 and is raised to 20; at
                    // zero no fill is drawn.
                    float w = Math.Max(r.height, r.width * p.Value);
                    FillRounded(new UiRect(r.x, r.y, w, r.height), p.CornerRadius, p.FillColor, a);
                }
                break;
            case InputField f:
                DrawPanel(f, r, a);
                DrawInput(f, r, a, canvas);
                break;
            case Panel p:
                DrawPanel(p, r, a);
                break;
            case Label l:
                DrawLabel(l, r, a, canvas.Measurer);
                break;
            case ImageView img:
                DrawImage(img, r, a);
                break;
            case Slider sl:
                DrawSlider(sl, r, a);
                break;
        }
    }

    // ---- primitives ----

    private static Color C(Rgba c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * a, 0, 255));

    private Rectangle Screen(UiRect r) => new(r.x * s + t.X, r.y * s + t.Y, r.width * s, r.height * s);

    private void FillRounded(UiRect r, float radius, Rgba color, float a)
    {
        if (color.A == 0 || r.width <= 0 || r.height <= 0) return;
        var sr = Screen(r);
        // Capped at half the shorter side, in pixels, so an oversized radius gives a pill shape.
        float rad = Math.Min(radius * s, Math.Min(sr.Width, sr.Height) / 2);
        var bounds = PixelRect.Around(sr.X, sr.Y, sr.Width, sr.Height, 1);
        if (rad < 0.5f)
        {
            Add(new UiDrawCommand { Op = UiDrawOp.Rect, Rect = V(sr), Color = UiDrawCommand.Pack(C(color, a)) }, bounds);
            return;
        }
        // Raylib takes the radius as a share of half the shorter side: 10 pixels on a 200 by 40
        // rectangle is 20 / 40 = 0.5.
        float roundness = 2 * rad / Math.Min(sr.Width, sr.Height);
        Add(new UiDrawCommand { Op = UiDrawOp.Rounded, Rect = V(sr), Roundness = roundness, Segments = Segments(rad), Color = UiDrawCommand.Pack(C(color, a)) }, bounds);
    }

    /// <summary>
    /// Larger corners get more segments: a radius of 10 pixels gives 8, and the limits of 6 and 24
    /// are met at 5 and 50 pixels or beyond.
    /// </summary>
    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx / 2.5f) + 4, 6, 24);

    private void StrokeRounded(UiRect r, float radius, float width, Rgba color, float a)
    {
        if (color.A == 0 || width <= 0 || r.width <= 0 || r.height <= 0) return;
        var sr = Screen(r);
        // At least one pixel, so thin borders survive a small scale.
        float w = Math.Max(1, width * s);
        // The line is drawn outside the rectangle: inset it so the border stays within.
        sr = new Rectangle(sr.X + w, sr.Y + w, sr.Width - 2 * w, sr.Height - 2 * w);
        // The line grows outwards from the inset rectangle, so its radius is reduced by the line
        // width. A 16-pixel corner with a 4-pixel line uses 12, and the outer edge comes back to
        // 16, level with the fill.
        float rad = Math.Min(Math.Max(0, radius * s - w), Math.Min(sr.Width, sr.Height) / 2);
        float roundness = rad < 0.5f ? 0 : 2 * rad / Math.Min(sr.Width, sr.Height);
        Add(new UiDrawCommand { Op = UiDrawOp.RoundedLines, Rect = V(sr), Roundness = roundness, Segments = Segments(rad), Width = w, Color = UiDrawCommand.Pack(C(color, a)) },
            PixelRect.Around(sr.X, sr.Y, sr.Width, sr.Height, w + 1));
    }

    /// <summary>A soft shadow: 0 8 24 at a quarter black, as stacked translucent rounded rects.</summary>
    private void Shadow(UiRect r, float radius, float a)
    {
        const int layers = 8;
        const float blur = 24, dy = 8;
        for (int i = layers; i >= 1; i--)
        {
            // Runs from 12 units outside the panel for the first layer to 9 inside for the last.
            // Each layer has alpha 0.05 at full opacity, and their overlap darkens towards the
            // middle. On panels 18 units wide or less the innermost layers have no size left, and
            // FillRounded drops them.
            float grow = blur * i / layers - blur / 2;
            var sr = new UiRect(r.x - grow, r.y - grow + dy, r.width + 2 * grow, r.height + 2 * grow);
            FillRounded(sr, radius + Math.Max(0, grow), new Rgba(0, 0, 0, 255), a * 0.25f / layers * 1.6f);
        }
    }

    /// <summary>The ring around the control Tab reached, just outside its edge.</summary>
    private void DrawFocusRing(Element e, UiRect r, float a)
    {
        const float gap = 6, width = 5;
        // Capped like the panel's own corner, so that adding the gap keeps the ring parallel to
        // the edge. The ring's line takes the outer 5 of the 6 units, leaving 1 clear.
        float radius = e is Panel p ? Math.Min(p.CornerRadius, Math.Min(r.width, r.height) / 2) : 12;
        var ring = new UiRect(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap);
        // The floor of 0.8 keeps the ring visible on a faded or disabled control.
        StrokeRounded(ring, radius + gap, width, UiColors.Highlight, Math.Max(a, 0.8f));
    }

    private void DrawPanel(Panel p, UiRect r, float a)
    {
        // Shadow, fill, picture and border are recorded back to front. The shadow fades with the
        // panel's own colour, so a fully transparent panel casts none.
        if (p.Shadow && p.Color.A > 0) Shadow(r, p.CornerRadius, a * p.Color.A / 255f);
        FillRounded(r, p.CornerRadius, p.Color, a);
        if (p.Background != null) DrawPicture(p.Background, r, false, Rgba.White, a, p.CornerRadius);
        var border = p is InputField f && f.IsFocused ? UiColors.Highlight : p.BorderColor;
        // A focused input gets a border of at least 3 units, even when its normal width is zero.
        float bw = p is InputField f2 && f2.IsFocused ? Math.Max(3, p.BorderWidth) : p.BorderWidth;
        StrokeRounded(r, p.CornerRadius, bw, border, a);
    }

    private void DrawImage(ImageView img, UiRect r, float a)
    {
        if (img.Sprite == null) return;
        var icon = Icons.NameOf(img.Sprite);
        // Sprites known by an icon name are drawn by the text drawer, centred and sized to the
        // shorter side; the corner radius plays no part.
        if (icon != null)
        {
            var colour = C(img.Color, a);
            float size = Math.Min(r.width, r.height);
            if (colour.A == 0) return;
            var c = r.Center;
            Add(new UiDrawCommand { Op = UiDrawOp.Icon, Text = icon, At = c, Width = size, Color = UiDrawCommand.Pack(colour), Scale = s, Offset = t },
                PixelRect.Around((c.X - size) * s + t.X, (c.Y - size) * s + t.Y, 2 * size * s, 2 * size * s, 2));
            return;
        }
        DrawPicture(img.Sprite, r, img.PreserveAspect, img.Color, a, img.CornerRadius);
    }

    private void DrawPicture(Picture p, UiRect r, bool preserveAspect, Rgba tint, float a, float radius)
    {
        var dst = r;
        if (preserveAspect)
        {
            // Fits the whole picture inside and centres it: a 50 by 50 picture in a 200 by 100
            // rectangle gets k = 2 and sits 50 units in from the left.
            float k = Math.Min(r.width / p.Width, r.height / p.Height);
            float w = p.Width * k, h = p.Height * k;
            dst = new UiRect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }
        var screen = Screen(dst);
        // Run does not read Version; it makes steps recorded for two versions of the same picture
        // differ in value.
        var step = new UiDrawCommand
        {
            Op = radius > 0 ? UiDrawOp.RoundedPicture : UiDrawOp.Picture,
            Rect = V(screen),
            Source = new Vector4(0, 0, p.Width, p.Height),
            Roundness = radius * s,
            Picture = p,
            Version = p.Version,
            Color = UiDrawCommand.Pack(C(tint, a)),
        };
        Add(step, PixelRect.Around(screen.X, screen.Y, screen.Width, screen.Height, 1));
    }

    // ---- text ----

    private void DrawLabel(Label l, UiRect r, float a, ITextMeasurer m)
    {
        if (l.Text.Length == 0 || l.Color.A == 0) return;
        var lines = l.GetLines(m);
        float lh = l.LineHeight(m);
        int count = lines.Count;
        bool cut = false;
        if (l.Overflow != TextOverflow.Overflow)
        {
            // Half a unit of tolerance keeps rounding from losing a line: three lines of 33.4 need
            // 100.2 and still fit in 100. At least one line is shown, however low the box.
            int fit = Math.Max(1, (int)MathF.Floor((r.height + 0.5f) / lh));
            if (fit < count)
            {
                count = fit;
                cut = true;
            }
        }
        float total = count * lh;
        // Uses the height of the lines kept, not of the whole text, so a shortened label is still
        // aligned. Text taller than the box makes the difference negative and spills out according
        // to the anchor.
        float y = r.y + (r.height - total) * TextAnchors.Vertical(l.Alignment);
        float ax = TextAnchors.Horizontal(l.Alignment);
        var color = C(l.Color, a);
        // Y advances in the loop header, so lines skipped as out of view still take up their
        // height.
        for (int i = 0; i < count; i++, y += lh)
        {
            // Long texts (lyrics) in a scroll view: only the lines in view.
            if (y + lh < cull.y || y > cull.YMax) continue;
            string line = FontLibrary.Prepare(lines[i]);
            bool last = i == count - 1;
            // The last line kept gets dots when others were cut, even if it fits by itself; any
            // other line gets them only when too wide.
            if (l.Overflow == TextOverflow.Ellipsis && (last && cut || m.Measure(line, l.FontSize, l.Bold) > r.width + 0.5f))
                line = Ellipsize(line, r.width, l.FontSize, l.Bold, m);
            float w = m.Measure(line, l.FontSize, l.Bold);
            float x = r.x + (r.width - w) * ax;
            // The label's line height may differ from the font's, so the glyph line is centred in
            // its slot.
            AddText(line, x, y + (lh - Fonts.LineHeight(l.FontSize)) / 2, w, l.FontSize, l.Bold, color);
        }
    }

    private static string Ellipsize(string line, float width, float size, bool bold, ITextMeasurer m)
    {
        const string dots = "…";
        // Works on runes, so a surrogate pair is not split. Spaces before the dots are trimmed,
        // and the dots alone are returned when nothing else fits, even if they are wider than the
        // box.
        var runes = line.EnumerateRunes().ToList();
        while (runes.Count > 0)
        {
            string candidate = string.Concat(runes.Select(x => x.ToString())).TrimEnd() + dots;
            if (m.Measure(candidate, size, bold) <= width) return candidate;
            runes.RemoveAt(runes.Count - 1);
        }
        return dots;
    }

    private void DrawInput(InputField f, UiRect r, float a, Canvas canvas)
    {
        var m = canvas.Measurer;
        float pad = f.TextPadding;
        var inner = new UiRect(r.x + pad, r.y, Math.Max(0, r.width - 2 * pad), r.height);
        bool empty = f.Text.Length == 0;
        string shown = FontLibrary.Prepare(empty ? f.Placeholder : f.MaskedText);
        float lh = Fonts.LineHeight(f.FontSize);
        // Clips to the padded width but the full height. The pop at the end pairs with this, so no
        // return may come in between.
        clips.Push(inner.x * s + t.X, inner.y * s + t.Y, inner.width * s, inner.height * s);
        // An empty multi-line field takes the other branch, which centres the placeholder
        // vertically.
        if (f.MultiLine && !empty)
        {
            var lines = TextLayout.Lines(shown, f.FontSize, inner.width, true, m);
            // The caret's line: wrapping the text before it breaks the same way up to that line.
            var before = TextLayout.Lines(ShownPrefix(f, f.CaretPosition), f.FontSize, inner.width, true, m);
            int caretLine = Math.Min(before.Count - 1, lines.Count - 1);
            int visible = Math.Max(1, (int)((r.height - pad * 0.6f) / lh));
            int first = Math.Max(0, caretLine - visible + 1);
            float y = r.y + pad * 0.6f;
            for (int i = first; i < lines.Count && i < first + visible + 1; i++)
            {
                AddText(lines[i], inner.x, y, m.Measure(lines[i], f.FontSize), f.FontSize, false, C(f.TextColor, a));
                y += lh;
            }
            // The caret shows for the first 0.6 of each second.
            if (f.IsFocused && (time % 1.0) < 0.6)
            {
                float cx = inner.x + m.Measure(before[^1], f.FontSize);
                float cy = r.y + pad * 0.6f + (caretLine - first) * lh;
                FillRounded(new UiRect(cx, cy + lh * 0.12f, 3, lh * 0.76f), 0, UiColors.Highlight, a);
            }
        }
        else
        {
            // A placeholder is not scrolled. Text, selection and caret share the resulting x, so
            // they move together.
            float scroll = empty ? 0 : UiInput.InputFieldScroll(f, m);
            float y = r.y + (r.height - lh) / 2;
            float x = inner.x - scroll;
            if (f.IsFocused && f.HasSelection && !empty)
            {
                // The anchor may lie on either side of the caret, so the two are ordered first.
                // The highlight is recorded before the text and lies behind it.
                int from = Math.Min(f.SelectionAnchor, f.CaretPosition), to = Math.Max(f.SelectionAnchor, f.CaretPosition);
                float x0 = x + m.Measure(ShownPrefix(f, from), f.FontSize), x1 = x + m.Measure(ShownPrefix(f, to), f.FontSize);
                FillRounded(new UiRect(x0, y + lh * 0.1f, x1 - x0, lh * 0.8f), 6, UiColors.Selection, a);
            }
            AddText(shown, x, y, m.Measure(shown, f.FontSize), f.FontSize, false, C(empty ? f.PlaceholderColor : f.TextColor, a));
            if (f.IsFocused && (time % 1.0) < 0.6)
            {
                float cx = x + (empty ? 0 : m.Measure(ShownPrefix(f, f.CaretPosition), f.FontSize));
                FillRounded(new UiRect(cx, y + lh * 0.12f, 3, lh * 0.76f), 0, UiColors.Highlight, a);
            }
        }
        clips.Pop();
    }

    /// <summary>
    /// The text before the caret as displayed, so that its measured width gives an x position in
    /// the drawn line. A caret past the end is clamped. Passwords count text elements, not chars: a
    /// letter with a combining accent is two chars but one mask character.
    /// </summary>
    private static string ShownPrefix(InputField f, int caret)
    {
        var prefix = f.Text[..Math.Min(caret, f.Text.Length)];
        if (f.ContentType == ContentType.Password && !f.ShowPassword)
            return new string(f.MaskChar, new System.Globalization.StringInfo(prefix).LengthInTextElements);
        return FontLibrary.Prepare(prefix);
    }

    // ---- widgets ----

    private void DrawSlider(Slider sl, UiRect r, float a)
    {
        float th = Math.Min(sl.TrackHeight, r.height);
        float handle = r.height;
        // The centres of the track's rounded ends lie half a handle in from each side. For a 300
        // by 40 slider with a track height of 10, the track starts at 15 and is 270 wide, with its
        // end centres at 20 and 280.
        var track = new UiRect(r.x + handle / 2 - th / 2, r.Center.Y - th / 2, r.width - handle + th, th);
        FillRounded(track, th / 2, sl.TrackColor, a);
        float hx = sl.HandleXIn(r, sl.NormalizedValue);
        // Runs half a track height past the handle's centre, so its rounded end is centred on the
        // handle.
        FillRounded(new UiRect(track.x, track.y, hx - track.x + th / 2, th), th / 2, sl.Color, a);
        float d = handle * 0.7f;
        var h = new UiRect(hx - d / 2, r.Center.Y - d / 2, d, d);
        FillRounded(h.Offset(0, 2), d / 2, new Rgba(0, 0, 0, 40), a);
        FillRounded(h, d / 2, sl.HandleColor, a);
        StrokeRounded(h, d / 2, 3, sl.Color, a);
    }

    private void DrawScrollbar(ScrollView sv, UiRect r, float a)
    {
        var range = sv.ScrollRange;
        if (!sv.Vertical || range.Y <= 0 || sv.ContentSize.Y <= 0) return;
        // The bar's share of the view equals the view's share of the content: 400 over 1600 gives
        // 100. Very long content stops at 60, so the bar stays visible.
        float h = Math.Max(60, r.height * r.height / sv.ContentSize.Y);
        // A normalized position of 1 is the top and 0 the bottom, hence the inversion.
        float y = r.y + (r.height - h) * (1 - sv.VerticalNormalizedPosition);
        FillRounded(new UiRect(r.XMax - 12, y + 4, 6, h - 8), 3, new Rgba(0, 0, 0, 60), a);
    }

    public void Dispose()
    {
        // Null when no rounded picture was ever drawn.
        rounded?.Dispose();
        Text.Dispose();
        Textures.Dispose();
    }
}
