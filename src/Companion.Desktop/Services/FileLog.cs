using System.Globalization;
using Companion.Platform;

namespace Companion.Desktop.Services;

/// <summary>
/// The debug log: companion.log in the data directory (the previous run's kept as companion.log.1
/// once it grows past a few megabytes), and the console too in development builds. Safe from any thread.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private const long RotateAt = 4 * 1024 * 1024;

    private readonly object gate = new();
    private readonly bool toConsole;
    private StreamWriter? writer;

    public FileLog(string path, bool toConsole)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.toConsole = toConsole;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (File.Exists(Path) && new FileInfo(Path).Length > RotateAt) File.Move(Path, Path + ".1", overwrite: true);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No log file is no reason not to start; say so where someone may see it.
            Console.Error.WriteLine($"log: cannot write {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    public void Info(string message) => Write("INFO", message);

    public void Warn(string message) => Write("WARN", message);

    public void Error(string message) => Write("ERROR", message);

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer?.Dispose();
            }
            catch (IOException e)
            {
                // The last lines could not reach a full disk; closing must go on all the same.
                Console.Error.WriteLine($"log: cannot finish {Path}: {e.Message}");
            }
            writer = null;
        }
    }

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}";
        lock (gate)
        {
            try
            {
                writer?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the app down with it.
            }
            if (toConsole)
            {
                if (level == "INFO") Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
    }
}
