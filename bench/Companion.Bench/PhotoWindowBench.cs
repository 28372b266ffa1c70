using System.Diagnostics;
using System.Globalization;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// <c>photo-window [rounds] [megapixels] [--before DIR] [--after DIR] [--keep]</c>: the photo library's
/// actions in the real window (the published app under the current display, with <c>--stats</c> and
/// <c>--script</c>), as a user does them: the grid opened from the scene tab, a photo opened in the
/// editor, the brightness tool chosen and its slider moved, the edit saved, the grid opened again, a
/// photo chosen as the background, then a photo taken with <c>--camera</c> over a folder of pictures of
/// the same size. Three photos of 12 MP in the library. Printed per action: the longest frame (from
/// one frame's start to the next's: what the window held) and where it went (update, draw, the rest
/// waiting for the picture to be shown). With <c>--before DIR</c>, that build (a folder of
/// Companion.Desktop.dll) runs in turns with the after build: before, after, before, after...
/// </summary>
public static class PhotoWindowBench
{
    /// <summary>The user's steps; a line "# action: NAME" starts each action's frames.</summary>
    private static string Script(double waits) => string.Join('\n', new[]
    {
        "# action: start",
        "until 90 area_body_log_command/item_log_pc/bubble/txt_chat",
        "tap btn_chat_switch_function",
        "tap btn_fnc_4",
        W(1),
        "# action: (the scene tab, nothing done: what the world alone costs)",
        W(3),
        "# action: open the photo grid (3 photos)",
        "tap btn_bk_photos",
        W(4),
        "# action: open a photo in the editor",
        "tap item_photo/btn_view#1",
        "until 30 panel_edit_photo_tool/btn_tool_0",
        W(3),
        "# action: choose the brightness tool",
        "tap btn_tool_0",
        W(1),
        "# action: move its slider",
        "drag slider_edit_photo 60",
        W(3),
        "# action: save the edited photo",
        "tap btn_save_tool_photo",
        W(8),
        "# action: close the editor",
        "tap btn_close_camera",
        W(1),
        "# action: open the grid again",
        "tap btn_bk_photos",
        W(3),
        "# action: choose a photo as the background",
        "tap item_photo#2",
        "until 60 !panel_loading",
        W(3),
        "# action: take a photo (12 MP camera pictures)",
        "tap btn_bk_camera",
        "until 30 panel_camera/camera_top/txt_camera_title",
        W(2),
        "tap btn_take_photo",
        W(5),
        "",
    }.Select(l => l.StartsWith("wait ", StringComparison.Ordinal) ? W(double.Parse(l[5..], CultureInfo.InvariantCulture) * waits) : l));

    private static string W(double s) => "wait " + s.ToString(CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var plain = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        string? Option(string name)
        {
            int i = Array.IndexOf(args, name);
            if (i >= 0) plain.Remove(args[i + 1]);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        string? before = Option("--before");
        string after = Option("--after") ?? AfterBuild();
        bool keep = args.Contains("--keep");
        int rounds = plain.Count > 0 ? int.Parse(plain[0], inv) : 3;
        double mp = plain.Count > 1 ? double.Parse(plain[1], inv) : 12;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("photo-window needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet ... photo-window");
            return 2;
        }
        int w = (int)Math.Round(Math.Sqrt(mp * 1e6 * 4 / 3)), h = (int)Math.Round(w * 3 / 4.0);
        var root = Directory.CreateTempSubdirectory("companion-photo-window-").FullName;
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}; photos {w} x {h}, {rounds} rounds; files in {root}");
        var codec = new StbImageCodec();
        var png = codec.EncodePng(PhotoActionsBench.MakePhoto(w, h, 3));
        var camera = Path.Combine(root, "camera");
        Directory.CreateDirectory(camera);
        for (int i = 0; i < 2; i++) File.WriteAllBytes(Path.Combine(camera, $"shot{i}.png"), codec.EncodePng(PhotoActionsBench.MakePhoto(w, h, 10 + i)));
        // Short waits for a dry run: every step still runs.
        double waits = DryRun.Active ? 0.25 : 1;
        var script = Path.Combine(root, "photo.txt");
        File.WriteAllText(script, Script(waits));
        var actions = Actions(File.ReadAllLines(script));

        var builds = before == null ? new[] { ("after", after) } : new[] { ("before", before), ("after", after) };
        var results = builds.ToDictionary(b => b.Item1, _ => new List<Dictionary<string, Frame>>());
        for (int r = 1; r <= rounds; r++)
        {
            foreach (var (name, dir) in builds)
            {
                var data = Path.Combine(root, $"data-{name}-{r}");
                Library(data, png);
                var stats = Path.Combine(root, $"{name}.{r}.csv");
                var (code, output) = RunApp(Path.Combine(dir, "Companion.Desktop.dll"), "--data-dir", data, "--camera", camera, "--script", script, "--stats", stats);
                // A build whose script stops (an older build's fault) counts with the actions it reached.
                string failed = code == 0 ? "" : ": its script stopped: " + string.Join(" ", output.Split('\n').Where(l => l.StartsWith("line ", StringComparison.Ordinal)));
                if (code != 0 && (DryRun.Active || !File.Exists(stats))) throw new InvalidOperationException($"the {name} build ended with {code}: {output}");
                results[name].Add(Longest(stats, actions));
                Console.WriteLine($"round {r} {name} done{failed}, load {File.ReadAllText("/proc/loadavg").Trim()}");
            }
        }

        Console.WriteLine();
        Console.WriteLine("Per action, medians of the rounds (each round's in brackets): the longest frame (from a frame's start to the next's), frames over 20 ms,");
        Console.WriteLine("the longest update + UI draw (the loop's work and the UI's uploads, the 3D world left out); then the worst round's longest frame as update / draw / rest.");
        foreach (var action in actions.Values.Distinct())
        {
            foreach (var (name, _) in builds)
            {
                var frames = results[name].Where(x => x.ContainsKey(action)).Select(x => x[action]).ToList();
                if (frames.Count == 0)
                {
                    Console.WriteLine($"| {action} | {name} | not reached | | | |");
                    continue;
                }
                double Median(Func<Frame, double> of) => frames.Select(of).Order().ElementAt(frames.Count / 2);
                string Each(Func<Frame, double> of) => string.Join(" ", frames.Select(f => of(f).ToString("0.#", inv)));
                var worst = frames.MaxBy(f => f.Ms);
                Console.WriteLine($"| {action} | {name} | {Median(f => f.Ms):0.0} ms ({Each(f => f.Ms)}) | {Median(f => f.Over20):0} ({Each(f => f.Over20)}) | {Median(f => f.Own):0.0} ms ({Each(f => f.Own)}) | {worst.Update:0.0} / {worst.Draw:0.0} / {worst.Ms - worst.Update - worst.Draw:0.0} |");
            }
        }
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        if (!keep)
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>
    /// An action's frames: the longest (its whole length, its update and its draw submission), how
    /// many were over 20 ms, and the longest update + UI drawing (the loop's own work and the UI's
    /// texture uploads, without the 3D world under it).
    /// </summary>
    private readonly record struct Frame(double Ms, double Update, double Draw, int Over20 = 0, double Own = 0);

    /// <summary>Each script line's action, from the "# action:" lines above it.</summary>
    private static SortedDictionary<int, string> Actions(string[] lines)
    {
        var map = new SortedDictionary<int, string>();
        string current = "start";
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("# action: ", StringComparison.Ordinal)) current = lines[i]["# action: ".Length..];
            map[i + 1] = current;
        }
        return map;
    }

    /// <summary>The longest frame of each action in one run's stats (the frames after its first step, up to the next action's).</summary>
    private static Dictionary<string, Frame> Longest(string stats, SortedDictionary<int, string> actions)
    {
        var lines = File.ReadAllLines(stats);
        var head = lines[0].Split(',');
        int Col(string n) => Array.IndexOf(head, n);
        int fps = Col("fps"), update = Col("update_ms"), layout = Col("layout_ms"), draw = Col("draw_ms"), ui = Col("ui_ms"), step = Col("step");
        if (step < 0) throw new InvalidOperationException(stats + " has no step column: that build's --stats is older than this benchmark");
        var longest = new Dictionary<string, Frame>();
        foreach (var l in lines.Skip(1))
        {
            var c = l.Split(',');
            int line = int.Parse(c[step], CultureInfo.InvariantCulture);
            if (line == 0) continue;
            string action = actions[line];
            double f = double.Parse(c[fps], CultureInfo.InvariantCulture);
            double D(int col) => double.Parse(c[col], CultureInfo.InvariantCulture);
            var frame = new Frame(f > 0 ? 1000 / f : 0, D(update) + D(layout), D(draw));
            double own = frame.Update + D(ui);
            if (!longest.TryGetValue(action, out var was)) was = frame with { Ms = 0 };
            longest[action] = (frame.Ms > was.Ms ? frame : was) with { Over20 = was.Over20 + (frame.Ms > 20 ? 1 : 0), Own = Math.Max(was.Own, own) };
        }
        return longest;
    }

    /// <summary>A data folder with English chosen and three photos in the library.</summary>
    private static void Library(string data, byte[] png)
    {
        var files = Path.Combine(data, DesktopServices.FilesFolder);
        Directory.CreateDirectory(files);
        using var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog());
        prefs.SetString("lang", "en");
        prefs.SetString("lang_name", "English");
        for (int n = 0; n < 3; n++)
        {
            File.WriteAllBytes(Path.Combine(files, "img_photo_" + n), png);
            prefs.SetString("name_photo_" + n, "1/2/2027 10:0" + n);
        }
        prefs.SetInt("leng_img_photo", 3);
    }

    private static (int Code, string Output) RunApp(string dll, params string[] args)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException("publish it first: dotnet publish src/Companion.Desktop -c Release -o build/app", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "did not finish its script in 4 minutes\n" + output + err.Result);
        }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>build/app as run.sh publishes it; in a dry run, the copy built beside the bench (this code's).</summary>
    private static string AfterBuild()
    {
        if (DryRun.Active) return AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Companion.slnx"))) return Path.Combine(d.FullName, "build", "app");
        }
        throw new InvalidOperationException("run the benchmark from inside the repository, or name the build with --after DIR");
    }
}
