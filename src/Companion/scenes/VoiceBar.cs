/*
 * Adds voice input to the message bar: Build creates the microphone button and the listening card,
 * stores them in the Voice_Command fields, and attaches a HoldToTalk component to that object.
 * Button and talk key both end in HoldToTalk's press, which starts listening at once, and in its
 * release, which stops it only after a long enough hold. The card's own two buttons call
 * Voice_Command directly. As in the layout helpers below, Y grows downward, so an anchor Y of 0 is
 * the top edge and 1 the bottom.
 */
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
public static class VoiceBar
{
    /// <summary>
    /// Height of the card. Its contents are placed by fixed numbers that add up to it: the level
    /// bar ends at 286 + 24 = 310, and the buttons begin at 470 - 32 - 112 = 326. Changing one
    /// means checking the others.
    /// </summary>
    public const float listening_height = 470;

    /// <summary>Holding the button longer than this is push-to-talk: letting go ends the listening.</summary>
    public const float hold_seconds = 0.6f;

    /// <summary>The key that is held to talk, like the microphone button.</summary>
    public const UiKey talk_key = UiKey.F2;

    /// <param name="input">the window's input: holding <see cref="talk_key"/> listens while it is held</param>
    public static void Build(Voice_Command voice, App app, Command command, Services services, Zorvik_lang_show? lang, UiInput? input = null)
    {
        var prefs = services.Preferences;
        string T(string key, string english) => prefs.GetString(key, english);
        // Without a language switcher the label simply keeps the text it was created with.
        Label L(Label label, string key) => lang?.Follow(label, key) ?? label;

        voice.app = app;
        voice.command = command;
        voice.icon_mic_suport = Icons.Sprite(Icons.mic);
        voice.icon_mic_recoding = Icons.Sprite(Icons.mic);
        voice.icon_mic_pause = Icons.Sprite(Icons.pause);
        voice.icon_mic_nosuport = Icons.Sprite(Icons.mute);

        // The input bar must exist before Build is called, since the button and the card both
        // become its children; the exclamation mark checks nothing at run time.
        var bar = app.panel_inp_msg!;
        var group = bar.Add(new Panel("panel_voice_input") { Color = Rgba.Clear });
        group.AnchorMin = group.AnchorMax = new Vector2(1, 0.5f);
        group.Pivot = new Vector2(1, 0.5f);
        group.SizeDelta = new Vector2(96, 96);
        // Ends 128 from the bar's right edge, which leaves a 96 wide place there with 16 on either
        // side.
        group.AnchoredPosition = new Vector2(-(16 + 96 + 16), 0);
        voice.panel_voice_input = group;

        var mic = group.Add(new Button("btn_voice_start") { Color = UiColors.Field, CornerRadius = 48 });
        fill(mic);
        var mic_icon = mic.Add(new ImageView("img_mic_inp_home") { Icon = Icons.mic, RaycastTarget = false, Color = UiColors.Text });
        mic_icon.AnchorMin = mic_icon.AnchorMax = new Vector2(0.5f, 0.5f);
        mic_icon.SizeDelta = new Vector2(56, 56);
        mic.IconImage = mic_icon;
        voice.startRecordingButton = mic;
        voice.img_mic_inp_home = mic_icon;
        var hold = voice.gameObject.AddComponent(new HoldToTalk(mic, voice));
        // Without an input source only the talk key is missing; the button works through the
        // component itself.
        if (input != null)
        {
            input.KeyPressed += k =>
            {
                if (k == talk_key) hold.press_key();
            };
            input.KeyReleased += k =>
            {
                if (k == talk_key) hold.release_key();
            };
        }

        // The listening card: just above the input bar, which stays usable (the menu, typing).
        var card = bar.Add(new Panel("panel_voice_command") { Color = Rgba.White, CornerRadius = 40, Shadow = true });
        // Spans the bar's width and hangs from its top edge by the card's own bottom edge (pivot Y
        // 1), so it ends 16 above the bar and reaches upward from there.
        card.AnchorMin = new Vector2(0, 0);
        card.AnchorMax = new Vector2(1, 0);
        card.Pivot = new Vector2(0.5f, 1);
        card.SizeDelta = new Vector2(0, listening_height);
        card.AnchoredPosition = new Vector2(0, -16);
        voice.panel_voice_command = card;

        var ring = card.Add(new Panel("panel_mic_ring") { Color = app.color_select, CornerRadius = 999 });
        ring.AnchorMin = ring.AnchorMax = Vector2.Zero;
        ring.Pivot = Vector2.Zero;
        ring.SizeDelta = new Vector2(128, 128);
        ring.AnchoredPosition = new Vector2(32, 32);
        // The ring, the level bar and the stop button are painted with color_select, and all three
        // are also entered in img_change_color; a new element in that colour belongs there too.
        app.img_change_color.Add(ring);
        var ring_icon = ring.Add(new ImageView("img_mic_voice_command") { Icon = Icons.mic, Color = Rgba.White, RaycastTarget = false });
        ring_icon.AnchorMin = ring_icon.AnchorMax = new Vector2(0.5f, 0.5f);
        ring_icon.SizeDelta = new Vector2(72, 72);
        voice.img_mic_voice_command = ring_icon;

        var result = card.Add(new Label("resultText", "") { FontSize = 48, Bold = true, Wrap = true, Overflow = TextOverflow.Ellipsis, RaycastTarget = false });
        // Starts to the right of the ring: 32 margin, 128 ring and 24 gap make 184.
        row(result, 32 + 128 + 24, 28, 32, 130);
        voice.resultText = result;
        var status = card.Add(new Label("txt_status", "") { FontSize = 36, Wrap = true, Overflow = TextOverflow.Ellipsis, Color = UiColors.TextSecondary, RaycastTarget = false });
        row(status, 32, 176, 32, 96);
        voice.txt_status = status;

        // A display only: it takes no pointer input and its handle is transparent. The range ends
        // at 0.3, so a level of 0.15 already stands at the middle.
        var level = card.Add(new Slider("slider_voice_level") { MinValue = 0, MaxValue = 0.3f, RaycastTarget = false, TrackColor = UiColors.Surface });
        level.Color = app.color_select;
        level.HandleColor = Rgba.Clear;
        row(level, 32, 286, 32, 24);
        app.img_change_color.Add(level);
        voice.slider_voice_level = level;

        var again = card.Add(new Button("btn_voice_try") { Color = UiColors.Surface, CornerRadius = 28 });
        again.AnchorMin = new Vector2(0, 1);
        again.AnchorMax = new Vector2(0.5f, 1);
        again.Pivot = new Vector2(0, 1);
        // Each button takes half the card less 40, of which 32 is the outer margin and 8 its share
        // of the gap. On a card 1000 wide this one covers 32 to 492 and the stop button 508 to
        // 968.
        again.SizeDelta = new Vector2(-(32 + 8), 112);
        again.AnchoredPosition = new Vector2(32, -32);
        again.Text = T("voice_command_listen", "Listen");
        if (again.Label != null) L(again.Label, "voice_command_listen");
        again.OnClick.AddListener(voice.On_try_start_voice_command);

        var stop = card.Add(new Button("btn_voice_stop") { Color = app.color_select, CornerRadius = 28 });
        stop.AnchorMin = new Vector2(0.5f, 1);
        stop.AnchorMax = new Vector2(1, 1);
        stop.Pivot = new Vector2(1, 1);
        stop.SizeDelta = new Vector2(-(32 + 8), 112);
        stop.AnchoredPosition = new Vector2(-32, -32);
        stop.Text = T("voice_command_close", "Stop listening");
        if (stop.Label != null)
        {
            stop.Label.Color = Rgba.White;
            stop.Label.Bold = true;
            L(stop.Label, "voice_command_close");
        }
        app.img_change_color.Add(stop);
        stop.OnClick.AddListener(voice.btn_stop);
    }

    /// <summary>
    /// A press of the button or of the talk key starts listening; letting go after a hold ends it
    /// (what was heard is sent), a quick tap leaves hands-free listening on.
    /// </summary>
    private sealed class HoldToTalk(Button button, Voice_Command voice) : Component
    {
        /// <summary>
        /// Time at which the current press began, in seconds; -1 means no press is waiting for its
        /// release.
        /// </summary>
        private double pressed_at = -1;
        /// <summary>
        /// True while the press comes from the talk key. It stops Update from ending that press,
        /// because the on-screen button is not down then.
        /// </summary>
        private bool key_down;

        public override void Awake() => button.OnPress.AddListener(press);

        /// <summary>The talk key works where the microphone button or the listening card is on screen.</summary>
        public void press_key()
        {
            bool bar = button.ActiveInHierarchy && button.InteractableInHierarchy;
            bool card = voice.panel_voice_command is { ActiveInHierarchy: true };
            // A refused press leaves key_down false, so the matching key release is ignored as
            // well.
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

        /// <summary>
        /// Listening starts right away, before it is known whether this is a tap or a hold; only
        /// release decides that.
        /// </summary>
        private void press()
        {
            pressed_at = Time.timeAsDouble;
            voice.btn_start();
        }

        private void release()
        {
            if (pressed_at < 0) return;
            // Pressed at 10.0 and let go at 10.7 is a hold and ends the listening; let go at 10.3
            // it is a tap and listening goes on.
            bool held = Time.timeAsDouble - pressed_at >= hold_seconds;
            // Cleared before stopping, so that Update does not handle the same press a second
            // time.
            pressed_at = -1;
            // Listening may have ended by itself during the hold; then there is nothing to stop.
            if (held && voice.is_act) voice.btn_stop();
        }

        public override void Update()
        {
            // Only the button's press is subscribed to, so its release is found here by checking
            // each update whether the button is still down.
            if (pressed_at >= 0 && !key_down && !button.Pressed) release();
        }
    }

    /// <summary>
    /// Makes the element cover its parent exactly: anchors at opposite corners with no extra size
    /// and no offset.
    /// </summary>
    private static void fill(Element e)
    {
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.SizeDelta = Vector2.Zero;
        e.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Places a strip at a fixed distance from the parent's top that stretches with its width. With
    /// left 184, top 28, right 32 and height 130 on a card 1000 wide, it covers 184 to 968 across
    /// and 28 to 158 down.
    /// </summary>
    private static void row(Element e, float left, float top, float right, float h)
    {
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(1, 0);
        e.Pivot = new Vector2(0, 0);
        e.SizeDelta = new Vector2(-(left + right), h);
        e.AnchoredPosition = new Vector2(left, top);
    }
}
