/*
 * Adapts the logging framework to a plain callback: the provider makes a logger per category, and
 * each logger filters by level, renders the message to one string and hands it to the shared sink
 * on the calling thread.
 */
using Microsoft.Extensions.Logging;

namespace Ridgeline.PromoServer;

/// <summary>Hands every log line, formatted, to one callback (the game's log when it hosts the server, a list in tests).</summary>
internal sealed class LogSinkProvider(Action<LogLevel, string> sink, LogLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, minimum, categoryName);
    public void Dispose() { }

    private sealed class SinkLogger(Action<LogLevel, string> sink, LogLevel minimum, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// None has the highest value in the enum, so the minimum test alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            // Adds the exception's type and message; its stack trace is left out.
            if (exception != null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            var shortCategory = category.StartsWith("Ridgeline.PromoServer", StringComparison.Ordinal) ? "promo" : category;
            sink(logLevel, $"[{shortCategory}] {text}");
        }
    }
}
