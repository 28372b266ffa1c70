/*
 * Checks spoken replies over HTTP: which engine answers for a given voice and language, whether
 * the phoneme timings match the sound, and how text is handed to Festival. Audio and timings come
 * from the same address, the latter by adding format=timings, so a test asks for both and compares
 * the last phoneme's end with the decoded length. Most requests go to the class's shared server;
 * the fallback test starts a second one with Festival switched off. Two theories call TextToSpeech
 * members directly, for the string escaping and for the delay that lame adds.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Companion.Server.StandIns;

namespace Companion.Server.Tests;

/// <summary>A test that needs the character voices (Festival's slt, flite's rms) and lame; skipped where they are not installed.</summary>
public sealed class NeedsFestivalFactAttribute : FactAttribute
{
    public NeedsFestivalFactAttribute()
    {
        // Looks at fixed paths, not PATH, and for the slt voice folder too, because Festival can
        // be installed without that voice.
        if (!File.Exists("/usr/bin/festival") || !File.Exists("/usr/bin/lame") || !File.Exists("/usr/bin/flite")
            || !Directory.Exists("/usr/share/festival/voices/us/cmu_us_slt_arctic_hts"))
            Skip = "Festival, flite, their voices or lame are not installed";
    }
}

public sealed class VoiceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// extra is appended as it stands, so it must be empty or begin with an ampersand, as in
    /// &amp;voice=female.
    /// </summary>
    private string Tts(string text, string lang, string extra = "") =>
        $"{server.Server.BaseUrl}/translate_tts?ie=UTF-8&total=1&idx=0&textlen={text.Length}&client=tw-ob&q={Uri.EscapeDataString(text)}&tl={lang}{extra}";

    /// <summary>
    /// Shares its name with the decoding helper class, which is why the tests below write
    /// Companion.Server.Tests.Audio in full.
    /// </summary>
    private async Task<byte[]> Audio(string text, string lang, string extra = "")
    {
        using var resp = await server.Http.GetAsync(Tts(text, lang, extra));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("audio/mpeg", resp.Content.Headers.ContentType?.MediaType);
        return await resp.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Sends a voice parameter each time, so a test that wants none has to build the request
    /// itself.
    /// </summary>
    private async Task<JsonElement[]> Timings(string text, string lang, string voice)
    {
        using var resp = await server.Http.GetAsync(Tts(text, lang, "&voice=" + voice + "&format=timings"));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        return [.. JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.EnumerateArray()];
    }

    [NeedsFestivalFact]
    public async Task The_girl_and_the_boy_speak_English_in_different_voices_with_timings_that_cover_the_sound()
    {
        // The sentence contains the sounds looked for below: hh in Hello, m in maybe and music, f
        // in five.
        const string line = "Hello! Maybe we can play some music about five.";
        var girl = await Audio(line, "en", "&voice=female");
        var boy = await Audio(line, "en", "&voice=male");
        var plain = await Audio(line, "en");
        Assert.NotEqual(girl, boy);
        Assert.NotEqual(girl, plain);

        // Pairs each voice with its own recording, since the two speak at different speeds and the
        // timings of one need not fit the other.
        foreach (var (voice, mp3) in new[] { ("female", girl), ("male", boy) })
        {
            var times = await Timings(line, "en", voice);
            Assert.True(times.Length > 20, $"{voice}: {times.Length} sounds");
            double last = 0;
            foreach (var t in times)
            {
                var start = t.GetProperty("start").GetDouble();
                var end = t.GetProperty("end").GetDouble();
                // Sounds may leave a gap but not overlap: after an end at 0.30, a start at 0.29
                // fails. The tiny allowance absorbs floating-point rounding.
                Assert.True(start >= last - 1e-9 && end >= start, $"{voice}: out of order at {t}");
                last = end;
            }
            var phonemes = times.Select(t => t.GetProperty("phoneme").GetString()).ToList();
            Assert.Contains("hh", phonemes);
            Assert.Contains("m", phonemes);
            Assert.Contains("f", phonemes);
            // The last sound ends where the audio does, give or take the encoder's padding.
            var seconds = Companion.Server.Tests.Audio.DecodeSeconds(mp3);
            // For 3.00 seconds of decoded audio, the last sound must end between 2.75 and 3.05.
            Assert.InRange(last, seconds - 0.25, seconds + 0.05);
        }
    }

    [NeedsSpeechFact]
    public async Task Vietnamese_and_English_without_a_voice_keep_espeak_with_its_own_phoneme_times()
    {
        foreach (var (text, lang, voice) in new[] { ("xin chào bạn, mình là Lan", "vi", "female"), ("hello there, maybe five", "en", "") })
        {
            // An empty voice leaves the parameter out altogether instead of sending it blank. The
            // same extra goes into both requests, so the audio and the timings describe the same
            // speech.
            var extra = voice.Length > 0 ? "&voice=" + voice : "";
            var mp3 = await Audio(text, lang, extra);
            using var resp = await server.Http.GetAsync(Tts(text, lang, extra + "&format=timings"));
            Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
            var times = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
            Assert.True(times.Length > 8, $"{lang}: {times.Length} sounds");
            var phonemes = times.Select(t => t.GetProperty("phoneme").GetString()).ToList();
            // Both sentences contain this sound, in mình and in maybe, so one check serves both
            // languages.
            Assert.Contains("m", phonemes);
            var last = times[^1].GetProperty("end").GetDouble();
            Assert.InRange(last, Companion.Server.Tests.Audio.DecodeSeconds(mp3) - 0.25, Companion.Server.Tests.Audio.DecodeSeconds(mp3) + 0.05);
        }
    }

    [Fact]
    public async Task An_unknown_voice_is_a_bad_request()
    {
        // An unrecognised name must be refused, not quietly replaced by a default voice.
        using var resp = await server.Http.GetAsync(Tts("hello", "en", "&voice=robot"));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
    }

    [NeedsSpeechFact]
    public async Task Without_Festival_the_character_voices_fall_back_to_espeak()
    {
        // An empty command switches Festival off for this server only. The request still names a
        // character voice and must succeed.
        await using var bare = await TestServers.StartAsync(Path.Combine(server.DataDir, "no-festival"), o => o.FestivalCommand = "");
        using var resp = await server.Http.GetAsync($"{bare.BaseUrl}/translate_tts?q=hello&tl=en&voice=female");
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        var spoken = await resp.Content.ReadAsByteArrayAsync();
        // The same text from a server with Festival sounds different: this one is espeak-ng's.
        Assert.NotEqual(spoken, await Audio("hello", "en", "&voice=female"));
    }

    /// <summary>
    /// Backslashes and quotes gain a backslash, while newlines and tabs become spaces. Brackets
    /// stay as they are, because inside a string literal they have no meaning: a quote followed by
    /// ) (quit) remains text once the quote is escaped.
    /// </summary>
    [Theory]
    [InlineData("plain words", "\"plain words\"")]
    [InlineData("a \"quote\") (quit) (\"", "\"a \\\"quote\\\") (quit) (\\\"\"")]
    [InlineData("back\\slash\" (system \"ls\")", "\"back\\\\slash\\\" (system \\\"ls\\\")\"")]
    [InlineData("new\nline\ttab", "\"new line tab\"")]
    public void Text_reaches_Festival_only_as_a_string_literal(string text, string literal) =>
        Assert.Equal(literal, TextToSpeech.Literal(text));

    [NeedsFestivalFact]
    public async Task Text_that_looks_like_Festival_commands_is_only_spoken()
    {
        var marker = Path.Combine(server.DataDir, "festival-marker");
        // The first quote and bracket would close a string and its expression, the middle would
        // run touch, and the ending would open a new string to keep the rest balanced. The marker
        // appears only if the text is evaluated.
        var mp3 = await Audio($"\") (system \"touch {marker}\") (\"", "en", "&voice=female");
        Assert.True(Companion.Server.Tests.Audio.DecodeSeconds(mp3) > 0.5);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData(16000)]
    [InlineData(32000)]
    public void Timings_are_moved_by_what_lame_puts_before_the_sound(int rate)
    {
        if (!File.Exists("/usr/bin/lame")) return;
        var dir = Directory.CreateTempSubdirectory("lame-lead-").FullName;
        try
        {
            // Half a second of quiet, a click, half a second of quiet: the click is found again after decoding.
            var pcm = new short[rate];
            // The click lasts 2 ms, 32 samples at 16,000 Hz, and starts exactly at rate / 2. Its
            // peak is about 0.6 of full scale, well above the 0.2 threshold used to find it again.
            for (var i = 0; i < rate / 500; i++) pcm[rate / 2 + i] = (short)(20000 * Math.Sin(i * 0.5));
            var wav = Path.Combine(dir, "c.wav");
            File.WriteAllBytes(wav, SpokenText.Wav(pcm, rate));
            var mp3 = Path.Combine(dir, "c.mp3");
            // The exit must be awaited, or the MP3 could be read before it is complete.
            Process.Start("/usr/bin/lame", ["--quiet", "-m", "m", "-b", "64", wav, mp3])!.WaitForExit();
            // Decoded as the app decodes a reply voice.
            var decoded = Companion.Platform.Audio.AudioDecoder.DecodeMpeg(File.ReadAllBytes(mp3))!.Samples;
            var peak = 0;
            // Takes the first sample over the threshold, not the loudest. If none is found, peak
            // stays 0 and the lead comes out as minus half the rate.
            for (var i = 0; i < decoded.Length; i++) if (Math.Abs(decoded[i]) > 0.2f) { peak = i; break; }
            var lead = peak - rate / 2;
            // At 16,000 Hz the click starts at sample 8,000, so finding it at 9,100 would mean a
            // lead of 1,100. One constant serves both rates because the lead is counted in
            // samples, not time; 48 samples are 3 ms at the lower rate.
            Assert.True(Math.Abs(lead - TextToSpeech.Mp3LeadSamples) <= 48, $"lame's lead at {rate} Hz is {lead} samples");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
