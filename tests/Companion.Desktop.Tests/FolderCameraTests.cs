/*
 * Plays temporary folders of small generated pictures through a FolderCamera, with the camera's
 * clock in the test's hands. A picture's colour stands for its file: Folder paints file i with
 * Colour(i), and ShowsNext waits until the camera reports an update, then compares a middle pixel.
 * Two clocks are at work: ManualTime decides which picture is due, while the waits for the loader
 * run on real time with a 20-second limit. xUnit makes a new instance of the class per test case,
 * so the folder, clock and log start fresh.
 */
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>--camera DIR: the folder is read as it plays, a few frames at a time, whatever it holds.</summary>
public sealed class FolderCameraTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly ManualTime time = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Read and changed through Interlocked, so a loader on another thread sees a whole,
        /// current value while the test advances it.
        /// </summary>
        private long ticks;

        /// <summary>
        /// One timestamp unit is 100 ns, so Advance(0.25) adds 2,500,000. Quarter seconds are exact
        /// in a double, and the cast in Advance loses nothing however many are added.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref ticks);

        public void Advance(double seconds) => Interlocked.Add(ref ticks, (long)(seconds * TimeSpan.TicksPerSecond));
    }

    private sealed class CountingCodec(IImageCodec inner) : IImageCodec
    {
        private int decodes;

        public int Decodes => Volatile.Read(ref decodes);

        public Picture? Decode(byte[] data)
        {
            // Counted before the inner call, so a decode that returns null counts as well.
            Interlocked.Increment(ref decodes);
            return inner.Decode(data);
        }

        public byte[] EncodePng(Picture picture) => inner.EncodePng(picture);

        public byte[] EncodeJpeg(Picture picture, int quality = 90) => inner.EncodeJpeg(picture, quality);
    }

    /// <summary>
    /// The index is split over two bytes: 9,999 gives red 15 and green 39 (39 · 256 + 15). Colours
    /// stay distinct up to index 65,535.
    /// </summary>
    private static Rgba Colour(int i) => new((byte)(i & 255), (byte)(i >> 8), 7);

    // A small picture per file whose colour says which file it is.
    private string Folder(int count, params int[] broken)
    {
        var folder = dir["camera"];
        Directory.CreateDirectory(folder);
        var codec = new StbImageCodec();
        for (int i = 0; i < count; i++)
        {
            var p = new Picture(2, 2);
            p.Fill(Colour(i));
            // Five padded digits keep name order equal to index order (f00002 before f00010). A
            // broken file keeps its .png name, so it is found as a picture and fails at decoding.
            File.WriteAllBytes(Path.Combine(folder, $"f{i:D5}.png"), broken.Contains(i) ? "not a picture"u8.ToArray() : codec.EncodePng(p));
        }
        return folder;
    }

    // The loader works beside the loop: the panel polls once a frame until the due picture is up.
    private static void ShowsNext(FolderCamera camera, Picture frame, Rgba expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!camera.DidUpdateThisFrame)
        {
            Assert.True(DateTime.UtcNow < deadline, "the due picture never came");
            Thread.Sleep(1);
        }
        // The point must lie inside the frame, which holds for the square pictures from Folder in
        // the 64 by 48 asked for here.
        Assert.Equal(expected, frame.GetPixel(32, 24));
        Assert.InRange(camera.HeldFrames, 0, FolderCamera.CachedFrames);
    }

    [Fact]
    public void Ten_thousand_pictures_are_decoded_only_as_they_come_due()
    {
        var codec = new CountingCodec(new StbImageCodec());
        var camera = new FolderCamera(Folder(10_000), codec, log, time);
        var frame = camera.Start("folder", 64, 48);
        Assert.NotNull(frame);

        ShowsNext(camera, frame, Colour(0));
        for (int i = 1; i <= 20; i++)
        {
            // A picture lasts a quarter of a second, so this step makes exactly the next one due.
            time.Advance(0.25);
            ShowsNext(camera, frame, Colour(i));
        }
        // Far ahead, then round to the start again.
        time.Advance(0.25 * (9_999 - 20));
        // From picture 20, 9,979 steps of 0.25 s land on the last file; one step more wraps to the
        // first.
        ShowsNext(camera, frame, Colour(9_999));
        time.Advance(0.25);
        ShowsNext(camera, frame, Colour(0));

        // Each picture shown, and at most the few after each jump: never the whole folder.
        Assert.InRange(codec.Decodes, 23, 23 + 3 * FolderCamera.CachedFrames);
        camera.Stop();
        Assert.Equal(0, camera.HeldFrames);
        Assert.False(camera.IsPlaying);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_is_passed_over_with_a_log_line_and_the_rest_play()
    {
        var camera = new FolderCamera(Folder(3, broken: 1), new StbImageCodec(), log, time);
        var frame = camera.Start("folder", 64, 48)!;
        ShowsNext(camera, frame, Colour(0));
        time.Advance(0.25);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!log.Contains("f00001.png is not a picture"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the broken file was never reported");
            Thread.Sleep(1);
        }
        // Checked after the log line has appeared; earlier, a false could merely mean that the
        // loader had not reached the file yet. The previous picture stays up meanwhile.
        Assert.False(camera.DidUpdateThisFrame);
        Assert.Equal(Colour(0), frame.GetPixel(32, 24));
        // The broken file keeps its own quarter second, so picture 2 comes due at 0.5 s, not at
        // once in its place.
        time.Advance(0.25);
        ShowsNext(camera, frame, Colour(2));
    }

    [Fact]
    public void A_missing_folder_or_one_without_pictures_gives_no_camera()
    {
        Assert.Null(new FolderCamera(dir["nowhere"], new StbImageCodec(), log, time).Start("folder", 64, 48));
        var other = dir["other"];
        Directory.CreateDirectory(other);
        // The folder exists and isn't empty, so the null must come from finding no picture in it.
        File.WriteAllText(Path.Combine(other, "notes.txt"), "no pictures here");
        Assert.Null(new FolderCamera(other, new StbImageCodec(), log, time).Start("folder", 64, 48));
        Assert.True(log.Contains("no PNG or JPEG pictures in " + other));
    }

    /// <summary>
    /// The expected size is the picture's scaled by the smaller of 64/pw and 48/ph: 30 by 40 gives
    /// min(2.13, 1.2) = 1.2, hence 36 by 48.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 36, 48)] // upright pictures: an upright frame
    [InlineData(80, 40, 64, 32)] // wide ones: a wide frame
    [InlineData(640, 480, 64, 48)] // the shape asked: the size asked
    public void The_frame_takes_the_shape_of_the_pictures_and_holds_nothing_but_them(int pw, int ph, int fw, int fh)
    {
        var folder = dir["shaped"];
        Directory.CreateDirectory(folder);
        var codec = new StbImageCodec();
        var p = new Picture(pw, ph);
        p.Fill(new Rgba(40, 120, 200));
        File.WriteAllBytes(Path.Combine(folder, "a.png"), codec.EncodePng(p));
        // A second picture of another shape fills the same frame, cut at its edges.
        var other = new Picture(ph * 3, pw);
        // For the first row this picture is 120 by 30; covering a 36 by 48 frame takes a scale of
        // 1.6, giving 192 by 48 with the sides cut off.
        other.Fill(new Rgba(200, 60, 30));
        File.WriteAllBytes(Path.Combine(folder, "b.png"), codec.EncodePng(other));

        var camera = new FolderCamera(folder, codec, log, time);
        var frame = camera.Start("folder", 64, 48)!;
        Assert.Equal((fw, fh), (frame.Width, frame.Height));
        // The colours stand in file name order, a.png before b.png, and the first file sets the
        // frame's shape.
        foreach (var colour in new[] { new Rgba(40, 120, 200), new Rgba(200, 60, 30) })
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!camera.DidUpdateThisFrame)
            {
                Assert.True(DateTime.UtcNow < deadline, "the due picture never came");
                Thread.Sleep(1);
            }
            // Exact equality over the whole frame makes a bar or a blended border at an edge fail
            // the test.
            for (int y = 0; y < fh; y++)
            {
                for (int x = 0; x < fw; x++)
                {
                    if (frame.GetPixel(x, y) != colour) Assert.Fail($"({x}, {y}) is {frame.GetPixel(x, y)}, not the picture's {colour}");
                }
            }
            time.Advance(0.25);
        }
    }
}
