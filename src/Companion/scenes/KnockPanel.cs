/*
 * Builds the knock controls and hands them to the Knock component, which owns the behaviour; the
 * code here does layout, links and starting values. Build needs the input bar in
 * app.panel_inp_msg, so the main screen has to be built first. It sets up sounds and icons, adds
 * the pill to the bar, then calls build_counter for the card in the bar and build_setting for the
 * card over the main panel. InputFit then runs on the knock's object and resizes the text input
 * whenever the pill is shown or hidden. Vertical positions are measured downwards from the top of
 * the parent.
 */
using System.Numerics;
using Companion.Commands;
using Companion.Framework;
using Companion.Knocks;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The knock detector's part of the screen: the knock button in the input bar, the counter card
/// that rises over the bar while knocks are counted, and the sensitivity card.
/// </summary>
public static class KnockPanel
{
    /// <summary>
    /// Must hold the rows that build_counter stacks at fixed offsets: the lowest, the expected
    /// panel, ends at 400 + 132 = 532, which leaves 28 below it.
    /// </summary>
    public const float counter_height = 560;

    /// <summary>Builds the knock controls into the input bar and the main screen, and wires them to <paramref name="knock"/>.</summary>
    public static void Build(Knock knock, App app, Command_storage store, MainScreen main, Services services, Zorvik_lang_show? lang)
    {
        var prefs = services.Preferences;
        // T reads the text once, at build time, with the English as fallback. L registers the
        // finished label under a key, so a translated label needs both, with the same key.
        string T(string key, string english) => prefs.GetString(key, english);
        // Without a language component the label comes back unregistered and keeps the text it was
        // built with.
        Label L(Label label, string key) => lang?.Follow(label, key) ?? label;

        knock.app = app;
        knock.command_storage = store;
        knock.wavebackgroundColor = Rgba.Hex("#1E2430");
        knock.icon_knovk_on = Icons.Sprite(Icons.hand);
        knock.icon_knovk_off = Icons.Sprite(Icons.hand);
        knock.audioSource = services.Audio.CreateSource();
        knock.beep = services.Audio.CreateSource();
        knock.beep.clip = beep_clip();
        knock.beep.volume = 0.6f;
        // Default icons are set only when no slot holds one; All is also true for an empty
        // collection, so that case gets them too. A single icon already present keeps the whole
        // set as it is.
        if (store.icon_fun.All(i => i == null))
            store.icon_fun = [Icons.Sprite(Icons.chat), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders)];

        var bar = app.panel_inp_msg!;

        // The knock button and its sensitivity button, one pill left of the send button.
        var group = bar.Add(new Panel("btn_command_knock") { Color = UiColors.Field, CornerRadius = 48 });
        group.AnchorMin = group.AnchorMax = new Vector2(1, 0.5f);
        group.Pivot = new Vector2(1, 0.5f);
        group.SizeDelta = new Vector2(group_width, 96);
        // The offset skips the two 96 wide buttons at the right end and their 16 gaps, so the
        // pill's right edge lies 240 from the bar's edge. InputFit repeats this sum and has to
        // change with it.
        group.AnchoredPosition = new Vector2(-(16 + 96 + 16 + 96 + 16), 0);
        app.btn_command_knock = group;

        var toggle = group.Add(new Button("btn_knock_main") { Color = Rgba.White.WithAlpha(0.92f), CornerRadius = 48 });
        toggle.AnchorMin = toggle.AnchorMax = new Vector2(0, 0.5f);
        toggle.Pivot = new Vector2(0, 0.5f);
        toggle.SizeDelta = new Vector2(96, 96);
        var icon = toggle.Add(new ImageView("icon_btn_knock_main") { Icon = Icons.hand, RaycastTarget = false, Color = UiColors.Text });
        icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 0.5f);
        icon.SizeDelta = new Vector2(54, 54);
        toggle.IconImage = icon;
        toggle.OnClick.AddListener(knock.btn_on_or_off);
        knock.btn_knock_main = toggle;
        knock.icon_btn_knock_main = icon;

        // The two buttons hold to opposite ends of the pill: 96 for the toggle and 88 for this one
        // leave 8 of the 192 between them.
        var tune = group.Add(new Button("btn_knock_setting") { Color = Rgba.Clear, CornerRadius = 40 });
        tune.AnchorMin = tune.AnchorMax = new Vector2(1, 0.5f);
        tune.Pivot = new Vector2(1, 0.5f);
        tune.SizeDelta = new Vector2(88, 88);
        // The button has no visible fill, so it is told to take taps while clear; its icon does
        // not take them either.
        tune.BlocksWhenClear = true;
        var tune_icon = tune.Add(new ImageView("icon") { Icon = Icons.sliders, RaycastTarget = false, Color = UiColors.TextSecondary });
        tune_icon.AnchorMin = tune_icon.AnchorMax = new Vector2(0.5f, 0.5f);
        tune_icon.SizeDelta = new Vector2(48, 48);
        tune.IconImage = tune_icon;
        tune.OnClick.AddListener(knock.show_setting);

        build_counter(knock, app, bar, T, L);
        build_setting(knock, app, main.panel_main, T, L);
        // The knock must already be attached to a scene object here, since the fitting component
        // is added to that same object.
        knock.gameObject.AddComponent(new InputFit(main.inp_command, group));
    }

    /// <summary>The line of the input bar gives the knock pill its room only while the pill shows.</summary>
    private sealed class InputFit(InputField input, Element pill) : Component
    {
        /// <summary>
        /// The pill state the input was last laid out for. It starts as null, which equals neither
        /// true nor false, so the first Update does the layout whatever the pill's state.
        /// </summary>
        private bool? shown;

        public override void Update()
        {
            // Runs on each update, so it leaves early unless the pill's state has changed.
            if (shown == pill.ActiveSelf) return;
            shown = pill.ActiveSelf;
            const float left = 16 + 96 + 16;
            // The send and microphone buttons, then the pill when it shows.
            float right = 16 + 96 + 16 + 96 + 16 + (pill.ActiveSelf ? group_width + 16 : 0);
            // The width is the bar's width less both insets, and the centre moves by half their
            // difference; this fits an input stretched across the bar with a centred pivot. With
            // the pill shown, left is 128 and right 448, giving -576 and -160; with it hidden,
            // right is 240, giving -368 and -56.
            input.SizeDelta = new Vector2(-(left + right), input.SizeDelta.Y);
            input.AnchoredPosition = new Vector2((left - right) / 2, input.AnchoredPosition.Y);
        }
    }

    /// <summary>Width of the knock pill in the input bar, with the gap before the next control.</summary>
    public const float group_width = 96 + 88 + 8;

    /// <summary>
    /// Adds the counter card as a child of the input bar and stores in knock each element whose
    /// content changes while counting. The rows have fixed offsets, so moving one means checking
    /// those below it.
    /// </summary>
    private static void build_counter(Knock knock, App app, Element bar, Func<string, string, string> T, Func<Label, string, Label> L)
    {
        var card = bar.Add(new Panel("panel_knock") { Color = Rgba.White, CornerRadius = 40, Shadow = true });
        // Anchors and pivot all lie on the bottom edge of the bar, so the card covers the bar and
        // its height extends upwards from there.
        card.AnchorMin = new Vector2(0, 1);
        card.AnchorMax = new Vector2(1, 1);
        card.Pivot = new Vector2(0.5f, 1);
        card.SizeDelta = new Vector2(0, counter_height);
        card.AnchoredPosition = Vector2.Zero;
        knock.panel_knock = card;

        var badge = card.Add(new Panel("panel_knock_badge") { Color = app.color_select, CornerRadius = 999 });
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 0);
        badge.Pivot = new Vector2(0, 0);
        badge.SizeDelta = new Vector2(150, 110);
        badge.AnchoredPosition = new Vector2(32, 32);
        // Elements painted with app.color_select are also added to this list, here and below; a
        // new element in that colour should get both.
        app.img_change_color.Add(badge);
        var count = badge.Add(new Label("txt_knock_val", "x2") { FontSize = 64, Bold = true, Color = Rgba.White, Alignment = TextAnchor.MiddleCenter, Wrap = false, RaycastTarget = false });
        fill(count);
        knock.txt_knock_val = count;

        var title = L(card.Add(new Label("txt_knock_title", T("knock_counting", "Counting knocks")) { FontSize = 44, Bold = true, Wrap = false, Overflow = TextOverflow.Ellipsis, RaycastTarget = false }), "knock_counting");
        title.AnchorMin = new Vector2(0, 0);
        title.AnchorMax = new Vector2(1, 0);
        title.Pivot = new Vector2(0, 0);
        // The text starts at 206, right of the badge, and the width gives up that 206 plus a 32
        // margin on the right. The hint uses the same sums.
        title.SizeDelta = new Vector2(-(32 + 150 + 24 + 32), 56);
        title.AnchoredPosition = new Vector2(32 + 150 + 24, 34);
        var hint = L(card.Add(new Label("txt_knock_hint", T("knock_counting_tip", "Knock again, or wait and it runs")) { FontSize = 36, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = UiColors.TextSecondary, RaycastTarget = false }), "knock_counting_tip");
        hint.AnchorMin = new Vector2(0, 0);
        hint.AnchorMax = new Vector2(1, 0);
        hint.Pivot = new Vector2(0, 0);
        hint.SizeDelta = new Vector2(-(32 + 150 + 24 + 32), 48);
        hint.AnchoredPosition = new Vector2(32 + 150 + 24, 92);

        // Fills 166 to 336, between the badge, which ends at 142, and the timer at 356. The sprite
        // is taken from knock.wave at this moment.
        var wave = card.Add(new ImageView("rawImg_wave") { Sprite = knock.wave, CornerRadius = 20, RaycastTarget = false });
        wave.AnchorMin = new Vector2(0, 0);
        wave.AnchorMax = new Vector2(1, 0);
        wave.Pivot = new Vector2(0.5f, 0);
        wave.SizeDelta = new Vector2(-64, 170);
        wave.AnchoredPosition = new Vector2(0, 166);
        knock.rawImg_wave = wave;

        // A slider used as a progress bar: its handle is clear and it takes no touches, so its
        // value comes from code alone.
        var timer = card.Add(new Slider("slider_timer_knock") { MinValue = 0, MaxValue = 0.3f, RaycastTarget = false, TrackColor = UiColors.Surface });
        timer.Color = app.color_select;
        timer.HandleColor = Rgba.Clear;
        timer.AnchorMin = new Vector2(0, 0);
        timer.AnchorMax = new Vector2(1, 0);
        timer.Pivot = new Vector2(0.5f, 0);
        timer.SizeDelta = new Vector2(-64, 24);
        timer.AnchoredPosition = new Vector2(0, 356);
        app.img_change_color.Add(timer);
        knock.slider_timer_knock = timer;

        var expected = card.Add(new Panel("panel_knock_expected") { Color = UiColors.Field, CornerRadius = 28 });
        expected.AnchorMin = new Vector2(0, 0);
        expected.AnchorMax = new Vector2(1, 0);
        expected.Pivot = new Vector2(0.5f, 0);
        expected.SizeDelta = new Vector2(-64, 132);
        expected.AnchoredPosition = new Vector2(0, 400);
        knock.panel_knock_expected = expected;
        var exp_icon = expected.Add(new ImageView("icon_knock_expected") { Icon = Icons.link, Color = app.color_select, RaycastTarget = false });
        exp_icon.AnchorMin = exp_icon.AnchorMax = new Vector2(0, 0.5f);
        exp_icon.Pivot = new Vector2(0, 0.5f);
        exp_icon.SizeDelta = new Vector2(64, 64);
        exp_icon.AnchoredPosition = new Vector2(28, 0);
        app.img_change_color.Add(exp_icon);
        knock.icon_knock_expected = exp_icon;
        // Both expected labels start empty, and their text is left to the knock through the fields
        // set here.
        var exp_title = expected.Add(new Label("txt_knock_expected_title", "") { FontSize = 40, Bold = true, Wrap = false, Overflow = TextOverflow.Ellipsis, RaycastTarget = false });
        exp_title.AnchorMin = new Vector2(0, 0);
        exp_title.AnchorMax = new Vector2(1, 0);
        exp_title.Pivot = new Vector2(0, 0);
        exp_title.SizeDelta = new Vector2(-(28 + 64 + 24 + 28), 52);
        exp_title.AnchoredPosition = new Vector2(28 + 64 + 24, 16);
        knock.txt_knock_expected_title = exp_title;
        var exp_tip = expected.Add(new Label("txt_knock_expected_tip", "") { FontSize = 34, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = UiColors.TextSecondary, RaycastTarget = false });
        exp_tip.AnchorMin = new Vector2(0, 0);
        exp_tip.AnchorMax = new Vector2(1, 0);
        exp_tip.Pivot = new Vector2(0, 0);
        exp_tip.SizeDelta = new Vector2(-(28 + 64 + 24 + 28), 46);
        exp_tip.AnchoredPosition = new Vector2(28 + 64 + 24, 70);
        knock.txt_knock_expected_tip = exp_tip;
    }

    /// <summary>
    /// Adds the sensitivity card on a dimmed sheet over the main panel. The card is a child of the
    /// sheet, so the one element stored in panel_knock_setting shows or hides both.
    /// </summary>
    private static void build_setting(Knock knock, App app, Element panel_main, Func<string, string, string> T, Func<Label, string, Label> L)
    {
        // Covers the whole panel and takes touches, so the controls under it cannot be used while
        // the card is open.
        var dim = panel_main.Add(new Panel("panel_knock_setting") { Color = UiColors.Dim, BlocksWhenClear = true });
        fill(dim);
        knock.panel_knock_setting = dim;

        var card = dim.Add(new Panel("card") { Color = Rgba.White, CornerRadius = 40, Shadow = true });
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);
        card.SizeDelta = new Vector2(920, 900);

        var title_icon = card.Add(new ImageView("icon") { Icon = Icons.hand, Color = app.color_select, RaycastTarget = false });
        place_top(title_icon, 32, 40, 64, 64);
        app.img_change_color.Add(title_icon);
        var title = L(card.Add(new Label("txt_title", T("knock_setting_title", "Knock sensitivity")) { FontSize = 56, Bold = true, Wrap = false, Overflow = TextOverflow.Ellipsis, RaycastTarget = false }), "knock_setting_title");
        place_row(title, 32 + 64 + 24, 36, 32 + 88 + 16, 72);
        var close = card.Add(new Button("btn_knock_setting_close") { Color = UiColors.Surface, CornerRadius = 999 });
        close.AnchorMin = close.AnchorMax = new Vector2(1, 0);
        close.Pivot = new Vector2(1, 0);
        close.SizeDelta = new Vector2(88, 88);
        close.AnchoredPosition = new Vector2(-32, 28);
        var close_icon = close.Add(new ImageView("icon") { Icon = Icons.close, Color = UiColors.Text, RaycastTarget = false });
        close_icon.AnchorMin = close_icon.AnchorMax = new Vector2(0.5f, 0.5f);
        close_icon.SizeDelta = new Vector2(48, 48);
        close.IconImage = close_icon;
        close.OnClick.AddListener(knock.close_setting);

        var mic = card.Add(new Label("txt_knock_setting_mic", "") { FontSize = 36, Wrap = true, Color = UiColors.TextSecondary, RaycastTarget = false });
        place_row(mic, 32, 140, 32, 96);
        knock.txt_knock_setting_mic = mic;

        var level_label = L(card.Add(new Label("txt_knock_level", T("knock_level", "Sound now")) { FontSize = 40, Bold = true, Wrap = false, RaycastTarget = false }), "knock_level");
        place_row(level_label, 32, 256, 32, 56);
        // Display only, like the timer. Its maximum of 300 matches the threshold slider's and both
        // have the same side margins, so the level and the mark can be compared by eye: 150 lies
        // at 50% here and at about 49% there.
        var level = card.Add(new Slider("slider_signal_knock_setting") { MinValue = 0, MaxValue = 300, RaycastTarget = false, TrackColor = UiColors.Surface });
        level.Color = app.color_select;
        level.HandleColor = Rgba.Clear;
        place_row(level, 32, 324, 32, 36);
        app.img_change_color.Add(level);
        knock.slider_signal_knock_setting = level;

        var val_label = L(card.Add(new Label("txt_knock_threshold", T("knock_threshold", "A knock is louder than")) { FontSize = 40, Bold = true, Wrap = false, Overflow = TextOverflow.Ellipsis, RaycastTarget = false }), "knock_threshold");
        // The right inset of 172 keeps the caption clear of the value: on the 920 wide card it
        // ends at 748, just where the 140 wide value label begins.
        place_row(val_label, 32, 400, 32 + 140, 56);
        var val_text = card.Add(new Label("txt_knock_threshold_val", "60") { FontSize = 40, Bold = true, Wrap = false, Alignment = TextAnchor.MiddleRight, RaycastTarget = false });
        val_text.AnchorMin = val_text.AnchorMax = new Vector2(1, 0);
        val_text.Pivot = new Vector2(1, 0);
        val_text.SizeDelta = new Vector2(140, 56);
        val_text.AnchoredPosition = new Vector2(-32, 400);
        // The minimum of 5 means that the mark cannot be dragged to zero, and whole steps mean
        // that the cast to int below drops nothing.
        var threshold = card.Add(new Slider("slider_signal_knock_val") { MinValue = 5, MaxValue = 300, WholeNumbers = true, TrackColor = UiColors.Surface });
        threshold.Color = app.color_select;
        place_row(threshold, 32, 470, 32, 64);
        app.img_change_color.Add(threshold);
        // The number is updated by the change event alone; until the first one it shows the 60 it
        // was built with.
        threshold.OnValueChanged.AddListener(v => val_text.Text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        knock.slider_signal_knock_val = threshold;

        var tip = L(card.Add(new Label("txt_knock_setting_tip", T("knock_setting_tip", "Knock or clap and watch the sound bar; set the mark above the room's own noise.")) { FontSize = 36, Wrap = true, Color = UiColors.TextSecondary, RaycastTarget = false }), "knock_setting_tip");
        place_row(tip, 32, 560, 32, 150);

        var save = card.Add(new Button("btn_knock_setting_save") { Color = app.color_select, CornerRadius = 28 });
        // Held to the card's bottom edge instead of a top offset: on the 900 high card it spans
        // 748 to 868, below the tip, which ends at 710.
        save.AnchorMin = new Vector2(0, 1);
        save.AnchorMax = new Vector2(1, 1);
        save.Pivot = new Vector2(0.5f, 1);
        save.SizeDelta = new Vector2(-64, 120);
        save.AnchoredPosition = new Vector2(0, -32);
        save.Text = T("knock_setting_save", "Save");
        // Label is looked at after Text has been set. If there is none, the styling and the
        // language registration are skipped.
        if (save.Label != null)
        {
            save.Label.Color = Rgba.White;
            save.Label.Bold = true;
            L(save.Label, "knock_setting_save");
        }
        app.img_change_color.Add(save);
        // Save runs set_ping_signal and then closes; the close button calls close_setting alone,
        // so set_ping_signal belongs to this path.
        save.OnClick.AddListener(() =>
        {
            knock.set_ping_signal();
            knock.close_setting();
        });
    }

    /// <summary>A short soft beep for each counted knock from the second on.</summary>
    private static AudioClip beep_clip()
    {
        const int rate = 44100;
        // 44100 * 9 / 100 gives 3969 samples, 0.09 seconds. The multiplication has to come first,
        // because 9 / 100 in integers is 0 and the clip would be empty.
        var s = new float[rate * 9 / 100];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // Rises over the first 200 samples, about 4.5 ms, to avoid a click at the start, while
            // the decay brings the tone to about 3% by the end, so that the cut is not heard.
            float env = MathF.Min(1, i / 200f) * MathF.Exp(-t * 40);
            s[i] = 0.5f * env * MathF.Sin(2 * MathF.PI * 1320 * t);
        }
        return new AudioClip("beep", s, 1, rate);
    }

    /// <summary>
    /// With the anchors on opposite corners and no size difference, the element keeps its parent's
    /// exact size, also after the parent is resized.
    /// </summary>
    private static void fill(Element e)
    {
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.SizeDelta = Vector2.Zero;
        e.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Gives a fixed size at a fixed offset from the parent's top left corner; unlike place_row,
    /// the width does not follow the parent.
    /// </summary>
    private static void place_top(Element e, float left, float top, float w, float h)
    {
        e.AnchorMin = e.AnchorMax = Vector2.Zero;
        e.Pivot = Vector2.Zero;
        e.SizeDelta = new Vector2(w, h);
        e.AnchoredPosition = new Vector2(left, top);
    }

    /// <summary>
    /// Stretches between two side margins at a fixed top and height. For the title, left 120 and
    /// right 136 give a size difference of -256, so it is 664 wide on the 920 card and ends at 784,
    /// 16 before the close button.
    /// </summary>
    private static void place_row(Element e, float left, float top, float right, float h)
    {
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(1, 0);
        e.Pivot = new Vector2(0, 0);
        e.SizeDelta = new Vector2(-(left + right), h);
        e.AnchoredPosition = new Vector2(left, top);
    }
}
