namespace Strapdown.Engine.Tests.Physics;

/// <summary>
/// Tests that touch process-wide state (the log sink, layer names, the static physics and vehicle
/// facades) run here, one at a time. Each resets what it touched through <see cref="StaticState.Reset"/>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Engine static state (physics)";
}

internal static class StaticState
{
    /// <summary>The one reset point: layer names back to the built-in ones.</summary>
    public static void Reset() => Strapdown.Engine.LayerMask.ResetNames();
}
