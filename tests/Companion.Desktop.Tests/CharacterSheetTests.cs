using StbImageSharp;

namespace Companion.Desktop.Tests;

/// <summary>The real window under Xvfb: --character-sheet draws every model in its poses.</summary>
public class CharacterSheetTests
{
    private static readonly string[] Models = ["boy_0_Minh", "boy_1_Kai", "boy_2_Leo", "girl_0_Lan", "girl_1_Mia", "girl_2_Hana"];
    private static readonly string[] Poses = ["idle", "wave", "cheer", "think", "face_happy", "face_surprised", "face_angry"];

    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>Dark outline pixels: the character's ink.</summary>
        public int Ink(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b) = At(x, y);
                    if ((r * 299 + g * 587 + b * 114) / 1000 < 90) n++;
                }
            }
            return n;
        }

        /// <summary>Pixels that differ clearly between two shots inside a box.</summary>
        public int Differs(Shot o, int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var a = At(x, y);
                    var b = o.At(x, y);
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) n++;
                }
            }
            return n;
        }
    }

    private static Shot Load(string file)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new Shot(img.Width, img.Height, img.Data);
    }

    [Fact]
    public async Task The_sheet_draws_every_model_and_its_poses_differ()
    {
        AppRun.NeedDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "companion-sheet-" + Guid.NewGuid().ToString("N"));
        var (code, _, err) = await AppRun.RunAsync(TimeSpan.FromSeconds(240), "the character sheet did not finish", "--character-sheet", dir);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(Path.Combine(dir, "sheet.png")));
        Assert.True(File.Exists(Path.Combine(dir, "timed_mouths.png")));

        foreach (var model in Models)
        {
            var shots = Poses.ToDictionary(p => p, p => Load(Path.Combine(dir, $"{model}_{p}.png")));
            var idle = shots["idle"];
            int w = idle.Width, h = idle.Height;
            // The character stands in the middle: outline ink there, none in the empty sky above.
            Assert.True(idle.Ink(w / 4, h / 6, w * 3 / 4, h * 2 / 3) > 1500, model + " is not drawn");
            Assert.Equal(0, idle.Ink(0, 0, w, h / 10));
            // Each action moves the body; each face changes the head.
            foreach (var action in new[] { "wave", "cheer", "think" })
            {
                Assert.True(idle.Differs(shots[action], 0, 0, w, h) > 1500, $"{model} {action} looks like idle");
            }
            var head = (x0: w / 3, y0: h / 4, x1: w * 2 / 3, y1: h * 2 / 5);
            Assert.True(shots["face_happy"].Differs(shots["face_angry"], head.x0, head.y0, head.x1, head.y1) > 150, $"{model}: happy and angry look alike");
            Assert.True(shots["face_happy"].Differs(shots["face_surprised"], head.x0, head.y0, head.x1, head.y1) > 150, $"{model}: happy and surprised look alike");
        }
        // Outlines are anti-aliased: coming down onto the top of the head, the first pixel that is not
        // sky is a blend of outline and sky, not the hard dark outline.
        var close = Load(Path.Combine(dir, "boy_0_Minh_closeup.png"));
        int soft = 0, columns = 0;
        var sky = close.At(close.Width / 2, 5);
        for (int x = close.Width * 2 / 5; x < close.Width * 3 / 5; x++)
        {
            for (int y = 10; y < close.Height / 2; y++)
            {
                var c = close.At(x, y);
                if (Math.Abs(c.R - sky.R) + Math.Abs(c.G - sky.G) + Math.Abs(c.B - sky.B) < 24) continue;
                int luma = (c.R * 299 + c.G * 587 + c.B * 114) / 1000;
                columns++;
                if (luma is > 70 and < 200) soft++;
                break;
            }
        }
        Assert.True(columns > 50 && soft > columns * 3 / 5, $"hard outline edges: {soft} of {columns} columns start soft");
        // And inside: coming down the face onto the chin's outline, the last pixel before the ink is
        // a blend of skin and outline, not the skin.
        int Luma((int R, int G, int B) c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;
        int inner = 0, chin = 0;
        for (int x = close.Width * 7 / 20; x < close.Width * 13 / 20; x++)
        {
            int y = close.Height * 53 / 100;
            if (Luma(close.At(x, y)) < 140) continue;
            while (y < close.Height * 3 / 4 && Luma(close.At(x, y)) >= 70) y++;
            if (y >= close.Height * 3 / 4) continue;
            chin++;
            int last = Luma(close.At(x, y - 1)), skin = Luma(close.At(x, y - 4));
            if (last > 70 && last < Math.Min(150, skin - 25)) inner++;
        }
        Assert.True(chin > 50 && inner > chin * 3 / 5, $"hard inner outline edges: {inner} of {chin} columns end soft");
        // The models of a set are not copies of one another.
        var first = Load(Path.Combine(dir, "girl_0_Lan_idle.png"));
        var second = Load(Path.Combine(dir, "girl_2_Hana_idle.png"));
        Assert.True(first.Differs(second, 0, 0, first.Width, first.Height) > 3000);
        Directory.Delete(dir, true);
    }
}
