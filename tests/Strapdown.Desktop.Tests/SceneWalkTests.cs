/*
 * Builds small scenes, lets one SceneWalk collect them, and checks its lists and main camera
 * twice: against the engine's own searches and against answers written out by hand. The second
 * check matters because two searches could agree on the same wrong answer. Nothing hands the scene
 * to the walk, so each test creates an EngineRuntime first and keeps it until it ends. Both tests
 * then switch something off and collect again with the same walk, to show that a result is
 * replaced and not added to.
 */
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>The renderer's one walk of the scenes finds what each pass used to find with a walk of its own.</summary>
public sealed class SceneWalkTests
{
    [Fact]
    public void One_walk_finds_the_live_renderers_and_lights_as_their_own_searches_do_and_every_effect_in_scene_order()
    {
        using var rt = new EngineRuntime();
        var root = new GameObject("Root");
        // Creation order counts: the lists expected below name the objects in the order they are
        // made here.
        MeshRenderer Renderer(string name, Transform? parent = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.Transform.SetParent(parent);
            return go.AddComponent<MeshRenderer>();
        }
        Light Lamp(string name, LightType type, float intensity = 1f)
        {
            var l = new GameObject(name).AddComponent<Light>();
            l.Type = type;
            l.Intensity = intensity;
            return l;
        }
        var a = Renderer("A", root.Transform);
        // Dead by its own switch, while the one under the hidden parent keeps its Enabled
        // untouched and is dead only through its parent. The walk has to check both.
        Renderer("Switched off", root.Transform).Enabled = false;
        var hidden = new GameObject("Hidden parent");
        hidden.SetActive(false);
        Renderer("Under a hidden parent", hidden.Transform);
        var b = Renderer("B");
        var point = Lamp("Point", LightType.Point);
        Lamp("Dark", LightType.Point, intensity: 0f);
        // Made after the point light yet expected before it, so a walk that kept plain creation
        // order would fail.
        var sun = Lamp("Sun", LightType.Directional);
        var rope1 = new GameObject("Rope 1").AddComponent<RopeRenderer>();
        // Sits between the two ropes, so the rope list must skip it and still keep rope 1 before
        // rope 2.
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        var rope2 = new GameObject("Rope 2").AddComponent<RopeRenderer>();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        var particles = new GameObject("Particles").AddComponent<ParticleSystem>();

        var walk = new SceneWalk();
        walk.Collect();

        Assert.Equal(MeshRenderer.ActiveRenderers(), walk.Renderers);
        Assert.Equal(new[] { a, b }, walk.Renderers);
        // Directional first, then point lights; dark and switched-off ones left out.
        Assert.Equal(Light.ActiveLights(), walk.Lights);
        Assert.Equal(new[] { sun, point }, walk.Lights);
        Assert.Equal(new[] { rope1, rope2 }, walk.Ropes);
        Assert.Equal(new[] { line }, walk.Lines);
        Assert.Equal(new[] { sprite }, walk.Sprites);
        Assert.Equal(new[] { particles }, walk.Particles);

        // The next frame's walk starts afresh: a renderer switched off is gone.
        a.Enabled = false;
        // Without a fresh start the list would still hold a, or hold b twice.
        walk.Collect();
        Assert.Equal(new[] { b }, walk.Renderers);
    }

    // Cameras in scene order: name, tagged, enabled, under a hidden parent. The expected one is the first tagged live one, else the first live one.
    public static TheoryData<string, (string name, bool tagged, bool enabled, bool hidden)[], string?> Cameras => new()
    {
        { "none", [], null },
        { "tagged one after an untagged one", [("Plain", false, true, false), ("Main", true, true, false)], "Main" },
        { "the first of two tagged", [("Main 1", true, true, false), ("Main 2", true, true, false)], "Main 1" },
        { "a switched-off tagged one loses to a plain one", [("Main", true, false, false), ("Plain", false, true, false)], "Plain" },
        { "a tagged one under a hidden parent is passed over", [("Main", true, true, true), ("Plain 1", false, true, false), ("Plain 2", false, true, false)], "Plain 1" },
        { "only dead cameras", [("Off", false, false, false), ("Hidden", true, true, true)], null },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_walk_finds_the_same_main_camera_as_its_own_search(string what, (string name, bool tagged, bool enabled, bool hidden)[] cameras, string? expected)
    {
        using var rt = new EngineRuntime();
        // A live object with no camera, so even the row without cameras walks a scene that is not
        // empty.
        new GameObject("Ground").AddComponent<MeshRenderer>();
        foreach (var (name, tagged, enabled, hidden) in cameras)
        {
            var go = new GameObject(name) { Tag = tagged ? Camera.MainCameraTag : "Untagged" };
            if (hidden)
            {
                // The camera's own Enabled stays as the row gives it; only the parent makes it
                // dead.
                var parent = new GameObject("Hidden parent of " + name);
                parent.SetActive(false);
                go.Transform.SetParent(parent.Transform);
            }
            go.AddComponent<Camera>().Enabled = enabled;
        }
        var walk = new SceneWalk();
        walk.Collect();
        // A walk that finds no camera gives null here, which is what the rows without a live
        // camera expect.
        Assert.Equal(expected, walk.MainCamera?.GameObject.Name);
        Assert.Same(Camera.Main, walk.MainCamera);

        // Each frame's walk looks again: the one it found switched off, the next one takes its place.
        if (walk.MainCamera is { } found)
        {
            // With two tagged cameras, "Main 1" goes off and "Main 2" must follow. Where no live
            // camera is left, both sides are null and the checks still hold.
            found.Enabled = false;
            walk.Collect();
            Assert.Same(Camera.Main, walk.MainCamera);
            Assert.NotSame(found, walk.MainCamera);
        }
        // The label only tells the rows apart in the test's name; the discard counts as a use of
        // the parameter.
        _ = what;
    }
}
