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
/// that rises above the bar while knocks are counted, and the sensitivity card.
/// </summary>
public sealed class KnockScreen
{
    public const float counter_height = 560;

    /// <summary>Width of the knock pill in the input bar, with the gap before the next control.</summary>
    public const float group_width = 96 + 88 + 8;

    private const float badge_room = 32 + 150 + 24;
    private const float icon_room = 28 + 64 + 24;

    private KnockScreen(Panel pill, Panel counter, Panel setting)
    {
        this.pill = pill;
        this.counter = counter;
        this.setting = setting;
    }

    /// <summary>The knock button and its sensitivity button, in the input bar.</summary>
    public Panel pill { get; }

    /// <summary>The counter card over the input bar.</summary>
    public Panel counter { get; }

    /// <summary>The dimmed layer holding the sensitivity card.</summary>
    public Panel setting { get; }

    /// <summary>Builds the knock controls into the input bar and the main screen and gives <paramref name="knock"/> its elements.</summary>
    /// <param name="listening">voice input's listening card, above the bar too: the counter stands above it while both show</param>
    public static KnockScreen Build(Knock knock, App app, Command_storage store, MainScreen main, IPreferences prefs, Zorvik_lang_show lang, Element? listening = null)
    {
        string T(string key, string english) => prefs.GetString(key, english);
        Label L(Label label, string key) => lang.Follow(label, key);

        knock.wavebackgroundColor = Rgba.Hex("#1E2430");
        knock.icon_knovk_on = Icons.Sprite(Icons.hand);
        knock.icon_knovk_off = Icons.Sprite(Icons.hand);
        if (store.icon_fun.All(i => i == null))
            store.icon_fun = [Icons.Sprite(Icons.chat), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders)];

        var bar = app.panel_inp_msg;

        // The knock button and its sensitivity button, one pill left of the send button.
        var group = Ui.Panel("btn_command_knock", bar, UiColors.Field, 48).At(1, 0.5f).Size(group_width, 96).Pos(-(16 + 96 + 16 + 96 + 16), 0);
        app.btn_command_knock = group;

        var toggle = Ui.IconButton("btn_knock_main", group, Icons.hand, knock.btn_on_or_off, Rgba.White.WithAlpha(0.92f), iconSize: 54, iconName: "icon_btn_knock_main")
            .At(0, 0.5f).Size(96, 96).Rounded(48);
        knock.btn_knock_main = toggle;
        knock.icon_btn_knock_main = toggle.IconImage!;

        var tune = Ui.IconButton("btn_knock_setting", group, Icons.sliders, knock.show_setting, Rgba.Clear, UiColors.TextSecondary, iconSize: 48, iconName: "icon")
            .At(1, 0.5f).Rounded(40);
        tune.BlocksWhenClear = true;

        var counter = build_counter(knock, app, bar, T, L);
        var setting = build_setting(knock, app, main.panel_main, T, L);
        knock.gameObject.AddComponent(new InputFit(main.inp_command, group));
        knock.gameObject.AddComponent(new CounterPlace(counter, listening));
        return new KnockScreen(group, counter, setting);
    }

    /// <summary>
    /// The counter stands above the input bar, so the microphone and send buttons stay usable
    /// while knocks are counted; above the listening card when voice input listens too.
    /// </summary>
    private sealed class CounterPlace(Element counter, Element? listening) : Component
    {
        public override void Update()
        {
            if (!counter.ActiveSelf) return;
            float y = listening is { ActiveSelf: true } ? -(16 + listening.SizeDelta.Y + 16) : -16;
            if (counter.AnchoredPosition.Y != y) counter.AnchoredPosition = new Vector2(0, y);
        }
    }

    /// <summary>The line of the input bar gives the knock pill its room only while the pill shows.</summary>
    private sealed class InputFit(InputField input, Element pill) : Component
    {
        private bool? shown;

        public override void Update()
        {
            if (shown == pill.ActiveSelf) return;
            shown = pill.ActiveSelf;
            const float left = 16 + 96 + 16;
            // The send and microphone buttons, then the pill when it shows.
            float right = 16 + 96 + 16 + 96 + 16 + (pill.ActiveSelf ? group_width + 16 : 0);
            input.SizeDelta = new Vector2(-(left + right), input.SizeDelta.Y);
            input.AnchoredPosition = new Vector2((left - right) / 2, input.AnchoredPosition.Y);
        }
    }

    private static Panel build_counter(Knock knock, App app, Element bar, Func<string, string, string> T, Func<Label, string, Label> L)
    {
        var card = Ui.Card("panel_knock", bar).WithColor(Rgba.White).Top(counter_height, -16).WithPivot(0.5f, 1);
        knock.panel_knock = card;

        var badge = Ui.Panel("panel_knock_badge", card, app.color_select, 999).At(0, 0).Size(150, 110).Pos(32, 32);
        app.img_change_color.Add(badge);
        knock.txt_knock_val = Ui.Label("txt_knock_val", badge, "x2").Style(64, bold: true, Rgba.White, wrap: false, TextAnchor.MiddleCenter).Stretch();

        L(Ui.Label("txt_knock_title", card, T("knock_counting", "Counting knocks")).Style(44, bold: true, wrap: false), "knock_counting")
            .Top(56, 34, badge_room, 32);
        L(Ui.Label("txt_knock_hint", card, T("knock_counting_tip", "Knock again, or wait and it runs")).Style(36, color: UiColors.TextSecondary, wrap: false), "knock_counting_tip")
            .Top(48, 92, badge_room, 32);

        var wave = Ui.Image("rawImg_wave", card, knock.wave).Top(170, 166, inset: 32);
        wave.CornerRadius = 20;
        knock.rawImg_wave = wave;

        var timer = Meter("slider_timer_knock", card, 0.3f, app).Top(24, 356, inset: 32);
        knock.slider_timer_knock = timer;

        var expected = Ui.Panel("panel_knock_expected", card, UiColors.Field, 28).Top(132, 400, inset: 32);
        knock.panel_knock_expected = expected;
        var exp_icon = Ui.Icon("icon_knock_expected", expected, Icons.link, app.color_select).At(0, 0.5f).Size(64, 64).Pos(28, 0);
        app.img_change_color.Add(exp_icon);
        knock.icon_knock_expected = exp_icon;
        knock.txt_knock_expected_title = Ui.Label("txt_knock_expected_title", expected).Style(40, bold: true, wrap: false).Top(52, 16, icon_room, 28);
        knock.txt_knock_expected_tip = Ui.Label("txt_knock_expected_tip", expected).Style(34, color: UiColors.TextSecondary, wrap: false).Top(46, 70, icon_room, 28);
        return card;
    }

    /// <summary>A level shown as a bar with no handle, in the highlight colour; the user does not drag it.</summary>
    private static Slider Meter(string name, Element parent, float max, App app)
    {
        var meter = Ui.Slider(name, parent, 0, max).WithColor(app.color_select);
        meter.RaycastTarget = false;
        meter.HandleColor = Rgba.Clear;
        app.img_change_color.Add(meter);
        return meter;
    }

    private static Panel build_setting(Knock knock, App app, Element panel_main, Func<string, string, string> T, Func<Label, string, Label> L)
    {
        var dim = Ui.Panel("panel_knock_setting", panel_main, UiColors.Dim).Stretch();
        dim.BlocksWhenClear = true;
        knock.panel_knock_setting = dim;

        var card = Ui.Card("card", dim).WithColor(Rgba.White).Center(920, 900);

        var title_icon = Ui.Icon("icon", card, Icons.hand, app.color_select).At(0, 0).Size(64, 64).Pos(32, 40);
        app.img_change_color.Add(title_icon);
        L(Ui.Label("txt_title", card, T("knock_setting_title", "Knock sensitivity")).Style(56, bold: true, wrap: false), "knock_setting_title")
            .Top(72, 36, 32 + 64 + 24, 32 + 88 + 16);
        Ui.IconButton("btn_knock_setting_close", card, Icons.close, knock.close_setting, iconSize: 48, iconName: "icon").At(1, 0).Pos(-32, 28);

        knock.txt_knock_setting_mic = Ui.Label("txt_knock_setting_mic", card).Style(36, color: UiColors.TextSecondary).Top(96, 140, inset: 32);

        L(Ui.Label("txt_knock_level", card, T("knock_level", "Sound now")).Style(40, bold: true, wrap: false), "knock_level").Top(56, 256, inset: 32);
        knock.slider_signal_knock_setting = Meter("slider_signal_knock_setting", card, 300, app).Top(36, 324, inset: 32);

        L(Ui.Label("txt_knock_threshold", card, T("knock_threshold", "A knock is louder than")).Style(40, bold: true, wrap: false), "knock_threshold")
            .Top(56, 400, 32, 32 + 140);
        var val_text = Ui.Label("txt_knock_threshold_val", card, "60").Style(40, bold: true, wrap: false, align: TextAnchor.MiddleRight)
            .At(1, 0).Size(140, 56).Pos(-32, 400);
        var threshold = Ui.Slider("slider_signal_knock_val", card, 5, 300, wholeNumbers: true).WithColor(app.color_select).Top(64, 470, inset: 32);
        app.img_change_color.Add(threshold);
        threshold.OnValueChanged.AddListener(v => val_text.Text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        knock.slider_signal_knock_val = threshold;

        L(Ui.Label("txt_knock_setting_tip", card, T("knock_setting_tip", "Knock or clap and watch the sound bar; set the mark above the room's own noise.")).Style(36, color: UiColors.TextSecondary), "knock_setting_tip")
            .Top(150, 560, inset: 32);

        var save = Ui.Button("btn_knock_setting_save", card, T("knock_setting_save", "Save"), () =>
        {
            knock.set_ping_signal();
            knock.close_setting();
        }).WithColor(app.color_select).Rounded(28).Bottom(120, 32, inset: 32);
        L(save.Label!.Style(44, bold: true, Rgba.White, wrap: false, TextAnchor.MiddleCenter), "knock_setting_save");
        app.img_change_color.Add(save);
        return dim;
    }
}
