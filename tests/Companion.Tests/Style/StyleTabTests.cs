/*
 * Drives the Style tab through the whole app on scripted HTTP, in-memory preferences and an
 * in-memory file store. A test usually scripts the style lists with Offering, opens the tab, runs
 * the loop so the replies arrive, then taps rows and reads the character set, the screen, the
 * preferences and the files. The costume list is requested first and the head list follows its
 * successful reply, and the row sizes depend on both. Tests that need to see a state between
 * replies hold the HTTP answers and release them by hand.
 */
using Companion.Character;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Style;

/// <summary>The Style tab in the app's own scene: the style lists from the server, choosing a style, and the stored choices.</summary>
public class StyleTabTests
{
    /// <summary>
    /// The same address goes into the app's settings and into the scripted picture URLs, so the
    /// downloads reach the handlers set up by Offering.
    /// </summary>
    private const string Server = "http://server.test";

    /// <summary>The app's scene on fake services; a restart builds a new one over the same preferences and files.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Preferences, files and reachability are set before the app is built and started, because
        /// start-up already loads the stored character. Http and System are new for each rig, so a
        /// second rig given the first one's Prefs and Files acts as a restart with an empty request
        /// history.
        /// </summary>
        public Rig(MemoryPreferences? prefs = null, MemoryFileStore? files = null, bool online = true)
        {
            Prefs = prefs ?? new MemoryPreferences();
            Files = files ?? new MemoryFileStore();
            Prefs.SetString("lang", "en");
            if (!online) System.Reachability = NetworkReachability.NotReachable;
            AppRig = new AppRig(new() { Http = Http, Prefs = Prefs, System = System, Files = Files, ServerUrl = Server });
            AppRig.Start();
        }

        public ScriptedHttp Http { get; } = new();
        public MemoryPreferences Prefs { get; }
        public MemoryFileStore Files { get; }
        public FakeSystem System { get; } = new();
        /// <summary>The app's scene this rig adds its helpers to.</summary>
        public AppRig AppRig { get; }
        public Services Services => AppRig.Services;
        public TestLoop Loop => AppRig.Loop;
        public CompanionScene World => AppRig.World;
        public character_manager Set => World.app.get_character()!;
        public RecordingLog Log => AppRig.Log;

        /// <summary>Offers <paramref name="costumes"/> costume and <paramref name="heads"/> head styles for every style type.</summary>
        public Rig Offering(int costumes, int heads)
        {
            // The style type from the request goes into the picture URLs, so a test can tell from
            // a URL which model's styles were asked for.
            Http.On("get_costumes", f => HttpResult.Success(Styles("c", f["type"]!, costumes)));
            Http.On("get_head", f => HttpResult.Success(Styles("h", f["type"]!, heads)));
            // Icons are 12 pixels wide and full textures 64, so the width alone shows which of the
            // two pictures ended up somewhere. The height varies from 32 to 38 with the length of
            // the URL.
            Http.OnGet(Server + "/media/", url => HttpResult.Success(FakeImageCodec.Image(url.EndsWith("_icon.png", StringComparison.Ordinal) ? 12 : 64, 32 + url.Length % 7)));
            return this;
        }

        /// <summary>
        /// Goes through the menu handler, as a user would, so calling it again while the tab is
        /// open counts as a fresh opening.
        /// </summary>
        public void OpenTab() => Loop.Do(() => World.app.sel_menu_with_sound(3));

        /// <summary>
        /// The 0.2 s after the tap give an unheld request time to be answered and its result to be
        /// applied before the test looks.
        /// </summary>
        public void Tap(string path)
        {
            World.host.Driver.Tap(path);
            Loop.Run(0.2);
        }
    }

    /// <summary>
    /// Builds the server's JSON list: for n = 2 the entries end in _0 and _1, each with a texture
    /// and an icon address, and n = 0 gives "[]", a valid but empty list.
    /// </summary>
    private static string Styles(string kind, string type, int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
            $"{{\"url\":\"{Server}/media/{kind}/{type}_{i}.png\",\"url_icon\":\"{Server}/media/{kind}/{type}_{i}_icon.png\"}}")) + "]";

    /// <summary>
    /// An array lets both sides of the size be compared with a single collection expression.
    /// </summary>
    private static float[] Sizes(CharacterRowList list) => [list.row_size.X, list.row_size.Y];

    [Fact]
    public void A_model_without_costumes_and_heads_keeps_its_rows_100_by_100_and_both_sections_hidden()
    {
        var rig = new Rig().Offering(0, 0);
        rig.OpenTab();
        rig.Loop.Run(0.2);

        // An empty costume list is still a successful reply, so the head list is requested after
        // it, and each list is requested once.
        Assert.Single(rig.Http.PostsOf("get_costumes"));
        Assert.Single(rig.Http.PostsOf("get_head"));
        Assert.Equal([100f, 100f], Sizes(rig.Set.body_all_item_fashion_style));
        Assert.False(rig.World.style.panel_costumes.ActiveSelf);
        Assert.False(rig.World.style.panel_head.ActiveSelf);
        // The model row is drawn at its size, one tile per model.
        var models = rig.World.style.body_all_item_fashion_style;
        Assert.Equal(rig.Set.obj_character_phone.Count, models.Children.Count);
        Assert.Equal(100 * StyleScreen.RowScale, models.Children[0].SizeDelta.X);
        // The open tab switches off the character's tap area even when there is no style to
        // choose.
        Assert.False(rig.Set.tap_area.enabled);
    }

    [Fact]
    public void Costumes_without_heads_make_the_rows_60_by_60_then_100_by_100_again_after_the_empty_head_reply()
    {
        var rig = new Rig().Offering(4, 0);
        // Holding must begin before the tab opens; otherwise both lists would be answered in one
        // go and the 60 by 60 state in between could not be seen.
        rig.Http.Hold = true;
        rig.OpenTab();
        rig.Loop.Run(0.1);
        var form = rig.Http.PostsOf("get_costumes").Single();
        Assert.Equal(rig.Set.Npc().s_type_costumes, form["type"]);

        // Releases the costume reply alone. Four costumes shrink the model row and the costume row
        // to 60 by 60 while the head reply is still outstanding.
        rig.Http.ReleaseNext();
        rig.Loop.Run(0.1);
        Assert.Equal([60f, 60f], Sizes(rig.Set.body_all_item_fashion_style));
        Assert.Equal([60f, 60f], Sizes(rig.Set.body_all_item_costumes_style));
        Assert.True(rig.World.style.panel_costumes.ActiveSelf);
        Assert.Equal(4, rig.World.style.body_all_item_costumes_style.Children.Count);

        // The empty head reply sets the sizes back to 100 by 100, yet the costume section and its
        // four rows stay.
        rig.Http.ReleaseAll();
        rig.Loop.Run(0.1);
        Assert.Single(rig.Http.PostsOf("get_head"));
        Assert.Equal([100f, 100f], Sizes(rig.Set.body_all_item_fashion_style));
        Assert.Equal([100f, 100f], Sizes(rig.Set.body_all_item_costumes_style));
        Assert.True(rig.World.style.panel_costumes.ActiveSelf);
        Assert.False(rig.World.style.panel_head.ActiveSelf);
        // Every row got its picture from its "url_icon".
        Assert.All(rig.Set.body_all_item_costumes_style.rows_now, r => Assert.Equal(12, r.icon!.Width));
    }

    [Fact]
    public void Costumes_and_heads_show_all_three_rows_60_by_60()
    {
        var rig = new Rig().Offering(4, 3);
        rig.OpenTab();
        rig.Loop.Run(0.2);
        Assert.True(rig.World.style.panel_costumes.ActiveSelf);
        Assert.True(rig.World.style.panel_head.ActiveSelf);
        // With both lists filled the rows keep the small size; compare the test above, where an
        // empty head list brings the large one back.
        Assert.Equal([60f, 60f], Sizes(rig.Set.body_all_item_head_style));
        Assert.Equal([60f, 60f], Sizes(rig.Set.body_all_item_fashion_style));
        Assert.Equal(3, rig.World.style.body_all_item_head_style.Children.Count);
    }

    [Fact]
    public void Costume_2_chosen_then_a_restart_offline_dresses_the_model_from_the_stored_file()
    {
        var rig = new Rig().Offering(4, 2);
        rig.OpenTab();
        rig.Loop.Run(0.2);
        // Row numbers start at zero, so this is the third of four costumes. The same 2 appears in
        // the preference, the stored file name and the download URL.
        rig.Tap("body_all_item_costumes_style/item_character_2");

        var type = rig.Set.Npc().s_type_costumes;
        // The 64 pixel width proves that the full texture was put on, not the 12 pixel icon of the
        // row.
        var texture = rig.Set.Npc().skinned_costumes.material.mainTexture!;
        Assert.Equal(64, texture.Width);
        // The default of -1 keeps "nothing stored" apart from a stored index 0.
        Assert.Equal(2, rig.Prefs.GetInt("sel_costumes_style" + rig.Set.name_sex, -1));
        Assert.True(rig.Files.Exists(type + "_2.png"));
        Assert.Contains(rig.Http.Gets, g => g.EndsWith("/" + type + "_2.png", StringComparison.Ordinal));
        // Loading indicator gone, the chosen row marked, the character not touchable in the tab.
        Assert.False(rig.World.zorvik.panel_loading.ActiveInHierarchy);
        Assert.Equal([false, false, true, false], rig.Set.body_all_item_costumes_style.rows_now.Select(r => r.highlighted));
        Assert.False(rig.Set.tap_area.enabled);

        // The restart shares preferences and files but has its own Http, so the empty Gets list
        // below proves that the texture came from the stored file.
        var again = new Rig(rig.Prefs, rig.Files, online: false);
        var npc = again.Set.get_npc()!;
        Assert.Equal(type, npc.s_type_costumes);
        Assert.Equal(texture.Width, npc.skinned_costumes.material.mainTexture!.Width);
        // No head style was chosen before the restart, so the head has no texture to restore.
        Assert.Null(npc.skinned_head.material.mainTexture);
        Assert.Empty(again.Http.Gets);
    }

    [Fact]
    public void Another_model_of_the_same_set_keeps_the_stored_positions_and_marks_only_what_it_wears()
    {
        // The chosen positions are stored per sex, not per model, while the texture files are
        // named after the style type. A model with other types therefore keeps the numbers 2 and 1
        // but finds no file that fits it.
        var rig = new Rig().Offering(4, 3);
        rig.OpenTab();
        rig.Loop.Run(0.2);
        rig.Tap("body_all_item_costumes_style/item_character_2");
        rig.Tap("body_all_item_head_style/item_character_1");

        rig.Tap("body_all_item_fashion_style/item_character_1");
        Assert.Equal(1, rig.Set.sel_character);
        var npc = rig.Set.get_npc()!;
        // The latest request must carry the new model's type, which shows that switching models
        // reloads the lists rather than reusing the old ones.
        Assert.Equal(rig.Set.obj_character_phone[1].s_type_costumes, rig.Http.PostsOf("get_costumes").Last()["type"]);
        Assert.Equal(2, rig.Prefs.GetInt("sel_costumes_style" + rig.Set.name_sex, -1));
        Assert.Equal(1, rig.Prefs.GetInt("sel_head_style" + rig.Set.name_sex, -1));
        Assert.Equal([false, true, false], rig.Set.body_all_item_fashion_style.rows_now.Select(r => r.highlighted));
        // Its own look: the stored files are for the other model's types, so no style row is marked.
        Assert.Null(npc.skinned_costumes.material.mainTexture);
        Assert.Null(npc.skinned_head.material.mainTexture);
        Assert.All(rig.Set.body_all_item_costumes_style.rows_now, r => Assert.False(r.highlighted));
        Assert.All(rig.Set.body_all_item_head_style.rows_now, r => Assert.False(r.highlighted));
    }

    [Fact]
    public void The_next_button_steps_the_model_frames_its_row_and_reloads_its_styles()
    {
        // The tap goes to the previous button, so the expected index is one lower and wraps at the
        // start: with three models, index 0 gives (0 + 3 - 1) % 3 = 2. Adding n first keeps the
        // remainder from going negative.
        var rig = new Rig().Offering(2, 0);
        rig.OpenTab();
        rig.Loop.Run(0.2);
        int before = rig.Set.sel_character, n = rig.Set.obj_character_phone.Count;
        rig.Tap("btn_prev_character");
        Assert.Equal((before + n - 1) % n, rig.Set.sel_character);
        // The new index is saved under its own key per sex, at once and without leaving the tab.
        Assert.Equal(rig.Set.sel_character, rig.Prefs.GetInt("sel_character_" + rig.Set.name_sex, -1));
        Assert.True(rig.Set.body_all_item_fashion_style.rows_now[rig.Set.sel_character].highlighted);
        Assert.Equal(rig.Set.Npc().s_type_costumes, rig.Http.PostsOf("get_costumes").Last()["type"]);
    }

    /// <summary>
    /// A text body is a successful reply that cannot be decoded as a picture; null makes the
    /// handler return a 503 failure instead. Both have to end in the same unchanged state.
    /// </summary>
    [Theory]
    [InlineData("not a picture")]
    [InlineData(null)]
    public void A_texture_that_fails_or_does_not_decode_changes_nothing_and_says_why_in_the_log(string? body)
    {
        var rig = new Rig().Offering(3, 0);
        rig.OpenTab();
        rig.Loop.Run(0.2);
        // This handler is set only after the rows have loaded, because the row icons live under
        // the same /media/c/ prefix and would fail too.
        rig.Http.OnGet(Server + "/media/c/", _ => body == null ? HttpResult.Failure("503 Service Unavailable", 503) : HttpResult.Success(body));
        rig.Tap("body_all_item_costumes_style/item_character_1");

        // The texture, the preference and the file change only after a good picture, so a failure
        // leaves no half-made choice for the next start to restore.
        Assert.Null(rig.Set.Npc().skinned_costumes.material.mainTexture);
        Assert.Equal(-1, rig.Prefs.GetInt("sel_costumes_style" + rig.Set.name_sex, -1));
        Assert.Empty(rig.Files.List());
        Assert.False(rig.World.zorvik.panel_loading.ActiveInHierarchy);
        Assert.True(rig.Log.Contains(body == null ? "503 Service Unavailable" : "not a PNG or JPEG picture"));
    }

    [Fact]
    public void Reopening_the_tab_cancels_a_running_download_and_closes_its_loading_indicator()
    {
        var rig = new Rig().Offering(3, 0);
        rig.OpenTab();
        rig.Loop.Run(0.2);
        // The lists are already in, so from here the chosen texture's download is left waiting and
        // the loading indicator stays up.
        rig.Http.Hold = true;
        rig.Tap("body_all_item_costumes_style/item_character_1");
        Assert.True(rig.World.zorvik.panel_loading.ActiveInHierarchy);
        Assert.True(rig.World.zorvik.slider_loading.ActiveSelf);

        // Opening the tab again drops the pending download. The answer released next comes too
        // late and must neither dress the model nor store the choice.
        rig.OpenTab();
        rig.Http.ReleaseAll();
        rig.Loop.Run(0.2);
        Assert.False(rig.World.zorvik.panel_loading.ActiveInHierarchy);
        Assert.Null(rig.Set.Npc().skinned_costumes.material.mainTexture);
        Assert.Equal(-1, rig.Prefs.GetInt("sel_costumes_style" + rig.Set.name_sex, -1));
    }

    [Fact]
    public void A_failed_list_request_leaves_the_lists_empty_and_the_sections_hidden()
    {
        // Offering is left out, so the only scripted answer is the failing costume list. The head
        // request depends on that list's success, which is why none is posted.
        var rig = new Rig();
        rig.Http.On("get_costumes", _ => HttpResult.Failure("timed out"));
        rig.OpenTab();
        rig.Loop.Run(0.2);
        Assert.Empty(rig.Set.body_all_item_costumes_style.rows_now);
        Assert.False(rig.World.style.panel_costumes.ActiveSelf);
        Assert.False(rig.World.style.panel_head.ActiveSelf);
        Assert.Empty(rig.Http.PostsOf("get_head"));
    }

    [Fact]
    public void Change_clothes_in_the_chat_opens_the_style_tab_with_its_rows()
    {
        var rig = new Rig().Offering(4, 2);
        // The scripted reply carries effect 17, and no menu entry is tapped in this test, so the
        // chat exchange alone has to open the tab.
        rig.Http.On("chat", "{\"chat\":\"Let's pick an outfit!\",\"action\":1,\"id\":\"r1\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\",\"effect\":\"17\"}");
        rig.Loop.Do(() =>
        {
            rig.World.command.inp_command.Text = "change clothes";
            rig.World.command.send_command();
        });
        // The 0.3 s have to cover the chat reply and then both style lists, which are requested
        // one after the other.
        rig.Loop.Run(0.3);

        Assert.Equal(3, rig.World.app.sel_func);
        Assert.True(rig.World.app.panel_fnc_box[3].ActiveInHierarchy);
        Assert.Equal(4, rig.World.style.body_all_item_costumes_style.Children.Count);
        Assert.Equal(2, rig.World.style.body_all_item_head_style.Children.Count);
        Assert.True(rig.World.style.panel_head.ActiveInHierarchy);
    }
}
