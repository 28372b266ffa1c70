using Microsoft.Extensions.Logging;

namespace Companion.Server.Hosting;

/// <summary>Hands each log line of the server, with its level, to another program's log (the desktop app's).</summary>
public sealed class LineLoggerProvider(Action<LogLevel, string> write, LogLevel minimum = LogLevel.Information) : ILoggerProvider
{
    private readonly Action<LogLevel, string> sink = write;
    private readonly LogLevel least = minimum;

    public ILogger CreateLogger(string categoryName) => new Line(this, ShortName(categoryName));

    public void Dispose()
    {
    }

    private static string ShortName(string category)
    {
        var i = category.LastIndexOf('.');
        return i >= 0 ? category[(i + 1)..] : category;
    }

    private sealed class Line(LineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The exception's type and message only: a stack trace says nothing to the app's log reader.
            var text = exception is null ? formatter(state, null) : $"{formatter(state, exception)} ({exception.GetType().Name}: {exception.Message})";
            try
            {
                owner.sink(logLevel, $"server {category}: {text}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The app's log is closing: the line is dropped.
            }
        }
    }
}
