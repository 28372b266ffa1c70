using Companion.Platform;

namespace Companion.Desktop.Services;

/// <summary>
/// A camera made of a folder's pictures (--camera DIR), for demonstrations and tests: the PNG and
/// JPEG files, in name order, are its frames, a few a second, in a loop. The files are read and
/// decoded off the main loop, bounded in size; each is fitted into the camera's frame.
/// </summary>
public sealed class FolderCamera : ICameraDevices
{
    private const long MaxFileBytes = 32L * 1024 * 1024;
    private const double SecondsPerFrame = 0.25;

    private readonly string folder;
    private readonly IImageCodec codec;
    private readonly ILog log;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private Picture? frame;
    private volatile Picture?[] frames = [];
    private int shown = -1;
    private CancellationTokenSource? loading;

    public FolderCamera(string folder, IImageCodec codec, ILog log)
    {
        this.folder = folder;
        this.codec = codec;
        this.log = log;
    }

    public IReadOnlyList<CameraInfo> devices => [new CameraInfo("folder " + Path.GetFileName(Path.GetFullPath(folder)), true)];

    public bool IsPlaying => frame != null;

    /// <summary>Polled once a frame by the camera panel: moves to the next picture when it is due.</summary>
    public bool DidUpdateThisFrame
    {
        get
        {
            var all = frames;
            if (frame == null || all.Length == 0) return false;
            int due = (int)(clock.Elapsed.TotalSeconds / SecondsPerFrame) % all.Length;
            if (due == shown || all[due] == null) return false;
            shown = due;
            Array.Copy(all[due]!.Pixels, frame.Pixels, frame.Pixels.Length);
            frame.Changed();
            return true;
        }
    }

    public Picture? Start(string name, int width, int height)
    {
        Stop();
        var files = Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToList()
            : [];
        if (files.Count == 0)
        {
            log.Warn("camera: no PNG or JPEG pictures in " + folder);
            return null;
        }
        frame = new Picture(width, height);
        frames = new Picture?[files.Count];
        shown = -1;
        clock.Restart();
        var cts = loading = new CancellationTokenSource();
        _ = Task.Run(() =>
        {
            var all = new Picture?[files.Count];
            for (int i = 0; i < files.Count && !cts.IsCancellationRequested; i++)
            {
                var read = OutsideFile.Read(files[i], MaxFileBytes, text: false, cts.Token);
                var picture = read.Ok ? codec.Decode(read.Bytes) : null;
                if (picture == null)
                {
                    log.Warn("camera: " + files[i] + " is not a picture (" + (read.Ok ? "does not decode" : read.Detail) + ")");
                    continue;
                }
                all[i] = Fit(picture, width, height);
                frames = (Picture?[])all.Clone();
            }
        });
        return frame;
    }

    public void Stop()
    {
        loading?.Cancel();
        loading = null;
        frame = null;
        frames = [];
    }

    /// <summary>The picture scaled to fit the frame, centred on black.</summary>
    private static Picture Fit(Picture p, int width, int height)
    {
        var result = new Picture(width, height);
        result.Fill(new Rgba(0, 0, 0));
        float k = Math.Min(width / (float)p.Width, height / (float)p.Height);
        int w = Math.Max(1, (int)(p.Width * k)), h = Math.Max(1, (int)(p.Height * k));
        int ox = (width - w) / 2, oy = (height - h) / 2;
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(p.Height - 1, (int)(y / k));
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(p.Width - 1, (int)(x / k));
                Array.Copy(p.Pixels, (sy * p.Width + sx) * 4, result.Pixels, ((oy + y) * width + ox + x) * 4, 4);
            }
        }
        return result;
    }
}
