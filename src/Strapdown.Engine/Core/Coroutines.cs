/*
 * Runs iterator methods as sequences spread over frames, and describes single delayed calls.
 * CoroutineScheduler.Start steps a new sequence at once and keeps it only if it reaches a wait.
 * EngineRuntime then calls Resume twice a frame, after Update and after drawing, and sequences
 * whose IsReady holds are stepped to their next wait. Step turns the yielded object into a
 * WaitKind with the data that kind needs, which IsReady reads back later. An owned sequence is
 * also listed on its component until it ends or is stopped.
 */
using System.Collections;

namespace Strapdown.Engine;

/// <summary>Marker base for what a timed sequence may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after n seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resumes after n seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first frame (after this one) in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// Resumes in a later frame once the condition returns false. If it is already false when yielded,
/// Step carries on without waiting.
/// </summary>
public sealed class WaitWhile : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Shared handle that is done from the start: yielding it does not wait, and Stop returns at
    /// once.
    /// </summary>
    internal static readonly Coroutine Finished = new(null, null) { IsDone = true };

    /// <summary>
    /// The top iterator is the one that runs. Yielding an IEnumerator pushes it, and when it ends
    /// the one below goes on within the same Step.
    /// </summary>
    private readonly Stack<IEnumerator> m_stack = new();
    internal Component? Owner { get; }
    public bool IsDone { get; private set; }

    // What the sequence waits for.
    internal enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Until, While, Other }
    internal WaitKind m_kind;
    /// <summary>
    /// Due time on the clock that m_kind selects: TimeD for GameTime, RealtimeD for RealTime.
    /// </summary>
    internal double m_until;
    /// <summary>
    /// Frame of the last yield. The frame and timed waits need a higher FrameCount, so a wait of 0
    /// seconds still lasts until the next frame.
    /// </summary>
    internal long m_yieldFrame;
    internal Func<bool>? m_condition;
    internal Coroutine? m_other;

    internal Coroutine(IEnumerator? routine, Component? owner)
    {
        if (routine != null) m_stack.Push(routine);
        Owner = owner;
    }

    /// <summary>
    /// Leaves the scheduler's list alone, so it may be called while that list is walked; Resume
    /// sweeps finished sequences out afterwards.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        m_stack.Clear();
        Owner?.m_coroutines?.Remove(this);
    }

    internal bool IsReady(EngineRuntime rt, bool endOfFrame)
    {
        if (endOfFrame) return m_kind == WaitKind.EndOfFrame;
        switch (m_kind)
        {
            case WaitKind.EndOfFrame: return false;
            case WaitKind.Frame: return rt.Time.FrameCount > m_yieldFrame;
            // The tolerance absorbs rounding in the summed clock: a 0.5 s wait yielded at 2.0 is
            // due at 2.5, and a clock reading 2.49999995 already passes.
            case WaitKind.GameTime: return rt.Time.FrameCount > m_yieldFrame && rt.Time.TimeD + 1e-7 >= m_until;
            case WaitKind.RealTime: return rt.Time.FrameCount > m_yieldFrame && rt.Time.RealtimeD + 1e-7 >= m_until;
            case WaitKind.Until: return rt.Time.FrameCount > m_yieldFrame && SafeCondition(true);
            case WaitKind.While: return rt.Time.FrameCount > m_yieldFrame && !SafeCondition(false);
            // No frame check here: if the other sequence ended earlier in the same pass, the
            // waiter goes on in that pass.
            case WaitKind.Other: return m_other == null || m_other.IsDone;
            default: return true;
        }
    }

    /// <summary>
    /// Each caller passes the value that ends its wait (true for Until, false for While), so a
    /// throwing condition is logged once and the sequence goes on instead of throwing again every
    /// frame.
    /// </summary>
    private bool SafeCondition(bool onError)
    {
        try { return m_condition!(); }
        catch (Exception e)
        {
            Log.Error($"Wait condition threw: {e}");
            return onError;
        }
    }

    /// <summary>Runs until the next yield that waits; false when the sequence has ended.</summary>
    internal bool Step(EngineRuntime rt)
    {
        while (m_stack.Count > 0)
        {
            if (IsDone) return false;
            var top = m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Coroutine on '{Owner?.GameObject?.Name}' threw: {e}");
                Stop();
                return false;
            }
            // The body may have stopped its own sequence, which empties the stack; the Pop below
            // would then throw.
            if (IsDone) return false;
            if (!moved)
            {
                m_stack.Pop();
                continue;
            }
            m_yieldFrame = rt.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    m_kind = WaitKind.Frame; return true;
                case WaitForSeconds w:
                    m_kind = WaitKind.GameTime; m_until = rt.Time.TimeD + w.Seconds; return true;
                case WaitForSecondsRealtime w:
                    m_kind = WaitKind.RealTime; m_until = rt.Time.RealtimeD + w.Seconds; return true;
                case WaitForEndOfFrame:
                    m_kind = WaitKind.EndOfFrame; return true;
                case WaitUntil w:
                    m_kind = WaitKind.Until; m_condition = w.Condition;
                    if (SafeCondition(true)) continue; // already true: go on now, as the usual engines do
                    return true;
                case WaitWhile w:
                    m_kind = WaitKind.While; m_condition = w.Condition;
                    if (!SafeCondition(false)) continue;
                    return true;
                case Coroutine other:
                    if (other.IsDone) continue;
                    m_kind = WaitKind.Other; m_other = other; return true;
                case IEnumerator nested:
                    m_stack.Push(nested); continue;
                // An unknown yielded value, such as a number, waits one frame just as null does.
                default:
                    m_kind = WaitKind.Frame; return true;
            }
        }
        IsDone = true;
        Owner?.m_coroutines?.Remove(this);
        return false;
    }
}

/// <summary>Runs the live timed sequences.</summary>
public sealed class CoroutineScheduler
{
    private readonly EngineRuntime m_runtime;
    private readonly List<Coroutine> m_running = new();
    /// <summary>
    /// Copy walked by Resume, because a step can call Start and add to m_running. A sequence
    /// started that way is first resumed in a later pass.
    /// </summary>
    private readonly List<Coroutine> m_buffer = new();

    internal CoroutineScheduler(EngineRuntime runtime) => m_runtime = runtime;

    public int Count => m_running.Count;

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        var co = new Coroutine(routine, owner);
        // Must come before the first Step, which removes the sequence from this list if it ends at
        // once; added afterwards, a finished sequence would stay listed.
        if (owner != null) (owner.m_coroutines ??= new()).Add(co);
        if (co.Step(m_runtime)) m_running.Add(co);
        return co;
    }

    internal void Resume(bool endOfFrame)
    {
        m_buffer.Clear();
        m_buffer.AddRange(m_running);
        foreach (var co in m_buffer)
        {
            // A sequence stepped earlier in this pass may have stopped this one.
            if (co.IsDone) continue;
            if (!co.IsReady(m_runtime, endOfFrame)) continue;
            co.Step(m_runtime);
        }
        m_running.RemoveAll(static c => c.IsDone);
    }

    internal void Clear()
    {
        foreach (var c in m_running) c.Stop();
        m_running.Clear();
    }
}

/// <summary>A call scheduled for later; cancel it to drop it.</summary>
public sealed class DelayedCall
{
    internal readonly Action m_action;
    internal readonly double m_due;
    internal readonly bool m_realTime;
    /// <summary>
    /// Frame in which the call was scheduled. EngineRuntime runs it only in a later frame, even
    /// with no delay.
    /// </summary>
    internal readonly long m_frame;
    internal readonly Component? m_owner;
    public bool IsCancelled { get; private set; }
    public bool IsDone { get; internal set; }

    internal DelayedCall(Action action, double due, bool realTime, long frame, Component? owner)
    {
        m_action = action; m_due = due; m_realTime = realTime; m_frame = frame; m_owner = owner;
    }

    /// <summary>
    /// Only sets the flag and leaves the owner's list; the runtime skips the call and drops it from
    /// its queue in RunDelayed.
    /// </summary>
    public void Cancel()
    {
        IsCancelled = true;
        m_owner?.m_delayed?.Remove(this);
    }
}
