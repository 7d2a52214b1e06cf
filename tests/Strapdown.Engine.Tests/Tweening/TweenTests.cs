/*
 * Runs tweens and sequences frame by frame and checks their values, callback order and end frames.
 * Each test builds its objects and tweens first, then calls Frames, which ticks the engine in
 * steps of 1/60 s, so a time in seconds times 60 gives the frame to expect: 0.5 s ends in frame
 * 30. Callbacks record the frame count or raise counters, and the asserts read those after the
 * ticks. The engine log is captured too, so tests can demand a warning or error, or the lack of
 * one.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Xunit;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests;

[Collection(PackagesCollection.Name)]
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row also starts
    /// with its own engine at frame 0 and an empty log.
    /// </summary>
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Linear_local_move_lands_exactly_at_its_end_and_reports_every_frame()
    {
        var node = new GameObject("Handle").Transform;
        node.LocalPosition = new Vector3(1, 2, 3);
        var end = new Vector3(4, -2, 3);
        var updates = new List<long>();
        int completions = 0;
        double completedAt = -1;
        node.TweenLocalMove(end, 0.3f).SetEase(Ease.Linear)
            .OnUpdate(() => updates.Add(m_engine.Time.FrameCount))
            .OnComplete(() => { completions++; completedAt = m_engine.Time.TimeD; });

        // 9 frames are 0.15 s of 0.3 s, so a linear move is halfway: X goes from 1 to 4 and stands
        // at 2.5.
        m_engine.Frames(9);
        Assert.Equal(Vector3.Lerp(new Vector3(1, 2, 3), end, 0.5f).X, node.LocalPosition.X, 4);
        // 17 frames are about 0.283 s, one frame short of the end, so neither the end value nor
        // the completion may be there yet.
        m_engine.Frames(8);
        Assert.Equal(0, completions);
        Assert.NotEqual(end, node.LocalPosition);
        m_engine.Frames(1);

        // Compared without a tolerance: the last step must land on the end value itself, not on an
        // interpolation that is off by rounding.
        Assert.Equal(end, node.LocalPosition);
        Assert.Equal(1, completions);
        Assert.Equal(0.3, completedAt, 4);
        Assert.Equal(Enumerable.Range(1, 18).Select(i => (long)i), updates);
        // Extra frames after the end show that a finished tween raises no further update or
        // completion.
        m_engine.Frames(10);
        Assert.Equal(18, updates.Count);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tween_made_during_a_frame_starts_with_the_next_frame()
    {
        var node = new GameObject("N").Transform;
        long madeIn = -1, doneIn = -1;
        // The delayed call fires in frame 30 and makes a tween of 0.25 s, which is 15 frames. Its
        // first step comes in frame 31, so it ends in frame 45; if it were also stepped in the
        // frame that made it, it would end in 44.
        Tweens.DelayedCall(0.5f, () =>
        {
            madeIn = m_engine.Time.FrameCount;
            node.TweenMove(Vector3.One, 0.25f).OnComplete(() => doneIn = m_engine.Time.FrameCount);
        });
        m_engine.Frames(60);
        Assert.Equal(30, madeIn);
        Assert.Equal(30 + 15, doneIn);
        Assert.Equal(Vector3.One, node.Position);
    }

    [Fact]
    public void Five_step_sequence_fires_each_callback_on_its_second()
    {
        var fill = new GameObject("Bar").AddComponent<Image>();
        var fired = new List<(int step, long frame, float fill)>();
        long completedFrame = -1;
        var seq = Tweens.Sequence();
        // Builds five one-second steps with the targets 0.8, 0.6, 0.4, 0.2 and 0, each followed by
        // a callback on the same timeline.
        for (int i = 4; i >= 0; i--)
        {
            // A for loop has one variable shared by its closures, so without this copy each
            // callback would report -1, the value left after the loop.
            int step = i;
            seq.Append(fill.TweenFill(i / 5f, 1f).SetEase(Ease.Linear));
            seq.AppendCallback(() => fired.Add((step, m_engine.Time.FrameCount, fill.FillAmount)));
        }
        seq.OnComplete(() => completedFrame = m_engine.Time.FrameCount);

        m_engine.Frames(30);
        Assert.Equal(0.9f, fill.FillAmount, 4); // halfway from 1 to 0.8
        m_engine.Frames(330);

        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, fired.Select(f => f.step));
        Assert.Equal(new long[] { 60, 120, 180, 240, 300 }, fired.Select(f => f.frame));
        // Each callback reads the fill after the tween before it has written its end value, so the
        // numbers match exactly.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f }, fired.Select(f => f.fill));
        Assert.Equal(300, completedFrame);
    }

    [Fact]
    public void Sequence_places_intervals_joins_and_inserts_on_one_timeline()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var log = new List<string>();
        // The interval fills 0 to 0.5 s, then a runs to 1 s. Join starts b together with a, and as
        // b lasts 1 s the sequence now ends at 1.5 s, so the appended callbacks fire in frame 90.
        // InsertCallback takes a time from the start of the sequence: 0.25 s is frame 15.
        // Callbacks at the same time fire in the order they were appended.
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(a.TweenLocalMove(Vector3.UnitX, 0.5f).OnStart(() => log.Add($"a@{m_engine.Time.FrameCount}")))
            .Join(b.TweenLocalMove(Vector3.UnitY, 1f).OnStart(() => log.Add($"b@{m_engine.Time.FrameCount}")))
            .InsertCallback(0.25f, () => log.Add($"insert@{m_engine.Time.FrameCount}"))
            .AppendCallback(() => log.Add($"first@{m_engine.Time.FrameCount}"))
            .AppendCallback(() => log.Add($"second@{m_engine.Time.FrameCount}"));

        m_engine.Frames(120);
        Assert.Equal(new[] { "insert@15", "a@30", "b@30", "first@90", "second@90" }, log);
        Assert.Equal(Vector3.UnitX, a.LocalPosition);
        Assert.Equal(Vector3.UnitY, b.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_completes_only_when_asked(bool complete)
    {
        var node = new GameObject("N").Transform;
        int completions = 0, kills = 0;
        var tween = node.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completions++).OnKill(() => kills++);
        int callbacks = 0;
        // Shares the completions counter with the tween above, so killing both with complete set
        // gives 2.
        var seq = Tweens.Sequence().AppendInterval(1f).AppendCallback(() => callbacks++).OnComplete(() => completions++);

        m_engine.Frames(30);
        tween.Kill(complete);
        seq.Kill(complete);
        // Taken right after the kill, before another tick: without completion the node stays at 5
        // (30 of 60 frames), with it the node jumps to 10 at once.
        var atKill = node.LocalPosition;
        m_engine.Frames(120);

        Assert.Equal(complete ? 2 : 0, completions);
        Assert.Equal(complete ? 1 : 0, callbacks);
        // OnKill fires once in both cases, whether or not the tween was completed first.
        Assert.Equal(1, kills);
        Assert.Equal(complete ? 10f : 5f, atKill.X, 4);
        Assert.Equal(atKill, node.LocalPosition);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.Kill(node)); // nothing left to kill
    }

    [Fact]
    public void At_time_scale_zero_game_time_stands_still_and_real_time_runs()
    {
        var gameNode = new GameObject("Game").Transform;
        var realNode = new GameObject("Real").Transform;
        m_engine.Time.TimeScale = 0f;
        gameNode.TweenLocalMove(Vector3.One, 0.5f);
        realNode.TweenLocalMove(Vector3.One, 0.5f).SetIgnoreTimeScale();
        long calledIn = -1;
        // A delay of zero does not call back at once but in the next tick, hence frame 1.
        Tweens.DelayedCall(0f, () => calledIn = m_engine.Time.FrameCount, ignoreTimeScale: true);
        int gameCalls = 0;
        Tweens.DelayedCall(0f, () => gameCalls++);

        m_engine.Frames(60);

        Assert.Equal(Vector3.Zero, gameNode.LocalPosition);
        Assert.Equal(0, gameCalls);
        Assert.Equal(Vector3.One, realNode.LocalPosition);
        Assert.Equal(1, calledIn);

        m_engine.Time.TimeScale = 1f;
        // The 30 frames equal the full 0.5 s, so the game tween only arrives if the 60 frames at
        // scale zero took nothing from it and did not end it.
        m_engine.Frames(30);
        Assert.Equal(Vector3.One, gameNode.LocalPosition);
        Assert.Equal(1, gameCalls);
    }

    public static IEnumerable<object[]> Fades()
    {
        yield return new object[] { "image" };
        yield return new object[] { "text" };
        yield return new object[] { "sprite" };
        yield return new object[] { "group" };
    }

    [Theory]
    [MemberData(nameof(Fades))]
    public void Fade_moves_alpha_and_keeps_the_colour(string kind)
    {
        var go = new GameObject(kind);
        var start = new Color(0.2f, 0.4f, 0.6f, 1f);
        Func<Color> read;
        // A CanvasGroup has only an alpha, so its reader puts that alpha on the start colour and
        // the same asserts serve all four kinds.
        switch (kind)
        {
            case "image": { var g = go.AddComponent<Image>(); g.Color = start; g.TweenFade(0.25f, 0.5f).SetEase(Ease.Linear); read = () => g.Color; break; }
            case "text": { var g = go.AddComponent<Text>(); g.Color = start; g.TweenFade(0.25f, 0.5f).SetEase(Ease.Linear); read = () => g.Color; break; }
            case "sprite": { var s = go.AddComponent<SpriteRenderer>(); s.Color = start; s.TweenFade(0.25f, 0.5f).SetEase(Ease.Linear); read = () => s.Color; break; }
            default: { var c = go.AddComponent<CanvasGroup>(); c.TweenFade(0.25f, 0.5f).SetEase(Ease.Linear); read = () => start.WithAlpha(c.Alpha); break; }
        }
        // Half of 0.5 s: alpha goes from 1 to 0.25 and is 0.625 in the middle.
        m_engine.Frames(15);
        Assert.Equal(0.625f, read().A, 4);
        m_engine.Frames(15);
        Assert.Equal(start.WithAlpha(0.25f), read());
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        var node = new GameObject("Coin").Transform;
        var tween = node.TweenMove(new Vector3(0, 10, 0), 0.3f).SetDelay(0.5f);
        // The delay is 30 frames. The node is moved after 15, and after 29 the tween must not have
        // touched it yet.
        m_engine.Frames(15);
        node.Position = new Vector3(0, 4, 0); // moved by something else during the delay
        m_engine.Frames(14);
        Assert.Equal(new Vector3(0, 4, 0), node.Position);
        Assert.False(tween.HasStarted);
        // Frame 39 is 9 of the tween's 18 frames. A linear move from 4 to 10 would be at 7, so a
        // clearly higher value shows the default ease.
        m_engine.Frames(10);
        // Default easing is ease-out: past the middle at half time.
        Assert.True(node.Position.Y > 7f + 0.1f, $"{node.Position.Y}");
        m_engine.Frames(9);
        Assert.Equal(new Vector3(0, 10, 0), node.Position);
        Assert.Equal(new Vector3(0, 4, 0), tween.StartValue);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_stops_quietly()
    {
        var go = new GameObject("Popup");
        var image = go.AddComponent<Image>();
        int completions = 0;
        var fade = image.TweenFade(0f, 1f).OnComplete(() => completions++);
        var seqDone = 0;
        Tweens.Sequence().Append(go.Transform.TweenScale(Vector3.Zero, 1f)).OnComplete(() => seqDone++);
        m_engine.Frames(10);
        EngineObject.Destroy(go);
        // Runs to frame 90, past the 60 frames both tweens would have needed, so a late completion
        // would show up.
        m_engine.Frames(80);

        Assert.False(fade.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(1, seqDone); // the sequence itself goes on; only its dead child stopped
        Assert.Equal(0, m_engine.Errors);
        Assert.DoesNotContain(m_engine.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        int aDone = 0, bDone = 0;
        // Throws in each update, yet the tween must still reach its end and complete once.
        a.TweenLocalMove(Vector3.One, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => aDone++);
        b.TweenLocalMove(Vector3.One, 0.2f).OnComplete(() => { bDone++; throw new InvalidOperationException("bang"); });
        var c = new GameObject("C").Transform;
        c.TweenLocalMove(Vector3.One, 0.4f);

        m_engine.Frames(30);

        Assert.Equal(1, aDone);
        Assert.Equal(1, bDone);
        Assert.Equal(Vector3.One, c.LocalPosition);
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "boom"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "bang"));
    }

    [Fact]
    public void Bad_settings_fall_back_with_a_warning()
    {
        var node = new GameObject("N").Transform;
        var t = node.TweenLocalMove(Vector3.One, float.NaN);
        // A NaN duration ends the tween in its first frame, the second Append of the same tween is
        // refused, and the negative interval adds no time. The sequence is therefore complete
        // after one tick.
        var seq = Tweens.Sequence().Append(t).Append(t).AppendInterval(-1f);
        m_engine.Frames(1);
        Assert.Equal(Vector3.One, node.LocalPosition);
        Assert.True(seq.IsComplete);
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "duration NaN"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "already in a sequence"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "interval -1"));
    }

    /// <summary>
    /// FsCheck supplies the Ease values. The start must be exactly 0, while the end may miss 1 by
    /// less than 1e-6 for curves whose arithmetic rounds.
    /// </summary>
    [Property]
    public bool Every_ease_starts_at_0_and_ends_at_1(Ease ease)
        => Easing.Evaluate(ease, 0f) == 0f && MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-6f;
}
