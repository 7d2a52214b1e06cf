using Strapdown.Engine;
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

/// <summary>
/// Opens the editor once the game is up (the --editor start): the first level on stage makes way for it.
/// A file that cannot be opened leaves the editor on a new, empty level with the reason on screen.
/// </summary>
public class EditorLauncher : Component
{
    public LevelFile? Level;
    /// <summary>Why the level asked for could not be opened; null when it was (or none was asked for).</summary>
    public string? Notice;

    public static EditorLauncher Attach(LevelFile? level = null, string? notice = null)
    {
        var go = new GameObject("EditorLauncher");
        EngineObject.DontDestroyOnLoad(go);
        var l = go.AddComponent<EditorLauncher>();
        l.Level = level;
        l.Notice = notice;
        return l;
    }

    /// <summary>Reads the file given to --editor: the level, or a new one and the reason it could not be opened.</summary>
    public static EditorLauncher AttachFile(string path)
    {
        var level = LevelFiles.Load(path, out var reason, validate: false);
        if (level != null) return Attach(level);
        var notice = $"'{System.IO.Path.GetFileName(path)}' cannot be opened: {reason}.";
        Log.Error($"The editor cannot open '{path}': {reason}");
        return Attach(LevelEditor.NewLevel(), notice);
    }

    protected override void Update()
    {
        if (GameplayHooks.Game is not { IsStageReady: true } || UIManager.Instance?.EditorScreen is not { } editor) return;
        editor.Open(Level, notice: Notice);
        Destroy(GameObject);
    }
}
