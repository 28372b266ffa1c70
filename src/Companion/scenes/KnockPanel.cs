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
    public const float counter_height = 560;

    /// <summary>Builds the knock controls into the input bar and the main screen, and wires them to <paramref name="knock"/>.</summary>
    public static void Build(Knock knock, App app, Command_storage store, MainScreen main, Services services, Zorvik_lang_show? lang)
    {
        var prefs = services.Preferences;
        string T(string key, string english) => prefs.GetString(key, english);
        Label L(Label label, string key)
        {
            lang?.key.Add(key);
            lang?.emp.Add(label);
            return label;
        }

        knock.app = app;
        knock.command_storage = store;
        knock.wavebackgroundColor = Rgba.Hex("#1E2430");
        knock.icon_knovk_on = Icons.Sprite(Icons.hand);
        knock.icon_knovk_off = Icons.Sprite(Icons.hand);
        knock.audioSource = services.Audio.CreateSource();
        knock.beep = services.Audio.CreateSource();
        knock.beep.clip = beep_clip();
        knock.beep.volume = 0.6f;
        if (store.icon_fun.All(i => i == null))
            store.icon_fun = [Icons.Sprite(Icons.chat), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders)];

        var bar = app.panel_inp_msg!;

        // The knock button and its sensitivity button, one pill left of the send button.
        var group = bar.Add(new Panel("btn_command_knock") { color = UiColors.Field, cornerRadius = 48 });
        group.anchorMin = group.anchorMax = new Vector2(1, 0.5f);
        group.pivot = new Vector2(1, 0.5f);
        group.sizeDelta = new Vector2(group_width, 96);
        group.anchoredPosition = new Vector2(-(16 + 96 + 16 + 96 + 16), 0);
        app.btn_command_knock = group;

        var toggle = group.Add(new Button("btn_knock_main") { color = Rgba.White.WithAlpha(0.92f), cornerRadius = 48 });
        toggle.anchorMin = toggle.anchorMax = new Vector2(0, 0.5f);
        toggle.pivot = new Vector2(0, 0.5f);
        toggle.sizeDelta = new Vector2(96, 96);
        var icon = toggle.Add(new ImageView("icon_btn_knock_main") { icon = Icons.hand, raycastTarget = false, color = UiColors.Text });
        icon.anchorMin = icon.anchorMax = new Vector2(0.5f, 0.5f);
        icon.sizeDelta = new Vector2(54, 54);
        toggle.iconImage = icon;
        toggle.onClick.AddListener(knock.btn_on_or_off);
        knock.btn_knock_main = toggle;
        knock.icon_btn_knock_main = icon;

        var tune = group.Add(new Button("btn_knock_setting") { color = Rgba.Clear, cornerRadius = 40 });
        tune.anchorMin = tune.anchorMax = new Vector2(1, 0.5f);
        tune.pivot = new Vector2(1, 0.5f);
        tune.sizeDelta = new Vector2(88, 88);
        tune.blocksWhenClear = true;
        var tune_icon = tune.Add(new ImageView("icon") { icon = Icons.sliders, raycastTarget = false, color = UiColors.TextSecondary });
        tune_icon.anchorMin = tune_icon.anchorMax = new Vector2(0.5f, 0.5f);
        tune_icon.sizeDelta = new Vector2(48, 48);
        tune.iconImage = tune_icon;
        tune.onClick.AddListener(knock.show_setting);

        build_counter(knock, app, bar, T, L);
        build_setting(knock, app, main.panel_main, T, L);
        knock.gameObject.AddComponent(new InputFit(main.inp_command, group));
    }

    /// <summary>The line of the input bar gives the knock pill its room only while the pill shows.</summary>
    private sealed class InputFit(InputField input, Element pill) : Component
    {
        private bool? shown;

        public override void Update()
        {
            if (shown == pill.activeSelf) return;
            shown = pill.activeSelf;
            const float left = 16 + 96 + 16;
            // The send and microphone buttons, then the pill when it shows.
            float right = 16 + 96 + 16 + 96 + 16 + (pill.activeSelf ? group_width + 16 : 0);
            input.sizeDelta = new Vector2(-(left + right), input.sizeDelta.Y);
            input.anchoredPosition = new Vector2((left - right) / 2, input.anchoredPosition.Y);
        }
    }

    /// <summary>Width of the knock pill in the input bar, with the gap before the next control.</summary>
    public const float group_width = 96 + 88 + 8;

    private static void build_counter(Knock knock, App app, Element bar, Func<string, string, string> T, Func<Label, string, Label> L)
    {
        var card = bar.Add(new Panel("panel_knock") { color = Rgba.White, cornerRadius = 40, shadow = true });
        card.anchorMin = new Vector2(0, 1);
        card.anchorMax = new Vector2(1, 1);
        card.pivot = new Vector2(0.5f, 1);
        card.sizeDelta = new Vector2(0, counter_height);
        card.anchoredPosition = Vector2.Zero;
        knock.panel_knock = card;

        var badge = card.Add(new Panel("panel_knock_badge") { color = app.color_select, cornerRadius = 999 });
        badge.anchorMin = badge.anchorMax = new Vector2(0, 0);
        badge.pivot = new Vector2(0, 0);
        badge.sizeDelta = new Vector2(150, 110);
        badge.anchoredPosition = new Vector2(32, 32);
        app.img_change_color.Add(badge);
        var count = badge.Add(new Label("txt_knock_val", "x2") { fontSize = 64, bold = true, color = Rgba.White, alignment = TextAnchor.MiddleCenter, wrap = false, raycastTarget = false });
        fill(count);
        knock.txt_knock_val = count;

        var title = L(card.Add(new Label("txt_knock_title", T("knock_counting", "Counting knocks")) { fontSize = 44, bold = true, wrap = false, overflow = TextOverflow.Ellipsis, raycastTarget = false }), "knock_counting");
        title.anchorMin = new Vector2(0, 0);
        title.anchorMax = new Vector2(1, 0);
        title.pivot = new Vector2(0, 0);
        title.sizeDelta = new Vector2(-(32 + 150 + 24 + 32), 56);
        title.anchoredPosition = new Vector2(32 + 150 + 24, 34);
        var hint = L(card.Add(new Label("txt_knock_hint", T("knock_counting_tip", "Knock again, or wait and it runs")) { fontSize = 36, wrap = false, overflow = TextOverflow.Ellipsis, color = UiColors.TextSecondary, raycastTarget = false }), "knock_counting_tip");
        hint.anchorMin = new Vector2(0, 0);
        hint.anchorMax = new Vector2(1, 0);
        hint.pivot = new Vector2(0, 0);
        hint.sizeDelta = new Vector2(-(32 + 150 + 24 + 32), 48);
        hint.anchoredPosition = new Vector2(32 + 150 + 24, 92);

        var wave = card.Add(new ImageView("rawImg_wave") { sprite = knock.wave, cornerRadius = 20, raycastTarget = false });
        wave.anchorMin = new Vector2(0, 0);
        wave.anchorMax = new Vector2(1, 0);
        wave.pivot = new Vector2(0.5f, 0);
        wave.sizeDelta = new Vector2(-64, 170);
        wave.anchoredPosition = new Vector2(0, 166);
        knock.rawImg_wave = wave;

        var timer = card.Add(new Slider("slider_timer_knock") { minValue = 0, maxValue = 0.3f, raycastTarget = false, trackColor = UiColors.Surface });
        timer.color = app.color_select;
        timer.handleColor = Rgba.Clear;
        timer.anchorMin = new Vector2(0, 0);
        timer.anchorMax = new Vector2(1, 0);
        timer.pivot = new Vector2(0.5f, 0);
        timer.sizeDelta = new Vector2(-64, 24);
        timer.anchoredPosition = new Vector2(0, 356);
        app.img_change_color.Add(timer);
        knock.slider_timer_knock = timer;

        var expected = card.Add(new Panel("panel_knock_expected") { color = UiColors.Field, cornerRadius = 28 });
        expected.anchorMin = new Vector2(0, 0);
        expected.anchorMax = new Vector2(1, 0);
        expected.pivot = new Vector2(0.5f, 0);
        expected.sizeDelta = new Vector2(-64, 132);
        expected.anchoredPosition = new Vector2(0, 400);
        knock.panel_knock_expected = expected;
        var exp_icon = expected.Add(new ImageView("icon_knock_expected") { icon = Icons.link, color = app.color_select, raycastTarget = false });
        exp_icon.anchorMin = exp_icon.anchorMax = new Vector2(0, 0.5f);
        exp_icon.pivot = new Vector2(0, 0.5f);
        exp_icon.sizeDelta = new Vector2(64, 64);
        exp_icon.anchoredPosition = new Vector2(28, 0);
        app.img_change_color.Add(exp_icon);
        knock.icon_knock_expected = exp_icon;
        var exp_title = expected.Add(new Label("txt_knock_expected_title", "") { fontSize = 40, bold = true, wrap = false, overflow = TextOverflow.Ellipsis, raycastTarget = false });
        exp_title.anchorMin = new Vector2(0, 0);
        exp_title.anchorMax = new Vector2(1, 0);
        exp_title.pivot = new Vector2(0, 0);
        exp_title.sizeDelta = new Vector2(-(28 + 64 + 24 + 28), 52);
        exp_title.anchoredPosition = new Vector2(28 + 64 + 24, 16);
        knock.txt_knock_expected_title = exp_title;
        var exp_tip = expected.Add(new Label("txt_knock_expected_tip", "") { fontSize = 34, wrap = false, overflow = TextOverflow.Ellipsis, color = UiColors.TextSecondary, raycastTarget = false });
        exp_tip.anchorMin = new Vector2(0, 0);
        exp_tip.anchorMax = new Vector2(1, 0);
        exp_tip.pivot = new Vector2(0, 0);
        exp_tip.sizeDelta = new Vector2(-(28 + 64 + 24 + 28), 46);
        exp_tip.anchoredPosition = new Vector2(28 + 64 + 24, 70);
        knock.txt_knock_expected_tip = exp_tip;
    }

    private static void build_setting(Knock knock, App app, Element panel_main, Func<string, string, string> T, Func<Label, string, Label> L)
    {
        var dim = panel_main.Add(new Panel("panel_knock_setting") { color = UiColors.Dim, blocksWhenClear = true });
        fill(dim);
        knock.panel_knock_setting = dim;

        var card = dim.Add(new Panel("card") { color = Rgba.White, cornerRadius = 40, shadow = true });
        card.anchorMin = card.anchorMax = new Vector2(0.5f, 0.5f);
        card.sizeDelta = new Vector2(920, 900);

        var title_icon = card.Add(new ImageView("icon") { icon = Icons.hand, color = app.color_select, raycastTarget = false });
        place_top(title_icon, 32, 40, 64, 64);
        app.img_change_color.Add(title_icon);
        var title = L(card.Add(new Label("txt_title", T("knock_setting_title", "Knock sensitivity")) { fontSize = 56, bold = true, wrap = false, overflow = TextOverflow.Ellipsis, raycastTarget = false }), "knock_setting_title");
        place_row(title, 32 + 64 + 24, 36, 32 + 88 + 16, 72);
        var close = card.Add(new Button("btn_knock_setting_close") { color = UiColors.Surface, cornerRadius = 999 });
        close.anchorMin = close.anchorMax = new Vector2(1, 0);
        close.pivot = new Vector2(1, 0);
        close.sizeDelta = new Vector2(88, 88);
        close.anchoredPosition = new Vector2(-32, 28);
        var close_icon = close.Add(new ImageView("icon") { icon = Icons.close, color = UiColors.Text, raycastTarget = false });
        close_icon.anchorMin = close_icon.anchorMax = new Vector2(0.5f, 0.5f);
        close_icon.sizeDelta = new Vector2(48, 48);
        close.iconImage = close_icon;
        close.onClick.AddListener(knock.close_setting);

        var mic = card.Add(new Label("txt_knock_setting_mic", "") { fontSize = 36, wrap = true, color = UiColors.TextSecondary, raycastTarget = false });
        place_row(mic, 32, 140, 32, 96);
        knock.txt_knock_setting_mic = mic;

        var level_label = L(card.Add(new Label("txt_knock_level", T("knock_level", "Sound now")) { fontSize = 40, bold = true, wrap = false, raycastTarget = false }), "knock_level");
        place_row(level_label, 32, 256, 32, 56);
        var level = card.Add(new Slider("slider_signal_knock_setting") { minValue = 0, maxValue = 300, raycastTarget = false, trackColor = UiColors.Surface });
        level.color = app.color_select;
        level.handleColor = Rgba.Clear;
        place_row(level, 32, 324, 32, 36);
        app.img_change_color.Add(level);
        knock.slider_signal_knock_setting = level;

        var val_label = L(card.Add(new Label("txt_knock_threshold", T("knock_threshold", "A knock is louder than")) { fontSize = 40, bold = true, wrap = false, overflow = TextOverflow.Ellipsis, raycastTarget = false }), "knock_threshold");
        place_row(val_label, 32, 400, 32 + 140, 56);
        var val_text = card.Add(new Label("txt_knock_threshold_val", "60") { fontSize = 40, bold = true, wrap = false, alignment = TextAnchor.MiddleRight, raycastTarget = false });
        val_text.anchorMin = val_text.anchorMax = new Vector2(1, 0);
        val_text.pivot = new Vector2(1, 0);
        val_text.sizeDelta = new Vector2(140, 56);
        val_text.anchoredPosition = new Vector2(-32, 400);
        var threshold = card.Add(new Slider("slider_signal_knock_val") { minValue = 5, maxValue = 300, wholeNumbers = true, trackColor = UiColors.Surface });
        threshold.color = app.color_select;
        place_row(threshold, 32, 470, 32, 64);
        app.img_change_color.Add(threshold);
        threshold.onValueChanged.AddListener(v => val_text.text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        knock.slider_signal_knock_val = threshold;

        var tip = L(card.Add(new Label("txt_knock_setting_tip", T("knock_setting_tip", "Knock or clap and watch the sound bar; set the mark above the room's own noise.")) { fontSize = 36, wrap = true, color = UiColors.TextSecondary, raycastTarget = false }), "knock_setting_tip");
        place_row(tip, 32, 560, 32, 150);

        var save = card.Add(new Button("btn_knock_setting_save") { color = app.color_select, cornerRadius = 28 });
        save.anchorMin = new Vector2(0, 1);
        save.anchorMax = new Vector2(1, 1);
        save.pivot = new Vector2(0.5f, 1);
        save.sizeDelta = new Vector2(-64, 120);
        save.anchoredPosition = new Vector2(0, -32);
        save.text = T("knock_setting_save", "Save");
        if (save.label != null)
        {
            save.label.color = Rgba.White;
            save.label.bold = true;
            L(save.label, "knock_setting_save");
        }
        app.img_change_color.Add(save);
        save.onClick.AddListener(() =>
        {
            knock.set_ping_signal();
            knock.close_setting();
        });
    }

    /// <summary>A short soft beep for each counted knock from the second on.</summary>
    private static AudioClip beep_clip()
    {
        const int rate = 44100;
        var s = new float[rate * 9 / 100];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1, i / 200f) * MathF.Exp(-t * 40);
            s[i] = 0.5f * env * MathF.Sin(2 * MathF.PI * 1320 * t);
        }
        return new AudioClip("beep", s, 1, rate);
    }

    private static void fill(Element e)
    {
        e.anchorMin = Vector2.Zero;
        e.anchorMax = Vector2.One;
        e.sizeDelta = Vector2.Zero;
        e.anchoredPosition = Vector2.Zero;
    }

    private static void place_top(Element e, float left, float top, float w, float h)
    {
        e.anchorMin = e.anchorMax = Vector2.Zero;
        e.pivot = Vector2.Zero;
        e.sizeDelta = new Vector2(w, h);
        e.anchoredPosition = new Vector2(left, top);
    }

    private static void place_row(Element e, float left, float top, float right, float h)
    {
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(1, 0);
        e.pivot = new Vector2(0, 0);
        e.sizeDelta = new Vector2(-(left + right), h);
        e.anchoredPosition = new Vector2(left, top);
    }
}
