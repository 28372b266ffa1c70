using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// A camera made of a folder's pictures (--camera DIR), for demonstrations and tests: the PNG and
/// JPEG files, in name order, are its frames, a few a second, in a loop. The folder is read lazily
/// off the main loop: only the frame due and the next few are decoded and kept, so memory stays the
/// same whatever the folder holds. Like a real camera, its frame has the shape of its pictures (the
/// first one found tells it, fitted into the size asked for); a picture of another shape fills the
/// frame, cut at its edges, so a photo never holds bars that are not in the picture.
/// </summary>
public sealed class FolderCamera : ICameraDevices
{
    /// <summary>Frames kept decoded at once: the one due and the ones after it.</summary>
    public const int CachedFrames = 3;

    /// <summary>The most files one start lists; a folder with more plays its first ones.</summary>
    public const int MaxFiles = 100_000;

    private const long MaxFileBytes = 32L * 1024 * 1024;
    private const double SecondsPerFrame = 0.25;

    private readonly string folder;
    private readonly IImageCodec codec;
    private readonly ILogger log;
    private readonly TimeProvider time;
    private Picture? frame;
    private Session? session;
    private int shown = -1;

    public FolderCamera(string folder, IImageCodec codec, ILogger log, TimeProvider? time = null)
    {
        this.folder = folder;
        this.codec = codec;
        this.log = log;
        this.time = time ?? TimeProvider.System;
    }

    public IReadOnlyList<CameraInfo> devices => [new CameraInfo("folder " + Path.GetFileName(Path.GetFullPath(folder)), true)];

    public bool IsPlaying => frame != null;

    /// <summary>How many decoded frames are held now (never more than <see cref="CachedFrames"/>).</summary>
    public int HeldFrames => session?.Held ?? 0;

    /// <summary>Polled once a frame by the camera panel: moves to the next picture when it is due and ready.</summary>
    public bool DidUpdateThisFrame
    {
        get
        {
            var s = session;
            if (frame == null || s == null) return false;
            int due = s.Due();
            if (due < 0 || due == shown) return false;
            var picture = s.Take(due);
            if (picture == null) return false;
            shown = due;
            Array.Copy(picture.Pixels, frame.Pixels, frame.Pixels.Length);
            frame.Changed();
            return true;
        }
    }

    /// <summary>
    /// Starts at once with a black frame; the folder is listed and its pictures decoded beside the
    /// loop. Null when it holds no picture at all (the first one found is enough to know, and its
    /// header gives the frame's shape).
    /// </summary>
    public Picture? Start(string name, int width, int height)
    {
        Stop();
        if (FirstPictureSize() is not { } size)
        {
            log.Warn("camera: no PNG or JPEG pictures in " + folder);
            return null;
        }
        (width, height) = FrameSize(size.Width, size.Height, width, height);
        frame = new Picture(width, height);
        shown = -1;
        session = new Session(this, width, height);
        return frame;
    }

    public void Stop()
    {
        session?.Dispose();
        session = null;
        frame = null;
    }

    private static bool IsPicture(string f) =>
        f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The size in pixels of the first picture found, read from its header only; (0, 0) when the
    /// first one's header does not say (it is still a picture file: the asked size is used then).
    /// Null when the folder holds no picture file.
    /// </summary>
    private (int Width, int Height)? FirstPictureSize()
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            var first = Directory.EnumerateFiles(folder).FirstOrDefault(IsPicture);
            if (first == null) return null;
            try
            {
                using var stream = File.OpenRead(first);
                if (stream.Length > MaxFileBytes) return (0, 0);
                var info = StbImageSharp.ImageInfo.FromStream(stream);
                return info is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : (0, 0);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A damaged header: the file is passed over when it comes due, with its log line.
                return (0, 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The frame for pictures of <paramref name="pw"/> × <paramref name="ph"/>: their shape, as large
    /// as fits in the asked <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static (int Width, int Height) FrameSize(int pw, int ph, int width, int height)
    {
        if (pw <= 0 || ph <= 0) return (width, height);
        double k = Math.Min(width / (double)pw, height / (double)ph);
        return (Math.Clamp((int)Math.Round(pw * k), 1, width), Math.Clamp((int)Math.Round(ph * k), 1, height));
    }

    private List<string> ListPictures(CancellationToken ct)
    {
        var files = new List<string>();
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                ct.ThrowIfCancellationRequested();
                if (!IsPicture(f)) continue;
                files.Add(f);
                if (files.Count == MaxFiles)
                {
                    log.Warn($"camera: {folder} holds more than {MaxFiles} pictures; the first {MaxFiles} found are played");
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn("camera: cannot list " + folder + ": " + e.Message);
        }
        files.Sort(StringComparer.Ordinal);
        if (files.Count == 0) log.Warn("camera: no PNG or JPEG pictures in " + folder);
        return files;
    }

    /// <summary>The picture of one file fitted to the frame; null (with a log line) when it is not one.</summary>
    private Picture? Load(string file, int width, int height, CancellationToken ct)
    {
        var read = OutsideFile.Read(file, MaxFileBytes, text: false, ct);
        var picture = read.Ok ? codec.Decode(read.Bytes) : null;
        if (picture == null)
        {
            log.Warn("camera: " + file + " is not a picture (" + (read.Ok ? "does not decode" : read.Detail) + ")");
            return null;
        }
        return Fit(picture, width, height);
    }

    /// <summary>The picture scaled to fill the whole frame, centred; what overhangs is cut off.</summary>
    public static Picture Fit(Picture p, int width, int height)
    {
        var result = new Picture(width, height);
        double k = Math.Max(width / (double)p.Width, height / (double)p.Height);
        // The frame's pixel (x, y) takes the picture's pixel under its centre.
        double ox = (p.Width - width / k) / 2, oy = (p.Height - height / k) / 2;
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Clamp((int)(oy + (y + 0.5) / k), 0, p.Height - 1);
            for (int x = 0; x < width; x++)
            {
                int sx = Math.Clamp((int)(ox + (x + 0.5) / k), 0, p.Width - 1);
                Array.Copy(p.Pixels, (sy * p.Width + sx) * 4, result.Pixels, (y * width + x) * 4, 4);
            }
        }
        return result;
    }

    /// <summary>One start: the file list and the few decoded frames around the one due, kept by a loader thread.</summary>
    private sealed class Session : IDisposable
    {
        private readonly FolderCamera camera;
        private readonly int width;
        private readonly int height;
        private readonly long started;
        private readonly CancellationTokenSource cts = new();
        private readonly SemaphoreSlim wake = new(0);
        private readonly object gate = new();
        private readonly Dictionary<int, Picture> held = new();
        private readonly HashSet<int> bad = new();
        private volatile string[]? files;

        public Session(FolderCamera camera, int width, int height)
        {
            this.camera = camera;
            this.width = width;
            this.height = height;
            started = camera.time.GetTimestamp();
            _ = Task.Run(() => Run(cts.Token));
        }

        public int Held
        {
            get
            {
                lock (gate) return held.Count;
            }
        }

        /// <summary>The index of the picture due now; -1 while the folder is being listed or holds none.</summary>
        public int Due()
        {
            var all = files;
            if (all == null || all.Length == 0) return -1;
            double seconds = camera.time.GetElapsedTime(started).TotalSeconds;
            return (int)((long)(seconds / SecondsPerFrame) % all.Length);
        }

        /// <summary>The decoded picture of <paramref name="index"/> when it is ready; asks the loader to move on.</summary>
        public Picture? Take(int index)
        {
            Picture? p;
            lock (gate) held.TryGetValue(index, out p);
            if (wake.CurrentCount == 0) wake.Release();
            return p;
        }

        public void Dispose()
        {
            cts.Cancel();
            if (wake.CurrentCount == 0) wake.Release();
            lock (gate) held.Clear();
        }

        private async Task Run(CancellationToken ct)
        {
            try
            {
                files = camera.ListPictures(ct).ToArray();
                while (!ct.IsCancellationRequested)
                {
                    Fill(ct);
                    await wake.WaitAsync(TimeSpan.FromSeconds(SecondsPerFrame / 2), ct).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        // Decodes the frames of the window [due, due + CachedFrames) that are missing and lets go of the rest.
        private void Fill(CancellationToken ct)
        {
            var all = files!;
            int due = Due();
            if (due < 0) return;
            int n = Math.Min(CachedFrames, all.Length);
            var window = new HashSet<int>();
            for (int k = 0; k < n; k++) window.Add((due + k) % all.Length);
            lock (gate)
            {
                foreach (var i in held.Keys.Where(i => !window.Contains(i)).ToList()) held.Remove(i);
            }
            for (int k = 0; k < n && !ct.IsCancellationRequested; k++)
            {
                int i = (due + k) % all.Length;
                bool missing;
                lock (gate) missing = !held.ContainsKey(i) && !bad.Contains(i);
                if (!missing) continue;
                var picture = camera.Load(all[i], width, height, ct);
                lock (gate)
                {
                    if (picture == null) bad.Add(i);
                    // Time moved on while it decoded: a frame already behind is not kept.
                    else if (!ct.IsCancellationRequested && held.Count < CachedFrames) held[i] = picture;
                }
            }
        }
    }
}
