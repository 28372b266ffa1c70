/*
 * Drives the app through test rigs to check what the user is told when sound cannot be used. One
 * case starts the app and flips the knock switch, then reads the message panel; the other raises
 * an unavailable event from the speech recogniser and reads the voice card.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Knock;

/// <summary>What the user is told when the microphone's users cannot work: no microphone, no model.</summary>
public sealed class NoMicrophoneTests
{
    [Fact]
    public void Switching_knocks_on_without_a_microphone_tells_the_user_and_stays_off()
    {
        var rig = new AppRig().Start();
        var knock = rig.World.app.knock!;
        rig.Loop.Do(knock.btn_on_or_off);
        Assert.False(knock.is_act);
        // The default of 0 means an absent key passes too; only a stored non-zero value fails.
        Assert.Equal(0, rig.Prefs.GetInt("is_knock", 0));
        Assert.True(rig.World.zorvik.panel_msg.ActiveInHierarchy);
        Assert.Equal("No microphone found: knocks cannot be heard", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void With_a_microphone_but_no_model_for_the_language_the_voice_card_says_so()
    {
        var rig = new KnockRig([new Click(1.0)]);
        rig.Loop.Step(1.0 / 60);
        var voice = rig.Loop.Scene.Find<Companion.Voice.Voice_Command>("app")!;
        rig.Loop.Do(() => rig.Speech.Raise(SpeechEvent.Availability, "unavailable"));
        Assert.Equal("Speech recognition has no model for this language; it understands English.", voice.resultText.Text);
        Assert.False(voice.btn_voice_try!.Interactable);
    }
}
