/*
 * Tests how a scene can be built in advance and held back until it is loaded. RegisterScenes gives
 * the engine a "Start" scene to run and a "Main" scene to prepare, and both put Probe components
 * on their objects. The tests then follow those probes through the shared lists: m_built holds the
 * root objects the builders made, m_gone the names of objects whose OnDestroy ran, and m_builds
 * the number of "Main" builds. Each test opens "Start" first, so there is a live scene to compare
 * with.
 */
namespace Strapdown.Engine.Tests;

/// <summary>A scene built ahead while another runs: nothing of it lives until its load opens exactly those objects.</summary>
[Collection("Engine")]
public sealed class PreparedSceneTests : IDisposable
{
    private readonly EngineRuntime m_rt = new();

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// Keeps its own list of Awake and Start calls, so one object's hooks can be checked apart from
    /// another's. Destruction is reported through OnGone instead, because the tests need the names
    /// of all the destroyed objects in one shared order.
    /// </summary>
    public sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public Action<string>? OnGone;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void OnDestroy() => OnGone?.Invoke(GameObject.Name);
    }

    private int m_builds;
    private readonly List<GameObject> m_built = new();
    private readonly List<string> m_gone = new();

    private void RegisterScenes()
    {
        m_rt.Scenes.Register("Start", _ => new GameObject("launch").AddComponent<Probe>().OnGone = m_gone.Add);
        m_rt.Scenes.Register("Main", _ =>
        {
            m_builds++;
            var root = new GameObject("main");
            root.AddComponent<Probe>().OnGone = m_gone.Add;
            var child = new GameObject("child", root.Transform);
            child.AddComponent<Probe>().OnGone = m_gone.Add;
            // Only the root is recorded, so m_built grows by one per build and Single() fails if a
            // second build slips in.
            m_built.Add(root);
        });
    }

    [Fact]
    public void A_prepared_scene_runs_no_hook_until_its_load_opens_the_same_objects_once()
    {
        RegisterScenes();
        m_rt.Scenes.LoadSceneNow("Start");
        Assert.True(m_rt.Scenes.Prepare("Main"));
        Assert.True(m_rt.Scenes.Prepare("Main")); // already built: kept, not built again
        Assert.Equal(1, m_builds);
        Assert.True(m_rt.Scenes.IsPrepared("Main"));

        var built = m_built.Single();
        var probe = built.GetComponent<Probe>()!;
        // Objects made after the preparation still go to the running scene.
        var later = new GameObject("later");
        // A full frame gives the engine the chance to run hooks on everything it considers live,
        // so the empty call list below shows that the prepared objects were passed over.
        m_rt.Tick(0.016f);
        Assert.Empty(probe.Calls);
        Assert.False(built.IsLiveActive);
        Assert.Null(GameObject.Find("main"));
        Assert.Null(m_rt.Scenes.GetScene("Main"));
        Assert.Equal("Start", m_rt.Scenes.ActiveScene.Name);
        Assert.Same(m_rt.Scenes.ActiveScene, later.Scene);

        m_rt.Scenes.LoadScene("Main");
        // The requested load is carried out within this tick. Awake runs as the objects go live,
        // but Start waits for the next frame, which is why the list holds only "Awake" until the
        // second tick.
        m_rt.Tick(0.016f);
        Assert.Equal(1, m_builds);
        Assert.False(m_rt.Scenes.IsPrepared("Main"));
        var main = m_rt.Scenes.GetScene("Main")!;
        Assert.Same(main, m_rt.Scenes.ActiveScene);
        Assert.Same(built, Assert.Single(main.RootObjects));
        Assert.True(built.IsLiveActive);
        Assert.Equal(new[] { "Awake" }, probe.Calls);
        Assert.Equal(new[] { "Awake" }, built.Transform.Find("child")!.GameObject.GetComponent<Probe>()!.Calls);
        // The load replaces "Start", so its "launch" object is destroyed, while the prepared
        // objects that were moved in are not.
        Assert.Equal(new[] { "launch" }, m_gone);
        m_rt.Tick(0.016f);
        Assert.Equal(new[] { "Awake", "Start" }, probe.Calls);

        // The preparation was used up: the next load builds afresh.
        m_rt.Scenes.LoadScene("Main");
        m_rt.Tick(0.016f);
        Assert.Equal(2, m_builds);
        Assert.NotSame(built, Assert.Single(m_rt.Scenes.GetScene("Main")!.RootObjects));
    }

    [Fact]
    public void A_prepared_scene_dropped_by_shutdown_or_a_new_builder_runs_no_hook_at_all()
    {
        RegisterScenes();
        m_rt.Scenes.LoadSceneNow("Start");
        m_rt.Scenes.Prepare("Main");
        var first = m_built.Single();
        var firstProbe = first.GetComponent<Probe>()!;

        // A builder registered again replaces what the old one built.
        m_rt.Scenes.Register("Main", _ => m_built.Add(new GameObject("other")));
        Assert.False(m_rt.Scenes.IsPrepared("Main"));
        Assert.True(first.IsDestroyed);
        Assert.Empty(m_gone); // never awake: no OnDestroy either
        Assert.Empty(firstProbe.Calls);

        // Puts the two-object "Main" builder back. The "other" builder was never prepared or
        // loaded, so it added nothing to m_built, and the next prepared root lands at index 1,
        // after the first one.
        RegisterScenes();
        m_rt.Scenes.Prepare("Main");
        var second = m_built[1];
        var secondProbe = second.GetComponent<Probe>()!;
        // The fixture's own Dispose runs again after the test, so the runtime has to accept being
        // disposed twice.
        m_rt.Dispose();
        Assert.True(second.IsDestroyed);
        Assert.Empty(secondProbe.Calls);
        Assert.Equal(new[] { "launch" }, m_gone); // only the live start-up scene saw its end
    }

    [Fact]
    public void Preparing_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        var capture = CaptureLoggerProvider.Install();
        RegisterScenes();
        m_rt.Scenes.LoadSceneNow("Start");
        Assert.False(m_rt.Scenes.Prepare("Nope"));
        Assert.False(m_rt.Scenes.IsPrepared("Nope"));
        Assert.True(capture.Contains("Nope"));
        Assert.Equal("Start", m_rt.Scenes.ActiveScene.Name);
    }
}
