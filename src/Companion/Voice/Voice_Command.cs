using Companion.Commands;
using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;
using Microsoft.Extensions.Logging;

namespace Companion.Voice;

/// <summary>
/// Voice input on the scene object "app": wraps the speech recognizer, shows what it hears and
/// sends each final result as a chat line. Once started it keeps the talk hands-free: listening
/// pauses while a voiced reply plays and starts again when the reply ends.
/// </summary>
public sealed class Voice_Command : Component
{
    public ImageView img_mic_inp_home = null!;
    public ImageView img_mic_voice_command = null!;
    public Picture icon_mic_suport = null!;
    public Picture icon_mic_nosuport = null!;
    public Picture icon_mic_pause = null!;
    public Picture icon_mic_recoding = null!;
    public Element panel_voice_command = null!;
    public Element panel_voice_input = null!;
    public Button startRecordingButton = null!;

    /// <summary>The card's Listen button: off while recognition cannot listen.</summary>
    public Button? btn_voice_try;
    public Label resultText = null!;
    public Label txt_status = null!;

    /// <summary>The listening panel's live sound level.</summary>
    public Slider slider_voice_level = null!;

    public bool is_act;
    public bool is_suport;
    public bool is_ready;

    /// <summary>The recognizer can listen in the current language.</summary>
    public bool is_available = true;

    public App app = null!;
    public Command command = null!;
    // Voice mode is on and not paused for a reply: an empty result starts listening again.
    private bool listening;

    private ISpeechRecognizer Recognizer => services.Speech;

    private IPreferences Prefs => services.Preferences;

    public override void Start()
    {
        services.System.KeepAwake = true;
        var mic = services.Microphone;
        if (!mic.HasPermission) mic.RequestPermission(_ => { });
        hide(panel_voice_command);
        show(panel_voice_input);

        if (Recognizer.ExistsOnDevice)
        {
            Recognizer.Event += on_event;
            startRecordingButton.Interactable = false;
            // The model loads with the taught phrases, so the first listening needs no rebuild.
            Recognizer.SetPhrases(taught_phrases());
            Recognizer.RequestAccess();
            is_suport = true;
            set_icons(icon_mic_suport);
        }
        else
        {
            set_text(resultText, Prefs.GetString("voice_command_no_support", "Sorry, but this device doesn't support speech recognition"));
            set_text(txt_status, Prefs.GetString("voice_command_stop", "Pause to receive commands to listen to the character's response"));
            startRecordingButton.Interactable = false;
            is_suport = false;
            set_icons(icon_mic_nosuport);
        }
    }

    /// <summary>The microphone button.</summary>
    public void btn_start()
    {
        if (is_suport && !is_available)
        {
            // The button says why instead of staying dead, and Listen is off until it can listen.
            set_text(resultText, unavailable_reason());
            if (btn_voice_try != null) btn_voice_try.Interactable = false;
            set_text(txt_status, "");
            img_mic_voice_command.Sprite = icon_mic_nosuport;
            show(panel_voice_command);
            hide(panel_voice_input);
            return;
        }
        if (is_suport)
        {
            var mic = services.Microphone;
            if (!mic.HasPermission) mic.RequestPermission(_ => { });
            // The knock detector keeps listening: the two share the microphone, and talk is no knock.
            On_start_voice_command();
        }
        else
        {
            set_text(resultText, Prefs.GetString("voice_command_no_support", "Sorry, but this device doesn't support speech recognition"));
            show(panel_voice_command);
            hide(panel_voice_input);
        }
    }

    public void btn_stop()
    {
        if (is_suport && is_available) On_stop_voice_command();
        else
        {
            hide(panel_voice_command);
            show(panel_voice_input);
        }
    }

    /// <summary>A voiced reply has ended: listen again when voice mode is on.</summary>
    public void check_start_voice_commad()
    {
        if (!is_act) return;
        On_start_voice_command();
        is_ready = true;
    }

    /// <summary>A voiced reply starts, or the function view opens: pause listening, voice mode stays.</summary>
    public void check_stop_voice_commad()
    {
        if (!is_act) return;
        On_pause_voice_command();
        is_ready = false;
    }

    /// <summary>
    /// The card's "Listen": listens again whenever the card shows and nothing listens, also after a
    /// result whose reply was not voiced (nothing else would restart it then).
    /// </summary>
    public void On_try_start_voice_command()
    {
        if (is_suport && (is_ready || is_act) && !Recognizer.IsListening) On_start_voice_command();
    }

    public void set_DetectionLanguage(string code) => lang_Detection(code);

    public void lang_Detection(string code) => Recognizer.SetLanguage(code);

    public void On_start_voice_command()
    {
        if (app.is_sound_voice && command.sound_command is { } voice) voice.Stop();
        Recognizer.SetPhrases(taught_phrases());
        if (!Recognizer.Start(true)) Log.Info("voice input: the recognizer did not start");
        img_mic_voice_command.Sprite = icon_mic_recoding;
        set_text(resultText, Prefs.GetString("voice_command_ready", "Say something :-)"));
        set_text(txt_status, Prefs.GetString("voice_command_start", "When it's your turn to talk, speak into the microphone"));
        show(panel_voice_command);
        hide(panel_voice_input);
        is_act = true;
        listening = true;
    }

    public void On_stop_voice_command()
    {
        if (Recognizer.IsListening) Recognizer.Stop();
        set_text(resultText, "");
        set_text(txt_status, Prefs.GetString("voice_command_stop", "Pause to receive commands to listen to the character's response"));
        hide(panel_voice_command);
        show(panel_voice_input);
        is_act = false;
        listening = false;
    }

    public void On_pause_voice_command()
    {
        listening = false;
        if (Recognizer.IsListening) Recognizer.Stop();
        set_text(resultText, "");
        set_text(txt_status, Prefs.GetString("voice_command_stop", "Pause to receive commands to listen to the character's response"));
        img_mic_voice_command.Sprite = icon_mic_pause;
    }

    public void OnPartialResult(string text) => set_text(resultText, text);

    public void OnFinalResult(string text)
    {
        Log.Info("voice input heard \"" + text + "\"");
        if (string.IsNullOrWhiteSpace(text))
        {
            // Nothing understood is not the end of the talk: keep listening and say so.
            if (listening && !Recognizer.IsListening) On_start_voice_command();
            set_text(resultText, Prefs.GetString("voice_command_heard_nothing", "I heard nothing. Say it again?"));
            return;
        }
        // The recognizer stopped with its result: "Listen" may start it again by hand.
        if (is_act) is_ready = true;
        set_text(resultText, text);
        // The line goes out through the input field; a line half typed there when the user spoke stays.
        var field = command.inp_command;
        string draft = field?.Text ?? "";
        command.send_command_by_text(text);
        if (field != null && draft.Length != 0 && field.Text.Length == 0) field.Text = draft;
    }

    public void OnAvailabilityChange(bool available)
    {
        is_available = available;
        // Left usable when unavailable, so that a tap tells the user recognition is not available.
        startRecordingButton.Interactable = true;
        img_mic_inp_home.Sprite = available ? icon_mic_suport : icon_mic_nosuport;
        set_text(resultText, available
            ? Prefs.GetString("voice_command_ready", "Say something :-)")
            : unavailable_reason());
        if (btn_voice_try != null) btn_voice_try.Interactable = available;
    }

    /// <summary>Why recognition cannot listen: no microphone, or no model for the interface language.</summary>
    public string unavailable_reason() => services.Microphone.devices.Count == 0
        ? Prefs.GetString("voice_no_microphone", "Speech recognition needs a microphone, and none was found.")
        : Prefs.GetString("voice_no_model", "Speech recognition has no model for this language; it understands English.");

    public void OnAuthorizationStatusFetched(bool authorized)
    {
        startRecordingButton.Interactable = authorized;
        if (!authorized) set_text(resultText, Prefs.GetString("voice_command_no_authorization", ""));
    }

    public void OnEndOfSpeech() => set_text(txt_status, "");

    public void OnError_start(string error) => Log.Info("voice input: " + error);

    public void OnError_recoding(string error)
    {
        Log.Info("voice input: " + error);
        set_text(resultText, Prefs.GetString("voice_command_error", "Something went wrong... Try again!"));
        set_text(txt_status, "");
        img_mic_voice_command.Sprite = icon_mic_suport;
    }

    public override void Update()
    {
        if (panel_voice_command is { ActiveSelf: true })
            slider_voice_level.Value = Recognizer.IsListening ? Recognizer.Level : 0;
    }

    private void on_event(SpeechEvent e, string text)
    {
        switch (e)
        {
            case SpeechEvent.Authorization: OnAuthorizationStatusFetched(text == "authorized"); break;
            case SpeechEvent.Availability: OnAvailabilityChange(text == "available"); break;
            case SpeechEvent.PartialResult: OnPartialResult(text); break;
            case SpeechEvent.FinalResult: OnFinalResult(text); break;
            case SpeechEvent.EndOfSpeech: OnEndOfSpeech(); break;
            case SpeechEvent.ErrorOnStart: OnError_start(text); break;
            case SpeechEvent.Error: OnError_recoding(text); break;
        }
    }

    /// <summary>The keywords of the taught commands that a line can trigger.</summary>
    private IReadOnlyList<string> taught_phrases() =>
        app.command_storage.taught_keywords();

    private void set_icons(Picture? icon)
    {
        img_mic_inp_home.Sprite = icon;
        img_mic_voice_command.Sprite = icon;
    }


    private static void set_text(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void show(Element? e) => e?.SetActive(true);

    private static void hide(Element? e) => e?.SetActive(false);
}
