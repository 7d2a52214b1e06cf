using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;

namespace Strapdown.Game.UI;

/// <summary>
/// "Save level" and "Copy code" for a made level on stage (the daily level, a level of an endless run): it
/// goes to "My levels" or onto the clipboard as the editor's share code. Hidden for every other level.
/// </summary>
public class MadeLevelButtons : Component
{
    public Button? SaveButton, CodeButton;
    /// <summary>The row's node, shown only for a made level.</summary>
    public GameObject? Row;
    /// <summary>The popup's box, made taller by <see cref="GrowBy"/> while the row shows (the row needs its own room).</summary>
    public RectTransform? Grows;
    public float GrowBy;
    [NotCopied] private bool m_grown;

    protected override void Awake()
    {
        SaveButton?.OnClick.AddListener(Save);
        CodeButton?.OnClick.AddListener(CopyCode);
    }

    protected override void OnEnable()
    {
        bool shown = Level != null && LevelShelf.Current != null;
        Row?.SetActive(shown);
        if (!shown || m_grown || Grows == null) return;
        m_grown = true;
        Grows.SizeDelta += new Vector2(0f, GrowBy);
    }

    private static LevelFile? Level => MadeLevelPlay.Instance?.OnStageLevel;

    public void Save()
    {
        AudioManager.Instance?.PlayButtonSound();
        if (Level is not { } level || LevelShelf.Current is not { } shelf) return;
        bool saved = shelf.Save(level, out var note);
        Note(note);
        // One copy is enough: a second press would only add "name_2".
        if (saved && SaveButton != null) SaveButton.Interactable = false;
    }

    public void CopyCode()
    {
        AudioManager.Instance?.PlayButtonSound();
        if (Level is not { } level || LevelShelf.Current is not { } shelf) return;
        var code = shelf.CodeOf(level);
        Clipboard.Current.SetText(code);
        Note("Code copied.");
        Log.Info($"The code of '{level.Name}' is on the clipboard ({code.Length} characters).");
    }

    private static void Note(string text)
    {
        if (UIManager.Instance?.Toast is { } toast) toast.Show(text);
    }
}

/// <summary>
/// The end of an endless run (a level lost): how many levels it cleared, the best run, and Again or Home.
/// The loss ends the run, so there is no revive here.
/// </summary>
public class RunOverScreen : UISingletonScreen<RunOverScreen>
{
    public Text? ClearedText, BestText;
    public Button? AgainButton, HomeButton, ReplayButton;

    protected override void Awake()
    {
        base.Awake();
        AgainButton?.OnClick.AddListener(Again);
        HomeButton?.OnClick.AddListener(Home);
        ReplayButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); LostDriveReplay.Open(); });
    }

    protected override void Start()
    {
        var (cleared, best) = Describe(MadeLevelPlay.Instance?.RunCleared ?? 0, EndlessRoad.Best, MadeLevelPlay.Instance?.NewBest ?? false);
        if (ClearedText != null) ClearedText.Value = cleared;
        if (BestText != null) BestText.Value = best;
        if (ReplayButton != null) ReplayButton.GameObject.SetActive(LostDriveReplay.CanWatch());
    }

    // Again may wait for the next run's first level: the second line says so until it starts.
    protected override void Update()
    {
        if (BestText != null && MadeLevelPlay.Instance is { Waiting: MadeMode.Endless }) BestText.Value = "Making the next level...";
    }

    /// <summary>The run's two lines: levels cleared, and the best run (or that this one is it).</summary>
    public static (string Cleared, string Best) Describe(int cleared, int best, bool newBest) => (
        cleared == 1 ? "1 level cleared" : string.Format(CultureInfo.InvariantCulture, "{0} levels cleared", cleared),
        newBest ? "A new best run!" : string.Format(CultureInfo.InvariantCulture, "Best run: {0}", best));

    public void Again()
    {
        AudioManager.Instance?.PlayButtonSound();
        if (AgainButton != null) AgainButton.Interactable = false;
        MadeLevelPlay.Instance?.StartRun();
    }

    public void Home()
    {
        AudioManager.Instance?.PlayButtonSound();
        MadeLevelPlay.Instance?.GoHome();
    }
}

/// <summary>The made levels' screens and home entries as object templates.</summary>
public static class MadeLevelTemplates
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The home entries' size: as "My levels" and the editor beside them.</summary>
    public static readonly Vector2 EntrySize = V(300, 100);

    public static GameObject BuildRunOverScreen()
    {
        var root = ScreenTemplates.Popup("RunOverScreen", out var panel, V(860, 780));
        var s = root.AddComponent<RunOverScreen>();
        var p = panel.Transform;
        UiKit.Label(p, "Title", "RUN OVER", UiKit.TitleSize * 0.8f, Palette.Danger, UiKit.Top, V(800, 100), V(0, 112), bold: true);
        s.ClearedText = UiKit.Label(p, "Cleared", "0 levels cleared", UiKit.BodySize, Palette.TextDark, UiKit.Top, V(800, 60), V(0, 212), bold: true);
        s.BestText = UiKit.Label(p, "Best", "Best run: 0", UiKit.SmallSize, Palette.Muted, UiKit.Top, V(800, 50), V(0, 272));
        AddMadeLevelRow(root, p, 340);
        // As on the fail screen: the lost drive, while it can be watched.
        s.ReplayButton = UiKit.Button(p, "Replay", "Watch replay", Icons.Play, ButtonStyle.Secondary, V(300, 76), UiKit.TopLeft, V(24, 24), UiKit.SmallSize);
        s.ReplayButton.GetComponent<Image>()!.Color = Palette.OnPanel;
        s.AgainButton = UiKit.Button(p, "Again", "AGAIN", Icons.Arrow, ButtonStyle.Primary, V(520, 130), UiKit.Bottom, V(0, -164));
        s.AgainButton.GameObject.AddComponent<KeyShortcut>().Enter = true;
        s.HomeButton = UiKit.Button(p, "Home", "HOME", null, ButtonStyle.Secondary, V(520, 100), UiKit.Bottom, V(0, -36));
        s.HomeButton.GetComponent<Image>()!.Color = Palette.OnPanel;
        s.HomeButton.GameObject.AddComponent<KeyShortcut>().Escape = true;
        ScreenTemplates.TouchMask(root.Transform).SetActive(false);
        return root;
    }

    /// <summary>
    /// The row of "Save level" and "Copy code" across a popup's panel at <paramref name="top"/>; shown only
    /// while a made level is on stage.
    /// </summary>
    public static MadeLevelButtons AddMadeLevelRow(GameObject root, Transform panel, float top, float growBy = 0f)
    {
        float w = 300, gap = 16;
        var row = UiKit.Node("MadeLevel", panel, UiKit.Top, V(2 * w + gap, 76), V(0, top));
        var buttons = root.AddComponent<MadeLevelButtons>();
        buttons.Row = row;
        buttons.Grows = panel.Parent?.GameObject.RectTransform;
        buttons.GrowBy = growBy;
        Button Make(int i, string name, string label)
        {
            var b = UiKit.Button(row.Transform, name, label, null, ButtonStyle.Secondary, V(w, 76), UiKit.TopLeft, V(i * (w + gap), 0), UiKit.SmallSize);
            // On the white panel the secondary fill would vanish.
            b.GetComponent<Image>()!.Color = Palette.OnPanel;
            return b;
        }
        buttons.SaveButton = Make(0, "Save", "Save level");
        buttons.CodeButton = Make(1, "Code", "Copy code");
        return buttons;
    }

    /// <summary>A home entry: a title and a second line under it (the daily level's date and state, the best run).</summary>
    public static (Button Button, Text Sub) BuildHomeEntry(Transform parent, string name, string title, Vector2 anchor, Vector2 pos)
    {
        var b = UiKit.Button(parent, name, null, null, ButtonStyle.Secondary, EntrySize, anchor, pos);
        UiKit.Label(b.Transform, "Title", title, 36, Palette.TextDark, UiKit.Top, V(EntrySize.X - 12, 44), V(0, 8), bold: true);
        var sub = UiKit.Label(b.Transform, "Sub", "", UiKit.SmallSize, Palette.TextDark, UiKit.Top, V(EntrySize.X - 12, 40), V(0, 54));
        return (b, sub);
    }
}
