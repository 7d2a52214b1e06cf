namespace Strapdown.Engine;

/// <summary>
/// Whether each thread runs a world of its own, several at once in one load context (the level-play workers).
/// Then the class-level state of a world (the current engine, the settings store, the clipboard and the
/// game's own seams and services) is kept per thread, so two worlds built at once never see each other's.
/// Everywhere else, a game included, that state is one for the process, as it always was. Turned on once for
/// a load context, before its first world is built, and never off there; or for one thread at a time.
/// </summary>
public static class ThreadWorlds
{
    private static volatile bool s_on;
    [ThreadStatic] private static bool t_on;

    public static bool On => s_on || t_on;

    /// <summary>Every thread of this load context from now on.</summary>
    public static void TurnOn() => s_on = true;

    /// <summary>
    /// The calling thread alone, until the result is disposed: a world built here meanwhile keeps its state
    /// to this thread. Take the world down before: what it left on the thread is not seen after.
    /// </summary>
    public static IDisposable OnThisThread()
    {
        t_on = true;
        return new Scope();
    }

    private sealed class Scope : IDisposable
    {
        private bool m_done;

        public void Dispose()
        {
            if (m_done) return;
            m_done = true;
            t_on = false;
        }
    }
}
