using Microsoft.Extensions.Logging;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// A logger factory that can be used at once while the real one is built on a worker (the console logger
/// takes a good part of a start-up to make): lines logged meanwhile are kept and handed to the real loggers
/// in their order as soon as it is ready; later lines go straight through.
/// </summary>
public sealed class DeferredLoggerFactory : ILoggerFactory
{
    private readonly object m_lock = new();
    private readonly List<(string category, Action<ILogger> write)> m_kept = new();
    private readonly Dictionary<string, ILogger> m_real = new();
    private readonly Task m_building;
    private readonly LogLevel m_minimum;
    private ILoggerFactory? m_factory;
    private volatile bool m_ready;
    private bool m_disposed;

    /// <param name="build">Makes the real factory (on a worker).</param>
    /// <param name="minimum">The level the real factory logs from; lower lines are not kept.</param>
    public DeferredLoggerFactory(Func<ILoggerFactory> build, LogLevel minimum)
    {
        m_minimum = minimum;
        m_building = Task.Run(() => Adopt(build));
    }

    /// <summary>Done once the real factory took every kept line.</summary>
    public Task Ready => m_building;

    private void Adopt(Func<ILoggerFactory> build)
    {
        ILoggerFactory factory;
        try { factory = build(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing to log through: say it where a console still shows it, and keep the lines there too.
            Console.Error.WriteLine($"The console log could not be set up ({e.Message}); lines go to the error stream.");
            factory = new StandardErrorFactory();
        }
        lock (m_lock)
        {
            m_factory = factory;
            foreach (var (category, write) in m_kept) write(RealLogger(category));
            m_kept.Clear();
            m_ready = true;
        }
    }

    private ILogger RealLogger(string category)
    {
        if (!m_real.TryGetValue(category, out var logger)) m_real[category] = logger = m_factory!.CreateLogger(category);
        return logger;
    }

    public ILogger CreateLogger(string categoryName) => new Deferred(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
        m_building.GetAwaiter().GetResult();
        m_factory!.AddProvider(provider);
    }

    /// <summary>Waits for the real factory (so every kept line is written), then closes it.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_building.GetAwaiter().GetResult();
        m_factory?.Dispose();
    }

    private void Write<TState>(string category, LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!m_ready)
        {
            lock (m_lock)
            {
                if (!m_ready)
                {
                    if (level >= m_minimum && level != LogLevel.None)
                        m_kept.Add((category, l => l.Log(level, id, state, exception, formatter)));
                    return;
                }
            }
        }
        ILogger real;
        lock (m_lock) real = RealLogger(category);
        real.Log(level, id, state, exception, formatter);
    }

    private sealed class Deferred(DeferredLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel)
        {
            if (!owner.m_ready) return logLevel >= owner.m_minimum && logLevel != LogLevel.None;
            lock (owner.m_lock) return owner.RealLogger(category).IsEnabled(logLevel);
        }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Write(category, logLevel, eventId, state, exception, formatter);
    }

    private sealed class StandardErrorFactory : ILoggerFactory, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Console.Error.WriteLine($"{logLevel}: {formatter(state, exception)}");
    }
}
