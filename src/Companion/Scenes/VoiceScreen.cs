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
/// listening; holding the button, or the talk key (F2), listens only while it is held.
/// </summary>
public sealed class VoiceScreen
{
    public const float listening_height = 470;

    /// <summary>Holding the button longer than this is push-to-talk: letting go ends the listening.</summary>
    public const float hold_seconds = 0.6f;

    /// <summary>The key that is held to talk, like the microphone button.</summary>
    public const UiKey talk_key = UiKey.F2;

    private VoiceScreen(Panel button_group, Panel card)
    {
        this.button_group = button_group;
        this.card = card;
    }

    /// <summary>The microphone button's place in the input bar.</summary>
    public Panel button_group { get; }

    /// <summary>The listening card over the input bar.</summary>
    public Panel card { get; }

    /// <param name="input">the window's input: holding <see cref="talk_key"/> listens while it is held</param>
    public static VoiceScreen Build(Voice_Command voice, App app, IPreferences prefs, Zorvik_lang_show lang, UiInput input)
    {
        string T(string key, string english) => prefs.GetString(key, english);
        Label L(Label label, string key) => lang.Follow(label, key);

        voice.icon_mic_suport = Icons.Sprite(Icons.mic);
        voice.icon_mic_recoding = Icons.Sprite(Icons.mic);
        voice.icon_mic_pause = Icons.Sprite(Icons.pause);
        voice.icon_mic_nosuport = Icons.Sprite(Icons.mute);

        var bar = app.panel_inp_msg;
        var group = Ui.Panel("panel_voice_input", bar).At(1, 0.5f).Size(96, 96).Pos(-(16 + 96 + 16), 0);
        voice.panel_voice_input = group;

        var mic = Ui.IconButton("btn_voice_start", group, Icons.mic, null, UiColors.Field, iconName: "img_mic_inp_home").Stretch().Rounded(48);
        voice.startRecordingButton = mic;
        voice.img_mic_inp_home = mic.IconImage!;
        var hold = voice.gameObject.AddComponent(new HoldToTalk(mic, voice));
        input.KeyPressed += k =>
        {
            if (k == talk_key) hold.press_key();
        };
        input.KeyReleased += k =>
        {
            if (k == talk_key) hold.release_key();
        };

        // The listening card: just above the input bar, which stays usable (the menu, typing).
        var card = Ui.Card("panel_voice_command", bar).WithColor(Rgba.White).Top(listening_height, -16).WithPivot(0.5f, 1);
        voice.panel_voice_command = card;

        var ring = Ui.Panel("panel_mic_ring", card, app.color_select, 999).At(0, 0).Size(128, 128).Pos(32, 32);
        app.img_change_color.Add(ring);
        voice.img_mic_voice_command = Ui.Icon("img_mic_voice_command", ring, Icons.mic, Rgba.White).Center(72, 72);

        var result = Ui.Label("resultText", card).Style(48, bold: true).Top(130, 28, 32 + 128 + 24, 32);
        result.Overflow = TextOverflow.Ellipsis;
        voice.resultText = result;
        var status = Ui.Label("txt_status", card).Style(36, color: UiColors.TextSecondary).Top(96, 176, inset: 32);
        status.Overflow = TextOverflow.Ellipsis;
        voice.txt_status = status;

        var level = Ui.Slider("slider_voice_level", card, 0, 0.3f).WithColor(app.color_select).Top(24, 286, inset: 32);
        level.RaycastTarget = false;
        level.HandleColor = Rgba.Clear;
        app.img_change_color.Add(level);
        voice.slider_voice_level = level;

        var again = Ui.Button("btn_voice_try", card, T("voice_command_listen", "Listen"), voice.On_try_start_voice_command)
            .WithColor(UiColors.Surface).Rounded(28).Anchor(0, 1, 0.5f, 1).WithPivot(0, 1).Size(-(32 + 8), 112).Pos(32, -32);
        L(again.Label!, "voice_command_listen");
        voice.btn_voice_try = again;

        var stop = Ui.Button("btn_voice_stop", card, T("voice_command_close", "Stop listening"), voice.btn_stop)
            .WithColor(app.color_select).Rounded(28).Anchor(0.5f, 1, 1, 1).WithPivot(1, 1).Size(-(32 + 8), 112).Pos(-32, -32);
        L(stop.Label!.Style(44, bold: true, Rgba.White, wrap: false, TextAnchor.MiddleCenter), "voice_command_close");
        app.img_change_color.Add(stop);
        return new VoiceScreen(group, card);
    }

    /// <summary>
    /// A press of the button or of the talk key starts listening; letting go after a hold ends it
    /// (what was heard is sent), a quick tap leaves hands-free listening on.
    /// </summary>
    private sealed class HoldToTalk(Button button, Voice_Command voice) : Component
    {
        private double pressed_at = -1;
        private bool key_down;

        public override void Awake() => button.OnPress.AddListener(press);

        /// <summary>The talk key works where the microphone button or the listening card is on screen.</summary>
        public void press_key()
        {
            bool bar = button.ActiveInHierarchy && button.InteractableInHierarchy;
            bool card = voice.panel_voice_command is { ActiveInHierarchy: true };
            if (!bar && !card) return;
            key_down = true;
            press();
        }

        public void release_key()
        {
            if (!key_down) return;
            key_down = false;
            release();
        }

        private void press()
        {
            pressed_at = Time.timeAsDouble;
            voice.btn_start();
        }

        private void release()
        {
            if (pressed_at < 0) return;
            bool held = Time.timeAsDouble - pressed_at >= hold_seconds;
            pressed_at = -1;
            if (held && voice.is_act) voice.btn_stop();
        }

        public override void Update()
        {
            if (pressed_at >= 0 && !key_down && !button.Pressed) release();
        }
    }
}
