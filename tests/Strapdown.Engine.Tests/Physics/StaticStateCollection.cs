namespace Strapdown.Engine.Tests.Physics;

/// <summary>
/// Physics, rope, vehicle and camera tests own an engine each and some touch process-wide state
/// (the log sink, layer names), so they run in the engine's non-parallel collection. Layer names
/// are put back through <see cref="Reset"/>, the one reset point for them.
/// </summary>
internal static class StaticState
{
    public static void Reset() => Strapdown.Engine.LayerMask.ResetNames();
}
