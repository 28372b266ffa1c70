/*
 * Builds the music widgets in code and hands them to the objects that drive them: Player_music
 * gets the full player, the mini bar and row templates, Music_playlist gets icons, a row template
 * and its buttons. Build is the entry point and runs after the main screen has made the tab panels
 * and menu columns it fills. Two nested components, attached to the player's game object, then
 * watch the view state and the canvas width, and lay things out again only when these change. The
 * row factories are static and bind each row to an item object that handles its clicks.
 * BuildGameMusic stands apart and sets up a game's tune list without a MusicScreen.
 */
using Companion.Conversation;
using Companion.Framework;
using Companion.Music;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The music tab's full player (cover, title, details, time and seek bar, transport, song buttons),
/// the mini player bar above the chat, and the music rows of the list boxes. Reference pixels.
/// </summary>
public sealed class MusicScreen
{
    public const float mini_height = 112;

    /// <summary>Room the chat log gives the mini bar under it: the bar and a gap.</summary>
    public const float mini_room = mini_height + 16;

    /// <summary>Narrower canvases show the music lists as round icon buttons, clear of the character.</summary>
    public const float captioned_lists_min_width = 1480;

    /// <summary>
    /// These are filled only by Build's object initialiser, so an instance made any other way would
    /// fail at the first text lookup or colour read.
    /// </summary>
    private IPreferences prefs = null!;
    private Zorvik_lang_show lang_show = null!;
    private App app = null!;

    /// <summary>
    /// The panel at index 2 of app.panel_fnc_box, which matches the "tab_music" entry of
    /// MainScreen.Tabs. Reordering the tabs means changing this index and the one in the mini bar's
    /// click.
    /// </summary>
    public Element panel_music { get; private set; } = null!;
    public Button btn_play_full { get; private set; } = null!;
    public Button btn_play_mini { get; private set; } = null!;

    /// <summary>
    /// Reads the text once, with the English words as the fallback when the key is not stored.
    /// Labels that must follow a later language change go through L as well.
    /// </summary>
    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>
    /// Registers the label under its key and returns it, so the call can wrap the creation of the
    /// label. Use it for fixed captions, not for labels that show song data.
    /// </summary>
    private Label L(Label label, string key) => lang_show.Follow(label, key);

    /// <summary>
    /// Needs app.panel_fnc_box to hold at least three panels and player.command to be set already.
    /// The icons come first, then the widgets, then the two checks, because each stage reads what
    /// the one before it assigned.
    /// </summary>
    public static MusicScreen Build(App app, Player_music player, Music_playlist playlist, Element panel_main, Services services, Zorvik_lang_show lang_show)
    {
        var m = new MusicScreen { prefs = services.Preferences, lang_show = lang_show, app = app, panel_music = app.panel_fnc_box[2] };
        player.icon_play = Icons.Sprite(Icons.play);
        player.icon_pause = Icons.Sprite(Icons.pause);
        // Must come before build_full and build_mini, which pass this picture to their cover
        // images as they create them.
        player.icon_music_default = MusicArt.default_cover();
        player.command.icon_pc_music = MusicArt.log_icon();
        m.build_full(player);
        m.build_mini(player, panel_main);
        // The lambda postpones the work: a row is built when the template is asked for one, and
        // reads the player's default cover at that moment. History and playlist rows share the
        // same factory.
        player.item_music_history_template = new RowTemplate("item_music", () => music_row(player));
        player.item_lyrics_template = new RowTemplate("item_lyrics", lyrics_row);
        playlist.item_music_template = new RowTemplate("item_music", () => music_row(player));
        playlist.icon = Icons.Sprite(Icons.heart);
        playlist.icon_artist = Icons.Sprite(Icons.user);
        playlist.icon_album = Icons.Sprite(Icons.music);
        playlist.icon_genre = Icons.Sprite(Icons.list);
        playlist.icon_year = Icons.Sprite(Icons.clock);
        playlist.icon_radio = Icons.Sprite(Icons.radio);
        m.build_lists_menu(player, playlist);
        // Both checks run last, when the previous button and the mini bar they are concerned with
        // have been created and assigned.
        player.check_hide_btn_prev();
        player.check_show_mini_player_where_music(app.sel_func);
        return m;
    }

    private void build_full(Player_music p)
    {
        // The tab's own tip becomes the empty player's hint.
        panel_music.Find("txt_tip")?.Destroy();

        // Song buttons at the right of the title row.
        var tools = Ui.List("area_song_buttons", panel_music, ListLayout.Horizontal, 12);
        // Right alignment without forced expansion keeps the visible buttons together at the right
        // edge. All five need 5 * 72 + 4 * 12 = 408 of the 560 width, leaving the rest of the
        // title row free.
        tools.ChildAlignment = TextAnchor.MiddleRight;
        tools.ChildForceExpandWidth = false;
        tools.ChildForceExpandHeight = false;
        tools.At(1, 0).Size(560, 72);
        // Each of these starts hidden, since tool() deactivates the button it makes. The player
        // holds the references through which they can be shown.
        p.button_lyrics = tool(tools, "button_lyrics", Icons.list, p.show_lyrics);
        p.button_link_ytb = tool(tools, "button_link_ytb", Icons.link, p.open_link_youtube);
        p.button_store = tool(tools, "button_store", Icons.star, p.btn_link_rorizarudav_muisc);
        p.button_download_mp3 = tool(tools, "button_download_mp3", Icons.download, p.act_download_mp3);
        p.button_add_playlist = tool(tools, "button_add_playlist", Icons.add, p.add_song_to_playlist);

        var cover = Ui.Image("avatar_music", panel_music, p.icon_music_default).At(0, 0).Pos(0, 88).Size(200, 200);
        cover.CornerRadius = 28;
        cover.PreserveAspect = false;
        cover.RaycastTarget = false;
        p.avatar_music = cover;

        // Uses T without L: this label is handed to the player for the song's name, and a followed
        // label would be set back to "No song" when a language pack arrives.
        var name = Ui.Label("txt_name_song_full", panel_music, T("no_song_play_title", "No song"), 50);
        name.Bold = true;
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.Alignment = TextAnchor.MiddleLeft;
        name.RaycastTarget = false;
        // Stretches across the panel less 224, which is the 200 wide cover and a gap of 24. The
        // pivot at the right edge makes the whole reduction come off the left side.
        name.Anchor(0, 0, 1, 0).WithPivot(1, 0).Pos(0, 92).Size(-224, 64);
        p.txt_name_song_full = name;

        var info = Ui.List("panel_info_more", panel_music, ListLayout.Grid, 8);
        // Sized for two columns and two rows. On a 1080 canvas the panel is 1080 - 48 - 64 = 968
        // wide, less 224 leaves 744, which is exactly 2 * 368 + 8; the height is 2 * 52 + 8 = 112.
        // A wider cell would drop the grid to one column and overflow it.
        info.CellSize = new System.Numerics.Vector2(368, 52);
        info.ChildAlignment = TextAnchor.UpperLeft;
        info.Anchor(0, 0, 1, 0).WithPivot(1, 0).Pos(0, 164).Size(-224, 112);
        p.panel_info_more = info;
        (p.panel_info_artrist, p.txt_info_artrist) = detail(info, "panel_info_artrist", Icons.user);
        (p.panel_info_album, p.txt_info_album) = detail(info, "panel_info_album", Icons.music);
        (p.panel_info_king_of_music, p.txt_info_king_of_music) = detail(info, "panel_info_king_of_music", Icons.list);
        (p.panel_info_year, p.txt_info_year) = detail(info, "panel_info_year", Icons.clock);

        // A station's live mark: a red pill and the words under it.
        var live = Ui.Panel("panel_radio_live", panel_music).Anchor(0, 0, 1, 0).WithPivot(1, 0).Pos(0, 168).Size(-224, 52);
        live.RaycastTarget = false;
        var pill = Ui.Panel("img_live", live, Rgba.Hex("#E5484D"), 26).At(0, 0.5f).Size(250, 52);
        pill.RaycastTarget = false;
        Ui.Icon("icon", pill, Icons.radio, Rgba.White).At(0, 0.5f).Pos(14, 0).Size(36, 36).RaycastTarget = false;
        var live_text = L(Ui.Label("txt_live", pill, T("radio_live", "LIVE"), 30, Rgba.White), "radio_live");
        live_text.Bold = true;
        live_text.Wrap = false;
        live_text.Overflow = TextOverflow.Ellipsis;
        live_text.Alignment = TextAnchor.MiddleCenter;
        live_text.RaycastTarget = false;
        live_text.Stretch(44, 0, 8, 0);
        var live_tip = L(Ui.Label("txt_live_tip", live, T("radio_live_tip", "Internet radio"), 34, UiColors.TextSecondary), "radio_live_tip");
        live_tip.Wrap = false;
        live_tip.Overflow = TextOverflow.Ellipsis;
        live_tip.Alignment = TextAnchor.MiddleLeft;
        live_tip.RaycastTarget = false;
        // Starts 16 past the pill, which is 250 wide. Change both numbers together.
        live_tip.Stretch(266, 0, 0, 0);
        // The live mark lies over the same area as the details grid and the empty hint, so it
        // starts hidden and only the hint is visible before a song is loaded.
        live.SetActive(false);
        p.panel_radio_live = live;

        // Takes the place beside the cover under the title and, unlike the live mark and the
        // detail rows, is left active: the player opens in its empty state.
        var empty = Ui.Panel("panel_no_song", panel_music).Anchor(0, 0, 1, 0).WithPivot(1, 0).Pos(0, 164).Size(-224, 124);
        empty.RaycastTarget = false;
        var tip = L(Ui.Label("txt_no_song_tip", empty, T("tab_music_tip", "Ask for a song in the chat and it plays here."), 36, UiColors.TextSecondary), "tab_music_tip");
        tip.Wrap = true;
        tip.Alignment = TextAnchor.UpperLeft;
        tip.RaycastTarget = false;
        tip.Stretch();
        p.panel_no_song = empty;

        // Time, seek bar and length; the download's progress just under them.
        var time = Ui.Label("txt_time_music", panel_music, Player_music.format_time(0), 34, app.color_select_text);
        app.txt_change_color.Add(time);
        time.Alignment = TextAnchor.MiddleLeft;
        time.Wrap = false;
        time.RaycastTarget = false;
        time.At(0, 0).Pos(0, 304).Size(190, 48);
        app.txt_change_color.Add(time);
        p.txt_time_music = time;

        // Empty until a length is known, whereas the elapsed time beside it starts at the
        // formatted zero.
        var length = Ui.Label("txt_length_music", panel_music, "", 34, UiColors.TextSecondary);
        length.Alignment = TextAnchor.MiddleRight;
        length.Wrap = false;
        length.RaycastTarget = false;
        length.At(1, 0).Pos(0, 304).Size(120, 48);
        p.txt_length_music = length;

        var seek = Ui.Slider("slider_timer_music", panel_music, 0, 1);
        // Fits between the two time labels: 190 + 10 on the left and 120 + 10 on the right make
        // the 330 taken off. The shift of 35 is half the difference of the sides, (200 - 130) / 2.
        // On a 968 wide panel the bar runs from 200 to 838.
        seek.Anchor(0, 0, 1, 0).WithPivot(0.5f, 0).Pos(35, 304).Size(-330, 48);
        seek.Color = app.color_select;
        seek.TrackHeight = 12;
        // The slider's value is written straight to the playback position, so it is a time and not
        // a fraction: the range of 0 to 1 given above suits only the empty player. Without a clip
        // there is nothing to seek, and the drag is ignored.
        seek.OnValueChanged.AddListener(v =>
        {
            if (p.has_clip) p.sound_music.time = v;
        });
        app.img_change_color.Add(seek);
        p.slider_timer_music = seek;

        var download = Ui.Progress("slider_download_music", panel_music);
        // Same side insets as the seek bar, starting 4 under its foot (304 + 48 + 4). It ends at
        // 364, which is where the transport row begins in the 476 high panel, so there is no spare
        // height between them.
        download.Anchor(0, 0, 1, 0).WithPivot(0.5f, 0).Pos(35, 356).Size(-330, 8);
        download.CornerRadius = 4;
        download.Color = UiColors.Surface;
        download.FillColor = app.color_select;
        download.RaycastTarget = false;
        download.SetActive(false);
        p.slider_download_music = download;

        // Transport: history, previous, play or pause, next, stop.
        var transport = Ui.List("area_transport", panel_music, ListLayout.Horizontal, 36);
        transport.ChildAlignment = TextAnchor.MiddleCenter;
        transport.ChildForceExpandWidth = false;
        transport.ChildForceExpandHeight = false;
        // As high as the largest button, 112. The five buttons and four gaps take 480 + 144 = 624
        // in width.
        transport.Bottom(112, 0);
        p.button_history = transport_button(transport, "button_history", Icons.history, 88, p.show_list_music_history);
        p.button_prev = transport_button(transport, "button_prev", Icons.previous, 96, p.btn_prev);
        btn_play_full = transport_button(transport, "btn_play_or_pause", Icons.play, 112, p.btn_play_or_pause);
        btn_play_full.Color = app.color_select;
        btn_play_full.IconImage!.Color = Rgba.White;
        app.img_change_color.Add(btn_play_full);
        // The player gets the icon image rather than the button, next to the play and pause
        // sprites assigned in Build. The mini bar hands over its own image as img_play_mini, so a
        // change of state has two images to update.
        p.img_play = btn_play_full.IconImage;
        p.button_next = transport_button(transport, "button_next", Icons.next, 96, p.btn_next);
        transport_button(transport, "btn_stop", Icons.stop, 88, p.btn_stop);

    }

    private void build_mini(Player_music p, Element panel_main)
    {
        // The bar itself is a button, so a tap on it opens the music tab. The cover and the name
        // ignore raycasts to let taps on them reach the bar, while the three buttons at the right
        // keep their own actions.
        var bar = new Button("panel_player_mini") { Color = Rgba.White.WithAlpha(0.94f), CornerRadius = 40, Shadow = true };
        panel_main.Add(bar);
        bar.Bottom(mini_height, y: MainScreen.BarHeight + 16, inset: MainScreen.Margin);
        bar.OnClick.AddListener(() => app.sel_menu_with_sound(2));
        // Attached to the player's object and not to the bar: the bar starts hidden, and the
        // component must also notice when it is hidden again to give its room back.
        p.gameObject.AddComponent(new MiniPlace(bar, app, p.command));
        p.panel_player_mini = bar;

        var cover = Ui.Image("avatar_music_mini", bar, p.icon_music_default).At(0, 0.5f).Pos(16, 0).Size(80, 80);
        cover.CornerRadius = 20;
        cover.RaycastTarget = false;
        p.avatar_music_mini = cover;

        var name = Ui.Label("txt_name_song_mini", bar, "", 38);
        name.Bold = true;
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.Alignment = TextAnchor.MiddleLeft;
        name.RaycastTarget = false;
        // Left inset: 16 + 80 for the cover and a gap of 20. Right inset: the buttons' 288 plus
        // 20, which clears their outer margin of 16 by 4. A long name ends in an ellipsis between
        // the two.
        name.Stretch(116, 0, 3 * 88 + 2 * 12 + 20, 0);
        p.txt_name_song_mini = name;

        var buttons = Ui.List("area_mini_buttons", bar, ListLayout.Horizontal, 12);
        buttons.ChildAlignment = TextAnchor.MiddleRight;
        buttons.ChildForceExpandWidth = false;
        buttons.ChildForceExpandHeight = false;
        buttons.At(1, 0.5f).Pos(-16, 0).Size(3 * 88 + 2 * 12, 88);
        btn_play_mini = transport_button(buttons, "btn_play_or_pause_mini", Icons.play, 88, p.btn_play_or_pause);
        btn_play_mini.Color = app.color_select;
        btn_play_mini.IconImage!.Color = Rgba.White;
        app.img_change_color.Add(btn_play_mini);
        p.img_play_mini = btn_play_mini.IconImage;
        transport_button(buttons, "btn_next_mini", Icons.next, 88, p.btn_next);
        transport_button(buttons, "btn_stop_mini", Icons.stop, 88, p.btn_stop);
        bar.SetActive(false);
    }

    /// <summary>
    /// The music tab's right-hand column: the catalogue, the four info lists, the radio and the
    /// playlist, as captioned pills; and the playlist's round button on the other tabs.
    /// </summary>
    private void build_lists_menu(Player_music p, Music_playlist list)
    {
        // Without the music column nothing below runs, so neither playlist button is assigned and
        // the playlist's check is skipped.
        if (app.panel_menu_right_music is not { } column) return;
        // Taller than the column: anchored at its foot, the pills grow upwards beside the character.
        var pills = Ui.List("area_music_lists", column, ListLayout.Vertical, 16);
        pills.IgnoreLayout = true;
        // Lets touches in the gaps between the pills, and beside them when they shrink, pass
        // through the list's own rectangle.
        pills.RaycastTarget = false;
        pills.ChildAlignment = TextAnchor.LowerRight;
        pills.ChildForceExpandWidth = false;
        // Seven pills and six gaps: 7 * 88 + 6 * 16 = 712, against the column's 520. ListsFit
        // works the height out again from the list's count, so a new pill changes only this
        // starting size.
        pills.At(1, 1).Size(pill_width, 7 * 88 + 6 * 16);
        var buttons = new List<Button>
        {
            pill(pills, "btn_show_playlist_online", "music_songs_for_you", "Songs for you", Icons.star, p.show_playlist_online),
            pill(pills, "btn_list_artist", "music_artists", "Artists", Icons.user, () => list.show_list_online_by_info("artist")),
            pill(pills, "btn_list_album", "music_albums", "Albums", Icons.music, () => list.show_list_online_by_info("album")),
            pill(pills, "btn_list_genre", "music_genres", "Genres", Icons.list, () => list.show_list_online_by_info("genre")),
            pill(pills, "btn_list_year", "music_years", "Years", Icons.clock, () => list.show_list_online_by_info("year")),
            pill(pills, "btn_list_radio", "radio", "Radio", Icons.radio, list.show_list_radio),
            pill(pills, "btn_show_playlist", "music_my_playlist", "My playlist", Icons.heart, list.show_playlist),
        };
        // Taken by position, so "My playlist" has to stay the last entry of the list above.
        list.btn_show_playlist = buttons[^1];
        p.gameObject.AddComponent(new ListsFit(pills, buttons));

        if (app.panel_menu_right_act is var act)
        {
            // Matches the look of MainScreen's menu buttons: 104 wide with an icon of about 0.55
            // of that, 57. As first sibling it stands at the top of a column that is stacked from
            // the bottom.
            var home = Ui.IconButton("btn_show_playlist_home", act, Icons.music, list.show_playlist, Rgba.White.WithAlpha(0.92f));
            home.Size(104, 104);
            home.PreferredWidth = 104;
            home.PreferredHeight = 104;
            home.Shadow = true;
            home.IconImage!.Size(57, 57);
            home.SetAsFirstSibling();
            list.btn_show_playlist_home = home;
        }
        // Called once both playlist buttons are assigned, so that their first state can be set.
        list.check_show_btn_playlist();
    }

    /// <summary>
    /// Pill width on wide canvases, and below it the side of the round button that replaces the
    /// pill on narrow ones.
    /// </summary>
    private const float pill_width = 400;
    private const float round_size = 96;

    /// <summary>
    /// The mini bar never covers her: on the chat it sits just above the input bar and the log
    /// makes room above it; over the tabs it sits under the top bar, with a reply's bubble below it.
    /// </summary>
    private sealed class MiniPlace(Element bar, App app, Command command) : Component
    {
        /// <summary>
        /// The state last laid out. It starts as null, which equals no real state, so the first
        /// Update places the bar even when it is hidden.
        /// </summary>
        private (bool shown, bool chat)? placed;
        /// <summary>
        /// The shift this component has added to the bubble so far, kept so that exactly that much
        /// can be taken back.
        /// </summary>
        private float bubble_moved;

        public override void Update()
        {
            // Polls two flags: whether the bar is shown and whether the chat panel is active,
            // which stands for the chat view. An unchanged pair ends the update at once, so other
            // code may move these elements between changes without being overruled every frame.
            var now = (bar.ActiveSelf, app.panel_chat_msg.ActiveSelf);
            if (placed == now) return;
            placed = now;
            var (shown, chat) = now;
            if (chat) bar.Bottom(mini_height, y: MainScreen.BarHeight + 16, inset: MainScreen.Margin);
            else bar.Top(mini_height, y: MainScreen.TopBarHeight + 12, inset: MainScreen.Margin);
            // Shown on the chat, the bar takes 128 from the log: 600 high at 8 becomes 472 high at
            // 136. The log's upper edge stays at 608 in both cases, and only its foot moves.
            float room = shown && chat ? mini_room : 0;
            command.panel_show_log_chat.Bottom(600 - room, y: 8 + room, inset: MainScreen.Margin);
            // The log has just lost height at its foot, so it is scrolled to keep the newest row
            // in view.
            if (shown && chat) command.scroll_log_to_bottom();
            // Only the function view moves the bubble; the chat view's place is the desktop mode's too.
            float move = shown && !chat ? mini_room : 0;
            var bubble = command.panel_show_msg_chat;
            // Adds only the difference from the shift already applied: opening a tab with the bar
            // shown adds 128, going back adds -128, and no change adds 0. Setting an absolute
            // position here would wipe out moves made by other code.
            bubble.AnchoredPosition += new System.Numerics.Vector2(0, move - bubble_moved);
            bubble_moved = move;
        }
    }

    /// <summary>The music lists' captioned pills where the canvas is wide, round icon buttons where it is not.</summary>
    private sealed class ListsFit(ListArea pills, List<Button> buttons) : Component
    {
        /// <summary>
        /// Null until the first layout, so that either mode counts as a change the first time.
        /// </summary>
        private bool? compact;

        public override void Update()
        {
            // Outside a canvas there is no width to judge by. Nothing is recorded, so the next
            // update tries again.
            if (pills.Canvas is not { } canvas) return;
            bool now = canvas.Size.X < captioned_lists_min_width;
            if (compact == now) return;
            compact = now;
            float w = now ? round_size : pill_width, h = now ? round_size : 88;
            // The list's height follows the button height: seven round buttons need 7 * 96 + 6 *
            // 16 = 768, seven pills 712. The 16 must match the spacing the list was created with.
            pills.Size(w, buttons.Count * h + (buttons.Count - 1) * 16);
            foreach (var b in buttons)
            {
                b.Size(w, h);
                b.PreferredWidth = w;
                b.PreferredHeight = h;
                // Half the height rounds the ends fully: 48 makes a circle of the 96 square, 44
                // gives the 88 high pill its half-round ends.
                b.CornerRadius = h / 2;
                b.Label?.SetActive(!now);
                if (b.IconImage is { } icon)
                {
                    // With its caption hidden the icon moves to the middle. In the wide mode it
                    // returns to the left inset of 24 that pill() gave it, so keep those two
                    // values equal.
                    if (now) icon.CenterAt(0.5f, 0.5f).Pos(0, 0);
                    else icon.At(0, 0.5f).Pos(24, 0);
                }
            }
        }
    }

    /// <summary>
    /// Creates the button in its wide form; ListsFit reshapes it afterwards through IconImage and
    /// Label, which is why both are stored on the button. The caption starts at 84: the icon's 24 +
    /// 44 and a gap of 16.
    /// </summary>
    private Button pill(Element parent, string name, string key, string english, string icon, Action click)
    {
        var b = new Button(name) { Color = Rgba.White.WithAlpha(0.94f), CornerRadius = 44, Shadow = true };
        parent.Add(b);
        b.Size(pill_width, 88);
        b.PreferredWidth = pill_width;
        b.PreferredHeight = 88;
        var img = Ui.Icon("icon", b, icon, UiColors.Text).At(0, 0.5f).Pos(24, 0).Size(44, 44);
        img.RaycastTarget = false;
        var label = L(Ui.Label("txt", b, T(key, english), 36), key);
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        label.Stretch(84, 0, 20, 0);
        b.IconImage = img;
        b.Label = label;
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// A small button for the title row, returned hidden. The icon is assumed to exist, as
    /// Ui.IconButton is called with one; a button without an icon image would throw here.
    /// </summary>
    private static Button tool(Element parent, string name, string icon, Action click)
    {
        var b = Ui.IconButton(name, parent, icon, click);
        b.Size(72, 72);
        b.PreferredWidth = 72;
        b.PreferredHeight = 72;
        b.IconImage!.Size(40, 40);
        b.SetActive(false);
        return b;
    }

    /// <summary>
    /// Shared by the full player and the mini bar. The icon scales with the button, so 112 gives an
    /// icon of 61.6 and 88 one of 48.4. Unlike tool(), it leaves the button visible.
    /// </summary>
    private static Button transport_button(Element parent, string name, string icon, float size, Action click)
    {
        var b = Ui.IconButton(name, parent, icon, click);
        b.Size(size, size);
        b.PreferredWidth = size;
        b.PreferredHeight = size;
        b.IconImage!.Size(size * 0.55f, size * 0.55f);
        return b;
    }

    /// <summary>
    /// Returns the row and its label as a pair, because the player needs both: the label to fill in
    /// a detail and the row to show or hide it with its icon. It starts hidden and empty.
    /// </summary>
    private static (Element row, Label text) detail(Element parent, string name, string icon)
    {
        var row = Ui.Panel(name, parent);
        row.RaycastTarget = false;
        Ui.Icon("icon", row, icon, UiColors.TextSecondary).At(0, 0.5f).Size(36, 36).RaycastTarget = false;
        var text = Ui.Label("txt", row, "", 36, UiColors.Text);
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        text.Stretch(48, 0, 8, 0);
        row.SetActive(false);
        return (row, text);
    }

    /// <summary>A music row: cover or icon, name, a detail line, the playing mark and the delete button.</summary>
    public static Element music_row(Player_music player)
    {
        var row = new Button("item_music") { Color = UiColors.Field, CornerRadius = 28 };
        row.RowHeight(140);
        // Created before the buttons, since the delete button and the row's click bind to its
        // methods. The visual fields are then filled in one by one as the widgets are made.
        var item = new Item_music(row, player);
        var icon = Ui.Image("icon", row, player.icon_music_default).At(0, 0.5f).Pos(22, 0).Size(96, 96);
        icon.CornerRadius = 20;
        icon.RaycastTarget = false;
        item.icon = icon;
        var name = Ui.Label("txt_name", row, "", 42);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.Alignment = TextAnchor.MiddleLeft;
        name.RaycastTarget = false;
        // Placed for a row without a detail line, which is hidden at first. The insets are 140 on
        // the left, for the icon's 22 + 96 and an equal gap, and 120 on the right, for the delete
        // button's 20 + 88 and a gap of 12.
        name.Anchor(0, 0, 1, 0).WithPivot(0, 0).Pos(140, Item_music.name_alone_y).Size(-(140 + 120), 54);
        item.txt_name = name;
        var detail = Ui.Label("txt_detail", row, "", 34, UiColors.TextSecondary);
        detail.Wrap = false;
        detail.Overflow = TextOverflow.Ellipsis;
        detail.Alignment = TextAnchor.MiddleLeft;
        detail.RaycastTarget = false;
        detail.Anchor(0, 0, 1, 0).WithPivot(0, 0).Pos(140, 76).Size(-(140 + 120), 44);
        detail.SetActive(false);
        item.txt_detail = detail;
        var playing = Ui.Icon("img_playing", row, Icons.volume, UiColors.Highlight).At(1, 0.5f).Pos(-112, 0).Size(48, 48);
        playing.RaycastTarget = false;
        playing.SetActive(false);
        item.img_playing = playing;
        var delete = Ui.IconButton("btn_delete", row, Icons.trash, item.delete_song_offline);
        delete.At(1, 0.5f).Pos(-20, 0).Size(88, 88);
        item.btn_delete = delete;
        item.img_btn_delete = delete.IconImage;
        // Hidden by default, because the same row serves lists of several kinds. The item holds
        // the button and can show it where deleting applies.
        delete.SetActive(false);
        row.OnClick.AddListener(item.play_song_history);
        return row;
    }

    /// <summary>A game build's tune list: its icons and its row.</summary>
    public static Zorvik_game BuildGameMusic(Zorvik_game game)
    {
        game.icon_list_music_game = Icons.Sprite(Icons.play);
        game.icon_pause_music_game = Icons.Sprite(Icons.pause);
        game.icon_free_music_game = Icons.Sprite(Icons.check);
        // Rows are made on demand and bound to this game object. The method returns the same
        // instance it was given, so the call can be chained.
        game.item_music_game_template = new RowTemplate("item_music_game", () => game_tune_row(game));
        return game;
    }

    /// <summary>
    /// One tune with two separate actions, play at the left and select at the right; the row is a
    /// panel and has no click of its own. The item receives both icon images, so it can change them
    /// to reflect its state.
    /// </summary>
    private static Element game_tune_row(Zorvik_game game)
    {
        var row = new Panel("item_music_game") { Color = UiColors.Field, CornerRadius = 28 };
        row.RowHeight(140);
        var item = new Zorvik_item_music(row, game);
        var play = Ui.IconButton("btn_play_music", row, Icons.play, item.play_music);
        play.At(0, 0.5f).Pos(24, 0).Size(96, 96);
        item.img_icon_music = play.IconImage;
        var name = Ui.Label("txt_name", row, "", 42);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.Alignment = TextAnchor.MiddleLeft;
        name.RaycastTarget = false;
        // Clears the buttons on both sides: 24 + 96 + 24 on the left, 24 + 96 + 20 on the right.
        name.Stretch(144, 0, 140, 0);
        item.txt_name = name;
        var select = Ui.IconButton("btn_select_music", row, Icons.check, item.select_music);
        select.At(1, 0.5f).Pos(-24, 0).Size(96, 96);
        item.img_icon_sel = select.IconImage;
        return row;
    }

    private static Element lyrics_row()
    {
        // No row height is set, unlike the other rows: the label wraps and sizes itself to its
        // text, so lyrics of differing length fit. The text starts empty and is filled in by
        // whoever uses the template.
        var text = new Label("txt_lyrics", "") { FontSize = 40, Wrap = true, AutoSize = true, LineSpacing = 1.3f, Color = UiColors.Text, RaycastTarget = false };
        return text;
    }
}
