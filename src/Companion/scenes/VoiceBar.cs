using System.Numerics;
using Companion.Conversation;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;
using Companion.Voice;

namespace Companion.Scenes;

/// <summary>
/// Voice input on the main screen: the microphone button of the input bar (the voice-input bar)
/// and the listening card that takes the bar's place while listening. A tap starts hands-free
/// listening; holding the button listens only while it is held.
/// </summary>
public static class VoiceBar
{
    public const float listening_height = 470;

    /// <summary>Holding the button longer than this is push-to-talk: letting go ends the listening.</summary>
    public const float hold_seconds = 0.6f;

    public static void Build(Voice_Command voice, App app, Command command, Services services, Zorvik_lang_show? lang)
    {
        var prefs = services.Preferences;
        string T(string key, string english) => prefs.GetString(key, english);
        Label L(Label label, string key)
        {
            lang?.key.Add(key);
            lang?.emp.Add(label);
            return label;
        }

        voice.app = app;
        voice.command = command;
        voice.icon_mic_suport = Icons.Sprite(Icons.mic);
        voice.icon_mic_recoding = Icons.Sprite(Icons.mic);
        voice.icon_mic_pause = Icons.Sprite(Icons.pause);
        voice.icon_mic_nosuport = Icons.Sprite(Icons.mute);

        var bar = app.panel_inp_msg!;
        var group = bar.Add(new Panel("panel_voice_input") { color = Rgba.Clear });
        group.anchorMin = group.anchorMax = new Vector2(1, 0.5f);
        group.pivot = new Vector2(1, 0.5f);
        group.sizeDelta = new Vector2(96, 96);
        group.anchoredPosition = new Vector2(-(16 + 96 + 16), 0);
        voice.panel_voice_input = group;

        var mic = group.Add(new Button("btn_voice_start") { color = UiColors.Field, cornerRadius = 48 });
        fill(mic);
        var mic_icon = mic.Add(new ImageView("img_mic_inp_home") { icon = Icons.mic, raycastTarget = false, color = UiColors.Text });
        mic_icon.anchorMin = mic_icon.anchorMax = new Vector2(0.5f, 0.5f);
        mic_icon.sizeDelta = new Vector2(56, 56);
        mic.iconImage = mic_icon;
        voice.startRecordingButton = mic;
        voice.img_mic_inp_home = mic_icon;
        voice.gameObject.AddComponent(new HoldToTalk(mic, voice));

        // The listening card: just above the input bar, which stays usable (the menu, typing).
        var card = bar.Add(new Panel("panel_voice_command") { color = Rgba.White, cornerRadius = 40, shadow = true });
        card.anchorMin = new Vector2(0, 0);
        card.anchorMax = new Vector2(1, 0);
        card.pivot = new Vector2(0.5f, 1);
        card.sizeDelta = new Vector2(0, listening_height);
        card.anchoredPosition = new Vector2(0, -16);
        voice.panel_voice_command = card;

        var ring = card.Add(new Panel("panel_mic_ring") { color = app.color_select, cornerRadius = 999 });
        ring.anchorMin = ring.anchorMax = Vector2.Zero;
        ring.pivot = Vector2.Zero;
        ring.sizeDelta = new Vector2(128, 128);
        ring.anchoredPosition = new Vector2(32, 32);
        app.img_change_color.Add(ring);
        var ring_icon = ring.Add(new ImageView("img_mic_voice_command") { icon = Icons.mic, color = Rgba.White, raycastTarget = false });
        ring_icon.anchorMin = ring_icon.anchorMax = new Vector2(0.5f, 0.5f);
        ring_icon.sizeDelta = new Vector2(72, 72);
        voice.img_mic_voice_command = ring_icon;

        var result = card.Add(new Label("resultText", "") { fontSize = 48, bold = true, wrap = true, overflow = TextOverflow.Ellipsis, raycastTarget = false });
        row(result, 32 + 128 + 24, 28, 32, 130);
        voice.resultText = result;
        var status = card.Add(new Label("txt_status", "") { fontSize = 36, wrap = true, overflow = TextOverflow.Ellipsis, color = UiColors.TextSecondary, raycastTarget = false });
        row(status, 32, 176, 32, 96);
        voice.txt_status = status;

        var level = card.Add(new Slider("slider_voice_level") { minValue = 0, maxValue = 0.3f, raycastTarget = false, trackColor = UiColors.Surface });
        level.color = app.color_select;
        level.handleColor = Rgba.Clear;
        row(level, 32, 286, 32, 24);
        app.img_change_color.Add(level);
        voice.slider_voice_level = level;

        var again = card.Add(new Button("btn_voice_try") { color = UiColors.Surface, cornerRadius = 28 });
        again.anchorMin = new Vector2(0, 1);
        again.anchorMax = new Vector2(0.5f, 1);
        again.pivot = new Vector2(0, 1);
        again.sizeDelta = new Vector2(-(32 + 8), 112);
        again.anchoredPosition = new Vector2(32, -32);
        again.text = T("voice_command_listen", "Listen");
        if (again.label != null) L(again.label, "voice_command_listen");
        again.onClick.AddListener(voice.On_try_start_voice_command);

        var stop = card.Add(new Button("btn_voice_stop") { color = app.color_select, cornerRadius = 28 });
        stop.anchorMin = new Vector2(0.5f, 1);
        stop.anchorMax = new Vector2(1, 1);
        stop.pivot = new Vector2(1, 1);
        stop.sizeDelta = new Vector2(-(32 + 8), 112);
        stop.anchoredPosition = new Vector2(-32, -32);
        stop.text = T("voice_command_close", "Stop listening");
        if (stop.label != null)
        {
            stop.label.color = Rgba.White;
            stop.label.bold = true;
            L(stop.label, "voice_command_close");
        }
        app.img_change_color.Add(stop);
        stop.onClick.AddListener(voice.btn_stop);
    }

    /// <summary>A press starts listening; letting go after a hold ends it, a quick tap leaves hands-free listening on.</summary>
    private sealed class HoldToTalk(Button button, Voice_Command voice) : Component
    {
        private double pressed_at = -1;

        public override void Awake() => button.onPress.AddListener(() =>
        {
            pressed_at = Time.timeAsDouble;
            voice.btn_start();
        });

        public override void Update()
        {
            if (pressed_at < 0 || button.pressed) return;
            bool held = Time.timeAsDouble - pressed_at >= hold_seconds;
            pressed_at = -1;
            if (held && voice.is_act) voice.btn_stop();
        }
    }

    private static void fill(Element e)
    {
        e.anchorMin = Vector2.Zero;
        e.anchorMax = Vector2.One;
        e.sizeDelta = Vector2.Zero;
        e.anchoredPosition = Vector2.Zero;
    }

    private static void row(Element e, float left, float top, float right, float h)
    {
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(1, 0);
        e.pivot = new Vector2(0, 0);
        e.sizeDelta = new Vector2(-(left + right), h);
        e.anchoredPosition = new Vector2(left, top);
    }
}
