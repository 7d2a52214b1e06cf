/*
 * Times the drive frames of a replayed level with Stopwatch in two passes, because timing every
 * system and hook adds cost of its own to the frame. The first pass cuts the frame into stretches
 * at the phase probes; the second wraps engine systems and component hooks and adds a system that
 * collects the physics library's timings. PlayDrive sets s_on before each tick, and the recorders
 * add to their sums only while it is set. Sums stay in raw ticks until Run prints them, and the
 * hook wrappers sit in static fields, so they have to be undone afterwards.
 */
using System.Diagnostics;
using System.Reflection;
using Strapdown.Engine;

namespace Strapdown.Bench;

/// <summary>
/// Where a headless drive frame's time goes: Stopwatch probes at both ends of every engine phase, every engine
/// system timed on its own, the component hooks (FixedUpdate, Update, LateUpdate) by component type, and the
/// physics library's own split of its step. A measuring tool: the hooks are wrapped through reflection.
/// </summary>
public static class DriveSplit
{
    /// <summary>
    /// Indexed by the segment number given to Cut, so the order must follow the probes' numbering;
    /// the last entry is cut by PlayDrive's end callback.
    /// </summary>
    private static readonly string[] Segments =
    [
        "clocks, posted work, FixedUpdate hooks (ropes)",
        "FixedStep systems (physics step, contacts)",
        "Input systems (interpolation, UI routing, hover)",
        "Start, Update, coroutines, delayed calls",
        "Animation systems (tweens, animators, audio)",
        "LateUpdate hooks",
        "PreRender systems (camera brain, audio commit)",
        "end of frame (end-of-frame coroutines, destroys, loads)",
    ];

    /// <summary>
    /// True only during drive frames. Static, so that the wrappers built in other methods can read
    /// it without being handed a callback.
    /// </summary>
    private static bool s_on;

    public static int Run(int levelNumber, int drives, int warmup)
    {
        for (int i = 0; i < warmup; i++) HeadlessRuns.PlayOnce(levelNumber);

        var ticks = new long[Segments.Length];
        long mark = 0;
        void Cut(int segment)
        {
            long now = Stopwatch.GetTimestamp();
            if (s_on) ticks[segment] += now - mark;
            // Moved on even when nothing is recorded, so a stretch never includes time from before
            // the previous cut.
            mark = now;
        }
        var probes = PhaseProbes.Install(Cut);

        // Pass 1: the stretches alone, and the frame as a whole.
        long frames = 0, frameTicks = 0;
        // Begin restarts the mark just before the tick, which leaves the time between frames out
        // of stretch 0.
        for (int d = 0; d < drives; d++)
            frames += PlayDrive(levelNumber, probes, () => mark = Stopwatch.GetTimestamp(), () => Cut(7), ref frameTicks);

        // Pass 2: every system, every component hook by type, and the physics library's own timings.
        var bySystem = new Dictionary<string, long>();
        var byHook = new Dictionary<string, long>();
        var jitter = new double[16];
        // GetNames sorts by value, so name i belongs to timing slot i as long as the enum's values
        // run from 0 without gaps.
        string[] jitterNames = Enum.GetNames<Jitter2.World.Timings>();
        // Must come after the plays above: C# fills a cached delegate field on first use, and
        // WrapHooks passes over fields that are still null.
        var unwrap = WrapHooks(byHook);
        long frames2 = 0, frameTicks2 = 0, steps = 0, contacts = 0, activeBodies = 0;
        try
        {
            for (int d = 0; d < drives; d++)
                frames2 += PlayDrive(levelNumber, rt =>
                {
                    var world = LibraryWorld(rt);
                    // Reads what the physics step left in DebugTimings, so it has to run after
                    // that step; hence the very high order.
                    rt.AddSystem(FramePhase.FixedStep, () =>
                    {
                        if (!s_on) return;
                        var t = world.DebugTimings;
                        for (int i = 0; i < t.Length && i < jitter.Length; i++) jitter[i] += t[i];
                        // Counts fixed steps, not frames. A frame need not hold exactly one step,
                        // so the library's figures are divided by this count.
                        steps++;
                        contacts += world.RawData.ActiveContacts.Length;
                        activeBodies += world.RawData.ActiveRigidBodies.Length;
                    }, int.MaxValue - 1);
                    // Comes after AddSystem, so the collecting system is already in the list;
                    // WrapSystems recognises it and leaves it untimed.
                    WrapSystems(rt, bySystem);
                }, () => { }, () => { }, ref frameTicks2);
        }
        finally { unwrap(); }

        Figures.Header($"Split of the headless drive frame, level {levelNumber} played from its recorded solution");
        Console.WriteLine($"   method: {warmup} warm-up plays, then {drives} plays measured twice (stretches; then systems, hooks and the library's step);");
        Console.WriteLine($"           Stopwatch at probes first and last in every engine phase; drive frames only.");
        // Milliseconds times 1000 gives microseconds: 30 ms over 1,500 frames is 20.0 us. Math.Max
        // avoids dividing by zero when nothing was played.
        double perFrame(long t, long n) => Figures.TicksToMs(t) * 1000.0 / Math.Max(1, n);
        Console.WriteLine($"   drive frames: {frames}; whole Tick: mean {perFrame(frameTicks, frames):0.0} us (second pass, with every hook timed: {perFrame(frameTicks2, frames2):0.0} us)");
        Console.WriteLine($"   {"stretch of the frame",-58} {"us/frame",9}");
        for (int i = 0; i < Segments.Length; i++)
            Console.WriteLine($"   {Segments[i],-58} {perFrame(ticks[i], frames),9:0.0}");
        Console.WriteLine("   by engine system (us/frame):");
        // Divided by frames2, the drive frames of the second pass, in which these sums were
        // gathered.
        foreach (var (k, v) in bySystem.OrderByDescending(kv => kv.Value).Where(kv => kv.Value > 0).Take(14))
            Console.WriteLine($"     {perFrame(v, frames2),8:0.0}  {k}");
        Console.WriteLine("   by component hook (us/frame):");
        foreach (var (k, v) in byHook.OrderByDescending(kv => kv.Value).Where(kv => kv.Value > 0).Take(16))
            Console.WriteLine($"     {perFrame(v, frames2),8:0.0}  {k}");
        Console.WriteLine($"   inside the physics library's step (us/step; {steps} steps, {contacts / (double)Math.Max(1, steps):0.0} active contacts, {activeBodies / (double)Math.Max(1, steps):0.0} active bodies on average):");
        // The library's timings are taken as milliseconds: a sum of 45 over 900 steps prints as
        // 50.0 us. Both bounds are checked because the array has a fixed 16 slots.
        for (int i = 0; i < jitterNames.Length && i < jitter.Length; i++)
            if (jitter[i] > 0) Console.WriteLine($"     {jitter[i] * 1000.0 / Math.Max(1, steps),8:0.0}  {jitterNames[i]}");
        return 0;
    }

    private static Jitter2.World LibraryWorld(EngineRuntime rt)
    {
        var pw = PhysicsWorld.For(rt);
        // Reaches the library's world through a private field found by name, so renaming m_world
        // breaks this at run time, not at compile time.
        return (Jitter2.World)typeof(PhysicsWorld).GetField("m_world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(pw)!;
    }

    private static long PlayDrive(int level, Action<EngineRuntime> install, Action begin, Action end, ref long frameTicks)
    {
        // Summed in a local because a lambda cannot capture the ref parameter; it is added to
        // frameTicks after the play.
        long frames = 0, ticks = 0;
        PlayStage.PlaySolution(level, (_, driving, tick) =>
        {
            s_on = driving;
            // Taken before begin and read again after end, so the whole-frame figure includes the
            // probes' own cost.
            long t0 = Stopwatch.GetTimestamp();
            begin();
            tick();
            end();
            if (driving) { frames++; ticks += Stopwatch.GetTimestamp() - t0; }
        }, install);
        s_on = false;
        frameTicks += ticks;
        return frames;
    }

    private static void WrapSystems(EngineRuntime rt, Dictionary<string, long> into)
    {
        var field = typeof(EngineRuntime).GetField("m_systems", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var list = (List<(FramePhase phase, int order, Action action)>)field.GetValue(rt)!;
        for (int i = 0; i < list.Count; i++)
        {
            var (phase, order, action) = list[i];
            // Skips the collecting system added in Run. Its lambda captures locals, so it lives in
            // a class nested in DriveSplit, which the first test catches; the second covers
            // methods declared directly on DriveSplit.
            if (action.Method.DeclaringType?.DeclaringType == typeof(DriveSplit) || action.Method.DeclaringType == typeof(DriveSplit)) continue;
            string key = $"{phase} {action.Method.DeclaringType?.Name}.{action.Method.Name}";
            into.TryAdd(key, 0);
            // Key and action are declared inside the loop, so each wrapper captures its own pair.
            void Measured()
            {
                long a = Stopwatch.GetTimestamp();
                action();
                if (s_on) into[key] += Stopwatch.GetTimestamp() - a;
            }
            // Phase and order are kept, so the wrapped system holds its place in the sequence.
            list[i] = (phase, order, Measured);
        }
        // Drops any snapshot made from the list before its actions were replaced.
        typeof(EngineRuntime).GetField("m_systemSnapshot", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(rt, null);
    }

    /// <summary>
    /// The runtime calls component hooks through cached static delegates (one per hook); each is swapped for one
    /// that times the call by component type. Returns the undo.
    /// </summary>
    private static Action WrapHooks(Dictionary<string, long> into)
    {
        // C# keeps lambdas that capture nothing, and the static fields caching them, in a nested
        // class named <>c. Without it no hook is wrapped, and the undo does nothing.
        var closure = typeof(EngineRuntime).GetNestedTypes(BindingFlags.NonPublic).FirstOrDefault(t => t.Name == "<>c");
        if (closure == null) return () => { };
        var undo = new List<(FieldInfo, object?)>();
        foreach (var f in closure.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != typeof(Action<Component>) || f.GetValue(null) is not Action<Component> hook) continue;
            string? name = HookName(hook.Method.Name);
            // Lambdas from other methods of the runtime stay as they are and are not timed.
            if (name == null) continue;
            undo.Add((f, hook));
            // One cache per hook, so the key text is built once per component type and not on
            // every call.
            var names = new Dictionary<Type, string>();
            Action<Component> timed = c =>
            {
                long a = Stopwatch.GetTimestamp();
                hook(c);
                // The hook has already run by now; outside drive frames only the recording is left
                // out.
                if (!s_on) return;
                var type = c.GetType();
                if (!names.TryGetValue(type, out var key)) names[type] = key = $"{name} {type.Name}";
                into[key] = into.GetValueOrDefault(key) + Stopwatch.GetTimestamp() - a;
            };
            f.SetValue(null, timed);
        }
        return () => { foreach (var (f, v) in undo) f.SetValue(null, v); };
    }

    // The compiler names a lambda after the method it sits in: <RunFixedSteps>b__52_0 calls FixedUpdate.
    private static string? HookName(string lambda)
    {
        if (lambda.StartsWith("<RunFixedSteps>", StringComparison.Ordinal)) return "FixedUpdate";
        if (!lambda.StartsWith("<RunFrame>", StringComparison.Ordinal)) return null;
        // Relies on the order of lambdas within RunFrame: <RunFrame>b__51_0 gives Update, and
        // <RunFrame>b__51_1 gives LateUpdate. Putting another lambda ahead of the Update one would
        // shift the numbers and mislabel both.
        return lambda.EndsWith("_0", StringComparison.Ordinal) ? "Update" : "LateUpdate";
    }
}
