using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// What a frame draws, found in one walk of the loaded scenes: the live mesh renderers, the live lights (directional
/// first), and what the effect passes draw, each in scene order. One walk serves every pass, so no pass walks the
/// whole tree (HUD included) for its own type.
/// </summary>
internal sealed class SceneWalk
{
    private readonly List<Light> m_points = new();

    public List<MeshRenderer> Renderers { get; } = new(256);
    public List<Light> Lights { get; } = new();
    public List<RopeRenderer> Ropes { get; } = new();
    public List<LineRenderer> Lines { get; } = new();
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<ParticleSystem> Particles { get; } = new();
    /// <summary>What <see cref="Engine.Camera.Main"/> gives, found in the same walk (cameras come in the same order).</summary>
    public Engine.Camera? MainCamera { get; private set; }

    /// <summary>Walks the scenes once. Renderers and lights are filtered as <see cref="MeshRenderer.ActiveRenderers(List{MeshRenderer})"/>
    /// and <see cref="Light.ActiveLights(List{Light}, List{Light})"/> filter them; the effect lists hold what the tree holds (the passes judge).</summary>
    public void Collect()
    {
        Renderers.Clear(); Lights.Clear(); m_points.Clear();
        Ropes.Clear(); Lines.Clear(); Sprites.Clear(); Particles.Clear();
        m_first = m_main = null;
        // Sorted as the walk meets them: no list of every component (the HUD's and the Transforms too) to go over again.
        var sorter = new Sorter(this);
        GameObject.VisitLive(ref sorter);
        Lights.AddRange(m_points);
        MainCamera = m_main ?? m_first;
        m_first = m_main = null; // hold nothing alive between frames
    }

    private Engine.Camera? m_first, m_main;

    private void Take(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                if (r.Enabled && r.GameObject.IsLiveActive) Renderers.Add(r);
                break;
            case Light l:
                if (!l.Enabled || !l.GameObject.IsLiveActive || l.Intensity <= 0f) break;
                if (l.Type == LightType.Directional) Lights.Add(l);
                else m_points.Add(l);
                break;
            case RopeRenderer rope: Ropes.Add(rope); break;
            case LineRenderer line: Lines.Add(line); break;
            case SpriteRenderer sprite: Sprites.Add(sprite); break;
            case ParticleSystem ps: Particles.Add(ps); break;
            case Engine.Camera cam:
                if (cam.Enabled && cam.GameObject.IsLiveActive) Engine.Camera.Pick(cam, ref m_first, ref m_main);
                break;
        }
    }

    // A struct, so the walk's call of it is direct (the engine's walk is generic over it).
    private readonly struct Sorter(SceneWalk walk) : GameObject.IComponentVisitor
    {
        public void Visit(Component component) => walk.Take(component);
    }
}
