using Microsoft.Extensions.Logging;

namespace Cubefire.Server.Accounts;

/// <summary>Sends the web host's log lines to the game's own log, so the servers write one kind of line to one file.</summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger();

    public void Dispose()
    {
    }

    private sealed class EngineLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel != Microsoft.Extensions.Logging.LogLevel.None;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
                Cubefire.Platform.Hosting.Log.Error(exception is null ? text : $"{text}: {exception.GetType().Name}: {exception.Message}");
            else
                Cubefire.Platform.Hosting.Log.Info(text);
        }
    }
}
