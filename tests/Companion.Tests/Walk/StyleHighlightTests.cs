/*
 * Serves costume and head lists by type from the fake HTTP layer, dresses the first model by taps,
 * then moves to the second model and back. After each move the row marks are compared with what
 * the model on screen wears, so the marks must follow the model and not the last tap.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>The Style tab marks the costume and head the model on screen wears, through every change of model.</summary>
public sealed class StyleHighlightTests
{
    private const string Server = "http://server.test";

    /// <summary>
    /// The type and index go into each address, so lists of different types share no url and a row
    /// can be told by its address.
    /// </summary>
    private static string Styles(string kind, string type, int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
            $"{{\"url\":\"{Server}/media/{kind}/{type}_{i}.png\",\"url_icon\":\"{Server}/media/{kind}/{type}_{i}_icon.png\"}}")) + "]";

    [Fact]
    public void Switching_models_and_back_marks_what_each_wears_and_dresses_the_first_again()
    {
        var rig = new AppRig().Start();
        rig.Http.On("get_costumes", f => HttpResult.Success(Styles("c", f["type"]!, 4)));
        rig.Http.On("get_head", f => HttpResult.Success(Styles("h", f["type"]!, 3)));
        // Icons are 12 wide and full pictures 64, so a width of 64 on the model proves it wears
        // the picture and not the row's icon.
        rig.Http.OnGet(Server + "/media/", url => HttpResult.Success(FakeImageCodec.Image(url.EndsWith("_icon.png", StringComparison.Ordinal) ? 12 : 64, 40)));
        var d = rig.Driver;
        void Tap(string path)
        {
            d.Tap(path);
            rig.Loop.Run(0.2);
        }
        bool[] Marked(Companion.Character.CharacterRowList list) => list.rows_now.Select(r => r.highlighted).ToArray();

        Tap("btn_chat_switch_function");
        Tap("btn_fnc_3");
        Tap("body_all_item_costumes_style/item_character_2");
        Tap("body_all_item_head_style/item_character_1");
        var set = rig.Character;
        // With one shared costume type the second model would get the same list, and its empty
        // marks would prove little.
        Assert.NotEqual(set.obj_character_phone[0].s_type_costumes, set.obj_character_phone[1].s_type_costumes);

        Tap("body_all_item_fashion_style/item_character_1");
        Assert.Null(set.Npc().skinned_costumes.material.mainTexture);
        Assert.Equal([false, false, false, false], Marked(set.body_all_item_costumes_style));
        Assert.Equal([false, false, false], Marked(set.body_all_item_head_style));

        Tap("body_all_item_fashion_style/item_character_0");
        var npc = set.get_npc()!;
        Assert.Equal(64, npc.skinned_costumes.material.mainTexture!.Width);
        Assert.Equal(64, npc.skinned_head.material.mainTexture!.Width);
        // Rows count from zero: the tap on item_character_2 marks the third costume,
        // item_character_1 the second head.
        Assert.Equal([false, false, true, false], Marked(set.body_all_item_costumes_style));
        Assert.Equal([false, true, false], Marked(set.body_all_item_head_style));

        // The arrows step the model the same way.
        Tap("btn_next_character");
        Assert.Equal(1, set.sel_character);
        Assert.Equal([false, false, false, false], Marked(set.body_all_item_costumes_style));
    }
}
