using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Server;
using Companion.Testing;

namespace Companion.Tests.Music;

/// <summary>
/// "play music" against the real embedded server over loopback, with the real HTTP client and the
/// managed audio path: the decoded song reaches an output device that records what it is handed.
/// </summary>
public sealed class MusicEndToEndTests : LoopbackServerTest
{
    /// <summary>A device that takes whatever the loop gives it, as fast as the frames come, and keeps the samples.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        private readonly float[] buffer = new float[4410 * 2];
        public long Frames { get; private set; }
        public double Energy { get; private set; }
        public int SampleRate => 44100;
        public int Channels => 2;
        public float LatencySeconds => 0;

        public int Pump(AudioMixer mixer)
        {
            // 0.1 s of sound a frame: the loop steps 0.1 s at a time.
            mixer.Mix(buffer, 4410, SampleRate, Channels);
            Frames += 4410;
            foreach (var v in buffer) Energy += v * v;
            return 4410;
        }

        public void Dispose() { }
    }

    [Fact]
    public void Play_music_in_the_chat_plays_a_song_whose_decoded_sound_reaches_the_output()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("lang", "en");
        var device = new RecordingOutput();
        using var audio = new ManagedAudio(device);
        var rig = new AppRig(new() { Prefs = prefs, Http = http, Images = new StbImageCodec(), Audio = audio, ServerUrl = server.BaseUrl });
        var loop = rig.Loop;
        var world = rig.World;
        loop.Step(1.0 / 60);
        var player = world.app.player_music!;

        loop.Do(() =>
        {
            world.command.inp_command.Text = "play music";
            world.command.send_command();
        });
        Assert.True(loop.RunUntil(() => player.sound_music.isPlaying, timeoutSeconds: 30),
            "no song plays; log: " + string.Join(" | ", rig.Log.Lines.TakeLast(5)));

        // The clip is the whole song the server sent: its length is that of the file's decode.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "media", "songs", Path.GetFileName(new Uri(player.s_link_download_mp3).AbsolutePath)));
        var reference = AudioDecoder.Decode(bytes)!;
        Assert.Equal(reference.length, player.sound_music.clip!.length, 2);
        Assert.Equal(bytes, player.data_mp3);
        Assert.NotEqual("No song", player.txt_name_song_full.Text);
        Assert.Equal(player.txt_name_song_full.Text, player.txt_name_song_mini.Text);

        long before = device.Frames;
        double energy = device.Energy;
        for (int i = 0; i < 30; i++) loop.Frame(0.1f);
        Assert.True(device.Frames - before >= 30 * 4410);
        Assert.True(device.Energy - energy > 1, "the song is silent at the output");
        Assert.InRange(player.sound_music.time, 2.8f, 3.3f);
        Assert.StartsWith("0:0", player.txt_time_music.Text);
        var character = world.app.get_character()!;
        Assert.Contains(character.Npc().animator.CurrentState, character.arr_name_ani_dance_music);
        Assert.Empty(loop.Errors);
    }
}
