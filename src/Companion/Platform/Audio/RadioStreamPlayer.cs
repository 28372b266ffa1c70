using Microsoft.Extensions.Logging;
using NLayer;

namespace Companion.Platform.Audio;

/// <summary>
/// Internet radio: an MP3 stream read and decoded on a background thread into a live voice of the
/// mixer, frame by frame as it arrives. Control calls come from the loop; the reader only writes
/// PCM and counts bytes. A stream that breaks is asked for again after <see cref="RestartDelay"/>;
/// an address that does not answer with audio is given up at once (<see cref="Error"/>).
/// </summary>
public sealed class RadioStreamPlayer : IRadioStreamPlayer, IDisposable
{
    /// <summary>The reader waits while this much sound is queued, so a burst does not pile up.</summary>
    public const double MaxBufferSeconds = 4;

    /// <summary>Breaks in a row, without any sound in between, after which the station is given up.</summary>
    public const int MaxRestarts = 5;

    private readonly AudioMixer mixer;
    private readonly Func<string, CancellationToken, Task<Stream>> open;
    private readonly ILogger? log;
    private readonly object gate = new();
    private CancellationTokenSource? running;
    private PcmStream? voice;
    private CountingReadStream? counting;
    private long bytesBefore;
    private volatile bool playing;
    private volatile string error = "";
    private int generation;
    private int failures;
    private float volume = 1f;

    /// <param name="open">Opens the station's address as a stream of bytes (an HTTP GET read as it arrives);
    /// throws <see cref="RadioRefusedException"/> for an answer that is not audio.</param>
    public RadioStreamPlayer(AudioMixer mixer, Func<string, CancellationToken, Task<Stream>> open, ILogger? log = null)
    {
        this.mixer = mixer;
        this.open = open;
        this.log = log;
    }

    /// <summary>True from the first decoded sound until stopped or the stream ends.</summary>
    public bool IsPlaying => playing;

    public string CurrentStation { get; private set; } = "";

    public string StationName { get; set; } = "";

    public float RestartDelay { get; set; }

    public string Error => error;

    /// <summary>Set when the first decoded sound of a play reached the mixer (for the start-up benchmark).</summary>
    public event Action? FirstSound;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            var v = Voice;
            if (v != null) v.volume = volume;
        }
    }

    /// <summary>Bytes received for the current station since it was asked for, over its restarts.</summary>
    public long BytesReceived
    {
        get
        {
            lock (gate) return bytesBefore + (counting?.BytesRead ?? 0);
        }
    }

    /// <summary>The live voice now playing, if any (for its volume and loudness).</summary>
    public PcmStream? Voice
    {
        get
        {
            lock (gate) return voice;
        }
    }

    public void Play(string url)
    {
        Stop();
        lock (gate)
        {
            bytesBefore = 0;
            counting = null;
            failures = 0;
        }
        error = "";
        Start(url);
    }

    private void Start(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        CurrentStation = url;
        var cts = new CancellationTokenSource();
        var pcm = new PcmStream { volume = volume };
        int gen;
        lock (gate)
        {
            running = cts;
            voice = pcm;
            gen = ++generation;
        }
        mixer.AddStream(pcm);
        _ = Task.Run(() => ReadAsync(url, pcm, gen, cts.Token));
    }

    public void Stop()
    {
        CancellationTokenSource? cts;
        PcmStream? pcm;
        lock (gate)
        {
            generation++;
            cts = running;
            pcm = voice;
            running = null;
            voice = null;
        }
        playing = false;
        cts?.Cancel();
        if (pcm != null) mixer.RemoveStream(pcm);
    }

    /// <summary>Stops now and plays the current station again after <paramref name="delaySeconds"/>.</summary>
    public void Restart(float delaySeconds)
    {
        string station = CurrentStation;
        Stop();
        int gen;
        lock (gate) gen = generation;
        _ = RestartLater(station, gen, Math.Max(0, delaySeconds));
    }

    private async Task RestartLater(string station, int gen, float delaySeconds)
    {
        await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
        lock (gate)
        {
            // Anything done in the meantime (another station, a stop) wins over the restart.
            if (generation != gen) return;
        }
        Start(station);
    }

    private async Task ReadAsync(string url, PcmStream pcm, int gen, CancellationToken ct)
    {
        bool sounded = false;
        string name = StationName.Length > 0 ? StationName + " (" + url + ")" : url;
        try
        {
            using var network = await open(url, ct).ConfigureAwait(false);
            var head = await ReadHeadAsync(network, ct).ConfigureAwait(false);
            if (!LooksLikeAudio(head)) throw new RadioRefusedException("the address answers with a web page or text, not radio audio");
            // The decoder reads a frame header byte by byte: a buffer keeps that off the socket.
            var stream = new CountingReadStream(new BufferedStream(network, 16 * 1024), head, head.Length);
            lock (gate)
            {
                if (generation != gen) return;
                if (counting != null) bytesBefore += counting.BytesRead;
                counting = stream;
            }
            using var mpeg = new MpegFile(stream);
            int rate = mpeg.SampleRate, channels = mpeg.Channels;
            var chunk = new float[1152 * channels];
            while (!ct.IsCancellationRequested)
            {
                int n = mpeg.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0) break;
                pcm.Write(chunk.AsSpan(0, n - n % channels).ToArray(), rate, channels);
                if (!sounded && generation == gen)
                {
                    sounded = true;
                    playing = true;
                    lock (gate) failures = 0;
                    FirstSound?.Invoke();
                }
                while (pcm.BufferedSeconds > MaxBufferSeconds && !ct.IsCancellationRequested)
                    await Task.Delay(50, ct).ConfigureAwait(false);
            }
            if (!ct.IsCancellationRequested) Broke(url, name, gen, "the stream ended");
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (RadioRefusedException e)
        {
            log?.Warn("radio: " + name + " refused: " + e.Message);
            GiveUp(gen, e.Message);
        }
        catch (HttpRequestException e) when (e.StatusCode != null)
        {
            log?.Warn("radio: " + name + ": " + e.Message);
            GiveUp(gen, "the station answered " + (int)e.StatusCode.Value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!ct.IsCancellationRequested) Broke(url, name, gen, e.Message);
        }
        finally
        {
            lock (gate)
            {
                if (generation == gen) playing = false;
            }
        }
    }

    private void GiveUp(int gen, string reason)
    {
        lock (gate)
        {
            if (generation != gen) return;
        }
        error = reason;
    }

    // A break is logged; the station is asked for again after the delay, unless it keeps breaking.
    private void Broke(string url, string name, int gen, string reason)
    {
        int count;
        lock (gate)
        {
            if (generation != gen) return;
            count = ++failures;
        }
        playing = false;
        if (RestartDelay <= 0 || count > MaxRestarts)
        {
            log?.Warn($"radio: {name}: {reason}; stopped");
            if (count > MaxRestarts) error = "the station keeps breaking off";
            return;
        }
        log?.Warn($"radio: {name}: {reason}; asking again in {RestartDelay:0.#} s");
        _ = RestartLater(url, gen, RestartDelay);
    }

    /// <summary>Reads up to 16 bytes, fewer only when the stream ends first.</summary>
    private static async Task<byte[]> ReadHeadAsync(Stream s, CancellationToken ct)
    {
        var head = new byte[16];
        int got = 0;
        while (got < head.Length)
        {
            int n = await s.ReadAsync(head.AsMemory(got), ct).ConfigureAwait(false);
            if (n <= 0) break;
            got += n;
        }
        return got == head.Length ? head : head[..got];
    }

    /// <summary>An ID3 tag or an MPEG frame sync; a page ("&lt;html", "&lt;!DOCTYPE") or other text is not audio.</summary>
    public static bool LooksLikeAudio(ReadOnlySpan<byte> head)
    {
        if (head.Length < 3) return false;
        if (head[0] == 'I' && head[1] == 'D' && head[2] == '3') return true;
        for (int i = 0; i + 1 < head.Length; i++)
            if (head[i] == 0xFF && (head[i + 1] & 0xE0) == 0xE0) return true;
        return false;
    }

    public void Dispose() => Stop();
}
