using System.Security.Cryptography;
using Companion.Character.Vrm;
using Companion.Framework;
using Companion.Platform;
using Companion.Shell;

namespace Companion.Character;

/// <summary>
/// The models the user brought (VRM files): taken from a dropped file, the Style tab's
/// "Your own model…" or the command line; read and checked off the loop, copied into the app's
/// files, listed beside our models in both sets and shown at once. A refused file changes nothing
/// and the user is told why. The copies are read again at every start.
/// </summary>
public sealed class AvatarLibrary : Component
{
    /// <summary>Names of the stored copies, in the order they were added, separated by '|'.</summary>
    public const string FilesKey = "avatar_files";

    public const string Extension = ".vrm";

    public App app = null!;

    public VrmLimits limits = VrmLimits.Default;

    private readonly List<CharacterModel> models = new();
    private bool importing;

    /// <summary>The user's models now listed, in list order after our own.</summary>
    public IReadOnlyList<CharacterModel> Models => models;

    /// <summary>True while a file is being read; a second one waits its turn by being refused politely.</summary>
    public bool Busy => importing;

    /// <summary>The stored copies have been read (or there were none).</summary>
    public bool Loaded { get; private set; }

    private IPreferences Prefs => services.Preferences;

    private Zorvik zorvik => app.zorvik;

    public static bool IsModelFile(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    public override void Awake()
    {
        services.FileChooser.Dropped += path =>
        {
            if (IsModelFile(path) && gameObject.activeSelf) Import(path);
        };
    }

    public override void Start()
    {
        LoadStored();
        var path = services.Settings.ImportFile;
        if (string.IsNullOrEmpty(path) || !IsModelFile(path)) return;
        // Like a command file: taken once the main screen is up and nothing covers it.
        Tasks.Start(async ct =>
        {
            do await Frames.Next(ct);
            while (!ready());
            Import(path);
        });
    }

    private bool ready() =>
        Loaded && app.panel_main.ActiveInHierarchy && !zorvik.overlay.ActiveInHierarchy;

    /// <summary>Reads the stored copies again (at start) and lists them in both sets.</summary>
    private void LoadStored()
    {
        var names = StoredNames();
        if (names.Count == 0)
        {
            Loaded = true;
            return;
        }
        var files = services.Files;
        var images = services.Images;
        var lim = limits;
        Tasks.Start(_ => Task.Run(() => names.Select(n =>
        {
            try
            {
                var bytes = files.Exists(n) ? files.Load(n) : null;
                return (Name: n, Model: bytes == null ? null : Build(VrmReader.Read(bytes, images, lim), n), Error: bytes == null ? "missing" : "");
            }
            catch (Exception e) when (e is VrmRefusedException or IOException or UnauthorizedAccessException or InvalidFileNameException or OutOfMemoryException)
            {
                return (Name: n, Model: (CharacterModel?)null, Error: e.Message);
            }
        }).ToList()), results =>
        {
            var kept = new List<string>();
            var lost = new List<int>();
            for (int i = 0; i < results.Count; i++)
            {
                var (name, model, error) = results[i];
                if (model == null)
                {
                    services.Log.Warn($"own model {name} could not be read again ({error}); it is left out of the list");
                    lost.Add(i);
                    continue;
                }
                kept.Add(name);
                models.Add(model);
            }
            if (lost.Count > 0)
            {
                Prefs.SetString(FilesKey, string.Join('|', kept));
                foreach (var set in Sets()) set.forget_models(set.obj_character_phone.Count, lost);
            }
            services.Log.Info($"own models read again: {models.Count} of {results.Count}");
            foreach (var set in Sets()) set.add_models(models);
            Loaded = true;
        });
    }

    private List<string> StoredNames() =>
        Prefs.GetString(FilesKey, "").Split('|', StringSplitOptions.RemoveEmptyEntries).Where(n => IsModelFile(n) && !n.Contains('/') && !n.Contains('\\')).ToList();

    private IEnumerable<character_manager> Sets() => app.character.OfType<character_manager>();

    private string Title => Prefs.GetString("avatar_title", "Your own model");

    /// <summary>The Style tab's "Your own model…": a file dialog where there is one, else how to bring a model in.</summary>
    public void ChooseOwnModel()
    {
        if (!services.FileChooser.HasDialog)
        {
            zorvik.show_msg(Title, Prefs.GetString("avatar_how", "Drop a VRM model (.vrm) on the window, or start the app with the file's name."), Msg_Icon.Alert);
            return;
        }
        Tasks.Start(_ => services.FileChooser.OpenAsync(Title, ["vrm"]), path =>
        {
            if (!string.IsNullOrEmpty(path)) Import(path);
        });
    }

    /// <summary>Takes a model file from outside: read bounded and checked off the loop, then stored and shown.</summary>
    public void Import(string path)
    {
        if (importing)
        {
            zorvik.show_msg(Title, Prefs.GetString("avatar_busy", "Another model is still being read. Try again in a moment."), Msg_Icon.Alert);
            return;
        }
        importing = true;
        zorvik.show_loading();
        var images = services.Images;
        var lim = limits;
        Tasks.Start(ct => Task.Run(() => ReadOutside(path, images, lim, ct), ct), result =>
        {
            importing = false;
            zorvik.hide_loading();
            if (result.Model == null)
            {
                Refuse(path, result.Key, result.English, result.Detail, result.ShowDetail);
                return;
            }
            Take(result.Model, result.Bytes!, result.Name);
        });
    }

    private sealed record ReadResult(CharacterModel? Model, byte[]? Bytes, string Name, string Key, string English, string Detail, bool ShowDetail);

    private static ReadResult ReadOutside(string path, IImageCodec images, VrmLimits lim, CancellationToken ct)
    {
        var file = OutsideFile.Read(path, lim.MaxFileBytes, text: false, ct);
        if (!file.Ok)
        {
            return file.Refusal switch
            {
                FileRefusal.TooLarge => new(null, null, "", "vrm_too_large", VrmRefusedException.TooLarge("").English, file.Detail, true),
                FileRefusal.Missing => new(null, null, "", "avatar_missing", "The file could not be found.", file.Detail, false),
                _ => new(null, null, "", "avatar_unreadable", "The file could not be read.", file.Detail, false),
            };
        }
        try
        {
            var model = VrmReader.Read(file.Bytes, images, lim);
            // Named after its content, so bringing the same file twice lists it once.
            var name = "avatar_" + Convert.ToHexStringLower(SHA256.HashData(file.Bytes))[..16] + Extension;
            return new(Build(model, name), file.Bytes, name, "", "", "", false);
        }
        catch (VrmRefusedException e)
        {
            return new(null, null, "", e.Key, e.English, e.Detail, e.ShowsDetail);
        }
        catch (OutOfMemoryException)
        {
            var e = VrmRefusedException.TooLarge("more than this computer's memory holds");
            return new(null, null, "", e.Key, e.English, e.Detail, e.ShowsDetail);
        }
    }

    private void Refuse(string path, string key, string english, string detail, bool showDetail)
    {
        services.Log.Warn($"own model {Path.GetFileName(path)} refused: {english} {detail}");
        string text = Prefs.GetString(key, english);
        if (showDetail && detail.Length > 0) text += detail;
        text += "\n" + Prefs.GetString("avatar_unchanged", "Nothing was changed.");
        zorvik.show_msg(Title, text, Msg_Icon.Error);
    }

    /// <summary>Stores the checked file, lists it in both sets and shows it on the current one.</summary>
    private void Take(CharacterModel character, byte[] bytes, string name)
    {
        int existing = models.FindIndex(m => m.vrm_file == name);
        var set = app.get_character();
        if (existing >= 0)
        {
            set.choise_character(set.obj_character_phone.IndexOf(models[existing]));
            return;
        }
        try
        {
            services.Files.Save(name, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidFileNameException)
        {
            services.Log.Error($"own model {name} not stored: {e.Message}");
            zorvik.show_msg(Title, Prefs.GetString("avatar_not_saved", "The model could not be stored in the app's files.") + "\n" + Prefs.GetString("avatar_unchanged", "Nothing was changed."), Msg_Icon.Error);
            return;
        }
        var model = character.vrm!.Model;
        models.Add(character);
        Prefs.SetString(FilesKey, string.Join('|', StoredNames().Append(name).Distinct()));
        foreach (var s in Sets()) s.add_models([character]);
        services.Log.Info($"own model {name} ({model.Title}, VRM {(model.SpecVersion == 0 ? "0.x" : "1.0")}, {model.TriangleCount} triangles) added");
        set.choise_character(set.obj_character_phone.IndexOf(character));
    }

    /// <summary>One of our character models that wears the user's VRM model.</summary>
    public static CharacterModel Build(VrmModel model, string file)
    {
        var skeleton = new Proportions().Build();
        var look = new CharacterLook(Rgba.Hex("#FFDCC4"), Rgba.Hex("#3A2A24"), Rgba.Hex("#4A3326"), Rgba.Hex("#FF8FA0"), Rgba.Hex("#C2475A"), false);
        string name = model.Title.Length > 0 ? model.Title : Path.GetFileNameWithoutExtension(file);
        return new CharacterModel(name, "vrm", "vrm", skeleton, [], look) { vrm = new VrmRig(model, skeleton), vrm_file = file, icon = model.Thumbnail };
    }
}
