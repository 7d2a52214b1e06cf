using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// What a frame draws, found in one walk of the loaded scenes: the live mesh renderers, the live lights (directional
/// first), and what the effect passes draw, each in scene order. Every pass used to walk the whole tree (HUD
/// included) for its own type: six walks a frame, with a type test of every component in each.
/// </summary>
internal sealed class SceneWalk
{
    private readonly List<Component> m_all = new(1024);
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
        GameObject.FindObjectsOfType(m_all);
        Renderers.Clear(); Lights.Clear(); m_points.Clear();
        Ropes.Clear(); Lines.Clear(); Sprites.Clear(); Particles.Clear();
        Engine.Camera? first = null, main = null;
        for (int i = 0; i < m_all.Count; i++)
        {
            switch (m_all[i])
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
                    if (cam.Enabled && cam.GameObject.IsLiveActive) Engine.Camera.Pick(cam, ref first, ref main);
                    break;
            }
        }
        Lights.AddRange(m_points);
        MainCamera = main ?? first;
        m_all.Clear(); // hold nothing alive between frames
    }
}
