using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>The real window with --camera: a photo is taken, edited with a tool and saved.</summary>
public sealed class CameraWindowTests
{
    [Fact]
    public async Task A_photo_of_the_camera_folder_is_taken_tinted_red_and_saved_in_the_library()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("camera");
        var data = AppRun.EnglishData(dir);
        var folder = Path.Combine(dir, "pictures");
        Directory.CreateDirectory(folder);
        var picture = new Picture(1280, 720);
        picture.Fill(new Rgba(40, 120, 200));
        File.WriteAllBytes(Path.Combine(folder, "a.png"), new StbImageCodec().EncodePng(picture));
        var script = Path.Combine(dir, "camera_photo.txt");
        File.Copy(AppRun.RepoFile("tests", "Companion.Desktop.Tests", "scripts", "camera_photo.txt"), script);

        var (code, _, stderr) = await AppRun.RunAsync(TimeSpan.FromSeconds(120), "the camera window did not finish its script",
            "--data-dir", data, "--camera", folder, "--script", script);
        Assert.True(code == 0, "exit " + code + ": " + stderr);

        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog()))
        {
            Assert.Equal(1, prefs.GetInt("leng_img_photo"));
            Assert.NotEqual("", prefs.GetString("name_photo_0"));
        }
        // The saved file is the edited photo: every third pixel pure red, the others the folder's colour.
        var saved = new StbImageCodec().Decode(File.ReadAllBytes(Path.Combine(data, DesktopServices.FilesFolder, "img_photo_0")))!;
        Assert.Equal((1280, 720), (saved.Width, saved.Height));
        Assert.Equal(new Rgba(255, 0, 0), saved.GetPixel(0, 0));
        Assert.Equal(new Rgba(40, 120, 200), saved.GetPixel(1, 0));
        Assert.Equal(new Rgba(255, 0, 0), saved.GetPixel(3, 0));

        // The editor shows the saved photo with its tools, the value card closed.
        var shown = Json.Parse(File.ReadAllText(Path.Combine(dir, "camera_photo.json"))).Items.ToList();
        Assert.Contains(shown, e => e["path"].Value.EndsWith("/panel_edit_photo_tool/btn_tool_2/txt", StringComparison.Ordinal) && e["text"].Value == "Red");
        Assert.DoesNotContain(shown, e => e["path"].Value.EndsWith("/panel_edit_photo_tool_val", StringComparison.Ordinal));
        // Drawn over the dark panel: the middle of the preview is the photo's blue and red, not the panel.
        var img = WindowShot.Load(Path.Combine(dir, "camera_photo.png"));
        var r = shown.Single(e => e["path"].Value.EndsWith("/_rawImage_photo", StringComparison.Ordinal))["rect"];
        int cx = (int)((r["x"].AsFloat + r["width"].AsFloat / 2) / 2), cy = (int)((r["y"].AsFloat + r["height"].AsFloat / 2) / 2);
        int lit = 0;
        for (int y = cy - 40; y < cy + 40; y++)
        {
            for (int x = cx - 40; x < cx + 40; x++)
            {
                var (pr, pg, pb) = img.At(x, y);
                if (pr + pg + pb > 200) lit++;
            }
        }
        Assert.True(lit > 80 * 80 * 9 / 10, $"the photo is not drawn in the preview ({lit} of {80 * 80} pixels lit)");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
