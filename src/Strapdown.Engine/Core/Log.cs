/*
 * Sends engine messages to the configured logging factory, and offers a provider that records them
 * in memory. Until Configure runs, null loggers discard everything. Configure swaps the factory,
 * the default logger and the category cache together, and For then creates category loggers on
 * demand. Install joins the two halves: it builds a factory around a new capture and makes it the
 * process-wide log, replacing the earlier factory.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Strapdown.Engine;

/// <summary>The platform log at three levels, on Microsoft.Extensions.Logging.</summary>
public static class Log
{
    private static ILoggerFactory s_factory = NullLoggerFactory.Instance;
    private static ILogger s_logger = NullLogger.Instance;
    private static readonly Dictionary<string, ILogger> s_categories = new();
    private static readonly object s_lock = new();

    public static ILoggerFactory Factory => s_factory;

    public static void Configure(ILoggerFactory factory)
    {
        lock (s_lock)
        {
            s_factory = factory;
            s_logger = factory.CreateLogger("Strapdown");
            s_categories.Clear();
        }
    }

    /// <summary>
    /// Creates the logger on the first request for a category, then returns the cached one until
    /// Configure clears the cache. A logger that a caller already holds stays bound to the factory
    /// that made it.
    /// </summary>
    public static ILogger For(string category)
    {
        lock (s_lock)
        {
            if (!s_categories.TryGetValue(category, out var l))
                s_categories[category] = l = s_factory.CreateLogger(category);
            return l;
        }
    }

    /// <summary>
    /// The message is passed as an argument, not as the template, so braces in its text are not
    /// parsed as placeholders.
    /// </summary>
    public static void Info(string message) => s_logger.Log(LogLevel.Information, "{Message}", message);
    public static void Warning(string message) => s_logger.Log(LogLevel.Warning, "{Message}", message);
    public static void Error(string message) => s_logger.Log(LogLevel.Error, "{Message}", message);
}

public sealed record LogEntry(LogLevel Level, string Category, string Message);

/// <summary>A sink that keeps every entry, for tests.</summary>
public sealed class CaptureLoggerProvider : ILoggerProvider
{
    private readonly List<LogEntry> m_entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so a caller can enumerate the result while other threads keep
        // logging.
        get { lock (m_entries) return m_entries.ToArray(); }
    }

    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (m_entries) m_entries.Clear(); }

    public ILogger CreateLogger(string categoryName) => new CaptureLogger(this, categoryName);

    public void Dispose() { }

    /// <summary>Routes the engine log into a fresh capture and returns it.</summary>
    public static CaptureLoggerProvider Install()
    {
        var p = new CaptureLoggerProvider();
        // The default minimum level is Information, which would drop Trace and Debug entries
        // before they reach the capture.
        var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(p));
        Log.Configure(factory);
        return p;
    }

    private sealed class CaptureLogger(CaptureLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var msg = formatter(state, exception);
            lock (owner.m_entries) owner.m_entries.Add(new LogEntry(logLevel, category, msg));
        }
    }
}
