using BenchmarkDotNet.Attributes;
using Companion.Music;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// The online catalogue of N songs: the server's reply handed to the player, the list box shown and
/// laid out (what happens between the reply arriving and the list being on screen); then one frame
/// of scrolling the shown list by a screenful. The whole app's scene, headless.
/// </summary>
[MemoryDiagnoser]
public class SongListBench
{
    private AppRig rig = null!;
    private Player_music player = null!;
    private string reply = "";

    [Params(10_000, 100)]
    public int Songs { get; set; } = 10_000;

    [GlobalSetup]
    public void Setup()
    {
        rig = new AppRig();
        player = rig.World.app.player_music;
        reply = "[" + string.Join(",", Enumerable.Range(0, Songs).Select(i => $"{{\"id\":\"m{i}\",\"chat\":\"Song number {i}\",\"artist\":\"Artist {i % 97}\",\"avatar\":\"\"}}")) + "]";
        rig.Loop.Frame(1f / 60);
        Show();
        if (rig.World.zorvik.area_body_box.GetComponentInChildren<Item_music>() == null) throw new InvalidOperationException("no song row shown");
    }

    [Benchmark(Description = "catalogue reply shown and laid out")]
    public int Show()
    {
        rig.Loop.Do(() => player.get_list_music(reply));
        rig.World.canvas.Layout();
        return rig.World.zorvik.area_body_box.ChildCount;
    }

    [Benchmark(Description = "the shown list scrolled by a screenful and laid out")]
    public float Scroll()
    {
        var scroll = rig.World.zorvik.ScrollRect_box;
        // Down a screen, and back to the top once at the bottom.
        if (scroll.VerticalNormalizedPosition <= 0.001f) scroll.VerticalNormalizedPosition = 1;
        else scroll.ScrollBy(new System.Numerics.Vector2(0, scroll.LocalRect.height));
        rig.World.canvas.Layout();
        return scroll.ScrollOffset.Y;
    }
}
