/*
 * Pins down the order in which the engine calls component hooks, and what activation, destruction
 * and exceptions do to that order. Make adds a Recorder, which writes "tag.Hook" lines to the
 * shared log; tests tick the runtime one frame at a time and compare the log with an expected
 * list. Recorder takes its log and tag from static fields, so these have to be set before the
 * component is added, and the tests must not run in parallel with others that use the same state.
 */
namespace Strapdown.Engine.Tests;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineRuntime m_rt = new();
    private readonly HookLog m_log = new();

    /// <summary>
    /// A recorder copies Current when it is constructed, so the log must be set before the first
    /// Make.
    /// </summary>
    public LifecycleTests() => Recorder.Current = m_log;

    public void Dispose()
    {
        // Only new recorders lose the log. Existing ones hold their own reference and can still
        // write while the runtime is disposed.
        Recorder.Current = null;
        m_rt.Dispose();
    }

    private Recorder Make(string tag, GameObject? go = null)
    {
        go ??= new GameObject(tag);
        // Set before AddComponent, because Awake can run inside that call and already writes the
        // tag.
        Recorder.NextTag = tag;
        return go.AddComponent<Recorder>();
    }

    private const float Frame = 1f / 60f;

    /// <summary>
    /// Each script is a comma-separated list of steps for one recorder. The expected calls leave
    /// out the leading Awake and OnEnable, which the test checks separately.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        // script, expected hook calls (frames ticked at 60 Hz so one fixed step per frame)
        { "add,tick", new[] { "Start", "FixedUpdate?", "Update", "LateUpdate" } },
        { "add,tick,tick", new[] { "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate" } },
        { "add,deactivate,tick,activate,tick", new[] { "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" } },
        { "add,tick,disable,tick,enable,tick", new[] { "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate" } },
        // Asked between frames: the next frame still runs it, and it goes when that frame ends.
        { "add,tick,destroy,tick", new[] { "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Hooks_run_in_engine_order(string script, string[] expectedAfterAwake)
    {
        Recorder? r = null;
        foreach (var step in script.Split(','))
        {
            switch (step)
            {
                case "add": r = Make("r"); break;
                case "tick": m_rt.Tick(Frame); break;
                case "deactivate": r!.GameObject.SetActive(false); break;
                case "activate": r!.GameObject.SetActive(true); break;
                case "disable": r!.Enabled = false; break;
                case "enable": r!.Enabled = true; break;
                case "destroy": EngineObject.Destroy(r!.GameObject); break;
            }
        }
        // Cuts the "r." tag, so "r.Start" becomes "Start" and can be compared with the table.
        var calls = m_log.Calls.Select(c => c["r.".Length..]).ToList();
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls.Take(2));
        // A new component's first fixed step may come before its Start; FixedUpdate only runs once started.
        var expected = expectedAfterAwake.Where(e => !e.EndsWith('?')).ToList();
        // Entries ending in "?" have been dropped, so "add,tick" expects Start, Update,
        // LateUpdate. The lists must match exactly, so a FixedUpdate before Start would fail.
        Assert.Equal(expected, calls.Skip(2).ToList());
    }

    [Fact]
    public void Awake_and_OnEnable_wait_until_a_scene_is_built_then_run_for_the_whole_tree()
    {
        m_rt.Scenes.Register("S", _ =>
        {
            var root = new GameObject("root");
            Make("a", root);
            var child = new GameObject("child", root.Transform);
            Make("b", child);
            // Written as the builder's last act. Its place at the head of the log shows that no
            // hook ran while the tree was still being built.
            m_log.Add("built");
        });
        m_rt.Scenes.LoadSceneNow("S");
        // Objects are handled one by one: a gets both its hooks before b gets its first.
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, m_log.Calls);
    }

    [Fact]
    public void Inactive_object_gets_Awake_only_when_first_activated()
    {
        var go = new GameObject("x");
        // Switched off before the component is added, so AddComponent itself must not call Awake.
        go.SetActive(false);
        Make("r", go);
        Assert.Empty(m_log.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, m_log.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_reenables_without_a_second_Awake_or_Start()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        Make("c", child);
        m_rt.Tick(Frame);
        // Drops the first Awake, OnEnable and Start, so a second one would stand out in the final
        // list.
        m_log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // A frame with the parent inactive must add nothing between OnDisable and OnEnable.
        m_rt.Tick(Frame);
        parent.SetActive(true);
        m_rt.Tick(Frame);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate" }, m_log.Calls);
    }

    [Fact]
    public void Destroy_during_Update_takes_effect_at_end_of_frame_and_others_still_update()
    {
        // a is made before b, so b is destroyed from a's Update while the frame still has work to
        // do for b.
        var a = Make("a");
        var b = Make("b");
        m_rt.Tick(Frame);
        m_log.Clear();
        bool seenAliveLater = false;
        a.OnHook = (self, hook) =>
        {
            if (hook != "Update") return;
            EngineObject.Destroy(b.GameObject);
            Assert.True(b.GameObject == b.GameObject && EngineObject.IsAlive(b.GameObject)); // still there
        };
        b.OnHook = (self, hook) => { if (hook == "LateUpdate") seenAliveLater = true; };
        m_rt.Tick(Frame);
        Assert.True(seenAliveLater, "b runs its hooks for the rest of the frame it was destroyed in");
        Assert.True(b.GameObject.IsDestroyed);
        // The reference itself is still there, as the IsDestroyed check shows, but a destroyed
        // object compares equal to null.
        Assert.True(b.GameObject == null);
        Assert.Contains("b.OnDestroy", m_log.Calls);
        // OnDestroy comes after everything else in the frame, a's LateUpdate included.
        Assert.Equal("b.OnDestroy", m_log.Calls[^1]);
        m_log.Clear();
        m_rt.Tick(Frame);
        Assert.DoesNotContain(m_log.Calls, c => c.StartsWith("b.", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroyed_children_stay_visible_to_tree_walks_until_frame_end()
    {
        var root = new GameObject("root");
        for (int i = 0; i < 3; i++) _ = new GameObject($"c{i}", root.Transform);
        m_rt.Tick(Frame);
        foreach (var c in root.Transform.Children.ToArray()) EngineObject.Destroy(c.GameObject);
        Assert.Equal(3, root.Transform.ChildCount);
        // Carries out the waiting destroys without running a frame; only then do the children
        // leave the parent.
        m_rt.FlushDestroys();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        // Installed before the tick, so that the error from the failing hook is caught.
        var capture = CaptureLoggerProvider.Install();
        var a = Make("a");
        var b = Make("b");
        a.OnHook = (_, hook) => { if (hook == "Update") throw new InvalidOperationException("boom"); };
        m_rt.Tick(Frame);
        // b was added after a, so its Update shows that the exception did not cut the frame short.
        Assert.Contains("b.Update", m_log.Calls);
        Assert.True(capture.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "boom"));
    }

    [Fact]
    public void Component_added_during_Update_starts_next_frame()
    {
        var a = Make("a");
        m_rt.Tick(Frame);
        m_log.Clear();
        Recorder? added = null;
        a.OnHook = (self, hook) =>
        {
            // The null check limits this to one new component, although the hook is called again
            // for later events.
            if (hook == "Update" && added == null) { added = Make("n", self.GameObject); }
        };
        m_rt.Tick(Frame);
        // Awake and OnEnable of n run inside a's Update. No n.LateUpdate follows, because a
        // component that has not started gets no frame hooks.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "n.Awake", "n.OnEnable", "a.LateUpdate" }, m_log.Calls);
        m_log.Clear();
        a.OnHook = null;
        m_rt.Tick(Frame);
        // Only n's calls ending in "Start" are kept, so this proves one Start in the next frame
        // and says nothing about its other hooks.
        Assert.Equal(new[] { "n.Start" }, m_log.Calls.Where(c => c.StartsWith("n.", StringComparison.Ordinal) && c.EndsWith("Start", StringComparison.Ordinal)));
    }
}
