using Companion.Knocks;
using Companion.Platform;
using Companion.Voice;

namespace Companion.Shell;

/// <summary>The two users of the microphone keep quiet while a reply voice plays.</summary>
public partial class App
{
    /// <summary>The knock detector on the scene object "knock".</summary>

    public Knock knock { get; set; } = null!;

    /// <summary>Voice input, on this same object.</summary>
    public Voice_Command voice_command { get; set; } = null!;

    private void pause_microphone_inputs()
    {
        knock.pause();
        voice_command.check_stop_voice_commad();
    }

    private void resume_microphone_inputs()
    {
        knock.unPause();
        voice_command.check_start_voice_commad();
    }

    /// <summary>The recognizer listens in the language of the pack; the start-up default is Vietnamese.</summary>
    private void set_voice_language(string fallback) => voice_command.set_DetectionLanguage(Prefs.GetString("key_voice", fallback));
}
