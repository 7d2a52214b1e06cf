/*
 * Keeps one engine's registered cameras, brains and impulses and advances them in a single
 * PreRender step. Cameras and brains add themselves when enabled and leave when disabled, while
 * impulse sources hand in shakes that stay until their time runs out. A step drops spent impulses,
 * updates the cameras, picks the live one and passes it to the brains, which call back here for
 * shake displacement.
 */
using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// The engine's virtual cameras, brains and live impulses. In the PreRender phase every enabled
/// virtual camera updates (standby ones too, so a cut lands on a settled pose), then each brain
/// takes the live one.
/// </summary>
public sealed class CameraRig : IDisposable
{
    private readonly EngineRuntime m_runtime;
    private readonly List<VirtualCamera> m_cameras = new();
    private readonly List<CameraBrain> m_brains = new();
    private readonly List<CameraImpulse> m_impulses = new();
    private readonly SnapshotBuffer<VirtualCamera> m_cameraWalk = new();
    private readonly SnapshotBuffer<CameraBrain> m_brainWalk = new();
    private readonly IDisposable m_system;
    private long m_activations;

    public static CameraRig For(EngineRuntime runtime) => runtime.GetService(static rt => new CameraRig(rt));

    private CameraRig(EngineRuntime runtime)
    {
        m_runtime = runtime;
        m_system = runtime.AddSystem(FramePhase.PreRender, Update);
    }

    /// <summary>Highest priority; among equals the one enabled last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            // A tie goes to the larger activation number, wherever it stands in the list: at
            // priority 10, numbers 3 and 5 give 5.
            foreach (var c in m_cameras)
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.m_activation > best.m_activation)) best = c;
            return best;
        }
    }

    public int ActiveImpulseCount => m_impulses.Count;

    internal void Add(VirtualCamera c)
    {
        // The number is renewed even for a camera already listed, so adding it again makes it win
        // ties without a second entry.
        c.m_activation = ++m_activations;
        if (!m_cameras.Contains(c)) m_cameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => m_cameras.Remove(c);
    internal void Add(CameraBrain b) { if (!m_brains.Contains(b)) m_brains.Add(b); }
    internal void Remove(CameraBrain b) => m_brains.Remove(b);
    internal void AddImpulse(CameraImpulse i) => m_impulses.Add(i);

    internal Vector3 Displacement(ImpulseListener listener, Vector3 at)
    {
        // A gain that is not finite counts as no shake, which keeps NaN out of the camera's
        // position.
        if (m_impulses.Count == 0 || !float.IsFinite(listener.Gain)) return Vector3.Zero;
        double now = m_runtime.Time.TimeD;
        var sum = Vector3.Zero;
        foreach (var i in m_impulses) sum += i.Sample(now, at);
        return sum * listener.Gain;
    }

    private void Update()
    {
        double now = m_runtime.Time.TimeD;
        // Walks backwards so RemoveAt cannot shift an unvisited entry, and runs before the early
        // return so spent impulses go even with no camera.
        for (int k = m_impulses.Count - 1; k >= 0; k--)
            if (m_impulses[k].IsOver(now)) m_impulses.RemoveAt(k);
        if (m_cameras.Count == 0) return;
        float gameDt = m_runtime.Time.DeltaTime;
        using (var cameras = m_cameraWalk.Take(m_cameras))
            foreach (var c in cameras.Items)
            {
                try { c.UpdateState(gameDt); }
                catch (Exception e) { Log.Error($"VirtualCamera on '{c.GameObject.Name}' threw: {e}"); }
            }
        // Read once, after the camera updates, so the brains in this step share one choice.
        var live = Live;
        using var brains = m_brainWalk.Take(m_brains);
        foreach (var b in brains.Items)
        {
            try { b.Apply(live, b.IgnoreTimeScale ? m_runtime.Time.UnscaledDeltaTime : gameDt); }
            catch (Exception e) { Log.Error($"CameraBrain on '{b.GameObject.Name}' threw: {e}"); }
        }
    }

    public void Dispose() => m_system.Dispose();
}
