using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Strapdown.Engine;

namespace Strapdown.Game.Generator;

/// <summary>
/// The forge's own workers: a few background threads below the game thread's priority, each with a load
/// context of its own (a fresh copy of the engine, the game and the physics library), where a candidate is
/// proved and measured one play after another. A game running in this process is never touched, and the
/// frame keeps a core of its own: there are always fewer workers than cores. Made when first needed, they
/// live until the forge is disposed.
/// </summary>
public sealed class ForgeWorkers : IDisposable
{
    private readonly BlockingCollection<Job> m_queue = new();
    private readonly List<Thread> m_threads = new();
    // Never disposed: workers may still be taking from it after the forge is.
    private readonly object m_lock = new();
    private readonly int m_max;
    private int m_idle;
    private bool m_disposed;

    /// <param name="workers">Workers wanted; held below the cores (one is always left to the game).</param>
    public ForgeWorkers(int workers)
    {
        m_max = Math.Clamp(workers, 1, MaxWorkers);
    }

    /// <summary>The most workers a forge runs: one fewer than the cores, at least one.</summary>
    public static int MaxWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public int Workers { get { lock (m_lock) return m_threads.Count; } }

    public int Max => m_max;

    /// <summary>Proves and measures a candidate level (its JSON) on a worker; dropped when cancelled before a worker takes it.</summary>
    public Task<ForgeProof> Prove(string levelJson, float countdown, CancellationToken cancel)
    {
        var job = new Job(levelJson, countdown, cancel);
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            m_queue.Add(job);
            if (m_idle < m_queue.Count && m_threads.Count < m_max)
            {
                var thread = new Thread(Work) { IsBackground = true, Name = $"Level forge {m_threads.Count + 1}", Priority = ThreadPriority.BelowNormal };
                m_threads.Add(thread);
                m_idle++;
                thread.Start();
            }
        }
        return job.Done.Task;
    }

    /// <summary>Puts the calling thread below the game thread (a background thread of the forge's).</summary>
    internal static void LowerThisThread() => Niceness.LowerThisThread();

    /// <summary>Puts a forge process below the game: on Linux its main thread, whose later threads inherit it.</summary>
    internal static void LowerThisProcess()
    {
        if (OperatingSystem.IsWindows())
        {
            try { System.Diagnostics.Process.GetCurrentProcess().PriorityClass = System.Diagnostics.ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { Log.Info($"The level forge process kept its priority: {e.Message}"); }
        }
        Niceness.LowerThisThread();
    }

    private void Work()
    {
        Niceness.LowerThisThread();
        MethodInfo? entry = null;
        string? broken = null;
        try
        {
            var context = new Strapdown.Game.Editor.GameCopyContext(typeof(ForgeWorkers).Assembly.Location, "Level forge");
            var game = context.LoadFromAssemblyName(typeof(ForgeWorkers).Assembly.GetName());
            entry = game.GetType(typeof(ForgeProofEntry).FullName!, throwOnError: true)!
                .GetMethod(nameof(ForgeProofEntry.ProveJson), BindingFlags.Public | BindingFlags.Static);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or TypeLoadException or InvalidOperationException or ArgumentException)
        {
            broken = e.Message;
            Log.Error($"A level forge worker could not load the game: {e.Message}");
        }
        foreach (var job in m_queue.GetConsumingEnumerable())
        {
            lock (m_lock) m_idle--;
            try { Run(job, entry, broken); }
            // The top of a worker's thread: whatever went wrong fails this proof, never the game.
            catch (Exception e) { job.Done.TrySetException(new InvalidOperationException($"a forge worker stopped on an error: {e.Message}", e)); }
            finally { lock (m_lock) m_idle++; }
        }
    }

    private static void Run(Job job, MethodInfo? entry, string? broken)
    {
        if (job.Cancel.IsCancellationRequested)
        {
            job.Done.TrySetCanceled(job.Cancel);
            return;
        }
        if (entry == null)
        {
            job.Done.TrySetException(new InvalidOperationException($"the forge worker could not load the game ({broken})"));
            return;
        }
        try
        {
            var answer = (string)entry.Invoke(null, [job.LevelJson, job.Countdown])!;
            job.Done.TrySetResult(ForgeProof.Decode(answer));
        }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            job.Done.TrySetException(new InvalidOperationException($"a forge play stopped on an error: {inner.Message}", inner));
        }
    }

    /// <summary>
    /// Drops the jobs still queued; a worker ends once the proof it is on is done. Not waited for: a game
    /// quitting mid-proof does not hang on it (the workers are background threads).
    /// </summary>
    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed) return;
            m_disposed = true;
            m_queue.CompleteAdding();
        }
        while (m_queue.TryTake(out var left)) left.Done.TrySetCanceled();
    }

    private sealed record Job(string LevelJson, float Countdown, CancellationToken Cancel)
    {
        public TaskCompletionSource<ForgeProof> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Thread priorities are not applied on Linux: there a thread's nice value is its own, and raising it
    /// needs no rights, so a worker gives way to the frame by itself.
    /// </summary>
    private static class Niceness
    {
        private const int PrioProcess = 0, Nice = 10;

        [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
        private static extern int SetPriority(int which, int who, int prio);

        public static void LowerThisThread()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                // Who 0 on Linux is the calling thread, not the whole process.
                if (SetPriority(PrioProcess, 0, Nice) != 0)
                    Log.Info($"A level forge worker kept its priority (setpriority failed, error {Marshal.GetLastPInvokeError()}).");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info($"A level forge worker kept its priority: {e.Message}");
            }
        }
    }
}
