using System.Runtime.InteropServices;
using System.Text;

namespace Companion.Platform;

/// <summary>Why a file from outside was not taken.</summary>
public enum FileRefusal
{
    None,
    Missing,
    /// <summary>A folder, a device, a pipe or a socket: nothing the app should open.</summary>
    NotRegularFile,
    TooLarge,
    NotUtf8,
    Unreadable,
}

/// <summary>What reading a file from outside gave: its bytes or text, or why it was refused.</summary>
public sealed record OutsideFileResult(FileRefusal Refusal, byte[] Bytes, string Text, string Detail)
{
    public bool Ok => Refusal == FileRefusal.None;
}

/// <summary>
/// Reads files that come from outside the app (imports, dropped files, files named on the command
/// line). Only regular files are opened, so a pipe cannot hang the reader and a device cannot pour
/// endless bytes into memory; the size limit holds while reading, so a file that grows after the
/// check is cut off too. Text must be valid UTF-8. Runs on the thread pool, never on the main loop.
/// </summary>
public static class OutsideFile
{
    public static Task<OutsideFileResult> ReadBytesAsync(string path, long maxBytes, CancellationToken ct = default) =>
        Task.Run(() => Read(path, maxBytes, text: false, ct), ct);

    public static Task<OutsideFileResult> ReadTextAsync(string path, long maxBytes, CancellationToken ct = default) =>
        Task.Run(() => Read(path, maxBytes, text: true, ct), ct);

    /// <summary>The same read, on the caller's thread (for code that is already off the loop).</summary>
    public static OutsideFileResult Read(string path, long maxBytes, bool text, CancellationToken ct = default)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return Refused(FileRefusal.Missing, "no such file");
        if (kind == FileKind.Other) return Refused(FileRefusal.NotRegularFile, "not a regular file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            while (true)
            {
                ct.ThrowIfCancellationRequested();
                int want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
                int n = fs.Read(chunk, 0, Math.Max(1, want));
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes) return Refused(FileRefusal.TooLarge, $"more than {maxBytes} bytes");
            }
            var bytes = buffer.ToArray();
            if (!text) return new OutsideFileResult(FileRefusal.None, bytes, "", "");
            try
            {
                var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
                int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
                return new OutsideFileResult(FileRefusal.None, bytes, strict.GetString(bytes, skip, bytes.Length - skip), "");
            }
            catch (DecoderFallbackException e)
            {
                return Refused(FileRefusal.NotUtf8, "not UTF-8 text (byte " + e.Index + ")");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return Refused(e is FileNotFoundException or DirectoryNotFoundException ? FileRefusal.Missing : FileRefusal.Unreadable, e.Message);
        }
    }

    private static OutsideFileResult Refused(FileRefusal why, string detail) => new(why, [], "", detail);

    private enum FileKind { Missing, Regular, Other }

    /// <summary>What the path names, following links, without opening it (opening a pipe would wait for a writer).</summary>
    private static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[256];
            try
            {
                // statx has the same layout on every Linux architecture: the mode is a u16 at offset 28.
                if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return FileKind.Missing;
                int mode = BitConverter.ToUInt16(buf, 28);
                return (mode & 0xF000) == 0x8000 ? FileKind.Regular : FileKind.Other;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library: fall back to what .NET tells.
            }
        }
        if (Directory.Exists(path)) return FileKind.Other;
        if (!File.Exists(path)) return FileKind.Missing;
        var attributes = File.GetAttributes(path);
        return (attributes & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
}
