/*
 * Produces the server's media: tunes, spoken clips and the PNG pictures. Tunes and clips take the
 * same road, a wav in a temporary folder that lame then turns into an mp3, with every outside
 * program started through Run, which throws when one fails. Media() runs the tunes, then the
 * voices, then the pictures, so a failure in one step stops those after it, while Voices() can
 * also be called alone. Pictures needs no outside program: it paints shapes on a Canvas from back
 * to front and saves it. Its random draws come from generators with fixed seeds, so they repeat
 * from run to run.
 */
using System.Diagnostics;
using Rgb = ServerContent.Canvas.Rgb;

namespace ServerContent;

public sealed partial class Generator
{
    public void Media()
    {
        // The new Guid gives each run its own folder, so two runs at once cannot overwrite each
        // other's wav files, and the recursive delete at the end removes this run's files alone.
        var tmp = Path.Combine(Path.GetTempPath(), "server-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var jobs = new List<(string Name, Music.Style Style, string Out, string[] Tags)>();
            // The extra arguments are lame's tag options for title, artist, album and year. Radio
            // and game tunes pass an empty array, so their mp3 files get no such tags.
            jobs.AddRange(Catalog.Songs.Select(s => (s.Id, s.Style, Path.Combine(Media("songs"), s.Id + ".mp3"), new[] { "--tt", s.Name, "--ta", s.Artist, "--tl", s.Album, "--ty", s.Year })));
            jobs.AddRange(Catalog.Radio.Select(r => (r.Id, r.Style, Path.Combine(Media("radio"), r.Id + ".mp3"), Array.Empty<string>())));
            jobs.AddRange(Catalog.GameTunes.Select(g => (g.Id, g.Style, Path.Combine(Media("game"), g.Id + ".mp3"), Array.Empty<string>())));
            // Runs at most one tune per processor. When a tune throws, no further ones are started
            // and the error comes out of this call as an AggregateException.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
            {
                // The wav is named by the job's id alone, and the three kinds of tune share this
                // folder. An id must therefore be unique across songs, radio and game tunes, or
                // two workers would write the same file.
                var wav = Path.Combine(tmp, j.Name + ".wav");
                Music.WriteWav(wav, Music.Render(j.Style));
                Directory.CreateDirectory(Path.GetDirectoryName(j.Out)!);
                // Encodes to mono at 64 kbit/s. The spread puts the tag options before the two
                // file names, which lame reads as input and then output.
                Run("lame", ["--quiet", "-m", "m", "-b", "64", "--noreplaygain", .. j.Tags, wav, j.Out]);
            });
            Console.WriteLine($"media: {jobs.Count} tunes");
        }
        finally
        {
            // Runs after a failure too, so the large wav files do not pile up in the system's
            // temporary folder.
            Directory.Delete(tmp, recursive: true);
        }

        Voices();
        Pictures.Covers(Catalog.Songs, Media("covers"));
        Pictures.Styles(Media("styles"));
        Pictures.Backgrounds(Media("backgrounds"));
        // Takes the output root, unlike the calls above, because Icons writes to several folders
        // and adds "media" and the folder's name itself.
        Pictures.Icons(outDir);
        Console.WriteLine("media: pictures");
    }

    /// <summary>The recorded voice clips of the replies marked mp3=auto, and the settings' test voices.</summary>
    public void Voices()
    {
        // A folder of its own, as this method is public and cannot count on the one Media() made,
        // which is already deleted by the time it calls here.
        var tmp = Path.Combine(Path.GetTempPath(), "server-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        // The clean-up below matches r*.mp3, so the test_sex clips survive it and are replaced
        // when their new versions are encoded.
        try
        {
            // Recorded voice clips of the replies marked mp3=auto (old ones first removed: reply ids move
            // when the brain changes), and the settings' test voices.
            if (Directory.Exists(Media("voice")))
                foreach (var old in Directory.GetFiles(Media("voice"), "r*.mp3")) File.Delete(old);
            // Voice also selects the speech program: "flite:rms" goes to flite, "festival:..." to
            // Festival, and a name without either prefix, such as "vi+f3", to espeak-ng. A new
            // program needs its own prefix here and its own branch in the loop below.
            var voices = new List<(string Text, string Voice, string Out)>();
            // Every reply's clip, released or not: releasing a feature then needs only the text step.
            foreach (var rule in CompileBrain(Features.All))
                foreach (var rep in rule.Replies.Where(r => r.Options.GetValueOrDefault("mp3") == "auto"))
                    voices.Add((rep.Chat, rule.Lang == "vi" ? "vi+f3" : "en-us+f3", Path.Combine(outDir, BrainCompiler.VoicePath(rep).TrimStart('/').Replace('/', Path.DirectorySeparatorChar))));
            // The English test voices are the ones replies are spoken in (the server's TextToSpeech.DefaultVoices), where Festival and flite are installed.
            voices.Add(("Hello! This is how I sound.", File.Exists("/usr/bin/flite") ? "flite:rms" : "en-us+m3", Path.Combine(Media("voice"), "test_sex0_en.mp3")));
            voices.Add(("Hello! This is how I sound.", File.Exists("/usr/bin/festival") ? "festival:cmu_us_slt_arctic_hts" : "en-us+f3", Path.Combine(Media("voice"), "test_sex1_en.mp3")));
            voices.Add(("Xin chào! Giọng của mình như thế này.", "vi+m3", Path.Combine(Media("voice"), "test_sex0_vi.mp3")));
            voices.Add(("Xin chào! Giọng của mình như thế này.", "vi+f3", Path.Combine(Media("voice"), "test_sex1_vi.mp3")));
            Parallel.ForEach(voices, v =>
            {
                // The name comes from the output file, so "test_sex0_en.mp3" is spoken into
                // "test_sex0_en.voice.wav". Clips are made in parallel, so two entries must not
                // share an output file name, even in different folders.
                var wav = Path.Combine(tmp, Path.GetFileNameWithoutExtension(v.Out) + ".voice.wav");
                if (v.Voice.StartsWith("flite:", StringComparison.Ordinal))
                {
                    // The range cuts the prefix off, so "flite:rms" becomes the voice name "rms".
                    Run("flite", ["-voice", v.Voice["flite:".Length..], "-t", v.Text, "-o", wav]);
                }
                else if (v.Voice.StartsWith("festival:", StringComparison.Ordinal))
                {
                    // Festival takes its work as a Scheme script. It sits beside the wav, so it
                    // has a name of its own per clip and goes away with the temporary folder.
                    var script = wav + ".scm";
                    // The texts are the generator's own, without quotes.
                    File.WriteAllText(script, $"(voice_{v.Voice["festival:".Length..]})\n(utt.save.wave (utt.synth (Utterance Text \"{v.Text}\")) \"{wav}\" 'riff)\n");
                    // Batch mode makes Festival run the script and exit instead of opening its
                    // prompt, which Run would wait on.
                    Run("festival", ["-b", script]);
                }
                else
                {
                    // The text goes through standard input, so a reply that starts with a dash is
                    // not taken for an option. The speed is 155 words a minute.
                    Run("espeak-ng", ["-v", v.Voice, "-s", "155", "-w", wav, "--stdin"], v.Text);
                }
                // Does nothing when the folder exists, so parallel workers can all call it without
                // checking first.
                Directory.CreateDirectory(Path.GetDirectoryName(v.Out)!);
                // Mono again, at 48 kbit/s where the tunes get 64.
                Run("lame", ["--quiet", "-m", "m", "-b", "48", "--noreplaygain", wav, v.Out]);
            });
            Console.WriteLine($"media: {voices.Count} voice clips");
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }

    /// <summary>
    /// Runs a program to its end and throws with its error text when the exit code is not zero.
    /// Standard output is not redirected, so whatever the program prints there reaches the console.
    /// </summary>
    private static void Run(string program, string[] args, string? stdin = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList hands over each item as one argument, so song titles and paths with spaces
        // need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        if (stdin is not null) p.StandardInput.Write(stdin);
        // Closed even when there is no text: a program that reads its input sees the end at once.
        // Without this, espeak-ng would go on waiting for more text and WaitForExit would not
        // return.
        p.StandardInput.Close();
        // Must come before WaitForExit. A program that fills the error pipe blocks until somebody
        // reads it, so waiting first could hang both sides.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}

/// <summary>The pictures: covers, style textures and icons, backgrounds and small icons.</summary>
public static class Pictures
{
    private static readonly Rgb White = new(1, 1, 1);

    /// <summary>
    /// Draws one 256 x 256 cover per song. The palette follows the song's place in the list while
    /// the scattered circles follow its style's seed, so inserting a song recolours the covers
    /// after it but leaves their circles where they were.
    /// </summary>
    public static void Covers(IEnumerable<Catalog.Song> songs, string dir)
    {
        // In each row the first colour is the top of the background, the second the circles and
        // the record's face, and the third the tint at the bottom and the record's rim and hole.
        string[][] palettes =
        [
            ["#ff8a65", "#ffd54f", "#4e342e"], ["#4db6ac", "#e0f2f1", "#004d40"], ["#7986cb", "#e8eaf6", "#1a237e"],
            ["#f06292", "#311b92", "#00e5ff"], ["#ffb74d", "#fff3e0", "#5d4037"], ["#81c784", "#fffde7", "#1b5e20"],
            ["#64b5f6", "#0d47a1", "#e3f2fd"], ["#ba68c8", "#ffeb3b", "#4a148c"], ["#aed581", "#33691e", "#fff8e1"],
            ["#9575cd", "#ff4081", "#12005e"], ["#a1887f", "#efebe9", "#3e2723"], ["#4fc3f7", "#fafafa", "#01579b"],
        ];
        var i = 0;
        foreach (var s in songs)
        {
            // The remainder wraps round the twelve palettes: the thirteenth song, at index 12,
            // gets the first palette again.
            var p = palettes[i++ % palettes.Length].Select(Rgb.Hex).ToArray();
            var rnd = new Random(s.Style.Seed * 7);
            var c = new Canvas(256, 256);
            c.VerticalGradient(p[0], p[0].Mix(p[2], 0.45));
            for (var k = 0; k < 6; k++)
                c.Circle(rnd.Next(0, 256), rnd.Next(0, 256), rnd.Next(20, 90), p[1].WithAlpha(0.18 + rnd.NextDouble() * 0.25));
            // The record is three discs on one centre, drawn from large to small. The 62 and 54
            // radii leave a rim 8 wide.
            c.Circle(128, 128, 62, p[2].WithAlpha(0.9));
            c.Circle(128, 128, 54, p[1]);
            c.Circle(128, 128, 12, p[2]);
            // Five bars that shorten downwards: the first runs from x 30 to 226 at y 200, the last
            // from 30 to 126 at y 236.
            for (var k = 0; k < 5; k++) c.Line(30, 200 + k * 9, 226 - k * 25, 200 + k * 9, 4, White.WithAlpha(0.55));
            c.Save(Path.Combine(dir, s.Id + ".png"));
        }
    }

    /// <summary>
    /// Writes four variants of each style type, each as a costume and a hair texture with an icon
    /// for both. The index picks the colour and also the pattern, so both colour lists need at
    /// least four entries. Files are named by costume and head, so types that share a name
    /// overwrite each other's files.
    /// </summary>
    public static void Styles(string dir)
    {
        foreach (var t in Catalog.StyleTypes)
        {
            for (var i = 0; i < 4; i++)
            {
                var cloth = Costume(t.Costume, Rgb.Hex(t.CostumeColours[i]), i);
                cloth.Save(Path.Combine(dir, $"{t.Costume}_{i}.png"));
                Icon(cloth).Save(Path.Combine(dir, $"{t.Costume}_{i}_icon.png"));
                var hair = Hair(Rgb.Hex(t.HairColours[i]), i);
                hair.Save(Path.Combine(dir, $"{t.Head}_{i}.png"));
                Icon(hair).Save(Path.Combine(dir, $"{t.Head}_{i}_icon.png"));
            }
        }
    }

    // One costume texture dresses both costume meshes of a model: the upper half is the top (or the
    // whole dress), the lower half the trousers, shorts or skirt. Each costume type gets bottoms that
    // go with its top, so only a costume made as one cloth shows one pattern all over.
    private static readonly Dictionary<string, string[]> Bottoms = new()
    {
        ["boy_hoodie"] = ["#3f5f8f", "#4a4f5c", "#b79e78", "#2e3440"],
        ["boy_jacket"] = ["#2b2f3a", "#4e4a44", "#1f2a44", "#3a3a3a"],
        ["boy_shirt"] = ["#c9a97a", "#5c6b7a", "#7a8c5a", "#3f5f8f"],
        ["girl_hoodie"] = ["#3b3f58", "#2e3440", "#5a4a6a", "#3f5f8f"],
    };

    private static Canvas Costume(string type, Rgb colour, int pattern)
    {
        var c = new Canvas(256, 256);
        switch (type)
        {
            case "girl_skirt":
                // A pale blouse over a patterned skirt in the costume's colour.
                Cloth(c, 0, 128, colour.Mix(Rgb.Hex("#ffffff"), 0.88), 0);
                // The pattern goes on the skirt, while the blouse above is drawn with pattern 0,
                // the plain weave.
                Cloth(c, 128, 256, colour, pattern);
                break;
            case "girl_dress":
                // A dress is one cloth from top to hem.
                Cloth(c, 0, 128, colour, pattern);
                Cloth(c, 128, 256, colour, pattern);
                break;
            default:
                Cloth(c, 0, 128, colour, pattern);
                // A type listed in Bottoms takes the colour for this variant, wrapping round if
                // the list is shorter. An unlisted type gets its own top colour, darkened, so a
                // new costume works without an entry.
                var bottoms = Bottoms.TryGetValue(type, out var b) ? Rgb.Hex(b[pattern % b.Length]) : colour.Darker(0.45);
                // Pattern 0 keeps the bottoms plain whatever the top shows.
                Cloth(c, 128, 256, bottoms, 0);
                // A seam at the waistband, so the bottoms read as their own piece.
                c.Rect(0, 128, 256, 134, bottoms.Darker(0.25));
                break;
        }
        return c;
    }

    // A band of tileable cloth: plain weave, stripes, checks or dots.
    private static void Cloth(Canvas c, int y0, int y1, Rgb baseColour, int pattern)
    {
        // The band's start is part of the seed, so the two halves of a dress, equal in colour and
        // pattern, still get different noise.
        var rnd = new Random(pattern * 31 + (int)(baseColour.R * 255) + y0);
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < 256; x++)
            {
                // Diagonal threads two pixels wide, 0.03 lighter or darker, plus noise of up to
                // 0.02 either way, so the result stays within 0.05 of the base. The period of 4
                // divides 256, so the threads meet when the texture repeats.
                var weave = ((x + y) % 4 < 2 ? 0.03 : -0.03) + (rnd.NextDouble() - 0.5) * 0.04;
                // One of the two amounts is zero for each pixel: a positive weave lightens and a
                // negative one darkens.
                c.Set(x, y, baseColour.Lighter(Math.Max(0, weave)).Darker(Math.Max(0, -weave)));
            }
        // A band is half the texture's height but dresses a whole garment: patterns are drawn at
        // half height so they look round and even on the model.
        var accent = baseColour.Lighter(0.7);
        // Pattern 0, like any number without a case here, keeps the bare weave.
        switch (pattern)
        {
            case 1:
                // Stripes 5 high, every 16 rows. A band of 128 rows holds eight, the last from 116
                // to 121 below its start, so none spills into the other garment.
                for (var y = y0 + 4; y < y1; y += 16) c.Rect(0, y, 256, y + 5, accent.WithAlpha(0.85));
                break;
            case 2:
                // The checks are upright bars every 64 pixels crossed by level ones every 32. The
                // level bars use half the upright ones' spacing and width, 10 against 20, for the
                // half-height reason above.
                for (var k = 0; k < 256; k += 64)
                {
                    c.Rect(k, y0, k + 20, y1, baseColour.Darker(0.35).WithAlpha(0.45));
                    c.Rect(k + 40, y0, k + 43, y1, accent.WithAlpha(0.6));
                }
                for (var k = y0; k < y1; k += 32)
                {
                    c.Rect(0, k, 256, k + 10, baseColour.Darker(0.35).WithAlpha(0.45));
                    c.Rect(0, k + 20, 256, k + 22, accent.WithAlpha(0.6));
                }
                break;
            case 3:
                // Odd rows shift by 16, half the spacing, which staggers the dots. Centres at 8 or
                // 24 in each 32-pixel cell with a radius of 5.5 keep every dot clear of the
                // texture's left and right edges.
                for (var y = y0; y < y1; y += 16)
                    for (var x = 0; x < 256; x += 32)
                        c.Ellipse(x + (((y - y0) / 16) % 2 == 0 ? 8 : 24), y + 8, 5.5, 2.75, accent);
                break;
        }
    }

    // Tileable 256 x 256 hair: strands along the texture's height.
    private static Canvas Hair(Rgb baseColour, int pattern)
    {
        var c = new Canvas(256, 256);
        var rnd = new Random(pattern * 17 + (int)(baseColour.G * 255));
        // One lightness offset per column, shared by all rows, is what makes the noise read as
        // long strands.
        var strands = new double[256];
        for (var x = 0; x < 256; x++) strands[x] = (rnd.NextDouble() - 0.5) * 0.16;
        // Each pass averages a column with its neighbours, then multiplies by 1.6 to win back
        // contrast lost to the averaging. The remainders wrap round the edge, so column 0 uses
        // columns 1 and 255 and the texture's sides blend when it repeats.
        for (var pass = 0; pass < 2; pass++)
            for (var x = 0; x < 256; x++) strands[x] = (strands[x] + strands[(x + 1) % 256] + strands[(x + 255) % 256]) / 3 * 1.6;
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
            {
                // One full sine wave over the height, so the slow change in shade returns to its
                // start and the top meets the bottom.
                var v = strands[x] + Math.Sin(y / 256.0 * 2 * Math.PI) * 0.02;
                var col = v >= 0 ? baseColour.Lighter(v) : baseColour.Darker(-v);
                if (pattern == 1 && x % 32 < 6) col = col.Lighter(0.35);
                if (pattern == 2)
                {
                    // A soft band of shine centred on row 80. It adds 0.35 there and about 0.13
                    // eighteen rows away.
                    var shine = Math.Exp(-Math.Pow((y - 80) / 18.0, 2)) * 0.35;
                    col = col.Lighter(shine);
                }
                // Dyed tips: the pink begins just under row 190 and grows to 65/80, about 0.81, at
                // row 255.
                if (pattern == 3 && y > 190) col = col.Mix(Rgb.Hex("#ff80ab"), (y - 190) / 80.0);
                c.Set(x, y, col);
            }
        return c;
    }

    /// <summary>
    /// Shows the texture through a round window on a white tile with rounded corners.
    /// </summary>
    private static Canvas Icon(Canvas texture)
    {
        var small = texture.Scaled(96, 96);
        var c = new Canvas(96, 96);
        c.RoundRect(2, 2, 94, 94, 18, Rgb.Hex("#ffffff"));
        for (var y = 0; y < 96; y++)
            for (var x = 0; x < 96; x++)
            {
                // Distance from the pixel's centre to a circle of radius 38, negative inside. The
                // added 0.5 moves from the pixel's corner to its centre.
                var d = Math.Sqrt((x + 0.5 - 48) * (x + 0.5 - 48) + (y + 0.5 - 48) * (y + 0.5 - 48)) - 38;
                // Turns that distance into coverage for a smooth edge: 0.5 or more inside gives
                // full colour, right on the circle gives half, and 0.5 outside gives none.
                if (d < 0.5) c.Blend(x, y, small.Get(x, y), Math.Clamp(0.5 - d, 0, 1));
            }
        return c;
    }

    /// <summary>
    /// Draws a scene and a quarter-size thumbnail for each catalogue entry. The scene is chosen by
    /// position and the file is named by id, so reordering the catalogue puts other pictures under
    /// the same names. Entries from the eighth on all get the blossom scene, with blossoms placed
    /// by their own seed.
    /// </summary>
    public static void Backgrounds(string dir)
    {
        const int w = 540, h = 960;
        for (var i = 0; i < Catalog.Backgrounds.Length; i++)
        {
            var c = new Canvas(w, h);
            var rnd = new Random(100 + i);
            switch (i)
            {
                case 0: // sunrise hills
                    c.VerticalGradient(Rgb.Hex("#ffcc80"), Rgb.Hex("#ff8a65"), 0, 620);
                    c.Circle(270, 520, 90, Rgb.Hex("#fff59d"));
                    // Far hills first: each nearer row starts lower and covers the foot of the one
                    // behind it.
                    Hills(c, 600, Rgb.Hex("#aed581"), 1);
                    Hills(c, 700, Rgb.Hex("#7cb342"), 2);
                    Hills(c, 800, Rgb.Hex("#558b2f"), 3);
                    break;
                case 1: // starry night
                    c.VerticalGradient(Rgb.Hex("#0d1b3e"), Rgb.Hex("#283593"));
                    for (var k = 0; k < 160; k++)
                    {
                        // All four values are drawn before the test below, so a skipped star does
                        // not shift the ones after it. The test's 64 is the moon's radius of 60
                        // plus a margin wider than the largest star, 2.3.
                        double sx = rnd.Next(w), sy = rnd.Next(0, 700), sr = rnd.NextDouble() * 1.8 + 0.5, sa = 0.5 + rnd.NextDouble() * 0.5;
                        // No star shines through the moon's dark part.
                        if ((sx - 400) * (sx - 400) + (sy - 180) * (sy - 180) < 64 * 64) continue;
                        c.Circle(sx, sy, sr, White.WithAlpha(sa));
                    }
                    // A crescent drawn alone (inside the moon, outside its shadow), so the sky shows
                    // where the shadow is instead of a disc of another blue.
                    c.Shape((px, py) => Math.Max(
                        Math.Sqrt((px - 400) * (px - 400) + (py - 180) * (py - 180)) - 60,
                        55 - Math.Sqrt((px - 425) * (px - 425) + (py - 165) * (py - 165))), Rgb.Hex("#fff9c4"), 336, 116, 464, 244);
                    Hills(c, 820, Rgb.Hex("#1a237e"), 4);
                    break;
                case 2: // ocean
                    c.VerticalGradient(Rgb.Hex("#81d4fa"), Rgb.Hex("#e1f5fe"), 0, 480);
                    c.VerticalGradient(Rgb.Hex("#0288d1"), Rgb.Hex("#01579b"), 480, h);
                    c.Circle(120, 160, 55, Rgb.Hex("#fffde7"));
                    // Odd rows shift by 30, half the spacing, so the waves interlock. Starting at
                    // -40 lets them run in from beyond the left edge.
                    for (var row = 0; row < 12; row++)
                        for (var x = -40; x < w + 40; x += 60)
                            c.Ellipse(x + (row % 2) * 30, 500 + row * 38, 26, 4, White.WithAlpha(0.25));
                    break;
                case 3: // pine forest
                    c.VerticalGradient(Rgb.Hex("#b2dfdb"), Rgb.Hex("#e0f2f1"), 0, 700);
                    c.Rect(0, 700, w, h, Rgb.Hex("#33691e"));
                    for (var k = 0; k < 26; k++)
                    {
                        var x = rnd.Next(-20, w + 20);
                        var baseY = 640 + rnd.Next(0, 260);
                        var th = 180 + rnd.Next(0, 160);
                        var col = Rgb.Hex("#1b5e20").Mix(Rgb.Hex("#2e7d32"), rnd.NextDouble());
                        // The trunk starts at 20 above the base and the crown, drawn next, ends at
                        // 10 above it. The overlap of 10 leaves no gap between them.
                        c.Rect(x - 6, baseY - 20, x + 6, baseY + 10, Rgb.Hex("#4e342e"));
                        c.Polygon([(x, baseY - th), (x - th * 0.28, baseY - 10), (x + th * 0.28, baseY - 10)], col);
                    }
                    break;
                case 4: // city at dusk
                    c.VerticalGradient(Rgb.Hex("#5c6bc0"), Rgb.Hex("#ff8a80"), 0, h);
                    // The loop has no step of its own: each building adds its width at the end of
                    // the body. That width is at least 50, so the loop ends, and the last building
                    // may run past the right edge.
                    for (var x = 0; x < w;)
                    {
                        var bw = rnd.Next(50, 110);
                        var bh = rnd.Next(220, 520);
                        c.Rect(x, h - bh, x + bw - 4, h, Rgb.Hex("#283046"));
                        // Windows are 8 x 12 and these limits keep them inside the wall, which
                        // stops 4 short of the next building. Under half are drawn, and the rest
                        // stay dark as bare wall.
                        for (var wy = h - bh + 16; wy < h - 20; wy += 28)
                            for (var wx = x + 10; wx < x + bw - 16; wx += 18)
                                if (rnd.NextDouble() < 0.45) c.Rect(wx, wy, wx + 8, wy + 12, Rgb.Hex("#ffe082"));
                        x += bw;
                    }
                    break;
                case 5: // snowy mountains
                    c.VerticalGradient(Rgb.Hex("#90caf9"), Rgb.Hex("#e3f2fd"));
                    Mountain(c, 160, 380, 360, Rgb.Hex("#78909c"));
                    Mountain(c, 400, 300, 420, Rgb.Hex("#607d8b"));
                    // Painted after the mountains, whose feet reach down to 800, so the snowfield
                    // hides their straight lower edges.
                    c.Rect(0, 780, w, h, White);
                    for (var k = 0; k < 90; k++) c.Circle(rnd.Next(w), rnd.Next(h), rnd.NextDouble() * 2 + 1, White.WithAlpha(0.8));
                    break;
                case 6: // outer space
                    c.VerticalGradient(Rgb.Hex("#000010"), Rgb.Hex("#1a0033"));
                    for (var k = 0; k < 220; k++) c.Circle(rnd.Next(w), rnd.Next(h), rnd.NextDouble() * 1.6 + 0.4, White.WithAlpha(0.4 + rnd.NextDouble() * 0.6));
                    c.Circle(380, 260, 90, Rgb.Hex("#ff7043"));
                    // The ring goes over the planet and is partly see-through, so the planet shows
                    // behind it.
                    c.Ellipse(380, 260, 150, 22, Rgb.Hex("#ffcc80").WithAlpha(0.6));
                    c.Circle(120, 700, 55, Rgb.Hex("#4fc3f7"));
                    c.Circle(105, 690, 18, Rgb.Hex("#81d4fa"));
                    break;
                default: // cherry blossom
                    c.VerticalGradient(Rgb.Hex("#fce4ec"), Rgb.Hex("#f8bbd0"));
                    // Trunk and branch come before the blossoms, which then cover parts of them.
                    c.Line(60, h, 200, 420, 34, Rgb.Hex("#5d4037"));
                    c.Line(170, 500, 420, 260, 18, Rgb.Hex("#5d4037"));
                    for (var k = 0; k < 70; k++)
                        c.Circle(150 + rnd.Next(0, 330), 180 + rnd.Next(0, 380), rnd.Next(18, 46), Rgb.Hex("#f48fb1").Mix(White, rnd.NextDouble() * 0.5).WithAlpha(0.8));
                    for (var k = 0; k < 60; k++) c.Ellipse(rnd.Next(w), rnd.Next(h), 5, 3, Rgb.Hex("#f06292").WithAlpha(0.7));
                    break;
            }
            var id = Catalog.Backgrounds[i].Id;
            c.Save(Path.Combine(dir, id + ".png"));
            c.Scaled(135, 240).Save(Path.Combine(dir, id + "_thumb.png"));
        }
    }

    /// <summary>
    /// Fills everything from a wavy line down to the canvas's bottom edge. The two sines add up to
    /// 52 at most, so a top of 600 gives a line between 548 and 652. The seed is a phase that
    /// shifts the waves, not a random seed.
    /// </summary>
    private static void Hills(Canvas c, int top, Rgb col, int seed)
    {
        var pts = new List<(double, double)> { (0, c.Height) };
        // Steps of 10 land exactly on the right edge while the width is a multiple of 10, as 540
        // is. Another width would leave a slanted end there.
        for (var x = 0; x <= c.Width; x += 10) pts.Add((x, top + Math.Sin(x / 90.0 + seed) * 40 + Math.Sin(x / 37.0 + seed * 2) * 12));
        pts.Add((c.Width, c.Height));
        c.Polygon([.. pts], col);
    }

    /// <summary>
    /// The foot is fixed at y 800, so the peak must lie above that, and whatever is drawn next
    /// should cover the foot. The white cap follows with a jagged lower edge, sized by the
    /// mountain's half width.
    /// </summary>
    private static void Mountain(Canvas c, double peakX, double peakY, double half, Rgb col)
    {
        c.Polygon([(peakX, peakY), (peakX - half, 800), (peakX + half, 800)], col);
        c.Polygon([(peakX, peakY), (peakX - half * 0.25, peakY + 110), (peakX - half * 0.08, peakY + 90), (peakX + half * 0.1, peakY + 120), (peakX + half * 0.25, peakY + 105)], new Rgb(1, 1, 1));
    }

    /// <summary>
    /// Writes the small pictures into their own folders under outDir/media. Flags, weather and
    /// bubbles are fixed here, while apps, avatars and radio stations follow the catalogue and are
    /// named by its ids.
    /// </summary>
    public static void Icons(string outDir)
    {
        string M(string sub) => Path.Combine(outDir, "media", sub);

        // Flags.
        var vi = new Canvas(96, 64);
        vi.Fill(Rgb.Hex("#da251d"));
        vi.Star(48, 33, 20, Rgb.Hex("#ffcd00"));
        vi.Save(Path.Combine(M("flags"), "vi.png"));
        var en = new Canvas(96, 64);
        en.Fill(Rgb.Hex("#012169"));
        // The order makes the flag: white diagonals, thinner red ones on them, then the white
        // upright cross over their meeting point and the red cross last, 4 narrower on each side.
        en.Line(0, 0, 96, 64, 12, White);
        en.Line(96, 0, 0, 64, 12, White);
        en.Line(0, 0, 96, 64, 4, Rgb.Hex("#c8102e"));
        en.Line(96, 0, 0, 64, 4, Rgb.Hex("#c8102e"));
        en.Rect(38, 0, 58, 64, White);
        en.Rect(0, 22, 96, 42, White);
        en.Rect(42, 0, 54, 64, Rgb.Hex("#c8102e"));
        en.Rect(0, 26, 96, 38, Rgb.Hex("#c8102e"));
        en.Save(Path.Combine(M("flags"), "en.png"));

        // Weather icons, day and night.
        foreach (var code in new[] { "01", "02", "03", "04", "09", "10", "11", "13", "50" })
            foreach (var dn in new[] { 'd', 'n' })
                Weather(code, dn == 'd').Save(Path.Combine(M("weather"), $"{code}{dn}.png"));

        // Reply bubbles.
        var heart = new Canvas(128, 128);
        heart.Circle(46, 50, 26, Rgb.Hex("#e91e63"));
        heart.Circle(82, 50, 26, Rgb.Hex("#e91e63"));
        heart.Polygon([(22, 60), (106, 60), (64, 110)], Rgb.Hex("#e91e63"));
        heart.Circle(40, 44, 7, White.WithAlpha(0.6));
        heart.Save(Path.Combine(M("bubble"), "heart.png"));
        // Reuses the clear-day weather icon, enlarged from 100 to 128, so a change to that icon
        // changes this bubble too.
        Weather("01", true).Scaled(128, 128).Save(Path.Combine(M("bubble"), "sun.png"));
        var pizza = new Canvas(128, 128);
        pizza.Polygon([(64, 118), (14, 22), (114, 22)], Rgb.Hex("#ffca28"));
        pizza.Polygon([(14, 22), (114, 22), (110, 12), (18, 12)], Rgb.Hex("#a1662f"));
        foreach (var (x, y) in new[] { (50, 40), (78, 44), (64, 70), (60, 96), (40, 30) }) pizza.Circle(x, y, 7, Rgb.Hex("#d32f2f"));
        pizza.Save(Path.Combine(M("bubble"), "pizza.png"));
        var cake = new Canvas(128, 128);
        cake.RoundRect(20, 60, 108, 112, 8, Rgb.Hex("#f8bbd0"));
        cake.Rect(20, 78, 108, 86, Rgb.Hex("#ec407a"));
        cake.RoundRect(58, 30, 70, 62, 3, Rgb.Hex("#64b5f6"));
        cake.Ellipse(64, 22, 6, 10, Rgb.Hex("#ffb300"));
        cake.Save(Path.Combine(M("bubble"), "cake.png"));

        // The maker's apps.
        foreach (var a in Catalog.Apps)
        {
            var c = new Canvas(128, 128);
            var col = Rgb.Hex(a.Colour);
            c.RoundRect(4, 4, 124, 124, 28, col);
            // The lighter upper half is itself a rounded box, so its lower corners curve in. The
            // plain rectangle after it fills those corners and leaves a straight edge at y 64.
            c.RoundRect(4, 4, 124, 64, 28, col.Lighter(0.15));
            c.Rect(4, 40, 124, 64, col.Lighter(0.15));
            // A symbol with no case of its own gets the musical note.
            switch (a.Symbol)
            {
                case "heart":
                    c.Circle(50, 56, 18, White);
                    c.Circle(78, 56, 18, White);
                    c.Polygon([(33, 62), (95, 62), (64, 98)], White);
                    break;
                case "leaf":
                    c.Ellipse(64, 64, 24, 40, White);
                    // The vein is drawn in the tile's colour, so it looks cut out of the white
                    // leaf.
                    c.Line(64, 30, 64, 100, 4, col);
                    break;
                case "star":
                    c.Star(64, 66, 40, White);
                    break;
                default:
                    c.Circle(52, 88, 14, White);
                    c.Rect(60, 30, 68, 88, White);
                    c.Polygon([(60, 30), (92, 40), (92, 52), (60, 42)], White);
                    break;
            }
            c.Save(Path.Combine(M("apps"), a.Id + ".png"));
        }

        // Seeded accounts' pictures.
        foreach (var acc in Catalog.Accounts)
        {
            var c = new Canvas(128, 128);
            var col = Rgb.Hex(acc.Colour);
            c.Circle(64, 64, 62, col.Lighter(0.55));
            c.Circle(64, 52, 26, Rgb.Hex("#ffe0bd"));
            c.Ellipse(64, 112, 42, 30, col);
            c.Circle(55, 50, 3, Rgb.Hex("#3e2723"));
            c.Circle(73, 50, 3, Rgb.Hex("#3e2723"));
            c.Ellipse(64, 62, 8, 3, Rgb.Hex("#e57373"));
            // The hair comes after the face because it must cover the top of the head. Sex "1"
            // gets brown hair and any other value near-black.
            c.Ellipse(64, 32, 27, 12, acc.Sex == "1" ? Rgb.Hex("#4e342e") : Rgb.Hex("#212121"));
            c.Save(Path.Combine(M("avatars"), acc.Id + ".png"));
        }

        // Radio stations.
        foreach (var r in Catalog.Radio)
        {
            var c = new Canvas(128, 128);
            var col = Rgb.Hex(r.Colour);
            c.RoundRect(4, 4, 124, 124, 24, col);
            c.Circle(64, 70, 12, White);
            // Three arcs with radii 26, 40 and 54, fading outwards with opacities of 0.8, 0.6 and
            // 0.4.
            for (var k = 1; k <= 3; k++)
            {
                c.Shape((x, y) =>
                {
                    // Distance from the ring's middle line less 3, so it is negative within a band
                    // 6 wide.
                    var d = Math.Abs(Math.Sqrt((x - 64) * (x - 64) + (y - 70) * (y - 70)) - (12 + k * 14)) - 3;
                    // A positive value counts as outside, so everything below y 62 is cut away and
                    // the rings become arcs above the dot.
                    return y > 62 ? 10 : d;
                }, White.WithAlpha(1 - k * 0.2));
            }
            c.Save(Path.Combine(M("radio"), r.Id + ".png"));
        }
    }

    /// <summary>
    /// Draws one icon on a 100 x 100 canvas. Day or night matters to codes 01, 02 and 10 alone, as
    /// they call Body; the others come out the same for both.
    /// </summary>
    private static Canvas Weather(string code, bool day)
    {
        var c = new Canvas(100, 100);
        var sun = Rgb.Hex("#ffb300");
        var cloud = Rgb.Hex("#eceff1");
        var dark = Rgb.Hex("#90a4ae");
        // Sun or moon at (x, y) with radius r. The moon's shadow circle has 0.85 of that radius
        // and sits half a radius to the right and 0.3 up, which leaves the crescent on the lower
        // left.
        void Body(double x, double y, double r)
        {
            if (day)
            {
                // Eight rays 45 degrees apart, from 1.25 to 1.6 times the radius: for r = 20 they
                // run from 25 to 32 and leave a gap round the disc.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * Math.PI / 4;
                    c.Line(x + Math.Cos(a) * r * 1.25, y + Math.Sin(a) * r * 1.25, x + Math.Cos(a) * r * 1.6, y + Math.Sin(a) * r * 1.6, 4, sun);
                }
                c.Circle(x, y, r, sun);
            }
            else
            {
                // A crescent: inside the moon, outside the shadow circle.
                c.Shape((px, py) => Math.Max(
                    Math.Sqrt((px - x) * (px - x) + (py - y) * (py - y)) - r,
                    r * 0.85 - Math.Sqrt((px - x - r * 0.5) * (px - x - r * 0.5) + (py - y + r * 0.3) * (py - y + r * 0.3))), Rgb.Hex("#fff59d"));
            }
        }
        // Three puffs over a rounded base whose ends and bottom line up with the outer puffs, so
        // the cloud gets a flat underside. All sizes scale with s; at 1 it is 53 wide.
        void Cloud(double x, double y, double s, Rgb col)
        {
            c.Circle(x - 14 * s, y + 4 * s, 12 * s, col);
            c.Circle(x, y - 4 * s, 16 * s, col);
            c.Circle(x + 15 * s, y + 4 * s, 12 * s, col);
            c.RoundRect(x - 26 * s, y + 2 * s, x + 27 * s, y + 16 * s, 7 * s, col);
        }
        switch (code)
        {
            case "01": Body(50, 50, 20); break;
            // The body is drawn first so that the cloud hides part of it.
            case "02": Body(38, 38, 16); Cloud(56, 60, 1, cloud); break;
            case "03": Cloud(50, 50, 1.2, cloud); break;
            case "04": Cloud(40, 42, 1, dark); Cloud(58, 58, 1.1, cloud.Darker(0.1)); break;
            case "09":
            case "10":
                // Code 10 differs from 09 by the sun or moon behind and a pale cloud in place of
                // the dark one; both share the three slanted drops.
                if (code == "10") Body(36, 34, 14);
                Cloud(54, 48, 1.1, code == "09" ? dark : cloud);
                for (var k = 0; k < 3; k++) c.Line(40 + k * 12, 72, 34 + k * 12, 88, 4, Rgb.Hex("#29b6f6"));
                break;
            case "11":
                Cloud(50, 44, 1.1, dark);
                // The bolt's top at y 60 overlaps the cloud's underside, near 61.6, so it seems to
                // come out of the cloud.
                c.Polygon([(52, 60), (40, 80), (50, 80), (44, 96), (62, 72), (52, 72), (58, 60)], Rgb.Hex("#fdd835"));
                break;
            case "13":
                Cloud(50, 44, 1.1, cloud);
                foreach (var (x, y) in new[] { (36, 78), (52, 86), (66, 76) }) c.Star(x, y, 6, Rgb.Hex("#b3e5fc"), 6, 0.5);
                break;
            default:
                // Bars for code 50 and any code without a case. Each is 56 wide and every other
                // one moves 8 to the right: 18 to 74, then 26 to 82.
                for (var k = 0; k < 4; k++) c.RoundRect(18 + k % 2 * 8, 30 + k * 12, 82 - (k + 1) % 2 * 8, 37 + k * 12, 3, dark);
                break;
        }
        return c;
    }
}
