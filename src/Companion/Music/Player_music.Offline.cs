using Companion.Platform;

namespace Companion.Music;

// The offline load path: a playlist slot's cover and audio read back from the local files.
public partial class Player_music
{
    /// <summary>The cover of slot <paramref name="index"/> into both players; the default cover stays without it.</summary>
    public void load_file_avatar_offline(int index)
    {
        string name = "music_avatar" + index;
        int generation = load_generation;
        Tasks.Start(async ct =>
        {
            var bytes = await Task.Run(() => read_local(name), ct);
            ct.ThrowIfCancellationRequested();
            if (bytes == null || generation != load_generation) return;
            var picture = services.Images.Decode(bytes);
            if (picture == null)
            {
                services.Log.Warn($"song cover {name}: not a PNG or JPEG picture");
                return;
            }
            data_avatar = bytes;
            set_covers(picture);
        });
    }

    /// <summary>
    /// Plays the audio of slot <paramref name="index"/> from its file; without the file, or with a
    /// file that is not audio, the record is loaded again for online play from its address.
    /// </summary>
    public void load_file_mp3_and_play(int index, Json data_music)
    {
        string name = "music" + index;
        if (!exists_local(name))
        {
            act_play_data(data_music, true, -1);
            return;
        }
        load_audio("file://" + services.Files.FullPath(name), name, () =>
        {
            services.Log.Warn($"song file {name} is damaged; playing from the network");
            if (data_music["mp3"].Value.Length > 0) act_play_data(data_music, true, -1);
            else show_not_audio();
        });
    }

    private bool exists_local(string name)
    {
        try
        {
            return services.Files.Exists(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidFileNameException)
        {
            services.Log.Warn($"song file {name}: {e.Message}");
            return false;
        }
    }
}
