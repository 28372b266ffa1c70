using System.Diagnostics;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// <c>photo-actions [rounds] [megapixels]</c>: the photo library's actions on photos of a phone
/// camera's size (12 MP by default, as PNG files, decoded and encoded by the app's own codec) in the
/// whole app's scene, headless: the grid opened, a photo opened in the editor, a tool's slider moved,
/// the edit saved, a photo chosen as the background. The loop runs frames of 1/60 s until each action
/// is done; printed: the longest frame on the loop (the stall a user sees) and the time until done.
/// Only calls that the app's buttons make, so the same file measures an older build.
/// </summary>
public static class PhotoActionsBench
{
    /// <summary>A photo-like picture: smooth gradients with some noise, so PNG compresses it as it would a photo.</summary>
    public static Picture MakePhoto(int w, int h, int seed)
    {
        var photo = new Picture(w, h);
        var rng = new Random(seed);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) photo.SetPixel(x, y, new Rgba((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)rng.Next(96, 160)));
        }
        return photo;
    }

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3;
        double mp = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 12;
        int w = (int)Math.Round(Math.Sqrt(mp * 1e6 * 4 / 3)), h = (int)Math.Round(w * 3 / 4.0);
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}; photos {w} x {h}, {rounds} rounds");
        var codec = new StbImageCodec();
        var png = codec.EncodePng(MakePhoto(w, h, 3));
        Console.WriteLine($"one photo: {png.Length / 1e6:0.0} MB of PNG");
        var results = new Dictionary<string, List<(double Longest, double Done)>>();
        for (int r = 0; r < rounds; r++)
        {
            var rig = new AppRig(new AppRigOptions { Images = codec }).Start();
            rig.Loop.Step(0.5, 30);
            var z = rig.World.zorvik;
            var cam = z.camera_photo;
            for (int n = 0; n < 3; n++)
            {
                rig.Services.Files.Save("img_photo_" + n, png);
                rig.Prefs.SetString("name_photo_" + n, "today " + n);
            }
            rig.Prefs.SetInt("leng_img_photo", 3);
            cam.leng_img_photo = 3;
            Zorvik_item_app Tile(int i) => cam.area_body_grid.Children[i].GetComponent<Zorvik_item_app>()!;
            bool TilesShown() => cam.area_body_grid.ChildCount == 3 && Enumerable.Range(0, 3).All(i => Tile(i).img_icon is { Icon: null, Sprite: not null });
            void Measure(string name, Action act, Func<bool> done)
            {
                var longest = 0.0;
                var total = Stopwatch.StartNew();
                var frame = Stopwatch.StartNew();
                rig.Loop.Do(act);
                longest = frame.Elapsed.TotalMilliseconds;
                // Frames at the display's pace, as the window's loop runs them, until the action is done.
                while (!done() && total.Elapsed < TimeSpan.FromMinutes(2))
                {
                    frame.Restart();
                    rig.Loop.Frame(1f / 60);
                    double ms = frame.Elapsed.TotalMilliseconds;
                    longest = Math.Max(longest, ms);
                    if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
                }
                if (!done()) throw new TimeoutException(name + " did not finish in two minutes");
                if (!results.TryGetValue(name, out var list)) results[name] = list = new();
                list.Add((longest, total.Elapsed.TotalMilliseconds));
            }
            var view = rig.World.app.view!;
            Measure("open the photo grid (3 photos)", () => z.show_list_photo_camera(view.done_camera), TilesShown);
            // Done when the photo is in the editor and the preview shows a picture (the photo, or a copy of the screen's size).
            Measure("open a photo in the editor", () => Tile(0).view_img(), () => cam.tex_original_photo is { } p && p.Width == w && cam._rawImage_photo.Sprite != null);
            // At its start value the tool shows the photo as it is: nothing to work until the slider moves.
            Measure("choose the brightness tool", () => cam.btn_sel_tool_photo(0), () => cam.panel_edit_photo_tool_val.ActiveSelf);
            var first = cam._rawImage_photo.Sprite;
            Measure("move its slider", () => cam.slider_edit_photo.Value = 60, () => cam._rawImage_photo.Sprite is { } p && p != first);
            var before = rig.Services.Files.Load("img_photo_0");
            Measure("save the edited photo", cam.btn_save_tool_photo, () => rig.Services.Files.Load("img_photo_0") is { } now && !now.AsSpan().SequenceEqual(before));
            rig.Loop.Do(cam.btn_cancel_tool_photo);
            rig.Loop.Do(cam.close);
            Measure("open the grid again", () => z.show_list_photo_camera(view.done_camera), TilesShown);
            Measure("choose a photo as the background", () => Tile(1).click(), () => rig.Services.Files.Exists(Companion.Scenery.Environment.BackgroundFile));
        }
        Console.WriteLine("| Action | longest frame on the loop, median (worst) | until done, median |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var (name, list) in results)
        {
            double Median(IEnumerable<double> v) => v.Order().ElementAt(list.Count / 2);
            Console.WriteLine($"| {name} | {Median(list.Select(x => x.Longest)):0.0} ms ({list.Max(x => x.Longest):0.0} ms) | {Median(list.Select(x => x.Done)):0} ms |");
        }
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
    }
}
