using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop;

/// <summary>
/// Carries the embedded server's log lines into the app's log. The server starts before the app's log
/// is open, so the first lines wait here (a few hundred at most) until it is.
/// </summary>
public sealed class ServerLogRelay
{
    private const int MaxWaiting = 500;

    private readonly object gate = new();
    private readonly Queue<(LogLevel Level, string Text)> waiting = new();
    private ILog? log;

    public void Write(LogLevel level, string text)
    {
        ILog? to;
        lock (gate)
        {
            to = log;
            if (to is null)
            {
                if (waiting.Count < MaxWaiting) waiting.Enqueue((level, text));
                return;
            }
        }
        Send(to, level, text);
    }

    /// <summary>From now on lines go to <paramref name="appLog"/>, the waiting ones first.</summary>
    public void Attach(ILog appLog)
    {
        lock (gate)
        {
            while (waiting.TryDequeue(out var w)) Send(appLog, w.Level, w.Text);
            log = appLog;
        }
    }

    private static void Send(ILog to, LogLevel level, string text)
    {
        if (level >= LogLevel.Error) to.Error(text);
        else if (level == LogLevel.Warning) to.Warn(text);
        else to.Info(text);
    }
}
