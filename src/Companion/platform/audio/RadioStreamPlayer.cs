using NLayer;

namespace Companion.Platform.Audio;

/// <summary>
/// Internet radio: an MP3 stream read and decoded on a background thread into a live voice of the
/// mixer. Control calls come from the loop; the reader only writes PCM and counts bytes.
/// </summary>
public sealed class RadioStreamPlayer : IRadioStreamPlayer, IDisposable
{
    /// <summary>The reader waits while this much sound is queued, so a burst does not pile up.</summary>
    public const double MaxBufferSeconds = 4;

    private readonly AudioMixer mixer;
    private readonly Func<string, CancellationToken, Task<Stream>> open;
    private readonly ILog? log;
    private readonly object gate = new();
    private CancellationTokenSource? running;
    private PcmStream? voice;
    private CountingReadStream? counting;
    private long bytesBefore;
    private volatile bool playing;
    private int generation;

    /// <param name="open">Opens the station's address as a stream of bytes (an HTTP GET read as it arrives).</param>
    public RadioStreamPlayer(AudioMixer mixer, Func<string, CancellationToken, Task<Stream>> open, ILog? log = null)
    {
        this.mixer = mixer;
        this.open = open;
        this.log = log;
    }

    /// <summary>True from the first decoded sound until stopped or the stream ends.</summary>
    public bool IsPlaying => playing;

    public string CurrentStation { get; private set; } = "";

    /// <summary>Bytes received from every station since the player was made.</summary>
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
        if (string.IsNullOrWhiteSpace(url)) return;
        CurrentStation = url;
        var cts = new CancellationTokenSource();
        var pcm = new PcmStream();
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
        Play(station);
    }

    private async Task ReadAsync(string url, PcmStream pcm, int gen, CancellationToken ct)
    {
        try
        {
            using var network = await open(url, ct).ConfigureAwait(false);
            var stream = new CountingReadStream(network);
            lock (gate)
            {
                if (generation != gen) return;
                if (counting != null) bytesBefore += counting.BytesRead;
                counting = stream;
            }
            using var mpeg = new MpegFile(stream);
            int rate = mpeg.SampleRate, channels = mpeg.Channels;
            var chunk = new float[1152 * 2 * channels];
            while (!ct.IsCancellationRequested)
            {
                int n = mpeg.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0) break;
                pcm.Write(chunk.AsSpan(0, n - n % channels).ToArray(), rate, channels);
                if (generation == gen) playing = true;
                while (pcm.BufferedSeconds > MaxBufferSeconds && !ct.IsCancellationRequested)
                    await Task.Delay(50, ct).ConfigureAwait(false);
            }
            if (!ct.IsCancellationRequested) log?.Info("radio: the stream ended: " + url);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!ct.IsCancellationRequested) log?.Warn("radio: " + url + ": " + e.Message);
        }
        finally
        {
            lock (gate)
            {
                if (generation == gen) playing = false;
            }
        }
    }

    public void Dispose() => Stop();
}
