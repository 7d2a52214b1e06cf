using Strapdown.Engine;

namespace Strapdown.Game.Framework;

/// <summary>
/// The one-copy rule of the long-lived services: the first live copy takes the class-level slot (and, for
/// services, survives scene loads); a later copy removes its own scene object.
/// </summary>
internal static class SingleInstance
{
    /// <summary>False when another live copy holds the slot; this copy's object is then destroyed.</summary>
    public static bool Claim<T>(T self, ref T? slot, bool survivesSceneLoads = true) where T : Component
    {
        if (slot != null && !ReferenceEquals(slot, self))
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        slot = self;
        if (survivesSceneLoads) EngineObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>Empties the slot when it holds this copy.</summary>
    public static void Release<T>(T self, ref T? slot) where T : Component
    {
        if (ReferenceEquals(slot, self)) slot = null;
    }
}
