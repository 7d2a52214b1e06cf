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
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        s_instance = this;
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
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
