using System.Collections;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Replay;

/// <summary>Opens a replay read from a file once the game's stage is up (the host's --replay FILE).</summary>
public class ReplayOpener : Component
{
    [NotCopied] public DriveRecording? Recording;
    /// <summary>Game seconds to wait for the stage before giving up.</summary>
    public float StageTimeout = 30f;

    public static ReplayOpener Attach(DriveRecording recording)
    {
        var go = new GameObject("ReplayOpener");
        EngineObject.DontDestroyOnLoad(go);
        var opener = go.AddComponent<ReplayOpener>();
        opener.Recording = recording;
        return opener;
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        float until = Time.TimeSinceStart + StageTimeout;
        yield return new WaitUntil(() => GameplayHooks.Game is { IsStageReady: true } && UIManager.Instance != null || Time.TimeSinceStart > until);
        if (Recording != null && GameplayHooks.Game is { IsStageReady: true } && UIManager.Instance != null) ReplayScreen.Open(Recording);
        else Log.Error("Replay: the game did not come up in time to show the replay.");
        Destroy(GameObject);
    }
}
