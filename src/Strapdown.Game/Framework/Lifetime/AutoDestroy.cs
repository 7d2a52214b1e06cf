using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game.Framework;

/// <summary>Destroys its object a fixed time of game time after it first became active (effects, tips).</summary>
public class AutoDestroy : Component
{
    public float delay = 0.3f;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(delay);
        Destroy(GameObject);
    }
}
