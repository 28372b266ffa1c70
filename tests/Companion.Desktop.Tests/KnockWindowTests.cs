using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Audio;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>The real window hearing claps through --microphone runs the taught knock command.</summary>
[Collection(RealInput.Name)]
public sealed class KnockWindowTests
{
    [Fact]
    public async Task Three_claps_fed_by_the_microphone_option_run_the_taught_knock_command()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("knock");
        var data = AppRun.EnglishData(dir);
        using (var prefs = new SqlitePreferences(Path.Combine(data, DesktopServices.PreferencesFile), new RecordingLog()))
        {
            prefs.SetInt("cm_length", 1);
            string[] fields = ["cm_keyword", "cm_msg", "cm_act", "cm_face", "cm_fnc", "cm_run", "cm_audio", "cm_type"];
            string[] values = ["3", "Three knocks! Here are the styles.", "1", "1", "4", "9", "", "0"];
            for (int i = 0; i < fields.Length; i++) prefs.SetString(fields[i] + "0", values[i]);
            prefs.SetInt("is_knock", 1);
        }
        string claps = Path.Combine(dir, "claps.wav");
        File.WriteAllBytes(claps, Claps(44100, [2.0, 2.7, 3.4], 8));
        string script = Path.Combine(dir, "knock_three.txt");
        File.Copy(AppRun.RepoFile("tests", "Companion.Desktop.Tests", "scripts", "knock_three.txt"), script);

        var (code, _, stderr) = await AppRun.RunAsync(TimeSpan.FromSeconds(120), "the knock window did not finish its script",
            "--data-dir", data, "--microphone", claps, "--script", script);
        Assert.True(code == 0, "exit " + code + ": " + stderr);

        // The counter card showed x3 with its waveform drawn.
        var shown = Json.Parse(File.ReadAllText(Path.Combine(dir, "knock_three.json"))).Items.ToList();
        var count = shown.Single(e => e["path"].Value.EndsWith("/txt_knock_val", StringComparison.Ordinal));
        Assert.Equal("x3", count["text"].Value);
        var img = WindowShot.Load(Path.Combine(dir, "knock_three.png"));
        var wave = shown.Single(e => e["path"].Value.EndsWith("/rawImg_wave", StringComparison.Ordinal));
        Assert.True(img.Ink(wave["rect"]) > 1000, "the waveform picture is not drawn");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Claps: bursts of noise that die away in 80 ms, at the given seconds of a file this long.</summary>
    private static byte[] Claps(int rate, double[] at, double seconds)
    {
        var s = new float[(int)(seconds * rate)];
        var random = new Random(3);
        foreach (var t in at)
        {
            int start = (int)(t * rate);
            // Long enough that a slow frame (a loaded machine) still hears it: the detector measures only the newest sound.
            for (int i = 0; i < rate * 15 / 100; i++) s[start + i] = (float)((random.NextDouble() * 2 - 1) * 0.7 * Math.Exp(-i / (double)rate * 15));
        }
        return WavEncoder.Encode(s, 1, rate);
    }
}
