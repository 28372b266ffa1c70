using Companion.Character;
using Companion.Commands;
using Companion.Conversation;
using Companion.Framework;
using Companion.Knocks;
using Companion.Music;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Platform.Ui;
using Companion.Shell;
using Companion.Voice;

namespace Companion.Scenes;

/// <summary>
/// Assembles the running app: the named scene objects, their components, the main screen and the
/// framework overlay, and the wiring of component fields. Tests build the same scene.
/// </summary>
public sealed class CompanionScene
{
    private CompanionScene(Scene scene, UiHost host, Canvas canvas, App app, Command command, Zorvik zorvik, Zorvik_lost_internet lost_internet, MainScreen main)
    {
        this.scene = scene;
        this.host = host;
        this.canvas = canvas;
        this.app = app;
        this.command = command;
        this.zorvik = zorvik;
        this.lost_internet = lost_internet;
        this.main = main;
    }

    public Scene scene { get; }

    /// <summary>The UI tree with its input and driver: the window's, or a headless one.</summary>
    public UiHost host { get; }

    /// <summary>The root of the UI tree: the main screen, then the framework overlay above it.</summary>
    public Canvas canvas { get; }

    public App app { get; }
    public Command command { get; }
    public Zorvik zorvik { get; }
    public Zorvik_lost_internet lost_internet { get; }
    public MainScreen main { get; }
    public StyleScreen style { get; private init; } = null!;
    public VoiceScreen voice { get; private init; } = null!;
    public KnockScreen knock { get; private init; } = null!;
    public SettingsScreen settings { get; private init; } = null!;
    public SceneScreen scenery { get; private init; } = null!;
    public MusicScreen music { get; private init; } = null!;
    public CommandEditorScreen editor { get; private init; } = null!;
    public ReportScreen report { get; private init; } = null!;
    public OverlayScreen overlay { get; private init; } = null!;
    public CameraScreen camera { get; private init; } = null!;
    public AccountScreen account { get; private init; } = null!;

    /// <param name="host">the window's UI host; a headless one named "app" when not given</param>
    public static CompanionScene Build(Scene scene, UiHost? host = null)
    {
        var settings = scene.Services.Settings;
        host ??= new UiHost(scene.Loop, "app");
        // Before any component: on the first frame every link is checked, and a missing one fails
        // naming it, not later as a silent no-op.
        Links.CheckAtStart(scene);
        var canvas = host.Canvas;

        var framework_object = scene.Create("Zorvik");
        var zorvik = framework_object.AddComponent(new Zorvik
        {
            host_app = settings.UseProduction ? Host.Rorizarudav : Host.Localhost,
            model_app = settings.Develop ? ModelApp.Develope : ModelApp.Publish,
            os_app = OS.Window,
            type_app = settings.Game ? TypeApp.Game : TypeApp.App,
            path_php_file_action = "app.php",
            check_lost_internet = true,
        });
        zorvik.lang = framework_object.AddComponent(new Zorvik_lang());
        var lost_internet = framework_object.AddComponent(new Zorvik_lost_internet());
        var camera = framework_object.AddComponent(new Camera.Zorvik_camera { zorvik = zorvik });
        zorvik.camera_photo = camera;
        if (zorvik.type_app == TypeApp.Game) zorvik.zorvik_game = MusicScreen.BuildGameMusic(framework_object.AddComponent(new Zorvik_game { zorvik = zorvik }));
        zorvik.zorvik_lost_internet = lost_internet;
        lost_internet.zorvik = zorvik;

        var app_object = scene.Create("app");
        var app = app_object.AddComponent(new App { zorvik = zorvik });
        var sounds = AppSounds.Load(scene.Services.Audio);
        app.audio_sound = scene.Services.Audio.CreateSource();
        app.audio_sound.clip = sounds.click;
        app.audio_hit = scene.Services.Audio.CreateSource();
        app.audio_hit.clip = sounds.tap;
        var command = app_object.AddComponent(new Command());
        var store = app_object.AddComponent(new Command_storage());
        app.command = command;
        app.command_storage = store;
        command.app = app;
        store.app = app;

        for (int sex = 0; sex < 2; sex++)
        {
            var set_object = scene.Create(sex == 0 ? "character_boy" : "character_girl");
            var set = new character_manager();
            CharacterSets.Fill(set, sex);
            set.app = app;
            app.character[sex] = set_object.AddComponent(set);
        }

        // The user's own models join both sets once their stored copies are read again.
        app_object.AddComponent(new AvatarLibrary { app = app });

        var view_object = scene.Create("environment");
        var view = view_object.AddComponent(new Scenery.Environment { app = app });
        view_object.AddComponent(new Scenery.GyroControl { camera = view.cam });
        app.view = view;

        var lang_show = app_object.AddComponent(new Zorvik_lang_show());
        zorvik.emp_show_lang = lang_show;
        var main = MainScreen.Build(canvas, app, command, scene.Services, lang_show);
        var style = StyleScreen.Build(app.panel_fnc_box[3], app, scene.Services, lang_show);
        var settings_screen = SettingsScreen.Build(canvas, app, scene.Services.Preferences, lang_show);
        var scene_screen = SceneScreen.Build(app.panel_fnc_box[4], app, view, scene.Services, lang_show);
        // The wheel over the scene zooms as the zoom slider does.
        host.Input.WheelOutsideUi += (_, notches) => view.zoom_by(-notches * 0.5f);
        app.key_api_weather = settings.WeatherKeys.ToList();
        app.icon_pc_chat_boy = Avatars.user_boy();
        app.icon_pc_chat_girl = Avatars.user_girl();
        app.character[0]!.icon_sex = Avatars.character_boy();
        app.character[1]!.icon_sex = Avatars.character_girl();

        // After "app", so the detector starts once the app has loaded the command store.
        var voice = app_object.AddComponent(new Voice_Command());
        app.voice_command = voice;
        voice.app = app;
        voice.command = command;
        var voice_screen = VoiceScreen.Build(voice, app, scene.Services.Preferences, lang_show, host.Input);
        var knock = scene.Create("knock").AddComponent(new Knock());
        knock.app = app;
        knock.command_storage = store;
        knock.audioSource = scene.Services.Audio.CreateSource();
        knock.beep = scene.Services.Audio.CreateSource();
        knock.beep.clip = beep_clip();
        knock.beep.volume = 0.6f;
        var knock_screen = KnockScreen.Build(knock, app, store, main, scene.Services.Preferences, lang_show, voice.panel_voice_command);
        app.knock = knock;
        store.knock = knock;
        var player_object = scene.Create("player_music");
        var player = player_object.AddComponent(new Player_music { app = app, command = command, zorvik = zorvik });
        player.playlist = player_object.AddComponent(new Music_playlist { player = player, zorvik = zorvik });
        app.player_music = player;
        var music_screen = MusicScreen.Build(app, player, player.playlist, main.panel_main, scene.Services, lang_show);

        // The command editor takes the main screen's place; the overlay's messages show above it.
        var editor = CommandEditorScreen.Build(canvas, app, command, store, zorvik, lang_show);

        // The report dialog and the torch's light; the overlay's messages show above the dialog.
        var report = ReportScreen.Build(canvas, app, app_object.AddComponent(new Report { app = app }), zorvik);

        // The framework overlay: one layer above the whole main screen.
        var overlay = OverlayScreen.Build(zorvik, canvas);
        overlay.layer.SetActive(false);
        var camera_screen = CameraScreen.Build(camera, zorvik, zorvik.overlay, scene.Services.Preferences);
        camera.sound_camera = scene.Services.Audio.CreateSource();
        camera.sound_camera.clip = sounds.shutter;
        var account = AccountScreen.Build(zorvik);
        zorvik.img_btn_login = main.btn_show_login.IconImage!;
        zorvik.listen_back_key(host.Input);

        lost_internet.emp_online.Add(main.panel_tip_chat);
        lost_internet.emp_offline.Add(main.panel_offline);
        lost_internet.act_when_online.AddListener(app.load_app_where_online);
        lost_internet.act_when_offline.AddListener(app.load_app_where_offline);

        return new CompanionScene(scene, host, canvas, app, command, zorvik, lost_internet, main)
        {
            style = style,
            voice = voice_screen,
            knock = knock_screen,
            settings = settings_screen,
            scenery = scene_screen,
            music = music_screen,
            editor = editor,
            report = report,
            overlay = overlay,
            camera = camera_screen,
            account = account,
        };
    }

    /// <summary>A short soft beep for each counted knock from the second on.</summary>
    private static AudioClip beep_clip()
    {
        const int rate = 44100;
        var s = new float[rate * 9 / 100];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1, i / 200f) * MathF.Exp(-t * 40);
            s[i] = 0.5f * env * MathF.Sin(2 * MathF.PI * 1320 * t);
        }
        return new AudioClip("beep", s, 1, rate);
    }
}
