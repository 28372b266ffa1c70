/*
 * Builds a small screen of real UI elements, records it into draw lists and compares successive
 * lists to see which pixels count as changed. Several tests change an element, call NextFrame and
 * check the reported change and damage; that frame then becomes the one the next is compared with.
 * Others ask of a list whether it covers the window, which pixels it is laid over, or what a
 * different order of steps means. One test opens a hidden window and compares a picture redrawn in
 * parts with one drawn whole.
 */
using System.Numerics;
using Companion.Desktop.Rendering;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Tests;

/// <summary>
/// The window redraws the UI only where its drawing steps changed: recorded with the real fonts,
/// no window needed.
/// </summary>
public class UiRedrawTests
{
    /// <summary>
    /// The same library measures text for the canvas and serves the renderers, so layout and
    /// drawing agree on text widths.
    /// </summary>
    private static readonly FontLibrary Fonts = new(FontLibrary.DefaultDirectory);
    private static readonly PixelRect Window = new(0, 0, 540, 960);
    /// <summary>
    /// Window pixels per canvas unit: the 1080 × 1920 canvas set in Screen fills the 540 × 960
    /// window.
    /// </summary>
    private const float Scale = 0.5f;

    private sealed class Screen
    {
        public readonly Canvas Canvas = new("app") { Measurer = Fonts };
        public readonly UiRenderer Renderer = new(Fonts);
        public readonly Panel Card;
        public readonly Label Title;
        public readonly Label Status;
        public readonly Panel Badge;
        public readonly ListArea Log;
        public UiDrawList Shown = new();

        /// <summary>
        /// Recording comes last, so Shown holds the complete first frame and whatever a test adds
        /// or edits afterwards counts as a change.
        /// </summary>
        public Screen()
        {
            Canvas.SetSize(new Vector2(1080, 1920));
            Card = Ui.Card("card", Canvas).Center(900, 1200);
            Title = Ui.Label("txt_title", Card, "Settings", fontSize: 56).Top(80, y: 32, inset: 32);
            Status = Ui.Label("txt_status", Card, "Ready", fontSize: 36).Top(60, y: 160, inset: 32);
            Badge = Ui.Panel("badge", Card, UiColors.Highlight, radius: 20).At(1, 1).Pos(-40, -40).Size(80, 80);
            var scroll = Ui.Scroll("scroll", Card, out Log, spacing: 8);
            scroll.Stretch(32, 240, 32, 32);
            for (int i = 0; i < 5; i++) AddRow($"row {i}");
            Shown = Record();
        }

        /// <summary>
        /// The name comes from the number of rows already there: after the five of the constructor,
        /// the next is row_5.
        /// </summary>
        public void AddRow(string text) => Ui.Label($"row_{Log.Children.Count}", Log, text, fontSize: 40).RowHeight(60);

        public UiDrawList Record()
        {
            var list = new UiDrawList();
            // Layout must run first, so that new or moved elements have their rectangles when the
            // steps are recorded.
            Canvas.Layout();
            Renderer.Record(Canvas, Scale, 0, list);
            return list;
        }

        /// <summary>The next frame's change against the frame shown, which it then replaces.</summary>
        public (UiChange Change, PixelRect Damage) NextFrame()
        {
            var now = Record();
            var change = UiDrawList.Compare(Shown, now, Window, out var damage);
            Shown = now;
            return (change, damage);
        }

        /// <summary>
        /// Uses the rectangle from the last layout, so call it after Record or NextFrame if an
        /// element was added or moved.
        /// </summary>
        public PixelRect Pixels(Element e) => PixelRect.Around(e.Rect.x * Scale, e.Rect.y * Scale, e.Rect.width * Scale, e.Rect.height * Scale, 0);
    }

    [Fact]
    public void A_frame_with_nothing_changed_draws_nothing_again()
    {
        var screen = new Screen();
        // Guards the checks below: two empty recordings would also compare as unchanged.
        Assert.True(screen.Shown.Count > 10, "the screen records its steps");
        for (int i = 0; i < 3; i++)
        {
            var (change, damage) = screen.NextFrame();
            Assert.Equal(UiChange.None, change);
            Assert.True(damage.IsEmpty);
        }
    }

    public static TheoryData<string> Changes => new() { "text", "colour", "hidden", "shown", "row" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_redraws_the_region_it_touches_on_the_next_frame_only(string what)
    {
        var screen = new Screen();
        // The badge starts out visible. Hiding it and taking that frame first leaves its return as
        // the only change measured.
        if (what == "shown")
        {
            screen.Badge.SetActive(false);
            screen.NextFrame();
        }
        Element changed = screen.Status;
        switch (what)
        {
            case "text": screen.Status.Text = "Saved"; break;
            case "colour": screen.Status.Color = new Rgba(200, 0, 0, 255); break;
            case "hidden": screen.Badge.SetActive(false); changed = screen.Badge; break;
            case "shown": screen.Badge.SetActive(true); changed = screen.Badge; break;
            case "row":
                screen.AddRow("a new row");
                // The new row is the last child. Its pixels are worked out only after NextFrame
                // has laid it out.
                changed = screen.Log.Children[^1];
                break;
        }
        var (change, damage) = screen.NextFrame();
        Assert.Equal(UiChange.Region, change);
        // The changed element's pixels are redrawn (all of a panel's; a label's text), and not much more.
        var mine = screen.Pixels(changed);
        Assert.True(damage.Overlaps(mine), $"{what}: {damage} misses {mine}");
        // The intersection keeps the full area only if the damage contains the whole panel; a mere
        // overlap would give less.
        if (changed is Panel) Assert.Equal(mine.Area, damage.Intersect(mine).Area);
        // A quarter of the window is 129,600 pixels, while the 80 × 80 badge takes 40 × 40 =
        // 1,600, so redrawing the whole card of 450 × 600 would fail here.
        Assert.True(damage.Area < Window.Area / 4, $"{what}: {damage} redrawn for {mine}");
        Assert.False(damage.Overlaps(screen.Pixels(screen.Title)), $"{what}: the title was redrawn too");
        Assert.Equal(UiChange.None, screen.NextFrame().Change);
    }

    [Fact]
    public void A_picture_with_new_pixels_redraws_where_it_shows()
    {
        var screen = new Screen();
        var picture = new Picture(4, 4);
        var image = Ui.Image("img", screen.Card, picture).At(0, 1).Pos(40, -40).Size(100, 100);
        // Takes in the new image element, so that the next frame differs by the picture's pixels
        // alone.
        screen.NextFrame();
        // Fill changes neither the element nor which Picture it shows, so the comparison has to
        // notice the new content.
        picture.Fill(new Rgba(10, 20, 30, 255));
        var (change, damage) = screen.NextFrame();
        Assert.Equal(UiChange.Region, change);
        Assert.True(damage.Overlaps(screen.Pixels(image)));
    }

    [Fact]
    public void Moving_the_card_redraws_everything()
    {
        var screen = new Screen();
        // The card is 450 × 600 pixels, over half the window, and it moves by 200 pixels with all
        // it holds. A change this large is reported as Everything, not as a region.
        screen.Card.Pos(0, 400);
        Assert.Equal(UiChange.Everything, screen.NextFrame().Change);
        Assert.Equal(UiChange.None, screen.NextFrame().Change);
    }

    [Fact]
    public void In_the_window_the_picture_redrawn_in_parts_matches_one_drawn_whole()
    {
        AppRun.NeedDisplay();
        var screen = new Screen();
        var picture = new Picture(8, 8);
        picture.Fill(new Rgba(40, 160, 90, 200));
        Ui.Image("img", screen.Card, picture).At(0, 1).Pos(40, -40).Size(100, 100);
        // A translucent card over a picture and text: blending order shows in the pixels.
        var veil = Ui.Panel("veil", screen.Card, new Rgba(255, 255, 255, 120), radius: 24).At(0, 0).Pos(20, 120).Size(500, 160);
        // Must come before InitWindow, which applies the flag while creating the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "ui layer test");
        // The reference layer gets a renderer of its own, so it shares no renderer state with the
        // layer under test.
        var whole = new UiRenderer(Fonts);
        var kept = new UiLayer(screen.Renderer);
        var fresh = new UiLayer(whole);
        try
        {
            void Frame()
            {
                screen.Canvas.Layout();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(255, 228, 236, 255));
                kept.Draw(screen.Canvas, Scale, 0);
                // Forces a full redraw in each frame, which gives the reference picture that kept
                // is compared with.
                fresh.Invalidate();
                fresh.Draw(screen.Canvas, Scale, 0);
                Raylib.EndDrawing();
                screen.Renderer.EndFrame();
                whole.EndFrame();
            }
            Frame();
            // With no earlier picture to build on, the first frame is drawn whole; the partial
            // redraws below start from it.
            Assert.Equal(UiChange.Everything, kept.LastChange);
            // The edits add up from one entry to the next, and hidden has to precede shown, which
            // would otherwise change nothing.
            var changes = new (string What, Action Do)[]
            {
                ("text under the veil", () => screen.Status.Text = "Saved, and a longer line"),
                ("colour", () => screen.Title.Color = new Rgba(200, 0, 0, 255)),
                ("hidden", () => screen.Badge.SetActive(false)),
                ("shown", () => screen.Badge.SetActive(true)),
                ("row", () => screen.AddRow("a new row")),
                ("picture", () => picture.Fill(new Rgba(200, 40, 40, 255))),
                ("veil", () => veil.Color = new Rgba(0, 0, 0, 60)),
            };
            foreach (var (what, change) in changes)
            {
                change();
                Frame();
                Assert.True(kept.LastChange == UiChange.Region, $"{what}: {kept.LastChange}");
                // The bytes must match exactly. If a region were redrawn without clearing it
                // first, the translucent veil would blend over its own old pixels and differ.
                Assert.True(kept.ReadPixels().AsSpan().SequenceEqual(fresh.ReadPixels()), $"{what}: the kept picture differs from one drawn whole");
                Frame();
                Assert.Equal(UiChange.None, kept.LastChange);
            }
        }
        finally
        {
            // Layers and renderers hold graphics resources, so they are released while the
            // window's context still exists; CloseWindow comes last.
            kept.Dispose();
            fresh.Dispose();
            whole.Dispose();
            screen.Renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque, whole window", true },
        { "translucent", false },
        { "faded in", false },
        { "rounded corners", false },
        { "a margin at the bottom", false },
        { "hidden", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_a_solid_background_over_the_whole_window_hides_what_is_under_the_ui(string how, bool covers)
    {
        var screen = new Screen();
        Assert.False(screen.Shown.Covers(Window), "a card over the scene hides nothing");
        var back = new Panel("panel_back") { Color = new Rgba(242, 244, 248, 255) };
        screen.Canvas.Add(back).Stretch();
        // The opaque case has no branch: the panel stays solid and stretched over the canvas, and
        // is the one expected to cover.
        switch (how)
        {
            // 250 of 255 looks nearly solid, but the scene would still show through a little.
            case "translucent": back.Color = new Rgba(242, 244, 248, 250); break;
            case "faded in": back.Alpha = 0.9f; break;
            case "rounded corners": back.CornerRadius = 24; break;
            // Four canvas units are two window pixels; even so thin an open strip means the scene
            // must still be drawn.
            case "a margin at the bottom": back.Stretch(0, 0, 0, 4); break;
            case "hidden": back.SetActive(false); break;
        }
        Assert.Equal(covers, screen.Record().Covers(Window));
    }

    [Fact]
    public void The_picture_is_laid_over_every_pixel_the_ui_draws_on_and_not_the_empty_middle()
    {
        var screen = new Screen();
        Ui.Panel("top_bar", screen.Canvas, UiColors.Card, radius: 30).Top(120, y: 10, inset: 10);
        var list = screen.Record();
        var runs = new UiLayer(screen.Renderer).InkedRuns(list, Window.W, Window.H);
        // One flag per window pixel, at y * width + x: column 5 of row 2 is 2 × 540 + 5 = 1085.
        var laid = new bool[Window.W * Window.H];
        foreach (var r in runs)
        {
            for (int y = r.Y; y < r.Y + r.H; y++)
            {
                for (int x = r.X; x < r.X + r.W; x++)
                {
                    // A pixel in two runs would be laid over twice, which shows wherever the UI is
                    // translucent.
                    Assert.False(laid[y * Window.W + x], $"{r} overlaps another run");
                    laid[y * Window.W + x] = true;
                }
            }
        }
        foreach (var s in list.Steps)
        {
            // Bounds may reach past the window, where laid has no entries, so they are clipped
            // before indexing.
            var b = s.Bounds.Intersect(Window);
            for (int y = b.Y; y < b.Y + b.H; y++)
            {
                for (int x = b.X; x < b.X + b.W; x++) Assert.True(laid[y * Window.W + x], $"{s.Op} at {b}: ({x}, {y}) is not laid over");
            }
        }
        // Between the bar and the card, across the window: nothing is drawn there.
        var card = screen.Pixels(screen.Card);
        // The bar ends at canvas unit 10 + 120 = 130, pixel 65, and the centred card starts at
        // (960 - 600) / 2 = 180. The row tested is (180 + 70) / 2 = 125, between the two.
        int gap = (card.Y + 70) / 2;
        Assert.False(laid[gap * Window.W + Window.W / 2], $"row {gap} is laid over though nothing is drawn on it");
        // Rows have to be merged into larger runs: one run for each of the card's 600 rows would
        // far exceed this limit.
        Assert.True(runs.Count < 40, $"{runs.Count} runs");
    }

    [Fact]
    public void Steps_drawn_in_another_order_redraw_everything()
    {
        var a = new UiDrawList();
        var b = new UiDrawList();
        // Red and blue share this rectangle, so whichever is drawn second is the one seen; green
        // lies well away from both.
        var red = new UiDrawCommand { Op = UiDrawOp.Rect, Rect = new Vector4(10, 10, 50, 50), Color = 0xFF0000FF, Bounds = new PixelRect(9, 9, 52, 52) };
        var blue = red with { Color = 0xFFFF0000 };
        var green = red with { Color = 0xFF00FF00, Rect = new Vector4(300, 300, 5, 5), Bounds = new PixelRect(299, 299, 7, 7) };
        a.Add(red);
        a.Add(blue);
        a.Add(green);
        b.Add(blue);
        b.Add(red);
        b.Add(green);
        // Both lists hold the same three steps, but swapping the first two changes the visible
        // colour, so matching steps without regard to order would miss it.
        Assert.Equal(UiChange.Everything, UiDrawList.Compare(a, b, Window, out _));
        // Only the small step changed: only its pixels.
        var c = new UiDrawList();
        c.Add(red);
        c.Add(blue);
        c.Add(green with { Color = 0xFF000000 });
        Assert.Equal(UiChange.Region, UiDrawList.Compare(a, c, Window, out var damage));
        // The damage is the 7 × 7 bounds at (299, 299), the 5 × 5 rectangle with a pixel on each
        // side, and takes in nothing of red or blue.
        Assert.Equal(green.Bounds, damage);
    }
}
