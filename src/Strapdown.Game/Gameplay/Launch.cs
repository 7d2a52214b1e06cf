using System.Collections;
using Strapdown.Engine;
using Strapdown.Game.Framework;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The start-up object of the first scene: opens "Main" after a short pause, then removes itself. The
/// main scene and the first level are built during the pause.
/// </summary>
public class Launch : Component
{
    public const string MainScene = "Main";

    private static Launch? s_instance;
    public static Launch? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    protected override void Awake()
    {
        SingleInstance.Claim(this, ref s_instance);
    }

    private bool m_loadRequested;

    protected override void Start()
    {
        StartCoroutine(Run());
        StartCoroutine(BuildAhead());
    }

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(0.5f);
        yield return null;
        yield return null;
        var rt = EngineRuntime.Current;
        if (rt == null || !rt.Scenes.IsRegistered(MainScene))
        {
            Log.Error($"Launch: the scene '{MainScene}' is not registered; the game cannot open.");
            yield break;
        }
        m_loadRequested = true;
        rt.Scenes.LoadScene(MainScene, LoadSceneMode.Single);
        yield return null;
        yield return null;
        yield return new WaitForSeconds(0.5f);
        Close();
    }

    // The wait above is the start-up scene's own; the main scene and the first level are built during it,
    // a step per frame after the first frame is on screen, so the load at its end only opens them. On a
    // machine too slow to finish in time the load builds whatever is left, as it always did.
    private IEnumerator BuildAhead()
    {
        yield return null;
        var rt = EngineRuntime.Current;
        if (rt == null || m_loadRequested || !rt.Scenes.IsRegistered(MainScene)) yield break;
        rt.Scenes.Prepare(MainScene);
        yield return null;
        if (m_loadRequested) yield break;
        var templates = StagePreload.FirstStage();
        // The window draws what the first frame of play will show once where nobody sees it, so that frame
        // finds its meshes uploaded and its shaders ready instead of paying for them after the wait.
        if (rt.Scenes.GetPrepared(MainScene) is { } main)
            RenderWarmup.For(rt).Request([.. main.RootObjects, .. templates]);
    }

    public void Close()
    {
        SingleInstance.Release(this, ref s_instance);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this, ref s_instance);
    }
}
