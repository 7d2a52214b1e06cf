using System.Numerics;
using Strapdown.Engine;
using VIvid;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>The editor's view: presses the interface does not take.</summary>
public class EditorTouch : TouchSurface
{
    public EditorScreen? Editor;

    public override void OnPointerDown(PointerEventData eventData) => Editor?.PointerDown(eventData.Position);
    public override void OnDrag(PointerEventData eventData) => Editor?.PointerDrag(eventData.Position);
    public override void OnPointerUp(PointerEventData eventData) => Editor?.PointerUp(eventData.Position);
}

/// <summary>Opens the editor once the game is up (the --editor start): the first level on stage makes way for it.</summary>
public class EditorLauncher : Component
{
    public LevelFile? Level;

    public static EditorLauncher Attach(LevelFile? level = null)
    {
        var go = new GameObject("EditorLauncher");
        EngineObject.DontDestroyOnLoad(go);
        var l = go.AddComponent<EditorLauncher>();
        l.Level = level;
        return l;
    }

    protected override void Update()
    {
        if (GamePlay.Instance is not { IsStageReady: true } || UIManager.Instance?.EditorScreen is not { } editor) return;
        editor.Open(Level);
        Destroy(GameObject);
    }
}
