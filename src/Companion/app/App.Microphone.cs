using Companion.Knocks;

namespace Companion.Shell;

/// <summary>The two users of the microphone keep quiet while a reply voice plays.</summary>
public partial class App
{
    /// <summary>The knock detector on the scene object "knock".</summary>
    public Knock? knock;

    private void pause_microphone_inputs()
    {
        knock?.pause();
    }

    private void resume_microphone_inputs()
    {
        knock?.unPause();
    }
}
