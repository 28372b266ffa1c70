/*
 * Covers using the canvas without a pointer: which control Tab reaches next and what the other
 * keys do to it. Each test builds controls, sends keys through UiInput and reads the focus back
 * from the canvas by element name. Key focus and text editing are tied together, so a field
 * reached by Tab also takes typing, and leaving it ends that. Hidden, disabled and covered
 * controls must stay out of the walk.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Tests.UiToolkit;

/// <summary>Tab walks every control of the shown screen; Enter or Space uses it; Esc is back.</summary>
public class KeyboardFocusTests
{
    private readonly Canvas canvas = new("app");
    private readonly UiInput input;

    public KeyboardFocusTests()
    {
        input = new UiInput(canvas);
    }

    /// <summary>
    /// Null when nothing has key focus, so a test can compare names without checking first.
    /// </summary>
    private string? Focused => canvas.KeyFocus?.Name;

    [Fact]
    public void Tab_visits_buttons_fields_sliders_and_dropdowns_in_order_and_wraps_both_ways()
    {
        Ui.Button("first", canvas, "1").At(0, 0).Size(300, 100);
        var field = Ui.Input("field", canvas).At(0, 0.2f).Size(500, 100);
        Ui.Button("hidden", canvas, "h").At(0, 0.3f).Size(300, 100).Active(false);
        Ui.Button("disabled", canvas, "d").At(0, 0.35f).Size(300, 100).Interactable = false;
        Ui.Slider("slider", canvas).At(0, 0.4f).Size(500, 60);
        Ui.Dropdown("choice", canvas, "a", "b").At(0, 0.6f).Size(500, 100);

        var order = new List<string?>();
        // Four controls can be reached, so the fifth Tab shows the wrap back to "first". The
        // hidden and the disabled button must not appear in the order.
        for (int i = 0; i < 5; i++)
        {
            input.KeyDown(UiKey.Tab);
            order.Add(Focused);
        }
        Assert.Equal(new[] { "first", "field", "slider", "choice", "first" }, order);

        // Going backwards from "first" wraps to "choice"; two more steps pass "slider" and end on
        // "field".
        input.KeyDown(UiKey.Tab, shift: true);
        Assert.Equal("choice", Focused);
        input.KeyDown(UiKey.Tab, shift: true);
        input.KeyDown(UiKey.Tab, shift: true);
        // A field reached by Tab takes the typing too.
        Assert.Equal("field", Focused);
        Assert.True(field.IsFocused);
        input.TextInput("hi");
        Assert.Equal("hi", field.Text);
    }

    /// <summary>
    /// The key is sent once before anything has focus and must do nothing, so the single click
    /// counted can come only from the press after Tab.
    /// </summary>
    [Theory]
    [InlineData(UiKey.Enter)]
    [InlineData(UiKey.Space)]
    public void Enter_or_space_clicks_the_focused_button(UiKey key)
    {
        int clicks = 0;
        Ui.Button("ok", canvas, "OK", () => clicks++).Center(300, 100);
        input.KeyDown(key);
        Assert.Equal(0, clicks); // nothing focused yet
        input.KeyDown(UiKey.Tab);
        input.KeyDown(key);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Space_in_a_focused_field_is_not_a_click_and_arrows_move_a_focused_slider()
    {
        int clicks = 0;
        Ui.Button("ok", canvas, "OK", () => clicks++).At(0, 0).Size(300, 100);
        var field = Ui.Input("field", canvas).At(0, 0.3f).Size(500, 100);
        var slider = Ui.Slider("level", canvas, 0, 9, wholeNumbers: true).At(0, 0.6f).Size(500, 60);
        slider.Value = 3;
        input.KeyDown(UiKey.Tab);
        input.KeyDown(UiKey.Tab);
        Assert.True(field.IsFocused);
        input.KeyDown(UiKey.Space);
        Assert.Equal(0, clicks);

        input.KeyDown(UiKey.Tab);
        Assert.Equal("level", Focused);
        Assert.False(field.IsFocused);
        // Each arrow moves this whole-number slider by 1, so 3 + 1 + 1 - 1 = 4.
        input.KeyDown(UiKey.Right);
        input.KeyDown(UiKey.Right);
        input.KeyDown(UiKey.Left);
        Assert.Equal(4, slider.Value);
    }

    [Fact]
    public void Controls_under_an_open_dialog_are_skipped()
    {
        Ui.Button("under", canvas, "U").Center(300, 100);
        var dim = Ui.Panel("dim", canvas, UiColors.Dim).Stretch();
        var card = Ui.Card("card", dim).Center(800, 600);
        Ui.Button("yes", card, "Yes").At(0.25f, 0.5f).Size(200, 100);
        Ui.Button("no", card, "No").At(0.75f, 0.5f).Size(200, 100);
        var seen = new HashSet<string?>();
        // Four presses go twice round the two dialog buttons. Were "under" part of the walk, it
        // would turn up within them.
        for (int i = 0; i < 4; i++)
        {
            input.KeyDown(UiKey.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(new HashSet<string?> { "yes", "no" }, seen);

        // Hiding the dialog uncovers the button below, which the next Tab must then reach.
        dim.SetActive(false);
        canvas.Layout();
        Assert.Null(canvas.KeyFocus); // the focused control went away with its dialog
        input.KeyDown(UiKey.Tab);
        Assert.Equal("under", Focused);
    }

    /// <summary>
    /// Rows are 140 high with a gap of 10, so row 9 spans 1350 to 1490 in the content while the
    /// view shows only 500. Reaching it by the tenth Tab therefore needs the list to scroll by at
    /// least 990. The half unit of slack in the check allows for rounding.
    /// </summary>
    [Fact]
    public void A_row_scrolled_out_of_view_is_reached_and_scrolled_into_view()
    {
        var frame = Ui.Panel("frame", canvas).At(0.5f, 0.5f).Size(600, 500);
        var scroll = Ui.Scroll("list", frame, out var rows, spacing: 10);
        scroll.ClipChildren = true;
        for (int i = 0; i < 12; i++) Ui.Button("row" + i, rows, "Row " + i).RowHeight(140);
        canvas.Layout();
        for (int i = 0; i < 10; i++) input.KeyDown(UiKey.Tab);
        Assert.Equal("row9", Focused);
        var r = canvas.KeyFocus!.Rect;
        var view = scroll.Rect;
        Assert.True(r.y >= view.y - 0.5f && r.y + r.height <= view.y + view.height + 0.5f, $"row 9 at {r.y}..{r.y + r.height}, view {view.y}..{view.y + view.height}");
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_escape_clears_it_and_goes_back()
    {
        int back = 0;
        input.BackPressed += () => back++;
        Ui.Button("a", canvas, "A").At(0, 0).Size(300, 100);
        input.KeyDown(UiKey.Tab);
        Assert.Equal("a", Focused);
        // The press lands on an empty part of the canvas, so the focus is cleared by the press
        // itself and not by another control taking it.
        input.PointerDown(new Vector2(900, 1800));
        input.PointerUp(new Vector2(900, 1800));
        Assert.Null(canvas.KeyFocus);

        input.KeyDown(UiKey.Tab);
        // Escape does both at once here: it clears the focus and raises back a single time.
        input.KeyDown(UiKey.Escape);
        Assert.Null(canvas.KeyFocus);
        Assert.Equal(1, back);
    }
}
