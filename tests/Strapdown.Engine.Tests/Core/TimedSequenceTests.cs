/*
 * Tests coroutines, delayed calls and work posted to the main thread, with time moved by hand.
 * Each test starts sequences or schedules callbacks, drives the engine with Tick or RunFrame in
 * steps of 0.1 s, and then checks what was recorded and in which order. Since both the game clock
 * and the real-time clock advance by the step passed in, results do not depend on how fast the
 * test runs. The shared Host component owns the coroutines, so its state decides whether they go
 * on.
 */
using System.Collections;

namespace Strapdown.Engine.Tests;

[Collection("Engine")]
public sealed class TimedSequenceTests : IDisposable
{
    private readonly EngineRuntime m_rt = new();
    private readonly Host m_host;
    private const float Frame = 0.1f;

    public TimedSequenceTests()
    {
        // A cap of 1 s leaves room for the 0.1 s steps, so no frame's delta is cut short.
        m_rt.Time.MaximumDeltaTime = 1f;
        m_host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => m_rt.Dispose();

    public sealed class Host : Component { }

    /// <summary>
    /// Takes a factory rather than a wait object, so each pass yields a newly made wait that counts
    /// from the moment of that pass. Marks are always game time, even when the wait runs on real
    /// time.
    /// </summary>
    private static IEnumerator Mark(List<float> marks, Func<object?> wait, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait();
            marks.Add(Time.TimeSinceStart);
        }
    }

    /// <summary>
    /// A 0.25 s wait ends on the first frame at or past its due time: from 0 it is due at 0.25 and
    /// resumes at 0.3, the next is due at 0.55 and resumes at 0.6, then 0.85 gives 0.9. At time
    /// scale 0 a game-time wait never ends, while a real-time wait does, and its marks read 0
    /// because game time stands still.
    /// </summary>
    public static TheoryData<string, float, float[]> Waits => new()
    {
        // wait, time scale, game times at which the sequence resumed over 10 frames of 0.1 s real time
        { "frame", 1f, new[] { 0.1f, 0.2f, 0.3f } },
        { "seconds0.25", 1f, new[] { 0.3f, 0.6f, 0.9f } },
        { "seconds0.25", 0f, new float[0] },
        { "realtime0.25", 0f, new[] { 0f, 0f, 0f } },
        { "realtime0.25", 1f, new[] { 0.3f, 0.6f, 0.9f } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_their_own_clock(string wait, float timeScale, float[] expected)
    {
        m_rt.Time.TimeScale = timeScale;
        var marks = new List<float>();
        Func<object?> w = wait switch
        {
            "frame" => () => null,
            "seconds0.25" => () => new WaitForSeconds(0.25f),
            _ => () => new WaitForSecondsRealtime(0.25f),
        };
        m_host.StartCoroutine(Mark(marks, w, 3));
        for (int i = 0; i < 10; i++) m_rt.Tick(Frame);
        // The count comes first, so a missing mark fails clearly here instead of as an index error
        // in the loop. The loop compares to three decimals because the clock adds up floats.
        Assert.Equal(expected.Length, marks.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], marks[i], 3);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing_in_the_same_frame()
    {
        var order = new List<string>();
        IEnumerator Seq()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"eof{Time.FrameCount}");
        }
        m_rt.RunFrame(Frame, () =>
        {
            order.Add($"draw{Time.FrameCount}");
            if (Time.FrameCount == 1) return;
        });
        // Started between frames, after frame 1 has already ended, so the first end of frame it
        // can meet is that of frame 2, after "draw2".
        m_host.StartCoroutine(Seq());
        m_rt.RunFrame(Frame, () => order.Add($"draw{Time.FrameCount}"));
        Assert.Equal(new[] { "draw1", "draw2", "eof2" }, order);
    }

    [Fact]
    public void WaitUntil_and_nested_sequences_and_waiting_on_another_sequence()
    {
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitUntil(() => flag);
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-after-nested");
            // Cleared before Inner runs again, otherwise the second WaitUntil would already be
            // satisfied and waiting on another coroutine would not be tested.
            flag = false;
            var other = m_host.StartCoroutine(Inner());
            yield return other;
            log.Add("outer-after-other");
        }
        m_host.StartCoroutine(Outer());
        m_rt.Tick(Frame);
        Assert.Equal(new[] { "inner-start" }, log);
        flag = true;
        m_rt.Tick(Frame);
        // One tick carries the whole chain: Inner finishes, Outer resumes, and the second Inner
        // runs up to its first wait.
        Assert.Equal(new[] { "inner-start", "inner-end", "outer-after-nested", "inner-start" }, log);
        m_rt.Tick(Frame);
        flag = true;
        m_rt.Tick(Frame);
        // The second tick leaves room for Outer to resume a frame after the coroutine it waits on
        // has finished.
        m_rt.Tick(Frame);
        Assert.Equal("outer-after-other", log[^1]);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_sequences_and_a_throwing_sequence_is_logged()
    {
        var capture = CaptureLoggerProvider.Install();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        // Yields once before throwing, so the exception comes up while the engine resumes the
        // sequence in a tick, and must be logged there without escaping from Tick.
        IEnumerator Throw() { yield return null; throw new InvalidOperationException("seq-boom"); }
        m_host.StartCoroutine(Count());
        m_host.StartCoroutine(Throw());
        m_rt.Tick(Frame);
        m_rt.Tick(Frame);
        Assert.True(capture.Contains("seq-boom"));
        int before = ticks;
        m_host.GameObject.SetActive(false);
        m_rt.Tick(Frame);
        // Switching the owner back on does not revive its coroutines: the counter stays where it
        // was, though Count would otherwise loop forever.
        m_host.GameObject.SetActive(true);
        m_rt.Tick(Frame);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void Delayed_calls_fire_once_on_time_and_cancelled_or_orphaned_ones_never_do()
    {
        var fired = new List<string>();
        m_rt.Schedule(0.35f, () => fired.Add($"a@{Time.TimeSinceStart:0.0}"));
        var cancelled = m_rt.Schedule(0.2f, () => fired.Add("cancelled"));
        var owner = new GameObject("owner").AddComponent<Host>();
        owner.Schedule(0.2f, () => fired.Add("orphan"));
        m_rt.Schedule(0.3f, () => fired.Add($"real@{Time.RealtimeSinceStartup:0.0}"), realTime: true);
        cancelled.Cancel();
        EngineObject.Destroy(owner.GameObject);
        // At half speed each 0.1 s step adds 0.05 s of game time. The real-time call comes due on
        // the third tick, and the 0.35 s game-time call only after about 0.7 s of real time, hence
        // the order. The cancelled and orphaned calls would come due after about 0.4 s, well
        // inside the ten ticks, so their absence means something.
        m_rt.Time.TimeScale = 0.5f;
        for (int i = 0; i < 10; i++) m_rt.Tick(Frame);
        Assert.Equal(new[] { "real@0.3", "a@0.4" }, fired);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => m_rt.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining makes sure the post has happened before the check, so -1 shows that the work was
        // queued and not run on the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        m_rt.Tick(Frame);
        Assert.Equal(mainThread, ranOn);
    }
}
