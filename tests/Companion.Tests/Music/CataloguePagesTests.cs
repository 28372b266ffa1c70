/*
 * Checks the paged song catalogue against a fake server that builds its pages on request. The main
 * case opens the list, scrolls to rows whose page has not arrived, lets the loop settle and reads
 * the rows again, then counts the requests. The other cases feed in malformed replies, which must
 * end in a note, and a page whose numbers disagree with its songs. Rows exist only for the part in
 * view, so the canvas is laid out after a scroll before anything is read.
 */
using Companion.Music;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Music;

/// <summary>A catalogue the server sends a page at a time: rows show as their pages come, each page asked once.</summary>
public sealed class CataloguePagesTests
{
    private const int Total = 1_000;

    private static string Page(int page, int size, int total = Total)
    {
        // The count is clamped at both ends: with 1000 songs and pages of 200, page 4 yields songs
        // 800 to 999, while page 6 would give -200 and becomes an empty page instead of an
        // exception.
        var songs = Enumerable.Range(page * size, Math.Max(0, Math.Min(size, total - page * size)))
            .Select(i => $"{{\"id\":\"m{i}\",\"chat\":\"Song {i}\",\"artist\":\"Artist {i % 7}\"}}");
        return $"{{\"total\":{total},\"page\":{page},\"page_size\":{size},\"songs\":[{string.Join(",", songs)}]}}";
    }

    private static List<Item_music> Rows(MusicRig rig)
    {
        rig.World.canvas.Layout();
        var body = rig.World.zorvik.area_body_box.Find("virtual_rows")!;
        return body.Children.Select(c => c.GetComponent<Item_music>()!).OrderBy(r => r.index).ToList();
    }

    [Fact]
    public void Rows_of_a_page_not_here_yet_wait_for_it_and_every_page_is_asked_for_once()
    {
        var rig = new MusicRig();
        // Remove returns true only while 3 is still in the set, so the first request for that page
        // fails and the next one is answered.
        var broken = new HashSet<int> { 3 };
        rig.Http.On("get_list_music", f =>
        {
            int page = int.Parse(f["page"]!), size = int.Parse(f["page_size"]!);
            // Page 3 fails once: it is asked for again when its rows are in view again.
            if (broken.Remove(page)) return HttpResult.Failure("connection reset");
            return HttpResult.Success(Page(page, size));
        });
        rig.Loop.Do(rig.Player.show_playlist_online);
        rig.Settle();

        var first = rig.Http.PostsOf("get_list_music").Single();
        Assert.Equal((Player_music.CataloguePage.ToString(), "0"), (first["page_size"], first["page"]));
        var shown = Rows(rig);
        Assert.Equal("Song 0", shown[0].txt_name!.Text);
        Assert.Equal("m0", shown[0].s_data);
        var rows = rig.Player.catalogue_rows!;
        Assert.Equal(Total, rows.Count);

        // Far down the list: the rows there ask for their page (the fake server answers at once).
        rows.ScrollTo(950);
        // The result is dropped: this call is for its layout, which makes the rows at the new
        // position and so triggers their request.
        Rows(rig);
        rig.Settle();
        var arrived = Rows(rig);
        Assert.Contains(arrived, r => r.index == 950 && r.txt_name!.Text == "Song 950" && r.s_data == "m950");
        Assert.All(arrived, r => Assert.Equal("Song " + r.index, r.txt_name!.Text));

        // Page 3 fails the first time; it is asked for again when its rows come into view again.
        rows.ScrollTo(700);
        Rows(rig);
        rig.Settle();
        // Integer division maps a row to its page, so with 200 to a page this keeps those of rows
        // 600 to 799 that are in view.
        var waiting = Rows(rig).Where(r => r.index / 200 == 3).ToList();
        Assert.NotEmpty(waiting);
        Assert.All(waiting, r => Assert.Equal("Loading…", r.txt_name!.Text));
        Assert.All(waiting, r => Assert.True(r.unplayable));
        rows.ScrollTo(0);
        Rows(rig);
        rows.ScrollTo(700);
        Rows(rig);
        rig.Settle();
        Assert.All(Rows(rig), r => Assert.Equal("Song " + r.index, r.txt_name!.Text));

        var asked = rig.Http.PostsOf("get_list_music").Select(f => int.Parse(f["page"]!)).ToList();
        // Equal counts mean no page other than 3 was requested twice, however many pages the
        // scrolling touched.
        Assert.Equal(asked.Where(p => p != 3).Distinct().Count(), asked.Count(p => p != 3));
        Assert.Equal(2, asked.Count(p => p == 3));
    }

    [Theory]
    [InlineData("{\"total\":\"many\",\"page\":0,\"page_size\":200,\"songs\":[]}")]
    [InlineData("{\"total\":5,\"page\":0,\"page_size\":0,\"songs\":[]}")]
    [InlineData("{\"total\":5,\"page\":0,\"page_size\":200,\"songs\":{}}")]
    public void A_reply_that_is_neither_a_page_nor_a_list_says_so(string reply)
    {
        var rig = new MusicRig();
        rig.Http.On("get_list_music", reply);
        rig.Loop.Do(rig.Player.show_playlist_online);
        rig.Settle();
        Assert.Null(rig.World.zorvik.area_body_box.Find("virtual_rows"));
        var note = rig.World.zorvik.area_body_box.Find("txt_list_note")!;
        Assert.Equal("No list arrived from the server; try again later.", (note as Companion.Platform.Ui.Label ?? note.FindChild<Companion.Platform.Ui.Label>())!.Text);
    }

    /// <summary>
    /// Page 2 of size 3 starts at song 6. The fourth song exceeds the size and is dropped, so 6 + 3
    /// gives a total of 9 in place of the claimed 1.
    /// </summary>
    [Fact]
    public void A_page_that_claims_fewer_songs_than_it_holds_counts_what_it_holds()
    {
        var page = CataloguePagesOf("{\"total\":1,\"page\":2,\"page_size\":3,\"songs\":[{},{},{},{}]}");
        Assert.Equal((2, 3, 3), (page!.Page, page.Size, page.Songs.Count));
        Assert.Equal(9, page.Total);
    }

    private static Player_music.CataloguePages? CataloguePagesOf(string reply) => Player_music.CataloguePages.From(Json.Parse(reply));
}
