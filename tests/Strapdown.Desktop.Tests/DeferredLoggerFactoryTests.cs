/*
 * Checks that log lines written while the real logger factory is still being built are kept and
 * then passed on. Each test blocks the factory callback on a gate, logs through the deferred
 * factory, opens the gate and compares what the Lines provider collected. One waits for Ready
 * before logging again; the other disposes while the factory is still pending.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Desktop.Boot;

namespace Strapdown.Desktop.Tests;

public sealed class DeferredLoggerFactoryTests
{
    private sealed class Lines : ILoggerProvider, ILogger
    {
        public readonly List<string> Written = new();
        /// <summary>
        /// Loggers made here share the owner's list, so the order of lines across categories can be
        /// compared.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Named(this, categoryName);
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }

        private sealed class Named(Lines owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Kept as category, level and message, for example "A Information one 1". The lock
                // is there because lines may arrive from more than one thread.
                lock (owner.Written) owner.Written.Add($"{category} {logLevel} {formatter(state, exception)}");
            }
        }
    }

    [Fact]
    public async Task Lines_logged_before_the_real_factory_is_made_reach_it_in_order_and_later_ones_go_straight_through()
    {
        var lines = new Lines();
        using var gate = new ManualResetEventSlim();
        var factory = new DeferredLoggerFactory(() =>
        {
            // Holds back the real factory until the test calls Set, which makes the early phase
            // certain rather than a matter of timing.
            gate.Wait();
            return LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(lines));
        }, LogLevel.Information);
        var a = factory.CreateLogger("A");
        var b = factory.CreateLogger("B");
        a.LogInformation("one {N}", 1);
        b.LogWarning("two");
        a.LogDebug("below the level");
        Assert.True(a.IsEnabled(LogLevel.Information));
        Assert.False(a.IsEnabled(LogLevel.Debug));
        // Nothing can have arrived yet, as the provider is not attached until the gate opens.
        Assert.Empty(lines.Written);

        gate.Set();
        await factory.Ready.WaitAsync(TimeSpan.FromSeconds(10));
        a.LogError("three");
        factory.Dispose();

        Assert.Equal(new[] { "A Information one 1", "B Warning two", "A Error three" }, lines.Written);
    }

    [Fact]
    public void Closing_before_the_real_factory_is_ready_still_writes_every_kept_line()
    {
        var lines = new Lines();
        using var gate = new ManualResetEventSlim();
        var factory = new DeferredLoggerFactory(() =>
        {
            gate.Wait();
            return LoggerFactory.Create(b => b.AddProvider(lines));
        }, LogLevel.Information);
        factory.CreateLogger("A").LogInformation("kept");
        // Proves the line above was logged before the real factory existed; the gate must open
        // before Dispose, or the wait there would not end.
        Assert.False(factory.Ready.IsCompleted);
        gate.Set();
        factory.Dispose(); // waits for the real factory
        Assert.Equal(new[] { "A Information kept" }, lines.Written);
    }
}
