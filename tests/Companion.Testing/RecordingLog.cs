/*
 * Collects what the code under test logs so that a test can search it. Loggers made by
 * CreateLogger pass their lines, with their category, to the one Add of their owner; lines logged
 * on the object itself go there with an empty category.
 */
using Microsoft.Extensions.Logging;

namespace Companion.Testing;

/// <summary>
/// The log of a test: every line of every category, as "level: message" in <see cref="Lines"/>
/// and with its category in <see cref="Entries"/>. It is its own logger factory and a logger too.
/// </summary>
public sealed class RecordingLog : ILoggerFactory, ILogger
{
    public List<string> Lines { get; } = new();

    public List<(LogLevel Level, string Category, string Message)> Entries { get; } = new();

    public bool Contains(string part)
    {
        // The search is case-sensitive and covers the level prefix, so "error: " finds any line
        // logged as Error or Critical.
        lock (Lines) return Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    public ILogger CreateLogger(string categoryName) => new Category(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    /// <summary>
    /// Keeps the lines, so they can still be read after the factory's user has disposed it.
    /// </summary>
    public void Dispose()
    {
    }

    IDisposable? ILogger.BeginScope<TState>(TState state) => null;

    bool ILogger.IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Add(logLevel, "", formatter(state, exception));

    private void Add(LogLevel level, string category, string message)
    {
        // Trace and Debug also come out as "info"; the exact level stays in Entries.
        string name = level switch
        {
            LogLevel.Error or LogLevel.Critical => "error",
            LogLevel.Warning => "warn",
            _ => "info",
        };
        // One lock guards both lists, which keeps entry i the source of line i when several
        // threads log.
        lock (Lines)
        {
            Lines.Add(name + ": " + message);
            Entries.Add((level, category, message));
        }
    }

    private sealed class Category(RecordingLog owner, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Add(logLevel, name, formatter(state, exception));
    }
}
