using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Bench;

/// <summary>
/// The UI model per frame, headless: a 500-element screen (200 labels) laid out with one label
/// changing and the pointer moving; a chat log of N rows scrolled a little every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private Canvas screen = null!;
    private UiInput screenInput = null!;
    private Label clock = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        screen = BuildScreen(out clock);
        screenInput = new UiInput(screen);
        screen.Layout();
    }

    /// <summary>Cards of rows: 500 elements, 200 of them labels.</summary>
    public static Canvas BuildScreen(out Label changing)
    {
        var c = new Canvas("app");
        var root = Ui.Panel("root", c, Rgba.Hex("#FFF1F5")).Stretch();
        var list = Ui.List("list", root, ListLayout.Vertical, 16).WithPadding(24);
        list.Stretch();
        int elements = 3, labels = 0;
        Label? first = null;
        for (int card = 0; elements < 500; card++)
        {
            var k = Ui.List("card" + card, list, ListLayout.Vertical, 8).WithPadding(16);
            k.FitContent = true;
            k.Color = UiColors.Card;
            k.CornerRadius = 40;
            elements++;
            for (int r = 0; r < 4 && elements < 500; r++)
            {
                var row = Ui.Panel("row" + r, k, Rgba.White, 24).RowHeight(96);
                elements++;
                if (labels < 200 && elements < 500)
                {
                    var l = Ui.Label("txt", row, $"Label {labels} with some words", 36).Stretch(16, 0, 120, 0).Align(TextAnchor.MiddleLeft);
                    first ??= l;
                    labels++;
                    elements++;
                }
                if (elements < 500)
                {
                    Ui.Button("btn", row).At(1, 0.5f).Size(88, 88);
                    elements++;
                }
            }
        }
        changing = first!;
        return c;
    }

    /// <summary>A chat log: rows that size to their wrapped text.</summary>
    public static Canvas BuildLog(int rows, out ScrollView scroll, out ListArea content)
    {
        var c = new Canvas("app");
        scroll = Ui.Scroll("scroll_log", c, out content, spacing: 16);
        content.Padding = RectOffset.All(24);
        for (int i = 0; i < rows; i++) AddRow(content, i);
        return c;
    }

    public static void AddRow(ListArea content, int i)
    {
        var row = Ui.List("row" + i, content).WithPadding(24);
        row.FitContent = true;
        row.Color = UiColors.Card;
        row.CornerRadius = 28;
        var l = Ui.Label("txt", row, $"Message {i}: a line of chat that is long enough to wrap onto a second line here", 40);
        l.AutoSize = true;
    }

    [Benchmark(Description = "500 elements, 200 labels: layout + input per frame")]
    public int ScreenFrame()
    {
        clock.Text = "Label " + (tick++ % 60);
        screenInput.Update(1 / 60f);
        screenInput.PointerMove(new Vector2(300 + tick % 100, 700));
        screen.Layout();
        return screenInput.TargetAt(new Vector2(1000, 200)) == null ? 0 : 1;
    }
}

/// <summary>A chat log of N rows scrolled a little every frame: the cost must not grow with N.</summary>
[MemoryDiagnoser]
public class UiLogBench
{
    private Canvas log = null!;
    private UiInput logInput = null!;
    private ScrollView logScroll = null!;
    private ListArea logRows = null!;
    private float direction = 1;
    private int added;

    [Params(100, 1000, 5000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        log = UiBench.BuildLog(Rows, out logScroll, out logRows);
        logInput = new UiInput(log);
        logScroll.VerticalNormalizedPosition = 0.5f;
        log.Layout();
        added = Rows;
    }

    [Benchmark(Description = "chat log of N rows: scroll + layout + visible rows per frame")]
    public int LogFrame()
    {
        if (logScroll.VerticalNormalizedPosition <= 0.05f) direction = 1;
        if (logScroll.VerticalNormalizedPosition >= 0.95f) direction = -1;
        logScroll.ScrollBy(new Vector2(0, -direction * 12));
        logInput.Update(1 / 60f);
        log.Layout();
        int n = 0;
        var region = new UiRect(0, logScroll.ScrollOffset.Y, 1080, 1920);
        foreach (var _ in logRows.ChildrenInRegion(region)) n++;
        return n + (log.HitTest(new Vector2(540, 900)) == null ? 0 : 1);
    }

    /// <summary>The frame a message arrives: one row more, scrolled to the bottom. The row goes again
    /// afterwards (laid out by the next frame) so the log keeps N rows.</summary>
    [Benchmark(Description = "chat log of N rows: append a row, go to the bottom, layout")]
    public int AppendFrame()
    {
        UiBench.AddRow(logRows, added++);
        logScroll.VerticalNormalizedPosition = 0;
        log.Layout();
        int n = logRows.ChildCount;
        logRows.GetChild(n - 1).Destroy();
        return n;
    }
}
