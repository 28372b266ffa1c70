/*
 * Runs the whole app on preferences and files held in memory, with a fake file chooser, to check
 * how a user's VRM model comes in by drop, by dialog or by the start setting. Each test writes a
 * file into its temporary folder, gives the path to a Rig and lets Settle step frames until the
 * AvatarLibrary is loaded and idle. Only then are the character sets, stored files, preferences
 * and message worth reading. A restart is played by building a second Rig on the stores of the
 * first. Changes to the app go through Loop.Do or driver taps, with frames run afterwards so that
 * their effect can show.
 */
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Testing;
using Companion.VrmMaker;

namespace Companion.Tests.Avatar;

/// <summary>The user's own model through the app's own paths: dropped, chosen in the Style tab, kept over a restart, refused with a reason.</summary>
public sealed class AvatarImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose removes it with all it holds.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("companion-avatar-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// One running app together with the stores it was given. Passing in the stores of an earlier
    /// Rig makes this one start from what that one saved.
    /// </summary>
    private sealed class Rig
    {
        public Rig(MemoryPreferences? prefs = null, MemoryFileStore? files = null, bool dialog = true, string? importFile = null)
        {
            Prefs = prefs ?? new MemoryPreferences();
            Files = files ?? new MemoryFileStore();
            // Set before Start, so the app already finds the dialog present or absent in its first
            // frame.
            Chooser.HasDialog = dialog;
            App = new AppRig(new()
            {
                Prefs = Prefs, Files = Files, FileChooser = Chooser, Images = new StbImageCodec(),
                Settings = s => s.ImportFile = importFile,
            }).Start();
            // Loading goes on while frames run, so the constructor waits here and a test can read
            // the character sets straight after it.
            Settle();
        }

        public AppRig App { get; }
        public MemoryPreferences Prefs { get; }
        public MemoryFileStore Files { get; }
        public FakeFileChooser Chooser { get; } = new();
        public AvatarLibrary Library => App.World.app.GetComponent<AvatarLibrary>()!;
        public character_manager Set => App.Character;
        public string Message => App.World.zorvik.msg_txt.Text;
        public bool MessageShown => App.World.zorvik.msg_txt.ActiveInHierarchy;

        /// <summary>Runs frames until reading is done: the file is read on the thread pool.</summary>
        public void Settle()
        {
            // Measured by the real clock, so a read that hangs fails the test after 20 seconds
            // instead of blocking the run.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The frame runs before the flags are looked at, which gives a drop or tap made just
            // before one frame to be picked up. Checked first, an idle library would end the wait
            // before the work had begun.
            do
            {
                App.Loop.Step(1.0 / 60);
                // The step above only advances the app's own time; this short sleep gives the
                // thread pool real time to read the file.
                Thread.Sleep(1);
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the model was not read in time");
            }
            while (Library.Busy || !Library.Loaded);
            // A little more app time after loading, so that rows, scrolling and messages that
            // follow from it are in place for the asserts.
            App.Loop.Run(0.2);
        }

        /// <summary>
        /// Returns once the model has been taken or refused. A refusal does not throw; it shows in
        /// Message.
        /// </summary>
        public void Drop(string path)
        {
            App.Loop.Do(() => Chooser.Drop(path));
            Settle();
        }
    }

    /// <summary>
    /// The two cases are the VRM versions: 0 stands for a 0.x file and 1 for a 1.0 file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_dropped_model_is_stored_listed_in_both_sets_shown_at_once_and_kept_after_a_restart(int version)
    {
        var rig = new Rig();
        // The count before the drop is also the index the new model gets, since it is added at the
        // end: with 5 characters it becomes number 5.
        int own = rig.Set.obj_character_phone.Count;
        // The extension is in capitals on purpose: a file is to be known as a model whatever the
        // case of its extension.
        rig.Drop(Write("mine.VRM", VrmFiles.Of(version)));

        // Single also fails on a second match, so the model must be stored exactly once. With one
        // model, the preference compared next is just that file's name.
        var stored = Assert.Single(rig.Files.List(), f => f.StartsWith("avatar_", StringComparison.Ordinal));
        Assert.Equal(stored, rig.Prefs.GetString(AvatarLibrary.FilesKey, ""));
        // The count came from the set in use but is expected of each set, so this loop relies on
        // the sets starting out equally long.
        foreach (var set in rig.App.World.app.character)
        {
            Assert.Equal(own + 1, set.obj_character_phone.Count);
            // The listed name is the title inside the file, which was made from the character Lan;
            // the file name "mine" plays no part.
            Assert.Equal("Lan", set.obj_character_phone[own].name);
        }
        Assert.Equal(own, rig.Set.sel_character);
        Assert.NotNull(rig.Set.Npc().avatar);
        var row = rig.Set.body_all_item_fashion_style.rows_now[own];
        Assert.True(row.highlighted);
        Assert.NotNull(row.icon);
        // Not taken for a command file as well.
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains("Import commands", StringComparison.Ordinal));

        // Nothing is dropped on this second app, so the model and the choice of it can only come
        // from the shared preferences and files.
        var again = new Rig(rig.Prefs, rig.Files);
        Assert.Equal(own + 1, again.Set.obj_character_phone.Count);
        Assert.Equal(own, again.Set.sel_character);
        Assert.Equal(stored, again.Set.Npc().model.vrm_file);
        Assert.Equal(own + 1, again.Set.body_all_item_fashion_style.rows_now.Count);
    }

    /// <summary>
    /// Checks the layout at a narrower and a wider canvas, as a button that fits at one width may
    /// cover its neighbours at the other.
    /// </summary>
    [Theory]
    [InlineData(1080)]
    [InlineData(1480)]
    public void The_own_model_button_stands_beside_the_steps_clear_of_the_tabs_title(float width)
    {
        var rig = new Rig();
        rig.App.Loop.Do(() => rig.App.World.app.sel_menu_with_sound(3));
        rig.App.Loop.Run(0.3);
        var canvas = rig.App.World.canvas;
        canvas.SetSize(new System.Numerics.Vector2(width, width * 1.6f));
        // Laid out by hand after the size change, since the rectangles read below are those of the
        // latest layout.
        canvas.Layout();
        var own = rig.App.Driver.Get("btn_own_model").Rect;
        var title = rig.App.World.style.panel.Find("txt_title")!;
        var label = (Companion.Platform.Ui.Label)title;
        // The label's rectangle need not end where its text ends, so the text itself is measured.
        // A title at x 40 that measures 200 puts the button at 256 or further right.
        float measured = canvas.Measurer.Measure(label.Text, label.FontSize, label.Bold);
        var prev = rig.App.Driver.Get("btn_prev_character").Rect;
        Assert.True(own.x >= title.Rect.x + measured + 16, $"{width}: button {own} over the title's text ending at {title.Rect.x + measured}");
        Assert.True(own.XMax <= prev.x, $"button {own} reaches the step {prev}");
        // Two spans overlap when each begins before the other ends: 100 to 160 and 120 to 180
        // share a row, 100 to 160 and 170 to 230 do not.
        Assert.True(own.y < prev.YMax && prev.y < own.YMax, "on the steps' row");
    }

    [Fact]
    public void The_style_tab_lists_the_model_and_its_button_takes_one_through_the_file_dialog()
    {
        var rig = new Rig();
        rig.App.Loop.Do(() => rig.App.World.app.sel_menu_with_sound(3));
        rig.App.Loop.Run(0.3);
        var tiles = rig.App.World.style.body_all_item_fashion_style;
        int before = tiles.Children.Count;
        // The fake chooser answers the next open request with this path, so it has to be set
        // before the tap.
        rig.Chooser.NextOpen = Write("chosen.vrm", VrmFiles.Version1);

        rig.App.Driver.Tap("btn_own_model");
        rig.Settle();

        Assert.Contains("open:Your own model", rig.Chooser.Asked);
        Assert.Equal(before + 1, tiles.Children.Count);
        // The new model's tile, last in the row, is scrolled into view.
        Assert.Equal(1f, Assert.IsType<Companion.Platform.Ui.ScrollView>(tiles.Parent).HorizontalNormalizedPosition);
        Assert.NotNull(rig.Set.Npc().avatar);
        // The same file again is the same model: chosen, not listed twice.
        rig.App.Loop.Do(() => rig.Set.choise_character(0));
        // Has the same bytes as chosen.vrm, because Version1 is built once and shared, so the
        // match cannot rest on the name. Character 0 was chosen just before, so the last assert
        // proves that the model was chosen again.
        rig.Chooser.NextOpen = Write("same again.vrm", VrmFiles.Version1);
        rig.App.Driver.Tap("btn_own_model");
        rig.Settle();
        Assert.Equal(before + 1, tiles.Children.Count);
        Assert.NotNull(rig.Set.Npc().avatar);
    }

    [Fact]
    public void Without_a_file_dialog_the_button_says_how_to_bring_a_model_in()
    {
        var rig = new Rig(dialog: false);
        rig.App.Loop.Do(() => rig.App.World.app.sel_menu_with_sound(3));
        rig.App.Loop.Run(0.3);
        rig.App.Driver.Tap("btn_own_model");
        rig.App.Loop.Run(0.3);
        Assert.True(rig.MessageShown);
        Assert.Contains("Drop a VRM model (.vrm) on the window", rig.Message);
    }

    /// <summary>
    /// The first text picks how the test spoils the file, the second is a part of the message it
    /// must give. "missing file" has no arm of its own in the test's switch and takes the default,
    /// as would any new name added here without an arm.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not a model", "not a VRM model" },
        { "no humanoid", "no humanoid bone map" },
        { "missing bones", "lacks bones it needs to move: head, leftHand" },
        { "oversized", "too large for the app: a 20000 × 20000 texture" },
        { "missing file", "could not be found" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_file_changes_nothing_and_says_why(string fault, string says)
    {
        var rig = new Rig();
        // A good model goes in first, so there is a stored file, a list entry and a figure on show
        // that a careless refusal could disturb.
        rig.Drop(Write("first.vrm", VrmFiles.Version0));
        // A preference may hold text or a number, so both readings are joined into one value per
        // key and a change of either kind shows. The key set is compared too, so an added key
        // fails the test.
        var prefs = rig.Prefs.Keys.ToDictionary(k => k, k => rig.Prefs.GetString(k, "") + rig.Prefs.GetInt(k, int.MinValue));
        // Copied into a list, so that it stays as it was before the drop.
        var files = rig.Files.List().ToList();
        var shown = rig.Set.get_npc();
        int count = rig.Set.obj_character_phone.Count;

        // Apart from the text file and the missing one, each file comes from the maker with a
        // single option changed, so the refusal can be traced to that option.
        string path = fault switch
        {
            "not a model" => Write("notes.vrm", "just some text"u8.ToArray()),
            "no humanoid" => Write("plain.vrm", VrmFiles.Make(new MakerOptions { Humanoid = false })),
            "missing bones" => Write("partial.vrm", VrmFiles.Make(new MakerOptions { LeaveOutRoles = ["head", "leftHand"] })),
            "oversized" => Write("huge.vrm", VrmFiles.Make(new MakerOptions { ClaimedTextureSide = 20000 })),
            _ => Path.Combine(dir, "gone.vrm"),
        };
        rig.Drop(path);

        Assert.True(rig.MessageShown);
        Assert.Contains(says, rig.Message);
        Assert.Contains("Nothing was changed.", rig.Message);
        Assert.Equal(prefs, rig.Prefs.Keys.ToDictionary(k => k, k => rig.Prefs.GetString(k, "") + rig.Prefs.GetInt(k, int.MinValue)));
        Assert.Equal(files, rig.Files.List());
        // The very same object, so the figure was not even taken down and built again.
        Assert.Same(shown, rig.Set.get_npc());
        Assert.Equal(count, rig.Set.obj_character_phone.Count);
    }

    [Fact]
    public void A_refusal_is_told_in_the_users_language()
    {
        // The translations are stored under the refusal's key and the key of the closing sentence
        // before the app starts. Comparing the whole message also fixes its form: the reason
        // first, a line break, then the assurance.
        var prefs = new MemoryPreferences();
        prefs.SetString("vrm_no_humanoid", "Mô hình này không có bản đồ xương người.");
        prefs.SetString("avatar_unchanged", "Không có gì thay đổi.");
        var rig = new Rig(prefs);
        rig.Drop(Write("plain.vrm", VrmFiles.Make(new MakerOptions { Humanoid = false })));
        Assert.Equal("Mô hình này không có bản đồ xương người.\nKhông có gì thay đổi.", rig.Message);
    }

    [Fact]
    public void A_model_named_at_start_is_taken_as_the_main_screen_opens()
    {
        var rig = new Rig(importFile: Write("start.vrm", VrmFiles.Version1));
        // The start file is taken up only when the main screen opens, and Settle can return before
        // that because the library is idle until then. Hence the repeated waits, with a limit, and
        // the allowance for a figure that does not exist yet.
        for (int i = 0; i < 100 && rig.Set.get_npc()?.avatar == null; i++) rig.Settle();
        Assert.NotNull(rig.Set.Npc().avatar);
    }

    [Fact]
    public void The_model_plays_every_clip_and_face_of_the_set()
    {
        var rig = new Rig();
        rig.Drop(Write("mine.vrm", VrmFiles.Version1));
        var set = rig.Set;
        var npc = set.get_npc()!;
        rig.App.Loop.Do(() => set.set_touch(true));
        // Goes from our bone name to its index, from there to the model's own node, and takes that
        // node's place before any clip has played.
        var rest = npc.avatar!.World[npc.avatar.Rig.NodeOf[npc.model.Skeleton.IndexOf("hand_r")]].Translation;
        var clips = set.arr_name_ani_action.Concat(set.arr_name_ani_dance_music).Concat(set.arr_name_ani_hit).Concat(set.arr_name_ani_waitting).ToList();
        foreach (var clip in clips)
        {
            rig.App.Loop.Do(() => npc.animator.Play(clip));
            rig.App.Loop.Run(0.6);
            // The clip must still be the current state after 0.6 seconds, so one that was refused
            // or gave way earlier fails here.
            Assert.Equal(clip, npc.animator.CurrentState);
            // One sum covers three coordinates: a NaN or an infinity in any of them leaves the sum
            // not finite. The clip's name is the failure message.
            Assert.All(npc.avatar.Draws, d => Assert.All(d.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z), clip)));
        }
        rig.App.Loop.Do(() => set.play_ani(0));
        rig.App.Loop.Run(0.7);
        // The checks above would also pass on a model that stood still, so this one asks that the
        // hand has really left its first place.
        Assert.NotEqual(rest, npc.avatar.World[npc.avatar.Rig.NodeOf[npc.model.Skeleton.IndexOf("hand_r")]].Translation);
        for (int f = 0; f < set.arr_name_ani_face.Count; f++)
        {
            rig.App.Loop.Do(() => set.play_ani_face(f));
            // Gives the face time to blend in; the assert then wants at least one expression more
            // than half on, whichever it is.
            rig.App.Loop.Run(0.7);
            Assert.Contains(npc.avatar.Expressions, e => e.Value > 0.5f);
        }
        // The voice's vowels open the model's mouth.
        rig.App.Loop.Do(() =>
        {
            // Sets the mouth directly, without playing a voice: wide open, drawn in and rounded,
            // which should come out as "oh".
            npc.animator.SetFloat(Companion.Character.Animator.MouthOpenParameter, 0.8f);
            npc.animator.SetFloat(Companion.Character.Animator.MouthWideParameter, -0.5f);
            npc.animator.SetFloat(Companion.Character.Animator.MouthRoundParameter, 0.8f);
        });
        rig.App.Loop.Run(0.1);
        Assert.True(npc.avatar.Expressions["oh"] > 0.5f, "oh at " + npc.avatar.Expressions["oh"]);
    }
}
