using System.Collections.Concurrent;

namespace Companion.Platform.Audio;

/// <summary>
/// A live voice of the mixer: a decoder thread writes PCM chunks, the loop mixes them as they
/// arrive (resampled to the output), and an empty queue plays silence until more comes.
/// </summary>
public sealed class PcmStream
{
    private readonly ConcurrentQueue<float[]> chunks = new();
    private float[]? current;
    private int index;
    private long queuedSamples;
    private volatile int rate, channels;
    private float prevL, prevR, nextL, nextR;
    private double frac = 1;
    private bool primed;

    /// <summary>Sample rate and channels of what is written; set by the first write.</summary>
    public int SampleRate => rate;
    public int Channels => channels;

    public float volume { get; set; } = 1f;
    public bool mute { get; set; }

    /// <summary>Seconds of sound written and not yet played.</summary>
    public double BufferedSeconds
    {
        get
        {
            int r = rate, c = channels;
            return r <= 0 || c <= 0 ? 0 : Interlocked.Read(ref queuedSamples) / (double)(r * c);
        }
    }

    /// <summary>Frames that had to be played as silence because nothing had arrived.</summary>
    public long UnderrunFrames { get; private set; }

    /// <summary>
    /// Adds interleaved samples (from one writer thread). The first write fixes the format; chunks
    /// in another format are refused (false), since a station does not change its format mid-stream.
    /// </summary>
    public bool Write(float[] interleaved, int sampleRate, int channelCount)
    {
        if (interleaved.Length == 0 || sampleRate <= 0 || channelCount <= 0) return false;
        if (rate == 0)
        {
            channels = channelCount;
            rate = sampleRate;
        }
        else if (sampleRate != rate || channelCount != channels) return false;
        Interlocked.Add(ref queuedSamples, interleaved.Length);
        chunks.Enqueue(interleaved);
        return true;
    }

    /// <summary>Drops everything not yet played (on the loop).</summary>
    public void Clear()
    {
        while (chunks.TryDequeue(out _)) { }
        Interlocked.Exchange(ref queuedSamples, 0);
        current = null;
        index = 0;
        primed = false;
        frac = 1;
    }

    private bool ReadFrame(out float l, out float r)
    {
        int c = channels;
        while (current == null || index >= current.Length)
        {
            if (!chunks.TryDequeue(out current))
            {
                current = null;
                l = r = 0;
                return false;
            }
            index = 0;
        }
        l = current[index];
        r = c > 1 ? current[index + 1] : l;
        index += c;
        Interlocked.Add(ref queuedSamples, -c);
        return true;
    }

    internal void MixInto(Span<float> output, int frames, int sampleRate, int outChannels)
    {
        int r = rate;
        if (r <= 0 || sampleRate <= 0) return;
        double step = r / (double)sampleRate;
        float gain = mute ? 0f : volume;
        for (int f = 0; f < frames; f++)
        {
            while (frac >= 1)
            {
                if (!ReadFrame(out var l, out var rr))
                {
                    // Nothing more yet: silence now, and pick up from here when it comes.
                    UnderrunFrames += frames - f;
                    return;
                }
                if (!primed)
                {
                    prevL = l; prevR = rr; primed = true;
                }
                else
                {
                    prevL = nextL; prevR = nextR;
                }
                nextL = l; nextR = rr;
                frac -= 1;
            }
            float t = (float)frac;
            float left = prevL + (nextL - prevL) * t, right = prevR + (nextR - prevR) * t;
            if (outChannels == 1) output[f] += (left + right) * 0.5f * gain;
            else
            {
                output[f * outChannels] += left * gain;
                output[f * outChannels + 1] += right * gain;
            }
            frac += step;
        }
    }

    /// <summary>Without a device: drops what would have played in <paramref name="seconds"/>.</summary>
    internal void Advance(double seconds)
    {
        int r = rate;
        if (r <= 0) return;
        long frames = (long)Math.Round(seconds * r);
        for (long i = 0; i < frames; i++)
            if (!ReadFrame(out _, out _)) return;
    }
}
