/*
 * Hands out loggers that share the one DebugLog given to the provider. An entry below Warning is
 * dropped; the rest are flattened to one text and passed on as an error or info line.
 */
using EstateStreet.Engine;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace EstateStreet.App;

/// <summary>Sends the embedded service's warnings and errors to the game's log, so a failing service is not silent.</summary>
internal sealed class BackendLog(DebugLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log);

    /// <summary>
    /// Nothing to release: the DebugLog belongs to the caller, which disposes it after the service
    /// has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(DebugLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = "backend: " + formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
            // Error and Critical go to the error side; a Warning, the only other level let
            // through, becomes an info line.
            if (logLevel >= LogLevel.Error)
            {
                log.Error(text);
            }
            else
            {
                log.Info(text);
            }
        }
    }
}
