/*
 * Collects log messages as lines such as "warn: text", which Contains searches by case-sensitive
 * part.
 */
using Companion.Platform;

namespace Companion.Testing;

public sealed class RecordingLog : ILog
{
    public List<string> Lines { get; } = new();

    public void Info(string message) => Add("info", message);
    public void Warn(string message) => Add("warn", message);
    public void Error(string message) => Add("error", message);

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    private void Add(string level, string message)
    {
        // The lock keeps messages logged from several threads from corrupting the list.
        lock (Lines) Lines.Add(level + ": " + message);
    }
}
