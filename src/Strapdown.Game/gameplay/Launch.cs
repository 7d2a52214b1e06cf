/*
 * Waits briefly, loads the main scene in Single mode, waits again and destroys its own object.
 * Awake claims the static instance slot, Start runs the sequence as a coroutine, and both Close
 * and OnDestroy release the slot.
 */
using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game;

/// <summary>The start-up object of the first scene: opens "Main" after a short pause, then removes itself.</summary>
public class Launch : Component
{
    public const string MainScene = "Main";

    private static Launch? s_instance;
    public static Launch? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    protected override void Awake()
    {
        SingleInstance.Claim(this, ref s_instance);
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(0.5f);
        yield return null;
        yield return null;
        var rt = EngineRuntime.Current;
        if (rt == null || !rt.Scenes.IsRegistered(MainScene))
        {
            Log.Error($"Launch: the scene '{MainScene}' is not registered; the game cannot open.");
            // Ends without Close, so this object stays and keeps the instance slot.
            yield break;
        }
        rt.Scenes.LoadScene(MainScene, LoadSceneMode.Single);
        yield return null;
        yield return null;
        yield return new WaitForSeconds(0.5f);
        Close();
    }

    public void Close()
    {
        // Released before Destroy, so Instance no longer depends on when the destruction takes
        // effect; OnDestroy covers removal by another route.
        SingleInstance.Release(this, ref s_instance);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this, ref s_instance);
    }
}
