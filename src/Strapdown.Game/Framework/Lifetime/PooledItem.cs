using Strapdown.Engine;

namespace Strapdown.Game.Framework;

/// <summary>A copy spawned from an object pool; it goes back to its pool on <see cref="Despawn"/> or when its particles stop.</summary>
public class PooledItem : Component, IParticleSystemStopped
{
    public bool IsDespawned { get; private set; }

    protected override void OnEnable() => IsDespawned = false;

    public void Despawn()
    {
        var pools = ObjectPools.Current;
        if (pools != null) pools.DespawnCopy(GameObject);
        else GameObject.SetActive(false);
        IsDespawned = true;
    }

    public void OnParticleSystemStopped() => Despawn();
}
