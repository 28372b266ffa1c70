using System.Diagnostics;
using Companion.Desktop.Audio;
using Companion.Platform.Audio;
using Companion.Server;
using Companion.Testing;
using NLayer;

namespace Companion.Bench;

/// <summary>
/// Internet radio, measured with the wall clock and the process's CPU time (not BenchmarkDotNet:
/// the work is a live stream). Start-up: from Play on a station of the embedded server to the first
/// decoded sample that the mixer hands to the device. Playback: CPU per second of sound while a
/// station plays and a device pulls 10 ms buffers, beside the bare decode of the same MP3.
/// </summary>
public static class RadioBench
{
    public static async Task RunAsync(string[] args)
    {
        int starts = args.Length > 0 ? int.Parse(args[0]) : 10;
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var dir = Directory.CreateTempSubdirectory("radio-bench-").FullName;
        await using var server = await EmbeddedServer.StartAsync(dir);
        try
        {
            var firsts = new List<double>();
            for (int i = 0; i < starts; i++) firsts.Add(await TimeToFirstSound(server.BaseUrl + "/radio/r" + (i % 3 + 1)));
            firsts.Sort();
            Console.WriteLine($"play to first decoded sound at the output, {starts} starts: median {firsts[starts / 2] * 1000:0} ms, worst {firsts[^1] * 1000:0} ms");

            var (playCpu, played) = PlaybackCpu(server.BaseUrl + "/radio/r1", seconds);
            Console.WriteLine($"radio playback (read, decode, mix) over {played:0.0} s of sound: {playCpu * 1000:0.0} ms CPU per second of sound ({playCpu * 100:0.00} % of one core)");

            var (localCpu, localPlayed) = PlaybackCpu(null, seconds);
            Console.WriteLine($"radio playback from a stream in memory (decode and mix only) over {localPlayed:0.0} s of sound: {localCpu * 1000:0.0} ms CPU per second of sound");

            var (idleCpu, idlePlayed) = PumpCpu(new AudioMixer(), seconds);
            Console.WriteLine($"the device pulling silence alone (no station) over {idlePlayed:0.0} s: {idleCpu * 1000:0.0} ms CPU per second");

            var mp3 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "media", "radio", "r1.mp3"));
            var (decodeCpu, decoded) = BareDecodeCpu(mp3);
            Console.WriteLine($"bare decode of the same station's MP3 ({decoded:0.0} s of sound): {decodeCpu * 1000:0.0} ms CPU per second of sound");
        }
        finally
        {
            await server.StopAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A device thread pulls 441 frames every 10 ms; the first non-silent buffer is the first sound out.
    private static async Task<double> TimeToFirstSound(string station)
    {
        var mixer = new AudioMixer();
        using var radio = new RadioStreamPlayer(mixer, DesktopRadio.OpenAsync);
        var buffer = new float[441 * 2];
        var clock = Stopwatch.StartNew();
        radio.Play(station);
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            mixer.Mix(buffer, 441, 44100, 2);
            if (buffer.Any(v => v != 0)) return clock.Elapsed.TotalSeconds;
            await Task.Delay(10);
        }
        throw new TimeoutException("no sound from " + station);
    }

    // Without a station: the same MP3 looped from memory, so only the player's own work is counted.
    private static (double CpuPerSecond, double Seconds) PlaybackCpu(string? station, double seconds)
    {
        var mixer = new AudioMixer();
        var mp3 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "media", "radio", "r1.mp3"));
        using var radio = station != null
            ? new RadioStreamPlayer(mixer, DesktopRadio.OpenAsync)
            : new RadioStreamPlayer(mixer, (_, _) => Task.FromResult<Stream>(new LoopedStream(mp3)));
        radio.Play(station ?? "memory://r1");
        var wait = Stopwatch.StartNew();
        while (!radio.IsPlaying && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
        // Let the head start of the stream arrive, then measure steady playback only.
        Thread.Sleep(1000);
        // The embedded server's stream sender runs in this process too: its share is in the figure.
        return PumpCpu(mixer, seconds);
    }

    private static (double CpuPerSecond, double Seconds) PumpCpu(AudioMixer mixer, double seconds)
    {
        var buffer = new float[441 * 2];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Pull what a device would have taken by now.
            long due = (long)(clock.Elapsed.TotalSeconds * 44100);
            while (frames + 441 <= due)
            {
                mixer.Mix(buffer, 441, 44100, 2);
                frames += 441;
            }
            Thread.Sleep(5);
        }
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        double played = frames / 44100.0;
        return (cpu / played, played);
    }

    private static (double CpuPerSecond, double Seconds) BareDecodeCpu(byte[] mp3)
    {
        var process = Process.GetCurrentProcess();
        double total = 0, cpu = 0;
        for (int round = 0; round < 5; round++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            using var mpeg = new MpegFile(new MemoryStream(mp3));
            var chunk = new float[1152 * mpeg.Channels];
            long samples = 0;
            int n;
            while ((n = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0) samples += n;
            process.Refresh();
            cpu += (process.TotalProcessorTime - cpu0).TotalSeconds;
            total += samples / (double)(mpeg.SampleRate * mpeg.Channels);
        }
        return (cpu / total, total / 5);
    }
}
