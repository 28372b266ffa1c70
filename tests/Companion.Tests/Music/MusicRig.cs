using Companion.Music;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Music;

/// <summary>The app's own scene on fake services, with songs, covers and stations the server would send.</summary>
internal sealed class MusicRig
{
    public MusicRig(MemoryFileStore? files = null, MemoryPreferences? prefs = null, bool game = false)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Files = files ?? new MemoryFileStore();
        Prefs.SetString("lang", "en");
        Rig = new AppRig(new() { Http = Http, Prefs = Prefs, System = System, Audio = Audio, Files = Files, Radio = Radio, Settings = s => s.Game = game });
        Rig.Start();
    }

    public ScriptedHttp Http { get; } = new();
    public MemoryPreferences Prefs { get; }
    public MemoryFileStore Files { get; }
    public FakeSystem System { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeRadio Radio { get; } = new();
    /// <summary>The app's scene this rig adds its helpers to.</summary>
    public AppRig Rig { get; }
    public Services Services => Rig.Services;
    public TestLoop Loop => Rig.Loop;
    public CompanionScene World => Rig.World;
    public RecordingLog Log => Rig.Log;
    public Player_music Player => World.app.player_music!;
    public Music_playlist Playlist => Player.playlist;

    /// <summary>A song record as the server writes it, with its audio and cover served.</summary>
    public string Song(string id, float seconds = 30, string extra = ",\"artist\":\"Lumen Fox\",\"album\":\"Paper Town\",\"genre\":\"Folk\",\"year\":\"2020\",\"lyrics\":\"la la\",\"link_ytb\":\"http://server.test/video/ID\",\"link_store\":\"http://server.test/store/ID\"")
    {
        Http.OnGet("http://server.test/media/songs/" + id + ".mp3", FakeAudio.Clip(seconds));
        Http.OnGet("http://server.test/media/covers/" + id + ".png", FakeImageCodec.Image(4, 4));
        return "{\"id\":\"" + id + "\",\"chat\":\"Song " + id + "\",\"url_edit\":\"http://server.test/edit/" + id + "\",\"mp3\":\"http://server.test/media/songs/" + id +
            ".mp3\",\"avatar\":\"http://server.test/media/covers/" + id + ".png\"" + extra.Replace("ID", id, StringComparison.Ordinal) + "}";
    }

    /// <summary>A chat reply with effect "2": the song goes to the player.</summary>
    public static string SongReply(string song) => song[..^1] + ",\"effect\":\"2\",\"face\":\"3\",\"action\":\"6\",\"pater\":\"p\",\"pater_type\":\"music\"}";

    public void Say(string line) => Loop.Do(() =>
    {
        World.command.inp_command.Text = line;
        World.command.send_command();
    });

    /// <summary>A few frames, so replies, downloads and decodes come back.</summary>
    public void Settle() => Loop.Step(0.05, 6);

    /// <summary>Opens the music tab as a user does: to the function view if needed, then the tab.</summary>
    public void OpenMusicTab()
    {
        if (!Shown("btn_fnc_2")) World.host.Driver.Tap("btn_chat_switch_function");
        World.host.Driver.Tap("btn_fnc_2");
    }

    public string Text(string name) => World.host.Driver.Text(name);

    public bool Shown(string name) => World.canvas.FindAll(name).Any(e => e.ActiveInHierarchy);
}
