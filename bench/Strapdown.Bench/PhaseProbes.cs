using Strapdown.Engine;

namespace Strapdown.Bench;

/// <summary>
/// Probes first and last in every engine phase, for the modes that split a frame into stretches. Each calls
/// <c>cut(n)</c>, which charges what passed since the last probe to stretch n: 0 (before each phase's first
/// system), 1 fixed-step systems, 2 input systems, 3 Start/Update/coroutines, 4 animation systems, 5 LateUpdate
/// hooks, 6 pre-render systems; the caller charges the frame's end (7) itself. Made once per engine, so they
/// add nothing per frame.
/// </summary>
internal static class PhaseProbes
{
    public static Action<EngineRuntime> Install(Action<int> cut) => rt =>
    {
        rt.AddSystem(FramePhase.FixedStep, () => cut(0), int.MinValue);
        rt.AddSystem(FramePhase.FixedStep, () => cut(1), int.MaxValue);
        rt.AddSystem(FramePhase.Input, () => cut(0), int.MinValue);
        rt.AddSystem(FramePhase.Input, () => cut(2), int.MaxValue);
        rt.AddSystem(FramePhase.Animation, () => cut(3), int.MinValue);
        rt.AddSystem(FramePhase.Animation, () => cut(4), int.MaxValue);
        rt.AddSystem(FramePhase.PreRender, () => cut(5), int.MinValue);
        rt.AddSystem(FramePhase.PreRender, () => cut(6), int.MaxValue);
    };
}
