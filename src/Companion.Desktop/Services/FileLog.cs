using System.Globalization;
using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// The debug log: companion.log in the data directory (the previous run's kept as companion.log.1
/// once it grows past a few megabytes), and the console too in development builds. A logging
/// provider, so the app and the embedded server write the same file; each line carries its
/// category, and its text is escaped: outside text cannot start a line of its own or drive a
/// terminal. Safe from any thread.
/// </summary>
public sealed class FileLog : ILoggerProvider, ILoggerFactory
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
        App = CreateLogger("Companion");
    }

    public string Path { get; }

    /// <summary>The lines of the app as a whole (category "Companion").</summary>
    public ILogger App { get; }

    public void Info(string message) => App.Info(message);

    public void Warn(string message) => App.Warn(message);

    public void Error(string message) => App.Error(message);

    public ILogger CreateLogger(string categoryName) => new Category(this, categoryName, LogLevel.Trace);

    /// <summary>
    /// This log as a provider for the embedded server's logging: its information and above, and
    /// the server stopping does not close the app's file.
    /// </summary>
    public ILoggerProvider ForServer() => new ServerLines(this);

    void ILoggerFactory.AddProvider(ILoggerProvider provider)
    {
    }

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

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        string name = level switch
        {
            LogLevel.Critical or LogLevel.Error => "ERROR",
            LogLevel.Warning => "WARN",
            LogLevel.Information => "INFO",
            _ => "DEBUG",
        };
        // The exception's type and message only: a stack trace says nothing to the log's reader.
        if (exception != null) message += $" ({exception.GetType().Name}: {exception.Message})";
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {name} {LogLines.Escape(category)}: {LogLines.Escape(message)}";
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
                if (level <= LogLevel.Information) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
    }

    private sealed class Category(FileLog owner, string name, LogLevel least) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Write(logLevel, name, formatter(state, exception), exception);
        }
    }

    private sealed class ServerLines(FileLog owner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Category(owner, categoryName, LogLevel.Information);

        public void Dispose()
        {
        }
    }
}
