/*
 * Feeds pointer, wheel, key and text events into a UiInput over a bare canvas, with no scene or
 * window, and checks what the widgets do with them. Positions are canvas units on a 1080 by 1920
 * area, so (540, 960) is the centre. Widgets are placed first and Layout gives them their
 * rectangles; after that the events are sent. Time moves only through input.Update, which double
 * clicks and the coasting of a scroll view depend on.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Tests.UiToolkit;

public class InputTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so canvas, focus, clipboard and
    /// click history do not carry over.
    /// </summary>
    private readonly Canvas canvas = new("app");
    private readonly UiInput input;

    public InputTests()
    {
        input = new UiInput(canvas);
    }

    /// <summary>
    /// Press and release at one point with no time between them; tests that need a pause call
    /// input.Update themselves.
    /// </summary>
    private void Tap(Vector2 p)
    {
        input.PointerDown(p);
        input.PointerUp(p);
    }

    [Fact]
    public void Topmost_button_wins_and_hidden_or_disabled_ones_never_get_taps()
    {
        int below = 0, above = 0;
        Ui.Button("below", canvas, "B", () => below++).Center(400, 200);
        // Both buttons cover the same area, and the one added later lies on top.
        var top = Ui.Button("above", canvas, "A", () => above++).Center(400, 200);
        canvas.Layout();
        var centre = new Vector2(540, 960);
        Tap(centre);
        Assert.Equal((0, 1), (below, above));

        top.SetActive(false);
        Tap(centre);
        Assert.Equal((1, 1), (below, above));

        top.SetActive(true);
        top.Interactable = false;
        Tap(centre);
        Assert.Equal((1, 1), (below, above)); // the disabled button still covers the one below
    }

    [Fact]
    public void An_undrawn_panel_stays_active_but_lets_taps_through_and_leaves_the_dump_and_the_Tab_order()
    {
        // Drawn = false differs from SetActive(false): the panel stays active in the hierarchy,
        // but it and its children no longer count for hits, the dump or the focus order.
        int below = 0, inside = 0;
        var pressedOutside = new List<Vector2>();
        input.PressOutsideUi += pressedOutside.Add;
        Ui.Button("below", canvas, "B", () => below++).Center(400, 200);
        var veil = Ui.Panel("veil", canvas, Rgba.White).Stretch();
        veil.RaycastTarget = true;
        Ui.Button("inside", veil, "I", () => inside++).At(0, 0).Size(200, 100);
        canvas.Layout();
        var driver = new UiDriver(input);

        // While drawn, the veil is a raycast target and swallows the tap in the centre; the second
        // tap lands in the middle of the 200 by 100 button inside it.
        Tap(new Vector2(540, 960));
        Tap(new Vector2(100, 50));
        Assert.Equal((0, 1), (below, inside));
        Assert.Empty(pressedOutside);

        veil.Drawn = false;
        Assert.True(veil.ActiveInHierarchy);
        Assert.False(driver.Get("inside").ShownInHierarchy);
        Tap(new Vector2(540, 960));
        Tap(new Vector2(100, 50));
        // The centre tap now reaches the button below. The tap at (100, 50) finds nothing drawn
        // there, so it is reported as a press outside the UI.
        Assert.Equal((1, 1), (below, inside));
        Assert.Equal([new Vector2(100, 50)], pressedOutside);
        Assert.DoesNotContain("inside", driver.Dump(), StringComparison.Ordinal);
        input.KeyDown(UiKey.Tab);
        Assert.Equal("below", canvas.KeyFocus?.Name);
        // With a single shown button in the Tab order, the focus wraps round to that same button.
        input.KeyDown(UiKey.Tab);
        Assert.Equal("below", canvas.KeyFocus?.Name);
    }

    [Fact]
    public void A_tap_needs_press_and_release_on_the_same_button_and_labels_pass_it_through()
    {
        int a = 0, b = 0;
        var ba = Ui.Button("a", canvas, "A", () => a++).At(0, 0).Size(300, 120);
        Ui.Button("b", canvas, "B", () => b++).At(1, 0).Size(300, 120);
        canvas.Layout();
        // Button a covers x 0 to 300 and button b is anchored at the right edge, so this press
        // starts on a and ends on b, and neither is clicked.
        input.PointerDown(new(100, 60));
        input.PointerUp(new(1000, 60));
        Assert.Equal((0, 0), (a, b));
        Tap(ba.Label!.Rect.Center);
        Assert.Equal(1, a);
    }

    [Fact]
    public void A_panel_over_a_button_blocks_it_but_a_clear_panel_does_not()
    {
        int n = 0;
        Ui.Button("b", canvas, "B", () => n++).Center(400, 200);
        // Without a colour the panel is clear and lets taps pass. Changing its colour, and nothing
        // else, makes it block the button.
        var cover = Ui.Panel("cover", canvas).Stretch();
        Tap(new(540, 960));
        Assert.Equal(1, n);
        cover.Color = UiColors.Dim;
        Tap(new(540, 960));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Taps_on_nothing_are_reported_for_the_scene()
    {
        var taps = new List<Vector2>();
        input.TapOutsideUi += taps.Add;
        Ui.Button("b", canvas, "B").At(0, 0).Size(100, 100);
        Tap(new(50, 50));
        // The first tap hits a button that has no handler and still counts as UI, so only the
        // second one is reported.
        Tap(new(500, 500));
        Assert.Equal(new[] { new Vector2(500, 500) }, taps);
    }

    [Fact]
    public void A_clear_scroll_view_lets_taps_through_its_empty_parts_but_drags_there_scroll()
    {
        var taps = new List<Vector2>();
        input.TapOutsideUi += taps.Add;
        var scroll = Ui.Scroll("log", canvas, out var content);
        content.ChildAlignment = TextAnchor.LowerLeft;
        // Rows 300 wide leave the right side empty, so x = 900 meets no row. Switching off the
        // forced width below is needed, or the rows would be stretched over that space.
        for (int i = 0; i < 60; i++) Ui.Panel("row" + i, content, Rgba.White).RowHeight(40).RowWidth(300);
        content.ChildForceExpandWidth = false;
        canvas.Layout();
        Tap(new(900, 500));
        Assert.Single(taps);
        input.PointerDown(new(900, 500));
        input.PointerMove(new(900, 450));
        input.PointerUp(new(900, 400));
        Assert.Single(taps);
        // The pointer went from y 500 to 400, so the content moved by 100, and the tap count
        // stayed at one because a drag is not a tap.
        Assert.Equal(100, scroll.ScrollOffset.Y, 1);
        input.Wheel(new(900, 500), -1);
        // One wheel step scrolls 120 units: 100 + 120 = 220.
        Assert.Equal(220, scroll.ScrollOffset.Y, 1);
    }

    [Fact]
    public void Typing_with_caret_selection_and_editing_keys()
    {
        var f = Ui.Input("inp", canvas).Center(800, 120);
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        Tap(new(540, 960));
        Assert.True(f.IsFocused);
        input.TextInput("hello");
        // Two steps left from the end of "hello" put the caret after "hel", so the X goes between
        // the two l's.
        input.KeyDown(UiKey.Left);
        input.KeyDown(UiKey.Left);
        input.TextInput("X");
        Assert.Equal("helXlo", f.Text);
        // Backspace removes the X before the caret and Delete the l after it, which leaves "helo".
        input.KeyDown(UiKey.Backspace);
        input.KeyDown(UiKey.Delete);
        Assert.Equal("helo", f.Text);
        input.KeyDown(UiKey.Home);
        input.KeyDown(UiKey.Right, shift: true);
        input.KeyDown(UiKey.Right, shift: true);
        Assert.Equal("he", f.SelectedText);
        // Typing replaces the selection: "he" gives way to "J".
        input.TextInput("J");
        Assert.Equal("Jlo", f.Text);
        input.KeyDown(UiKey.End);
        input.TextInput("!");
        Assert.Equal("Jlo!", f.Text);
        Assert.Equal("Jlo!", changes[^1]);
        input.KeyDown(UiKey.A, ctrl: true);
        input.KeyDown(UiKey.X, ctrl: true);
        Assert.Equal("", f.Text);
        // The cut text comes back from the clipboard, and the second paste goes in at the caret
        // behind the first.
        input.KeyDown(UiKey.V, ctrl: true);
        input.KeyDown(UiKey.V, ctrl: true);
        Assert.Equal("Jlo!Jlo!", f.Text);
    }

    [Fact]
    public void Clicks_place_the_caret_double_clicks_pick_a_word_and_shift_extends()
    {
        // Headless metrics: 44 px text is 22 units a character; the text starts 28 units in.
        var f = Ui.Input("inp", canvas).At(0, 0).Size(900, 120);
        f.Text = "hello big world";
        canvas.Layout();
        // The x position of the gap before a character: X(3) = 28 + 66 = 94. The word "big" spans
        // gaps 6 to 9, so X(7) lies inside it.
        float X(int index) => 28 + 22 * index;
        Tap(new(X(3), 60));
        Assert.Equal(3, f.CaretPosition);
        input.Update(0.1f);
        Tap(new(X(7), 60));
        // The next tap comes 0.1 s later on the same spot, which makes it a double click.
        input.Update(0.1f);
        Tap(new(X(7), 60));
        Assert.Equal("big", f.SelectedText);
        // A full second ends the click series, so the next tap places the caret again. The shift
        // press then selects from gap 1 to gap 9.
        input.Update(1f);
        Tap(new(X(1), 60));
        input.PointerDown(new(X(9), 60), shift: true);
        input.PointerUp(new(X(9), 60));
        Assert.Equal("ello big", f.SelectedText);
    }

    [Fact]
    public void Enter_submits_and_tapping_elsewhere_ends_the_edit()
    {
        var f = Ui.Input("inp", canvas).At(0, 0).Size(800, 120);
        var submitted = new List<string>();
        var ended = new List<string>();
        f.OnSubmit.AddListener(submitted.Add);
        f.OnEndEdit.AddListener(ended.Add);
        Tap(new(100, 60));
        input.TextInput("hi");
        // Enter submits and ends the edit but keeps the focus, so the later tap elsewhere has no
        // second end to report.
        input.KeyDown(UiKey.Enter);
        Assert.Equal(new[] { "hi" }, submitted);
        Assert.True(f.IsFocused);
        Tap(new(500, 1500));
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "hi" }, ended); // one end per edit, not again on leaving
        // Without a focused field the typed text goes nowhere.
        input.TextInput("lost");
        Assert.Equal("hi", f.Text);
        input.Update(1f);
        // By the metrics in the test above, "hi" ends at 28 + 44 = 72, so a tap at x = 100 puts
        // the caret behind it and the "!" is appended.
        Tap(new(100, 60));
        input.TextInput("!");
        Tap(new(500, 1500));
        Assert.Equal(new[] { "hi", "hi!" }, ended);
    }

    [Fact]
    public void Tab_moves_focus_through_active_fields_and_backspace_outside_a_field_is_back()
    {
        var a = Ui.Input("a", canvas).At(0, 0).Size(500, 100);
        var hidden = Ui.Input("hidden", canvas).At(0, 0.2f).Size(500, 100).Active(false);
        var b = Ui.Input("b", canvas).At(0, 0.4f).Size(500, 100);
        int back = 0;
        input.BackPressed += () => back++;
        // With nothing focused, Tab starts at the first field; the inactive one between a and b is
        // skipped.
        input.KeyDown(UiKey.Tab);
        Assert.True(a.IsFocused);
        input.KeyDown(UiKey.Tab);
        Assert.True(b.IsFocused);
        input.KeyDown(UiKey.Tab, shift: true);
        Assert.True(a.IsFocused);
        // In a focused field Backspace belongs to the text, even when the field is empty, so it
        // does not count as back.
        input.KeyDown(UiKey.Backspace);
        Assert.Equal(0, back);
        // Escape does two things at once: it ends the focus and raises BackPressed. After that
        // Backspace counts as back too, which makes three with the Back key.
        input.KeyDown(UiKey.Escape);
        Assert.Equal(1, back);
        Assert.False(a.IsFocused);
        input.KeyDown(UiKey.Backspace);
        input.KeyDown(UiKey.Back);
        Assert.Equal(3, back);
        Assert.False(hidden.IsFocused);
    }

    [Fact]
    public void Password_is_masked_until_shown_and_never_copied()
    {
        var f = Ui.Input("pass", canvas, type: ContentType.Password).Center(800, 120);
        var clip = (MemoryClipboard)input.Clipboard;
        Tap(new(540, 960));
        input.TextInput("sécret");
        // One dot stands for one character, so the accented letter counts once and six letters
        // give six dots.
        Assert.Equal("••••••", f.MaskedText);
        Assert.Equal("••••••", f.DisplayText);
        input.KeyDown(UiKey.A, ctrl: true);
        input.KeyDown(UiKey.C, ctrl: true);
        // Copying a selected password leaves the clipboard empty instead of putting the dots or
        // the text there.
        Assert.Equal("", clip.Text);
        f.ShowPassword = true;
        Assert.Equal("sécret", f.MaskedText);
    }

    /// <summary>
    /// Characters that do not fit are dropped and the rest is kept: in "-12a3-4" the letter and the
    /// second minus go, and in "-3.1.4x5" the second point and the letter.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.EmailAddress, "me @x.com", "me@x.com")]
    [InlineData(ContentType.DecimalNumber, "-3.1.4x5", "-3.145")]
    [InlineData(ContentType.Standard, "a b", "a b")]
    public void Content_types_filter_what_is_typed(ContentType type, string typed, string expected)
    {
        var f = Ui.Input("f", canvas, type: type);
        f.ActivateInputField();
        input.TextInput(typed);
        Assert.Equal(expected, f.Text);
        // Assigning Text goes through the same filter as typing, so code cannot put in what a user
        // could not type.
        f.Text = typed;
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Character_limit_holds_for_typing_and_setting()
    {
        var f = Ui.Input("f", canvas);
        f.CharacterLimit = 5;
        f.ActivateInputField();
        // Text that is too long is cut at the limit, not refused as a whole.
        input.TextInput("abcdefgh");
        Assert.Equal("abcde", f.Text);
        f.Text = "123456789";
        Assert.Equal("12345", f.Text);
    }

    [Fact]
    public void Slider_drags_to_whole_numbers_within_its_range()
    {
        var s = Ui.Slider("opacity", canvas, 0, 255, wholeNumbers: true).At(0, 0).Size(1000, 80);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        canvas.Layout();
        input.PointerDown(new(s.HandleX(0), 40));
        // HandleX turns a fraction of the range into an x position. Half of 0 to 255 is 127.5, and
        // the release is one unit further on, so a small range is accepted rather than one number.
        input.PointerMove(new(s.HandleX(0.5f), 40));
        input.PointerUp(new(s.HandleX(0.5f) + 1, 40));
        Assert.Equal(MathF.Round(s.Value), s.Value);
        Assert.InRange(s.Value, 127, 129);
        // Values set from code are limited and rounded as well: 300 becomes 255 and 12.6 becomes
        // 13.
        s.Value = 300;
        Assert.Equal(255, s.Value);
        s.Value = 12.6f;
        Assert.Equal(13, s.Value);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
    }

    [Fact]
    public void Dropdown_opens_on_tap_and_picks_an_option()
    {
        var d = Ui.Dropdown("dropdown_cm_act", canvas, "wave", "nod", "bow").At(0.5f, 0.2f).Size(600, 110);
        var picked = new List<int>();
        d.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("wave", d.CaptionText.Text);
        canvas.Layout();
        Tap(d.Rect.Center);
        // The list appears only on opening, so it needs a layout before its items have rectangles
        // to tap.
        canvas.Layout();
        Assert.True(d.IsOpen);
        var item = d.List!.Find("scroll/content/item_2")!;
        canvas.Layout();
        Tap(item.Rect.Center);
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.Value);
        Assert.Equal("bow", d.CaptionText.Text);
        Assert.Equal(new[] { 2 }, picked);

        // A tap outside closes it without a change; so does the back key.
        Tap(d.Rect.Center);
        Tap(new(10, 1900));
        Assert.False(d.IsOpen);
        int back = 0;
        input.BackPressed += () => back++;
        Tap(d.Rect.Center);
        // An open list uses up the back key: the first press closes it, and BackPressed is not
        // raised.
        input.KeyDown(UiKey.Escape);
        Assert.False(d.IsOpen);
        Assert.Equal(0, back);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_cancels_taps_and_coasts()
    {
        var scroll = Ui.Scroll("scroll", canvas, out var content);
        int clicks = 0;
        for (int i = 0; i < 50; i++) Ui.Button("row" + i, content, "row", () => clicks++).RowHeight(140);
        canvas.Layout();
        // The press starts on a row button, but the drag takes the pointer over, so the release
        // clicks nothing.
        input.PointerDown(new(540, 1000));
        input.Update(0.016f);
        input.PointerMove(new(540, 900));
        input.Update(0.016f);
        input.PointerMove(new(540, 700));
        input.PointerUp(new(540, 700));
        Assert.Equal(0, clicks);
        // The offset follows the pointer exactly, 1000 - 700 = 300. The updates between the moves
        // give the drag a duration, from which the coasting speed comes.
        Assert.Equal(300, scroll.ScrollOffset.Y, 1);
        for (int i = 0; i < 30; i++) input.Update(1 / 60f);
        Assert.True(scroll.ScrollOffset.Y > 300);
        float after = scroll.ScrollOffset.Y;
        // Ten more seconds of frames are enough for the coasting to stop at exactly zero, without
        // rolling back.
        for (int i = 0; i < 600; i++) input.Update(1 / 60f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(scroll.ScrollOffset.Y >= after);

        // A normalized position of 1 is the top. Two wheel steps down give 240, and five steps up
        // would go past the start, so the view stops at the top.
        scroll.VerticalNormalizedPosition = 1;
        canvas.Layout();
        input.Wheel(new(540, 960), -2);
        Assert.Equal(240, scroll.ScrollOffset.Y, 1);
        input.Wheel(new(540, 960), 5);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void Only_rows_in_view_are_visited_in_a_long_list()
    {
        var scroll = Ui.Scroll("scroll", canvas, out var content);
        for (int i = 0; i < 5000; i++) Ui.Panel("row" + i, content, Rgba.White).RowHeight(100);
        scroll.VerticalNormalizedPosition = 0.5f;
        canvas.Layout();
        var region = new UiRect(0, scroll.ScrollOffset.Y, 1080, 1920);
        var visited = content.ChildrenIn(region).ToList();
        // A view of 1920 over rows of 100 shows about twenty of the 5000; the limits leave room
        // for rows cut off at either edge.
        Assert.InRange(visited.Count, 19, 22);
        var hit = canvas.HitTest(new(540, 50));
        // The hit test must account for scrolling: the row is found from the offset plus the y
        // inside the view, divided by the row height and rounded down.
        Assert.Equal("row" + (int)((scroll.ScrollOffset.Y + 50) / 100), hit!.Name);
    }
}
