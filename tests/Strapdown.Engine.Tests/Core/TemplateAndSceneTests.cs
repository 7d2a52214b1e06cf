/*
 * Covers copying object trees, loading scenes, looking up resources and searching for components,
 * each against a fresh EngineRuntime. MakeTemplate builds the tree that the copy tests
 * instantiate, and Screen's fields each put one copying rule to the test. The scene tests register
 * builder callbacks, ask for a load and tick the runtime to let it happen, while Watch components
 * report what was destroyed. The search tests compare the two ways of walking live components with
 * each other, including from inside a destruction.
 */
using System.Numerics;

namespace Strapdown.Engine.Tests;

[Collection("Engine")]
public sealed class TemplateAndSceneTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each starts with its
    /// own runtime and Dispose ends it before the next one.
    /// </summary>
    private readonly EngineRuntime m_rt = new();

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// A plain object held by a component, not an engine object: the copy must get its own Slot,
    /// with the Transform inside it pointed at the copied tree.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public Transform? Target;
        public int Value;
    }

    /// <summary>
    /// One field for each kind of reference a copy meets: inside the tree, outside it, in a list,
    /// in an array of plain objects, in a delegate, and one marked to be left out.
    /// </summary>
    public sealed class Screen : Component
    {
        public Transform? Panel;          // inside the tree
        public GameObject? Outside;       // outside the tree
        public List<Component> Parts = new();
        public Slot[] Slots = Array.Empty<Slot>();
        public Action? Handler;
        public int Clicks;
        [NotCopied] public object? Cache;
        /// <summary>
        /// Zero in the template because Awake does not run there. The copy takes over that zero and
        /// then wakes once, so it must read exactly 1; 2 would mean a second Awake.
        /// </summary>
        public int Awakened;

        public void Click() => Clicks++;
        protected internal override void Awake() => Awakened++;
    }

    public sealed class Part : Component { public Screen? Owner; }

    /// <summary>
    /// Builds Screen with one child, Panel, and fills the references by hand. The outside object is
    /// an ordinary live one, so only the tree under root belongs to the template.
    /// </summary>
    private static (GameObject root, Screen screen, GameObject outside) MakeTemplate()
    {
        var outside = new GameObject("outside");
        var root = GameObject.CreateTemplate("Screen");
        var panel = new GameObject("Panel", root.Transform);
        panel.Transform.LocalPosition = new Vector3(1, 2, 3);
        var screen = root.AddComponent<Screen>();
        var part = panel.AddComponent<Part>();
        // Part points up to Screen and Screen's list points down to Part, so copying the whole
        // tree has to cope with a cycle.
        part.Owner = screen;
        screen.Panel = panel.Transform;
        screen.Outside = outside;
        screen.Parts.Add(part);
        screen.Slots = new[] { new Slot { Target = panel.Transform, Value = 7 } };
        // The delegate is bound to the template's own Screen; the copy's must be bound to the
        // copied one.
        screen.Handler = screen.Click;
        screen.Cache = new object();
        return (root, screen, outside);
    }

    [Fact]
    public void A_template_runs_no_hooks_and_a_copy_remaps_in_tree_references_only()
    {
        var (template, tScreen, outside) = MakeTemplate();
        Assert.Equal(0, tScreen.Awakened);

        var parent = new GameObject("ui");
        var copy = EngineObject.Instantiate(template, parent.Transform);
        var screen = copy.GetComponent<Screen>()!;
        var panel = copy.Transform.Find("Panel")!;

        Assert.Equal(1, screen.Awakened);
        Assert.Equal(0, tScreen.Awakened);
        Assert.Same(panel, screen.Panel);
        Assert.NotSame(tScreen.Panel, screen.Panel);
        Assert.Same(outside, screen.Outside);
        Assert.Same(panel.GameObject.GetComponent<Part>(), screen.Parts[0]);
        Assert.Same(screen, ((Part)screen.Parts[0]).Owner);
        Assert.NotSame(tScreen.Slots[0], screen.Slots[0]);
        Assert.Same(panel, screen.Slots[0].Target);
        Assert.Equal(7, screen.Slots[0].Value);
        Assert.Null(screen.Cache);
        Assert.Equal(new Vector3(1, 2, 3), panel.LocalPosition);
        Assert.Same(parent.Transform, copy.Transform.Parent);

        // Called through the copy's delegate, the click must count on the copy. Had the old target
        // been kept, tScreen.Clicks would be 1 instead.
        screen.Handler!();
        Assert.Equal(1, screen.Clicks);
        Assert.Equal(0, tScreen.Clicks);

        // The copy's list is its own.
        screen.Parts.Clear();
        Assert.Single(tScreen.Parts);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        var (template, tScreen, _) = MakeTemplate();
        var part = (Part)tScreen.Parts[0];
        var copy = EngineObject.Instantiate(part);
        // The component's own object is copied, as a new root; what it points at above it stays shared.
        Assert.NotSame(part, copy);
        Assert.Equal("Panel", copy.GameObject.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.Same(tScreen, copy.Owner);
        // Still one child: the new Panel was not hung beside the one it was copied from.
        Assert.Single(template.Transform.Children);
    }

    [Fact]
    public void An_inactive_template_child_stays_inactive_in_the_copy()
    {
        var (template, _, _) = MakeTemplate();
        template.Transform.Find("Panel")!.GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.Transform.Find("Panel")!.GameObject.ActiveSelf);
        // The copied root is live although its source is a template, so the child's inactive state
        // comes from its own flag and not from the template.
        Assert.True(copy.IsLiveActive);
    }

    [Fact]
    public void Replacing_load_destroys_open_scenes_but_keeps_survivors_and_additive_load_keeps_both()
    {
        var destroyed = new List<string>();
        GameObject? survivor = null;
        // The callback builds the scene when it is loaded. Both objects carry a Watch, so if the
        // survivor were destroyed too, "keep" would show up in the list.
        m_rt.Scenes.Register("Start", _ =>
        {
            var keep = new GameObject("keep");
            keep.AddComponent<Watch>().OnGone = destroyed.Add;
            EngineObject.DontDestroyOnLoad(keep);
            survivor = keep;
            new GameObject("launch").AddComponent<Watch>().OnGone = destroyed.Add;
        });
        m_rt.Scenes.Register("Main", _ => new GameObject("main").AddComponent<Watch>().OnGone = destroyed.Add);
        m_rt.Scenes.Register("Reward", _ => new GameObject("reward").AddComponent<Watch>().OnGone = destroyed.Add);

        m_rt.Scenes.LoadSceneNow("Start");
        m_rt.Scenes.LoadScene("Main");
        Assert.NotNull(GameObject.Find("launch")); // loads wait for the end of the frame
        m_rt.Tick(0.016f);
        // Exact equality covers both sides: "launch" went with its scene, and "keep" did not.
        Assert.Equal(new[] { "launch" }, destroyed);
        Assert.NotNull(GameObject.Find("keep"));
        Assert.True(survivor!.IsLiveActive);

        m_rt.Scenes.LoadScene("Reward", LoadSceneMode.Additive);
        m_rt.Tick(0.016f);
        Assert.NotNull(GameObject.Find("main"));
        Assert.NotNull(GameObject.Find("reward"));
        // An additive load leaves the active scene as it was.
        Assert.Equal("Main", m_rt.Scenes.ActiveScene.Name);

        m_rt.Scenes.UnloadScene("Reward");
        m_rt.Tick(0.016f);
        Assert.Null(GameObject.Find("reward"));
        Assert.Equal(new[] { "launch", "reward" }, destroyed);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        var capture = CaptureLoggerProvider.Install();
        // A witness: a load that cleared the open scene before looking up the name would take this
        // object with it.
        _ = new GameObject("here");
        m_rt.Scenes.LoadScene("Nope");
        m_rt.Tick(0.016f);
        Assert.NotNull(GameObject.Find("here"));
        Assert.True(capture.Contains("Nope"));
    }

    /// <summary>
    /// Reports its object's name on destruction. The name is read inside OnDestroy, so it has to be
    /// readable there still.
    /// </summary>
    public sealed class Watch : Component
    {
        public Action<string>? OnGone;
        protected internal override void OnDestroy() => OnGone?.Invoke(GameObject.Name);
    }

    [Fact]
    public void Resources_load_registered_and_lazy_assets_and_warn_on_missing_or_wrong_type()
    {
        var capture = CaptureLoggerProvider.Install();
        int loads = 0;
        m_rt.Resources.Register("Theme/1", "forest");
        // The loader counts its runs. Two loads, one with a leading slash, must give a count of 1:
        // the slash is ignored and the first result is kept.
        m_rt.Resources.RegisterLoader("Level/L001", () => { loads++; return new List<int> { 1 }; });
        Assert.Equal("forest", Resources.Load<string>("Theme/1"));
        Assert.NotNull(Resources.Load<List<int>>("Level/L001"));
        Assert.NotNull(Resources.Load<List<int>>("/Level/L001"));
        Assert.Equal(1, loads);
        Assert.Null(Resources.Load<string>("Level/L999"));
        // The asset exists but is a list, so asking for a string gives null and a logged message
        // rather than an exception.
        Assert.Null(Resources.Load<string>("Level/L001"));
        Assert.True(capture.Contains("Level/L999"));
        Assert.True(capture.Contains("not a String"));
    }
}

/// <summary>
/// Holds the untyped and the visiting walk to the results and order of the other searches, with
/// inactive branches, destroyed components and a second scene in the way.
/// </summary>
[Collection("Engine")]
public sealed class ComponentSearchTests : IDisposable
{
    private readonly EngineRuntime m_rt = new();

    public void Dispose() => m_rt.Dispose();

    private sealed class Marker : Component;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_walk_of_every_component_finds_what_the_typed_search_finds_in_the_same_order(bool includeInactive)
    {
        var root = new GameObject("Root");
        root.AddComponent<Marker>();
        var child = new GameObject("Child", root.Transform);
        child.AddComponent<Marker>();
        var hidden = new GameObject("Hidden", root.Transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        new GameObject("Under hidden", hidden.Transform).AddComponent<Marker>();
        var gone = new GameObject("Second root").AddComponent<Marker>();
        new GameObject("Second root's child", gone.Transform).AddComponent<Marker>();
        // Destroys the Marker alone; its object and the child below stay. That leaves six objects,
        // four of them active, and five Markers, three of them on active objects.
        EngineObject.DestroyImmediate(gone);

        var all = new List<Component> { gone }; // cleared first
        GameObject.FindObjectsOfType(all, includeInactive);

        Assert.Equal(GameObject.FindObjectsOfType<Component>(includeInactive), all);
        Assert.DoesNotContain(gone, all);
        Assert.Equal(includeInactive ? 6 : 4, all.Count(c => c is not Marker)); // a Transform on each object the walk enters
        Assert.Equal(includeInactive ? 5 : 3, all.Count(c => c is Marker));
    }

    /// <summary>
    /// Keeps only a reference to the caller's list, so what it adds is seen by the caller even if
    /// the struct is copied on the way.
    /// </summary>
    private readonly struct Lister(List<Component> into) : GameObject.IComponentVisitor
    {
        public void Visit(Component component) => into.Add(component);
    }

    [Fact]
    public void The_visiting_walk_meets_what_the_listing_walk_lists_in_the_same_order()
    {
        var root = new GameObject("Root");
        root.AddComponent<Marker>();
        var child = new GameObject("Child", root.Transform);
        var doomed = child.AddComponent<Marker>();
        child.AddComponent<Marker>();
        var hidden = new GameObject("Hidden", root.Transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        new GameObject("Under hidden", hidden.Transform).AddComponent<Marker>();
        var hiddenRoot = new GameObject("Hidden root");
        hiddenRoot.AddComponent<Marker>();
        hiddenRoot.SetActive(false);
        new GameObject("Late sibling", root.Transform).AddComponent<Marker>();
        // Child had two Markers, so the walk must skip the destroyed one and still reach the one
        // after it.
        EngineObject.DestroyImmediate(doomed);
        GameObject other = null!;
        m_rt.Scenes.Register("Extra", _ => { other = new GameObject("In the other scene"); other.AddComponent<Marker>(); });
        m_rt.Scenes.LoadSceneNow("Extra", LoadSceneMode.Additive);

        var listed = new List<Component>();
        GameObject.FindObjectsOfType(listed);
        var met = new List<Component>();
        var lister = new Lister(met);
        GameObject.VisitLive(ref lister);

        Assert.Equal(listed, met);
        Assert.DoesNotContain(doomed, met);
        Assert.Contains(other.Transform, met);
        Assert.Equal(4, met.Count(c => c is Marker)); // root, child's live one, the late sibling, the other scene

        // An object being destroyed keeps its components listed while their OnDestroy runs: those already
        // destroyed are passed over by both walks.
        var dying = new GameObject("Dying", root.Transform);
        // Added before the Probe, so it is already destroyed when the Probe's OnDestroy runs the
        // walks.
        var first = dying.AddComponent<Marker>();
        var probe = dying.AddComponent<Probe>();
        EngineObject.DestroyImmediate(dying);
        // Null here would mean that OnDestroy never ran, and the comparison below would pass on
        // two nulls.
        Assert.NotNull(probe.Listed);
        Assert.Equal(probe.Listed, probe.Met);
        Assert.DoesNotContain(first, probe.Met!);
    }

    /// <summary>
    /// Runs both walks in the middle of its own object's destruction and keeps the results, since
    /// that state is gone once DestroyImmediate returns.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<Component>? Listed, Met;

        protected internal override void OnDestroy()
        {
            Listed = new List<Component>();
            GameObject.FindObjectsOfType(Listed);
            Met = new List<Component>();
            var lister = new Lister(Met);
            GameObject.VisitLive(ref lister);
        }
    }
}
