using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game.Framework;

/// <summary>
/// Lifetime switch for popups and effects driven by animation events: destroys its object after a delay
/// once <see cref="Init"/> is called, when an animation reports its end, or when the object is hidden.
/// </summary>
public class AutoDesactive : Component
{
    public float Delay = 1f;
    public bool IgnoreTimeScale;
    public bool DismissByAnimEvent;
    public bool DismissWhenInvisible;

    /// <summary>Starts one more countdown to destruction; every call adds one.</summary>
    public void Init()
    {
        if (!GameObject.IsLiveActive)
        {
            // An inactive object cannot run a sequence; destroying it now would surprise the caller.
            Log.Warning($"AutoDesactive.Init on inactive '{Name}' ignored.");
            return;
        }
        StartCoroutine(DestroyLater());
    }

    private IEnumerator DestroyLater()
    {
        if (IgnoreTimeScale) yield return new WaitForSecondsRealtime(Delay);
        else yield return new WaitForSeconds(Delay);
        Destroy(GameObject);
    }

    /// <summary>Hides the object; reached from animation-clip events.</summary>
    internal void Desactive() => GameObject.SetActive(false);

    public void OnAnimationPlayFinished(int animId)
    {
        if (DismissByAnimEvent) Destroy(GameObject);
    }

    public void OnAnimationPlayFinished2(string animId)
    {
        if (DismissByAnimEvent) Destroy(GameObject);
    }

    protected override void OnDisable()
    {
        if (DismissWhenInvisible) Destroy(GameObject);
    }
}
