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
        Renderer("Switched off", root.Transform).Enabled = false;
        var hidden = new GameObject("Hidden parent");
        hidden.SetActive(false);
        Renderer("Under a hidden parent", hidden.Transform);
        var b = Renderer("B");
        var point = Lamp("Point", LightType.Point);
        Lamp("Dark", LightType.Point, intensity: 0f);
        var sun = Lamp("Sun", LightType.Directional);
        var rope1 = new GameObject("Rope 1").AddComponent<RopeRenderer>();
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
        walk.Collect();
        Assert.Equal(new[] { b }, walk.Renderers);
    }
}
