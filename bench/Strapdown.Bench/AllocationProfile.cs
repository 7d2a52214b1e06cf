/*
 * Replays a level's solution headless and reports what its drive frames allocate, in three
 * measured passes: byte counts cut at the phase probes, byte counts round single engine systems,
 * and the runtime's own allocation samples. Run takes these passes through PlayDrive, which puts
 * begin and end callbacks round the tick and tells them whether it is a drive frame. The local
 * functions in Run share mark, on and bytes by capture; s_libraryBytes is static and keeps growing
 * in later passes, so it is copied right after the first. The sampler is fed from another thread
 * and guards its state with locks.
 */
using System.Diagnostics.Tracing;
using Strapdown.Engine;

namespace Strapdown.Bench;

/// <summary>
/// Where the steady frame loop allocates: bytes per drive frame by stretch of the frame (probes at both ends
/// of every engine phase), and the types behind the runtime's allocation samples (one event per ~100 KB).
/// </summary>
public static class AllocationProfile
{
    /// <summary>
    /// The order matters: a position here is the segment number handed to Cut. Position 7 is closed
    /// by the end callback, once the tick has returned.
    /// </summary>
    private static readonly string[] Segments =
    [
        "clocks, posted work, FixedUpdate hooks (ropes), interpolation",
        "FixedStep systems (physics step, contacts)",
        "Input systems (finger input, UI routing)",
        "Start, Update, coroutines, delayed calls",
        "Animation systems (tweens, animators, audio)",
        "LateUpdate hooks",
        "PreRender systems (camera brain, audio commit)",
        "end of frame (end-of-frame coroutines, destroys, loads)",
    ];

    public static int Run(int levelNumber, int drives, int warmup)
    {
        // Allocations that happen once per process, such as static set-up, fall into these plays
        // and stay out of the averages.
        for (int i = 0; i < warmup; i++) HeadlessRuns.PlayOnce(levelNumber);

        var bytes = new long[Segments.Length];
        long mark = 0;
        bool on = false;
        void Cut(int segment)
        {
            // The counter covers the calling thread and only grows, so work done on other threads
            // is missing from the stretches.
            long now = GC.GetAllocatedBytesForCurrentThread();
            // With mark at 1,000, Cut(0) at 1,400 charges 400 bytes to stretch 0, and Cut(1) at
            // 1,450 then charges 50 to stretch 1.
            if (on) bytes[segment] += now - mark;
            // The mark moves even while recording is off; otherwise the next recorded stretch
            // would also be charged for everything skipped.
            mark = now;
        }
        var probes = PhaseProbes.Install(Cut);

        // Pass 1: the stretches, with nothing else listening. Pass 2: the same plays with the type sampler on;
        // its events arrive on another thread a little later, so they are kept by time stamp, not by a flag.
        long frames = 0;
        s_libraryBytes = 0;
        for (int d = 0; d < drives; d++)
            frames += PlayDrive(levelNumber, probes, v => on = v, () => { mark = GC.GetAllocatedBytesForCurrentThread(); }, () => Cut(7), null);
        // Taken now because PlayDrive adds to the static in the later passes too, while this
        // figure is divided by the frames of pass 1.
        long libraryBytes = s_libraryBytes;
        // Pass 1b: every engine system on its own (wrapped through reflection; a measuring tool only).
        var bySystem = new Dictionary<string, long>();
        long sysFrames = 0;
        // At most three drives, with a frame count of their own: the figures by system are divided
        // by sysFrames, not by frames.
        for (int d = 0; d < Math.Min(drives, 3); d++)
            sysFrames += PlayDrive(levelNumber, rt => WrapSystems(rt, bySystem, () => on), v => on = v, () => { }, () => { }, null);

        using var sampler = new AllocationSampler();
        // Recording by flag is not used here; PlayDrive opens and closes the sampler's time
        // windows instead.
        for (int d = 0; d < drives; d++) PlayDrive(levelNumber, _ => { }, _ => { }, () => { }, () => { }, sampler);
        System.Threading.Thread.Sleep(1500); // let the last events arrive (a tool run, not a test)
        Figures.Header($"Allocation profile of the drive frames, level {levelNumber}, the whole game headless");
        Console.WriteLine($"   method: {warmup} warm-up plays, {drives} measured plays, {frames} drive frames; GC.GetAllocatedBytesForCurrentThread read");
        Console.WriteLine($"           at probes placed first and last in every engine phase; types from the runtime's GCAllocationTick samples.");
        long total = bytes.Sum();
        Console.WriteLine($"   {"stretch of the frame",-58} {"B/frame",10}");
        // Math.Max(1, frames) keeps the division defined when no drive frame was played.
        for (int i = 0; i < Segments.Length; i++)
            Console.WriteLine($"   {Segments[i],-58} {bytes[i] / (double)Math.Max(1, frames),10:0}");
        Console.WriteLine($"   {"total",-58} {total / (double)Math.Max(1, frames),10:0}");
        Console.WriteLine($"   {"  of it inside the physics library's own step",-58} {libraryBytes / (double)Math.Max(1, frames),10:0}");
        Console.WriteLine("   by engine system (B/frame):");
        foreach (var (k, v) in bySystem.OrderByDescending(kv => kv.Value).Where(kv => kv.Value > 0))
            Console.WriteLine($"     {v / (double)Math.Max(1, sysFrames),8:0.0}  {k}");
        var top = sampler.TopTypes(12);
        if (top.Count == 0) Console.WriteLine("   allocation samples: none (less than one sampling interval allocated)");
        else
        {
            Console.WriteLine("   allocation samples by type (share of sampled bytes):");
            double sum = sampler.TotalSampled;
            // The share is of all sampled bytes, not of the listed types, so the lines may add up
            // to less than 100 %. For example, 300,000 of 1,200,000 sampled bytes prints 25.0 %.
            foreach (var (type, amount) in top) Console.WriteLine($"     {amount * 100 / sum,5:0.0} %  {type}{Owners(type)}");
        }
        return 0;
    }

    private static void WrapSystems(EngineRuntime rt, Dictionary<string, long> into, Func<bool> on)
    {
        // The private field is found by name and cast to this exact tuple list; renaming or
        // retyping it in EngineRuntime compiles but fails here at run time.
        var field = typeof(EngineRuntime).GetField("m_systems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var list = (List<(FramePhase phase, int order, Action action)>)field.GetValue(rt)!;
        for (int i = 0; i < list.Count; i++)
        {
            var (phase, order, action) = list[i];
            string key = $"{phase} {action.Method.DeclaringType?.Name}.{action.Method.Name}";
            // TryAdd keeps the sum of earlier drives. Two systems with the same phase, class name
            // and method name share one entry.
            into.TryAdd(key, 0);
            void Measured()
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                action();
                // The flag is tested after the action, which must run in every frame whether or
                // not it is recorded.
                if (on()) into[key] += GC.GetAllocatedBytesForCurrentThread() - a;
            }
            list[i] = (phase, order, Measured);
        }
        // Clears the field so that no snapshot taken before the wrapping stays there with the bare
        // actions.
        typeof(EngineRuntime).GetField("m_systemSnapshot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(rt, null);
    }

    /// <summary>For compiler-made types (closures, iterators), the classes that declare a type of that name.</summary>
    private static string Owners(string typeName)
    {
        // Matching is by simple name, and many classes can hold a nested type called <>c, so
        // several owners may come back, joined with "or".
        if (!typeName.StartsWith('<')) return "";
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Strapdown", StringComparison.Ordinal) == true)
            .SelectMany(a => { try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); } })
            .Where(t => t.Name == typeName && t.DeclaringType != null)
            .Select(t => t.DeclaringType!.Name).Distinct().ToList();
        return owners.Count == 0 ? "" : "  (in " + string.Join(" or ", owners) + ")";
    }

    /// <summary>
    /// Grows by the library's bytes in the drive frames of whichever pass is playing; Run resets it
    /// and reads it.
    /// </summary>
    private static long s_libraryBytes;

    /// <summary>
    /// Plays the level once and returns its number of drive frames. The callback has to call tick
    /// itself, and setOn must come before it so that the probes and wrappers inside the tick see
    /// the right flag.
    /// </summary>
    private static long PlayDrive(int level, Action<EngineRuntime> install, Action<bool> setOn, Action begin, Action end, AllocationSampler? sampler)
    {
        long frames = 0;
        bool driving = false;
        PhysicsWorld? physics = null;
        PlayStage.PlaySolution(level, (stage, now, tick) =>
        {
            physics ??= PhysicsWorld.For(stage.Runtime);
            // Marks only on a change: a second Mark(true) in an open window would move its start
            // forward and lose the earlier samples.
            if (now != driving) { driving = now; sampler?.Mark(now); }
            setOn(now);
            long library = physics.LibraryStepBytes;
            begin();
            tick();
            end();
            if (now) { frames++; s_libraryBytes += physics.LibraryStepBytes - library; }
        }, install);
        // A play may end while still driving; this closes the window so that it does not run on
        // into the next play's set-up.
        if (driving) sampler?.Mark(false);
        setOn(false);
        return frames;
    }

    /// <summary>Listens to the runtime's own allocation sampling event (GC keyword, verbose) in-process.</summary>
    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Set in the initializer, which runs before the base constructor. That constructor can
        /// already call OnEventSourceCreated and so start events, which a constructor body would be
        /// too late for.
        /// </summary>
        private readonly Dictionary<string, double> m_byType = new();
        private readonly List<(DateTime from, DateTime to)> m_windows = new();
        private DateTime m_openedAt;
        private bool m_open;
        public double TotalSampled;

        /// <summary>Opens (true) or closes (false) a stretch of time whose samples count.</summary>
        public void Mark(bool open)
        {
            // This lock also covers m_openedAt and m_open, which Counts reads on the event thread.
            lock (m_windows)
            {
                if (open) m_openedAt = DateTime.UtcNow;
                else if (m_open) m_windows.Add((m_openedAt, DateTime.UtcNow));
                m_open = open;
            }
        }

        private bool Counts(DateTime t)
        {
            // An open window has no upper end yet. A sample stamped at second 3 that arrives at
            // second 5 still counts for a window from 0 to 4.
            lock (m_windows) return (m_open && t >= m_openedAt) || m_windows.Any(w => t >= w.from && t <= w.to);
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Compared by prefix because the runtime adds a version suffix to the event name, as
            // in GCAllocationTick_V4.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            // Fields are looked up by name, since the payload differs between event versions; the
            // 64-bit amount is preferred to the older, narrower one.
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ai < 0) ai = e.PayloadNames.IndexOf("AllocationAmount");
            // Converted to UTC because Mark records its windows with UtcNow.
            if (!Counts(e.TimeStamp.ToUniversalTime())) return;
            string type = ti >= 0 ? e.Payload[ti] as string ?? "?" : "?";
            double amount = ai >= 0 ? Convert.ToDouble(e.Payload[ai], Figures.Inv) : 0;
            lock (m_byType)
            {
                m_byType[type] = m_byType.GetValueOrDefault(type) + amount;
                TotalSampled += amount;
            }
        }

        public List<(string type, double amount)> TopTypes(int n)
        {
            // ToList builds the copy inside the lock, so the caller can walk it while late events
            // still change the dictionary.
            lock (m_byType) return m_byType.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
