using System.Globalization;
using System.Text;
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Conversation;

/// <summary>
/// Reply presentation: the speech area typed out one character at a time and closed five seconds
/// after the last, the reply voice (recorded clip or text-to-speech) with the microphone inputs
/// paused while it plays, faces and idles, the rotating hint line and the reply bubble.
/// </summary>
public partial class Command
{
    /// <summary>Typing never goes faster than one character (one UTF-16 unit) per this many seconds.</summary>
    public const float TypingInterval = 0.02f;

    /// <summary>The speech area closes this long after its last character.</summary>
    public const float CloseAfter = 5f;

    public Label txt_show_chat { get; set; } = null!;

    public Element panel_show_msg_chat { get; set; } = null!;

    public Element panel_show_log_chat { get; set; } = null!;

    public string s_chat_temp = "";
    public int index_text;
    public float count_timer_show_text;
    public float count_timer_hide_text;
    public bool is_show_text;
    public bool is_hide_text;

    /// <summary>The reply voice; its pitch is "setting_voice_speech", set at start-up.</summary>
    public IAudioSource sound_command = null!;

    public Label txt_tip_chat { get; set; } = null!;

    public string s_hint = "Hint";
    public Json? list_tip;
    public float time_next_tip = 2f;
    public float count_timer_tip;
    public bool is_act_tip;
    public int index_tip;

    public Element panel_chat_bubble { get; set; } = null!;

    public ImageView icon_chat_bubble { get; set; } = null!;

    /// <summary>How strongly the voice's loudness opens the mouth (speech RMS is about 0.1 to 0.3).</summary>
    public float lip_sync_gain = 4f;

    private readonly LipSync lip_sync = new();
    private readonly HashSet<Viseme> shapes_seen = new();
    private float mouth_peak;
    private bool mouth_driven;

    public override void Awake()
    {
        sound_command ??= services.Audio.CreateSource();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        update_tip(dt);
        update_typing(dt);
        update_closing(dt);
        update_lip_sync(dt);
        update_speaking_gesture();
    }

    /// <summary>Types a text out in the speech area; a blank text leaves the area as it is.</summary>
    public void show_effect_txt_msg(string s_txt)
    {
        if (string.IsNullOrWhiteSpace(s_txt)) return;
        txt_show_chat.Text = "";
        s_chat_temp = s_txt;
        index_text = 0;
        count_timer_show_text = 0;
        count_timer_hide_text = 0;
        is_hide_text = false;
        is_show_text = true;
        panel_show_msg_chat.SetActive(true);
        panel_show_log_chat.SetActive(false);
        app.show_chat_function();
    }

    /// <summary>Shows a text at once; it stays until another text or the log button closes it.</summary>
    public void show_txt_msg_no_effect(string s_txt)
    {
        txt_show_chat.Text = s_txt;
        panel_show_msg_chat.SetActive(true);
        is_show_text = false;
        is_hide_text = false;
        app.show_chat_function();
    }

    private void update_tip(float dt)
    {
        if (!is_act_tip) return;
        count_timer_tip += dt;
        if (count_timer_tip <= time_next_tip) return;
        count_timer_tip = 0;
        int count = list_tip?.Count ?? 0;
        if (count == 0) return;
        index_tip++;
        // A later, shorter list may leave the index past its end.
        if (index_tip >= count) index_tip = 0;
        txt_tip_chat.Text = s_hint + " : " + list_tip![index_tip].Value;
    }

    private void update_typing(float dt)
    {
        if (!is_show_text) return;
        count_timer_show_text += dt;
        if (count_timer_show_text >= TypingInterval)
        {
            count_timer_show_text = 0;
            index_text = Math.Min(index_text + 1, s_chat_temp.Length);
            txt_show_chat.Text = s_chat_temp[..index_text];
        }
        if (index_text >= s_chat_temp.Length)
        {
            is_hide_text = true;
            is_show_text = false;
        }
    }

    private void update_closing(float dt)
    {
        if (!is_hide_text) return;
        count_timer_hide_text += dt;
        if (count_timer_hide_text <= CloseAfter) return;
        is_hide_text = false;
        count_timer_hide_text = 0;
        hide_bubble_chat();
        panel_show_msg_chat.SetActive(false);
        panel_show_log_chat.SetActive(true);
        action_waitting();
    }

    /// <summary>
    /// While the reply voice plays, the mouth opens with its loudness and takes the shape of the vowel
    /// heard; it closes when the voice stops.
    /// </summary>
    private void update_lip_sync(float dt)
    {
        var animator = app.get_character().get_npc()?.animator;
        if (animator == null) return;
        bool speaking = sound_command is { isPlaying: true };
        if (!speaking && !mouth_driven) return;
        lip_sync.Gain = lip_sync_gain;
        var shape = lip_sync.Update(speaking ? sound_command : null, dt);
        animator.SetFloat(Animator.MouthOpenParameter, shape.Open);
        animator.SetFloat(Animator.MouthWideParameter, shape.Wide);
        animator.SetFloat(Animator.MouthRoundParameter, shape.Round);
        mouth_peak = Math.Max(mouth_peak, shape.Open);
        if (speaking) shapes_seen.Add(lip_sync.Weights.Strongest);
        if (!speaking && !lip_sync.Active)
        {
            var seen = string.Join(" ", shapes_seen.Order());
            services.Log.Info(string.Create(CultureInfo.InvariantCulture, $"voice: ended, the mouth opened up to {mouth_peak:0.00}, shapes {seen}"));
            shapes_seen.Clear();
        }
        mouth_driven = speaking || lip_sync.Active;
    }

    /// <summary>
    /// While the voice plays and the body is back in an idle, the character talks with its head and
    /// hands (layer 1), one gesture after another; the reply's own action is left to play out first.
    /// </summary>
    private void update_speaking_gesture()
    {
        if (sound_command is not { isPlaying: true }) return;
        var set = app.get_character();
        var npc = set.get_npc();
        if (npc == null || !npc.activeSelf || !npc.animator.enabled || npc.animator.SpeakingState != null) return;
        if (set.arr_name_ani_waitting.Contains(npc.animator.CurrentState)) set.play_speak();
    }

    /// <summary>The mouth opening the voice gives now (0 closed, 1 wide).</summary>
    public float mouth_open => lip_sync.Shape.Open;

    /// <summary>Plays the face of a reply's face code; codes not in the table play none.</summary>
    public void act_cm_face(string s_face)
    {
        switch (s_face)
        {
            case "1": case "2": play_face(0); break;
            case "3": case "17": play_face(1); break;
            case "15": play_face(2); break;
            case "11": play_face(3); play_face(7); break;
            case "6": case "8": case "14": play_face(4); break;
            case "4": case "10": play_face(5); break;
            case "9": play_face(6); break;
            case "12": play_face(7); break;
        }
    }

    public void play_face(int index)
    {
        services.Log.Info("face: " + index);
        app.get_character().play_ani_face(index);
    }

    /// <summary>Plays a numbered action through the animator's "animation" parameter (number + 1).</summary>
    public void play_act(int number_animation) =>
        app.get_character().SetInt_ani(Animator.AnimationParameter + "," + (number_animation + 1));

    // While a song plays the character goes back to its dance instead of standing idle.
    public void action_waitting()
    {
        if (app.player_music.sound_music.isPlaying) app.get_character().play_ani_dance();
        else app.get_character().play_ani_waitting();
    }

    /// <summary>Fetches the tips; their arrival starts the hint rotation and asks for the greeting.</summary>
    public void load_tip()
    {
        s_hint = Prefs.GetString("hint", "Hint");
        zorvik.send(app.frm_act("get_tip"), act_get_tip);
    }

    public void act_get_tip(string s_data)
    {
        var tips = Json.Parse(s_data);
        if (!tips.IsArray)
        {
            services.Log.Warn("tips dropped, not a JSON array: " + shorten(s_data));
            return;
        }
        list_tip = tips;
        is_act_tip = true;
        load_msg_hello();
    }

    /// <summary>The text-to-speech address: the query keys in the order the service expects.</summary>
    public string get_url_tts(string txt_chat, string s_lang)
    {
        string base_url = services.Settings.TextToSpeechUrl;
        if (string.IsNullOrWhiteSpace(base_url)) base_url = services.Settings.LocalhostUrl;
        var sb = new StringBuilder(base_url.TrimEnd('/'));
        sb.Append("/translate_tts?ie=UTF-8&total=1&idx=0");
        sb.Append("&textlen=").Append(txt_chat.Length);
        sb.Append("&client=tw-ob");
        sb.Append("&q=").Append(Uri.EscapeDataString(txt_chat));
        sb.Append("&tl=").Append(Uri.EscapeDataString(s_lang));
        // The shown set's voice: a service that has one per sex speaks the girls and the boys apart.
        sb.Append("&voice=").Append(app.get_character().name_sex == "boy" ? "male" : "female");
        return sb.ToString();
    }

    /// <summary>Speaks a text through the text-to-speech service, on <paramref name="owner"/>'s tasks (the chat's by default).</summary>
    public void get_audio_chat_form_txt(string txt_chat, string s_lang, Tasks? owner = null) =>
        (owner ?? Tasks).Start(ct => play_voice(get_url_tts(txt_chat, s_lang), "text-to-speech", ct, timed: true));

    /// <summary>Plays a recorded voice clip, on <paramref name="owner"/>'s tasks (the chat's by default).</summary>
    public void get_audio_chat_form_url(string s_url_audio, Tasks? owner = null) =>
        (owner ?? Tasks).Start(ct => play_voice(s_url_audio, "recorded clip", ct, timed: false));

    // The synthesizer's times of the sounds beside the spoken text, when it has them; null otherwise.
    private async Task<VisemeTimeline?> get_timeline(string url, CancellationToken ct)
    {
        var result = await services.Http.GetAsync(url + "&format=timings", null, ct);
        if (!result.Ok || result.Bytes.Length > 1024 * 1024) return null;
        return VisemeTimeline.Parse(System.Text.Encoding.UTF8.GetString(result.Bytes));
    }

    private async Task play_voice(string url, string source, CancellationToken ct, bool timed)
    {
        var timeline = timed ? get_timeline(url, ct) : Task.FromResult<VisemeTimeline?>(null);
        var result = await services.Http.GetAsync(url, null, ct);
        if (ct.IsCancellationRequested) return;
        if (!result.Ok)
        {
            services.Log.Warn($"voice: {source} not loaded: {result.Error}");
            return;
        }
        var clip = await services.Audio.DecodeAsync(result.Bytes, "voice", ct);
        if (ct.IsCancellationRequested) return;
        if (clip == null || clip.samples == 0)
        {
            services.Log.Warn($"voice: {source} not decoded: {result.Bytes.Length} bytes that are not audio");
            return;
        }
        lip_sync.Timeline = await timeline;
        if (ct.IsCancellationRequested) return;
        sound_command.clip = clip;
        sound_command.Play();
        services.Log.Info(string.Create(CultureInfo.InvariantCulture, $"voice: playing {clip.length:0.00} s of {source}{(lip_sync.Timeline is { } t ? $", the mouth timed by {t.Count} sounds" : "")}"));
        mouth_peak = 0;
        app.waitting_command();
    }

    /// <summary>Loads the reply bubble's picture; the bubble shows only once it has arrived.</summary>
    public void get_img_icon_chat(string s_url_img)
    {
        Tasks.Start(ct => services.Http.GetAsync(s_url_img, null, ct), result =>
        {
            var picture = result.Ok ? services.Images.Decode(result.Bytes) : null;
            if (picture == null)
            {
                services.Log.Warn("bubble picture: " + (result.Ok ? "not a picture" : result.Error));
                hide_bubble_chat();
                return;
            }
            if (icon_chat_bubble != null)
            {
                icon_chat_bubble.Sprite = picture;
                icon_chat_bubble.PreserveAspect = true;
            }
            panel_chat_bubble.SetActive(true);
        });
    }
}
