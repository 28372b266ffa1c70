/*
 * Checks how the voice panel, the recognizer and the chat affect one another, by raising
 * recognizer events by hand and pressing the scene's buttons and talk key. The constructor wires
 * the fakes into one app rig, and each test calls Start before anything else. Listening then
 * begins through the microphone button, the talk key or a taught command. Events are raised inside
 * loop.Do, and a step afterwards lets their effects go through. The outcome is read from the
 * recognizer's start and stop counts, the posts to "chat" and the rows of the log.
 */
using Companion.Commands;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;
using Companion.Voice;

namespace Companion.Tests.Voice;

/// <summary>Voice input in the app's own scene with scripted recognizer events.</summary>
public sealed class VoiceTests
{
    /// <summary>
    /// Kept as a field so that a test can still change a setting before it calls Start.
    /// </summary>
    private readonly MemoryPreferences prefs = new();
    private readonly ScriptedHttp http = new();
    private readonly FakeSpeechRecognizer speech = new();
    private readonly TestLoop loop;
    private readonly CompanionScene world;

    public VoiceTests()
    {
        prefs.SetString("lang", "en");
        // The recognizer's language is expected to equal this value once the scene has started.
        prefs.SetString("key_voice", "en-US");
        var rig = new AppRig(new() { Http = http, Prefs = prefs, Speech = speech });
        loop = rig.Loop;
        world = rig.World;
    }

    /// <summary>
    /// Looked up in the scene on each use; the ! holds only while "app" carries the component.
    /// </summary>
    private Voice_Command Voice => loop.Scene.Find<Voice_Command>("app")!;

    private Command_storage Store => loop.Scene.Find<Command_storage>("app")!;

    /// <summary>
    /// The flag is set before the frame is stepped, so whatever the scene does in that frame
    /// already sees whether a recognizer exists.
    /// </summary>
    private void Start(bool hasRecognizer = true)
    {
        speech.ExistsOnDevice = hasRecognizer;
        loop.Step(1.0 / 60);
    }

    /// <summary>
    /// Goes through the driver, so it fails if the button is hidden or covered.
    /// </summary>
    private void TapMic() => world.host.Driver.Tap("btn_voice_start");

    /// <summary>
    /// A child that is not a row becomes "?" instead of being skipped, so counts and positions
    /// still match the log's children.
    /// </summary>
    private List<string> Rows() => world.command.area_body_log_command.Children.Select(r => MainScreen.RowOf(r)?.text ?? "?").ToList();

    [Fact]
    public void A_final_result_equal_to_a_taught_keyword_runs_that_command_locally()
    {
        Start();
        Store.append_cm(new CommandRecord("good night", "Sleep well!", "0", "0", "0", "", "", "0"));
        // Called after the append and before the keyword is spoken, in the same order as the other
        // test that teaches a command.
        Store.check_load_command_storage();
        TapMic();
        Assert.True(speech.IsListening);
        Assert.True(Voice.panel_voice_command.ActiveSelf);
        Assert.False(Voice.panel_voice_input.ActiveSelf);
        Assert.Equal("Say something :-)", Voice.resultText.Text);

        // A partial result only changes the shown text; the command waits for the final one.
        loop.Do(() => speech.Raise(SpeechEvent.PartialResult, "good"));
        Assert.Equal("good", Voice.resultText.Text);
        loop.Do(() => speech.Raise(SpeechEvent.FinalResult, "good night"));
        loop.Step(0.1);
        // The match is answered from the taught record: nothing is posted, and the log ends with
        // the spoken line and its reply.
        Assert.Empty(http.PostsOf("chat"));
        Assert.Equal(["good night", "Sleep well!"], Rows().TakeLast(2));
    }

    [Fact]
    public void An_empty_final_result_sends_nothing_and_another_goes_to_the_server()
    {
        Start();
        TapMic();
        // Counted after the tap, so that rows added by opening the microphone are not blamed on
        // the empty result.
        int rows = Rows().Count;
        loop.Do(() => speech.Raise(SpeechEvent.FinalResult, ""));
        loop.Step(0.1);
        Assert.Empty(http.PostsOf("chat"));
        Assert.Equal(rows, Rows().Count);

        // This text equals no taught keyword, so it is posted to the server.
        loop.Do(() => speech.Raise(SpeechEvent.FinalResult, "tell me a joke"));
        loop.Step(0.1);
        Assert.Single(http.PostsOf("chat"));
    }

    [Fact]
    public void An_empty_result_keeps_the_card_listening_and_says_it_heard_nothing()
    {
        Start();
        TapMic();
        loop.Do(() => speech.Finish(""));
        loop.Step(0.1);
        Assert.True(Voice.panel_voice_command.ActiveSelf);
        Assert.True(speech.IsListening);
        // The second start shows that the empty result ended the first session and that the card
        // began another by itself.
        Assert.Equal(2, speech.Starts);
        Assert.Equal("I heard nothing. Say it again?", Voice.resultText.Text);
        Assert.True(Voice.is_act);
        Assert.Empty(http.PostsOf("chat"));

        // What follows is heard and sent as usual.
        loop.Do(() => speech.Finish("tell me a joke"));
        loop.Step(0.1);
        Assert.Single(http.PostsOf("chat"));
    }

    [Fact]
    public void After_a_reply_that_is_not_voiced_listen_starts_the_card_listening_again()
    {
        // With voiced replies off there is no playback whose end could restart listening, so the
        // card stays open but idle until the button is tapped.
        prefs.SetInt("is_sound_voice", 0);
        Start();
        TapMic();
        loop.Do(() => speech.Finish("tell me a joke"));
        loop.Step(0.5);
        Assert.False(speech.IsListening);
        Assert.True(Voice.panel_voice_command.ActiveSelf);

        world.host.Driver.Tap("btn_voice_try");
        Assert.True(speech.IsListening);
        Assert.Equal("Say something :-)", Voice.resultText.Text);
        // Listen while listening changes nothing: the words being heard are not thrown away.
        world.host.Driver.Tap("btn_voice_try");
        // One start comes from the microphone and one from the first tap on the try button; the
        // second tap adds none.
        Assert.Equal(2, speech.Starts);
    }

    [Fact]
    public void Switching_to_the_function_view_pauses_listening_without_leaving_voice_mode()
    {
        Start();
        TapMic();
        // Leaving the chat clears is_ready but keeps is_act, which is how a pause differs from
        // stopping: only the stop button below ends voice mode.
        world.host.Driver.Tap("btn_chat_switch_function");
        Assert.False(speech.IsListening);
        Assert.True(Voice.is_act);
        Assert.False(Voice.is_ready);
        Assert.Same(Voice.icon_mic_pause, Voice.img_mic_voice_command.Sprite);
        // Back to the chat: listening waits for the try button.
        world.host.Driver.Tap("btn_func_switch_chat");
        Assert.False(speech.IsListening);
        world.host.Driver.Tap("btn_voice_stop");
        Assert.False(Voice.is_act);
        Assert.True(Voice.panel_voice_input.ActiveSelf);
    }

    [Fact]
    public void Starting_to_listen_while_a_reply_voice_plays_stops_that_voice_first()
    {
        Start();
        // Creates the audio source if the scene has none yet, so the test can play a clip without
        // a real reply.
        var reply = world.command.sound_command ??= loop.Services.Audio.CreateSource();
        loop.Do(() =>
        {
            reply.clip = loop.Services.Audio.Decode(FakeAudio.Clip(5))!;
            reply.Play();
        });
        loop.Step(0.5, 10);
        // Guards the check below: if the clip had already ended, finding it silent after the tap
        // would prove nothing.
        Assert.True(reply.isPlaying);
        TapMic();
        Assert.False(reply.isPlaying);
        Assert.True(speech.IsListening);
    }

    [Fact]
    public void Hands_free_a_voiced_reply_pauses_listening_and_its_end_restarts_it()
    {
        Start();
        TapMic();
        var reply = world.command.sound_command ??= loop.Services.Audio.CreateSource();
        loop.Do(() =>
        {
            reply.clip = loop.Services.Audio.Decode(FakeAudio.Clip(2))!;
            reply.Play();
            // Called once the clip is playing, so that there is a voice to wait for; listening
            // pauses at once.
            world.app.waitting_command();
        });
        Assert.False(speech.IsListening);
        Assert.True(Voice.is_act);
        // After 1.5 seconds the clip of 2 is still playing and listening stays off. One more
        // second makes 2.5, past its end, and the recognizer starts for the second time.
        loop.Run(1.5);
        Assert.False(speech.IsListening);
        loop.Run(1.0);
        Assert.True(speech.IsListening);
        Assert.True(Voice.is_ready);
        Assert.Equal(2, speech.Starts);
    }

    [Fact]
    public void Without_a_recognizer_the_microphone_says_so_and_stop_closes_the_panel()
    {
        Start(hasRecognizer: false);
        Assert.False(Voice.is_suport);
        Assert.Same(Voice.icon_mic_nosuport, Voice.img_mic_inp_home.Sprite);
        // The panel opens even though nothing can listen, because it is where the reason is shown.
        // The start count stays at zero throughout.
        Voice.btn_start();
        Assert.True(Voice.panel_voice_command.ActiveSelf);
        Assert.Equal("Sorry, but this device doesn't support speech recognition", Voice.resultText.Text);
        world.host.Driver.Tap("btn_voice_stop");
        Assert.False(Voice.panel_voice_command.ActiveSelf);
        Assert.True(Voice.panel_voice_input.ActiveSelf);
        Assert.Equal(0, speech.Starts);
    }

    [Fact]
    public void The_recognizer_language_follows_key_voice_and_errors_show_the_went_wrong_text()
    {
        Start();
        Assert.Equal("en-US", speech.Language);
        TapMic();
        // An error changes the text but does not leave voice mode, so the user can try again from
        // the same card. The availability event then replaces that text with a more exact reason.
        loop.Do(() => speech.Raise(SpeechEvent.Error, "device lost"));
        Assert.Equal("Something went wrong... Try again!", Voice.resultText.Text);
        Assert.True(Voice.is_act);
        loop.Do(() => speech.Raise(SpeechEvent.Availability, "unavailable"));
        // This rig has no microphone: the card says that is why.
        Assert.Equal("Speech recognition needs a microphone, and none was found.", Voice.resultText.Text);
    }

    [Fact]
    public void Taught_control_12_starts_voice_input()
    {
        Start();
        // The 12 is the control that opens voice input, so sending the keyword as ordinary typed
        // text is enough to start listening.
        Store.append_cm(new CommandRecord("listen to me", "I'm listening", "0", "0", "2", "12", "", "0"));
        Store.check_load_command_storage();
        loop.Do(() =>
        {
            world.command.inp_command.Text = "listen to me";
            world.command.send_command();
        });
        Assert.True(Voice.is_act);
        Assert.True(speech.IsListening);
    }

    [Fact]
    public void In_a_language_without_a_model_the_microphone_says_recognition_is_not_available()
    {
        Start();
        // Raised before the tap, so the recognizer is never started. The card still opens to give
        // the reason, with its try button disabled.
        loop.Do(() => speech.Raise(SpeechEvent.Availability, "unavailable"));
        TapMic();
        Assert.Equal(0, speech.Starts);
        Assert.True(Voice.panel_voice_command.ActiveSelf);
        Assert.Equal("Speech recognition needs a microphone, and none was found.", Voice.resultText.Text);
        Assert.False(Voice.btn_voice_try!.Interactable);
        world.host.Driver.Tap("btn_voice_stop");
        Assert.True(Voice.panel_voice_input.ActiveSelf);
        Assert.False(Voice.is_act);

        // Availability coming back enables the try button without starting to listen; that takes a
        // new tap.
        loop.Do(() => speech.Raise(SpeechEvent.Availability, "available"));
        Assert.True(Voice.btn_voice_try.Interactable);
        TapMic();
        Assert.True(speech.IsListening);
    }

    /// <summary>
    /// A hold of 1.0 second counts as push-to-talk, so letting go stops listening and closes the
    /// card. At 0.2 it counts as a tap, and listening goes on after the release. The limit lies
    /// somewhere between the two.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(0.2, true)]
    public void Holding_the_talk_key_listens_while_held_and_a_quick_tap_stays_hands_free(double held, bool stillListening)
    {
        Start();
        world.host.Driver.Hold(VoiceScreen.talk_key);
        Assert.True(speech.IsListening);
        Assert.True(Voice.panel_voice_command.ActiveSelf);
        loop.Run(held);
        Assert.True(speech.IsListening);
        world.host.Driver.Release(VoiceScreen.talk_key);
        loop.Step(1.0 / 60);
        Assert.Equal(stillListening, speech.IsListening);
        Assert.Equal(stillListening, Voice.is_act);
        // The release stops the recognizer once after a long hold and not at all after a quick
        // tap.
        Assert.Equal(stillListening ? 0 : 1, speech.Stops);
        Assert.Equal(!stillListening, Voice.panel_voice_input.ActiveSelf);
        // Holding it again after a push-to-talk listens again.
        world.host.Driver.Hold(VoiceScreen.talk_key);
        Assert.True(speech.IsListening);
        // Both cases expect two starts, so pressing the key during a hands-free session also
        // begins a new one instead of letting the old one run on.
        Assert.Equal(2, speech.Starts);
    }

    [Fact]
    public void Holding_the_microphone_button_listens_until_it_is_let_go()
    {
        Start();
        var mic = world.host.Driver.Get("btn_voice_start");
        // The layout has to be up to date before the centre is read, or the pointer could miss the
        // button. The check on TargetAt confirms that nothing else would take the press.
        world.host.Canvas.Layout();
        var at = mic.Rect.Center;
        Assert.Same(mic, world.host.Input.TargetAt(at));
        // Down and up are sent separately because a tap leaves no time between them. Listening
        // must begin on the press, not on the release.
        loop.Do(() => world.host.Input.PointerDown(at));
        Assert.True(speech.IsListening);
        loop.Run(1.0);
        Assert.True(speech.IsListening);
        loop.Do(() => world.host.Input.PointerUp(at));
        loop.Step(1.0 / 60);
        Assert.False(speech.IsListening);
        Assert.False(Voice.is_act);
    }

    [Fact]
    public void The_talk_key_works_while_typing_and_does_nothing_on_the_function_view()
    {
        Start();
        world.host.Driver.Type("inp_command", "half a line");
        world.host.Driver.Hold(VoiceScreen.talk_key);
        Assert.True(speech.IsListening);
        // The key is handled as a shortcut even while the field is being typed in, so it leaves
        // the text alone.
        Assert.Equal("half a line", world.command.inp_command.Text);
        loop.Run(1.0);
        world.host.Driver.Release(VoiceScreen.talk_key);
        loop.Step(1.0 / 60);
        Assert.False(speech.IsListening);

        world.host.Driver.Tap("btn_chat_switch_function");
        world.host.Driver.Hold(VoiceScreen.talk_key);
        loop.Run(1.0);
        world.host.Driver.Release(VoiceScreen.talk_key);
        // The single start is the one from the chat view; the hold on the function view adds none.
        Assert.Equal(1, speech.Starts);
        Assert.False(Voice.is_act);
    }

    /// <summary>
    /// What was heard is sent, never the draft. "tell me a joke" makes one post and an empty result
    /// makes none, and the field keeps "half a line" in both cases.
    /// </summary>
    [Theory]
    [InlineData("tell me a joke", 1)]
    [InlineData("", 0)]
    public void A_line_half_typed_when_the_user_speaks_stays_in_the_field(string heard, int posts)
    {
        Start();
        world.host.Driver.Type("inp_command", "half a line");
        world.host.Driver.Hold(VoiceScreen.talk_key);
        // The result arrives while the key is still down, so the release comes after the words
        // have been dealt with.
        loop.Do(() => speech.Raise(SpeechEvent.FinalResult, heard));
        world.host.Driver.Release(VoiceScreen.talk_key);
        loop.Step(0.1);
        Assert.Equal(posts, http.PostsOf("chat").Count());
        // Single throws on an empty sequence, so the text is compared only where a post is
        // expected.
        if (posts != 0) Assert.Equal(heard, http.PostsOf("chat").Single()["text"]);
        Assert.Equal("half a line", world.command.inp_command.Text);
    }
}
