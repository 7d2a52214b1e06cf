/*
 * Checks how an Animator plays clips: when events fire, how poses are applied, how states change
 * and what is logged on bad input. The Countdown helper builds an object with a two-state
 * controller, and a test then plays a state, advances whole frames and compares poses and calls
 * with hand-worked values. Sixty frames make one second of game time at normal speed. The event
 * receiver sits on the animated object and logs each call with the current engine time, so tests
 * can check order and timing.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests;

/// <summary>Receives clip events the way a HUD or a self-destroying effect does.</summary>
public sealed class EventReceiver : Component
{
    /// <summary>
    /// Calls are kept in the order they arrive, which the event test compares directly.
    /// </summary>
    public readonly List<(string what, double time)> Calls = new();
    /// <summary>
    /// Reads the clock of the current runtime, so a receiver can only log while an engine is
    /// running.
    /// </summary>
    private double Now => EngineRuntime.Current!.Time.TimeD;
    public void OnCountDownFinished() => Calls.Add(("finished", Now));
    public void OnAnimationPlayFinished(int id) => Calls.Add(($"int {id}", Now));
    /// <summary>
    /// Private, unlike its neighbours: the event test expects "msg half" in the log, so the lookup
    /// by name has to find non-public methods too.
    /// </summary>
    private void OnAnimFinishedMsg(string msg) => Calls.Add(($"msg {msg}", Now));
    /// <summary>
    /// Throws before anything is logged, so this call shows up only as an error in the engine log.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("receiver failed");
}

[Collection(PackagesCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    /// <summary>A HUD-like object: a countdown label below it, a 1 s clip moving, fading and hiding it.</summary>
    private (Animator anim, EventReceiver rx, Transform label, Image image, CanvasGroup group) Countdown(Action<AnimationClip>? edit = null)
    {
        var hud = new GameObject("Countdown");
        var label = new GameObject("Label", hud.Transform);
        var image = label.AddComponent<Image>();
        // Three different colour channels let a test see that the alpha curve changes alpha and
        // leaves red, green and blue alone.
        image.Color = new Color(1, 0.5f, 0.25f, 1);
        var group = hud.AddComponent<CanvasGroup>();
        var clip = new AnimationClip("Countdown", 1f)
            .SetLocalPosition("Label", (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)))
            .SetAlpha("Label", (0f, 1f), (1f, 0f))
            .SetGroupAlpha("", (0f, 1f), (1f, 0.5f))
            .SetActive("Label", (0f, true), (1f, false))
            .AddEvent(1f, "OnCountDownFinished");
        // The edit runs before the clip goes into the controller, so extra events and curves are
        // in place before any state uses them.
        edit?.Invoke(clip);
        var controller = new AnimatorController();
        // Added first and never played by name; an animator left alone reports this state as its
        // current one.
        controller.AddState("Idle", new AnimationClip("Idle", 0f));
        controller.AddState("Countdown", clip);
        var rx = hud.AddComponent<EventReceiver>();
        var anim = hud.AddComponent<Animator>();
        anim.Controller = controller;
        return (anim, rx, label.Transform, image, group);
    }

    [Fact]
    public void End_of_clip_event_fires_once_at_the_clip_length()
    {
        var (anim, rx, label, _, _) = Countdown();
        // Half a second passes before Play, so the event time has to count from the start of the
        // state and not from the start of the engine.
        m_engine.Frames(30);
        double playedAt = m_engine.Time.TimeD;
        anim.Play("Countdown", 0, 0f);
        // After 59 of 60 frames X is 10 × 59/60, about 9.83: nearly there, with the event at 1 s
        // still ahead.
        m_engine.Frames(59);
        Assert.Empty(rx.Calls);
        Assert.True(label.LocalPosition.X is > 9f and < 10f);
        m_engine.Frames(1);
        var call = Assert.Single(rx.Calls);
        Assert.Equal("finished", call.what);
        Assert.Equal(playedAt + 1.0, call.time, 4);
        Assert.Equal(new Vector3(10, 0, 0), label.LocalPosition);
        // Two more seconds would expose a looping clip or a repeated event. The normalised time
        // must stop at 1 and not grow to 3.
        m_engine.Frames(120);
        Assert.Single(rx.Calls);
        Assert.Equal(1f, anim.GetCurrentStateInfo().NormalizedTime);
    }

    [Fact]
    public void Playing_from_time_0_restarts()
    {
        var (anim, rx, label, _, _) = Countdown();
        anim.Play("Countdown", 0, 0f);
        m_engine.Frames(30);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo().NormalizedTime, 3);

        anim.Play("Countdown");           // already playing: goes on
        // 30 + 6 = 36 frames of a 60-frame clip gives 0.6; a restart would have given 0.1.
        m_engine.Frames(6);
        Assert.Equal(0.6f, anim.GetCurrentStateInfo().NormalizedTime, 3);

        anim.Play("Countdown", 0, 0f);    // from the start again
        m_engine.Frames(0);
        double restartedAt = m_engine.Time.TimeD;
        m_engine.Frames(1);
        // One frame into the new run, X is 10/60, about 0.17, hence the 0.2 limit below.
        Assert.Equal(1f / 60f, anim.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.True(label.LocalPosition.X < 0.2f);
        m_engine.Frames(60);
        // A single call, one second after the restart, also shows that the interrupted first run
        // left no pending event behind.
        Assert.Equal(restartedAt + 1.0, Assert.Single(rx.Calls).time, 4);
    }

    [Fact]
    public void Jumping_to_the_end_applies_the_final_pose_at_once_without_events()
    {
        var (anim, rx, label, image, group) = Countdown();
        m_engine.Frames(2);

        anim.JumpToEnd("Countdown");

        // No frame has run since the jump, so JumpToEnd itself must have written the pose.
        Assert.Equal(new Vector3(10, 0, 0), label.LocalPosition);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0f), image.Color);
        Assert.Equal(0.5f, group.Alpha);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal("Countdown", anim.GetCurrentStateInfo().Name);
        // 90 frames are longer than the whole clip, so an end event that was only delayed would
        // show up here.
        m_engine.Frames(90);
        Assert.Empty(rx.Calls);
        Assert.Equal(new Vector3(10, 0, 0), label.LocalPosition);
    }

    [Fact]
    public void Events_reach_methods_by_name_with_their_argument()
    {
        // Three events share the time 0.5 s. The failing one and the one without a receiver come
        // after the message, and the clip's own end event must still arrive at 1 s.
        var (anim, rx, _, _, _) = Countdown(clip => clip
            .AddEvent(new AnimationClipEvent(0f, "OnAnimationPlayFinished") { IntParameter = 7 })
            .AddEvent(new AnimationClipEvent(0.5f, "OnAnimFinishedMsg") { StringParameter = "half" })
            .AddEvent(0.5f, "Boom")
            .AddEvent(0.5f, "NobodyListens"));
        anim.Play("Countdown", 0, 0f);
        m_engine.Frames(120);

        Assert.Equal(new[] { "int 7", "msg half", "finished" }, rx.Calls.Select(c => c.what));
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "receiver failed"));
        // The event is passed once, so exactly one log entry may name it.
        Assert.Single(m_engine.Logs.Entries, e => e.Message.Contains("'NobodyListens'") && e.Message.Contains("no receiver"));
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_disabled_animators_hold()
    {
        var go = new GameObject("Shop");
        var panel = new GameObject("Panel", go.Transform);
        var controller = new AnimatorController();
        // Both keys hold the same scale, so this state keeps the panel at full size while Hidden
        // shrinks it to zero.
        var shown = controller.AddState("Shown", new AnimationClip("Shown", 0.5f).SetLocalScale("Panel", (0f, Vector3.One), (0.5f, Vector3.One)));
        var hidden = controller.AddState("Hidden", new AnimationClip("Hidden", 0.5f).SetLocalScale("Panel", (0f, Vector3.One), (0.5f, Vector3.Zero)));
        controller.AddBool("page_controls", true);
        controller.AddTransition(shown, hidden).When("page_controls", false);
        // No transition names Hidden as its source; the one with a null source is what leads back
        // from there.
        controller.AddTransition(null, shown).When("page_controls", true);
        var anim = go.AddComponent<Animator>();
        anim.Controller = controller;

        m_engine.Frames(2);
        Assert.Equal("Shown", anim.GetCurrentStateInfo().Name);
        anim.SetBool("page_controls", false);
        m_engine.Frames(1);
        Assert.Equal("Hidden", anim.GetCurrentStateInfo().Name);

        // 15 frames are 0.25 s, about half of the shrinking clip, so the held scale lies between
        // the two end values.
        m_engine.Frames(15);
        anim.Enabled = false;
        var held = panel.Transform.LocalScale;
        m_engine.Frames(30);
        Assert.Equal(held, panel.Transform.LocalScale);
        anim.Enabled = true;
        // Half a second covers whatever is left of the clip, so the panel must end at exactly
        // zero.
        m_engine.Frames(30);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);

        anim.SetBool("page_controls", true);
        m_engine.Frames(1);
        Assert.Equal("Shown", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Unknown_states_and_paths_warn_and_change_nothing()
    {
        // This curve has no target object. It must only cause a warning, while the clip's other
        // curves go on working.
        var (anim, _, label, _, _) = Countdown(clip => clip.SetLocalScale("Missing/Child", (0f, Vector3.One)));
        anim.Play("Countdown", 0, 0f);
        m_engine.Frames(30);
        anim.Play("NoSuchState");
        m_engine.Frames(1);
        Assert.Equal("Countdown", anim.GetCurrentStateInfo().Name);
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "'NoSuchState' could not be found"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "'Missing/Child'"));
        // 31 frames give X = 10 × 31/60, about 5.17, so the failed Play did not halt or rewind the
        // running clip.
        Assert.True(label.LocalPosition.X > 5f);
    }

    [Fact]
    public void Copies_play_on_their_own_nodes()
    {
        var (anim, _, _, _, _) = Countdown();
        var template = anim.GameObject;
        var copy = EngineObject.Instantiate(template);
        var copyAnim = copy.GetComponent<Animator>()!;
        copyAnim.Play("Countdown", 0, 0f);
        m_engine.Frames(30);
        // Half of the 1 s clip puts the copy's label at 5. The template's label stays at 0, which
        // shows that the copied animator found its own child.
        Assert.Equal(5f, copy.Transform.Find("Label")!.LocalPosition.X, 3);
        Assert.Equal(0f, template.Transform.Find("Label")!.LocalPosition.X);
        Assert.Equal("Idle", anim.GetCurrentStateInfo().Name);
    }
}
