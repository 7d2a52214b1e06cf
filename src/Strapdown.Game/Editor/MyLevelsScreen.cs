using System.Numerics;
using Strapdown.Engine;
using VIvid;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// The "My levels" page of the home screen: every file in the player's levels folder, to play, edit,
/// copy or delete; a file that cannot be opened shows "cannot open: &lt;reason&gt;" and nothing else
/// happens. "Game levels" lists the game's own levels, each opened in the editor as a copy to make a
/// level from. "Paste code" reads a level's code from the clipboard, proves it fair and saves it.
/// </summary>
public class MyLevelsScreen : Component
{
    public const int PerPage = 8;

    public Transform? Rows;
    public Text? EmptyText, MessageText, TitleText, ShippedLabel;
    public Button? PrevButton, NextButton;
    public ConfirmPanel? Confirm;
    public int Page;

    [NotCopied] private IReadOnlyList<MyLevelEntry> m_entries = Array.Empty<MyLevelEntry>();
    [NotCopied] private bool m_shipped;
    [NotCopied] private FairnessJob? m_pasteJob;
    [NotCopied] private LevelFile? m_pasted;

    public IReadOnlyList<MyLevelEntry> Entries => m_entries;
    /// <summary>The page lists the game's own levels instead of the player's.</summary>
    public bool ShowsGameLevels => m_shipped;
    public bool IsCheckingPaste => m_pasteJob != null;
    public string Message => MessageText?.Value ?? "";

    public void Show()
    {
        m_shipped = false;
        Say("");
        Reload();
        // The page stands in for the home screen while it is open (so Esc closes the page, not plays).
        UIManager.Instance?.MainScreen?.GameObject.SetActive(false);
        GameObject.SetActive(true);
        ShowPage(0);
    }

    private void Reload()
    {
        m_entries = m_shipped ? GameLevels() : MyLevels.Current?.List() ?? Array.Empty<MyLevelEntry>();
        if (TitleText != null) TitleText.Value = m_shipped ? "Game levels" : "My levels";
        if (ShippedLabel != null) ShippedLabel.Value = m_shipped ? "My levels" : "Game levels";
    }

    /// <summary>The game's own levels, in order, to open a copy of in the editor.</summary>
    private static IReadOnlyList<MyLevelEntry> GameLevels()
    {
        var content = new LevelContent();
        try
        {
            if (!Directory.Exists(content.LevelsFolder)) return Array.Empty<MyLevelEntry>();
            return Directory.GetFiles(content.LevelsFolder, "L*.json").Order(StringComparer.Ordinal)
                .Select(p => Path.GetFileNameWithoutExtension(p))
                .Select(n => content.LoadLevel(n) is { } l ? new MyLevelEntry(n + ".json", "", l, null) : new MyLevelEntry(n + ".json", "", null, "it breaks the level rules"))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The game's levels cannot be listed ({e.Message}).");
            return Array.Empty<MyLevelEntry>();
        }
    }

    public void ToggleShipped()
    {
        m_shipped = !m_shipped;
        Say("");
        Reload();
        ShowPage(0);
    }

    /// <summary>Closes the page: back to the home screen, or on to what was picked.</summary>
    public void Hide() => Close(backHome: true);

    private void Close(bool backHome)
    {
        GameObject.SetActive(false);
        if (backHome && GameplayHooks.Game is { GameState: GameState.Hall }) UIManager.Instance?.MainScreen?.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        PollPaste();
        if (Confirm is { HoldsKeys: true }) return;
        if (EngineRuntime.Current?.Input.GetKeyDown(Key.Escape) == true) Hide();
    }

    public void ShowPage(int page)
    {
        int pages = Math.Max(1, (m_entries.Count + PerPage - 1) / PerPage);
        Page = Math.Clamp(page, 0, pages - 1);
        if (Rows == null) return;
        Rows.DestroyChildren();
        var shown = m_entries.Skip(Page * PerPage).Take(PerPage).ToList();
        for (int i = 0; i < shown.Count; i++) BuildRow(Rows, i, shown[i]);
        EmptyText?.GameObject.SetActive(m_entries.Count == 0);
        PrevButton?.GameObject.SetActive(Page > 0);
        NextButton?.GameObject.SetActive(Page < pages - 1);
    }

    /// <summary>Plays an entry; a file that cannot be opened is refused (it only shows its reason).</summary>
    public bool Play(MyLevelEntry entry)
    {
        if (entry.Level == null || GameplayHooks.Game is not { } gp) return false;
        AudioManager.Instance?.PlayButtonSound();
        Close(backHome: false);
        gp.PlayCustom(LevelEditor.Clone(entry.Level));
        return true;
    }

    /// <summary>Opens an entry in the editor: one of mine as itself, one of the game's as a copy saved to My levels.</summary>
    public bool Edit(MyLevelEntry entry)
    {
        if (entry.Level == null || UIManager.Instance?.EditorScreen is not { } editor) return false;
        Close(backHome: false);
        editor.Open(entry.Level, entry.Path.Length > 0 ? entry.Path : null);
        return true;
    }

    public void NewLevel()
    {
        if (UIManager.Instance?.EditorScreen is not { } editor) return;
        Close(backHome: false);
        editor.Open(LevelEditor.NewLevel());
    }

    /// <summary>Saves a copy of an entry under a free name beside it.</summary>
    public string? Duplicate(MyLevelEntry entry)
    {
        if (entry.Level == null || MyLevels.Current is not { } store) return null;
        var copy = LevelEditor.Clone(entry.Level);
        copy.Name = entry.Level.Name + " copy";
        var path = store.SaveNew(copy, out var reason);
        Say(path != null ? $"Copied as {Path.GetFileName(path)}." : $"Not copied: {reason}.");
        Reload();
        ShowPage(Page);
        return path;
    }

    /// <summary>Deletes an entry's file after asking (a file that cannot be opened may be deleted too).</summary>
    public void Delete(MyLevelEntry entry)
    {
        if (MyLevels.Current is not { } store || entry.Path.Length == 0) return;
        var name = entry.Level?.Name ?? entry.FileName;
        void Go()
        {
            Say(store.Delete(entry.Path, out var reason) ? $"'{name}' was deleted." : $"Not deleted: {reason}.");
            Reload();
            ShowPage(Page);
        }
        if (Confirm == null) Go();
        else Confirm.Ask($"Delete '{name}' from My levels? This cannot be undone.", "Delete", Go);
    }

    /// <summary>
    /// Reads a level's code from the clipboard; a code that is damaged, hostile or breaks a rule is refused
    /// with one line and nothing is saved. A sound one is proved fair off the frame and then saved.
    /// </summary>
    public bool PasteCode() => Paste(Clipboard.Current.GetText());

    public bool Paste(string? code)
    {
        if (m_pasteJob != null) return false;
        var level = ShareCode.Decode(code, out var reason);
        if (level == null)
        {
            Log.Warning($"My levels: a pasted code was refused: {PrintableText.Escape(reason)}.");
            Say($"Not a level: {reason}. Nothing was saved.");
            return false;
        }
        if (MyLevels.Current == null)
        {
            Say("There is no data folder to save into this run.");
            return false;
        }
        m_pasted = level;
        m_pasteJob = FairnessJob.Start(LevelEditor.Clone(level));
        Say($"Checking '{level.Name}' before it is saved…");
        return true;
    }

    /// <summary>Blocks until a pasted level's check ends (tests and tools; the frame polls instead).</summary>
    public void WaitForPaste(TimeSpan timeout)
    {
        m_pasteJob?.Wait(timeout);
        PollPaste();
    }

    private void PollPaste()
    {
        if (m_pasteJob is not { IsDone: true } job || m_pasted is not { } level) return;
        var report = job.Report!;
        job.Dispose();
        m_pasteJob = null;
        m_pasted = null;
        if (!report.IsFair || report.Cancelled)
        {
            Log.Warning($"My levels: the pasted level '{LevelValidation.Shown(level.Name)}' was not saved: {PrintableText.Escape(report.Reason ?? "")}.");
            Say($"'{level.Name}' is not fair: {report.Reason}. Nothing was saved.");
            return;
        }
        level.Proved = LevelContentHash.VerdictOf(level, report);
        // A pasted level never replaces one already saved.
        var path = MyLevels.Current?.SaveNew(level, out var reason);
        Say(path != null ? $"'{level.Name}' is fair and saved as {Path.GetFileName(path)}." : "Not saved: there is no data folder this run.");
        m_shipped = false;
        Reload();
        ShowPage(0);
    }

    // Names come from files and codes: a line break or a control code in one must not split or forge a line.
    private void Say(string text)
    {
        text = PrintableText.Escape(text);
        if (MessageText != null) MessageText.Value = text;
        if (text.Length > 0) Log.Info("My levels: " + text);
    }

    /// <summary>The play button of the row showing <paramref name="fileName"/>, when it has one.</summary>
    public Button? PlayButtonOf(string fileName) => ButtonOf("Play_", fileName);

    /// <summary>A row's button: "Play_", "Edit_", "Duplicate_" or "Delete_" and the file name.</summary>
    public Button? ButtonOf(string kind, string fileName)
        => Rows?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == kind + fileName);

    protected override void OnDestroy()
    {
        m_pasteJob?.Dispose();
        m_pasteJob = null;
    }

    private void BuildRow(Transform parent, int index, MyLevelEntry entry)
    {
        var row = UiKit.Node("Row_" + entry.FileName, parent, UiKit.Top, new Vector2(1220, 72), new Vector2(0, index * 84));
        UiKit.Panel(row, entry.CanOpen ? Palette.OnPanel : Palette.Danger.WithAlpha(0.15f), 18, shadow: false);
        bool mine = !m_shipped;
        string caption = entry.CanOpen
            ? (string.IsNullOrWhiteSpace(entry.Level!.Teaches) ? entry.Level.Name : $"{entry.Level.Name} — {entry.Level.Teaches}")
            : $"{entry.FileName}: cannot open: {entry.Reason}";
        float captionWidth = !entry.CanOpen ? (mine ? 1040 : 1180) : mine ? 560 : 960;
        UiKit.Label(row.Transform, "Caption", caption, UiKit.SmallSize, entry.CanOpen ? Palette.TextDark : Palette.Danger, UiKit.TopLeft,
            new Vector2(captionWidth, 72), new Vector2(20, 0), bold: entry.CanOpen, align: TextAlign.Left);
        float x = -12;
        Button Add(string kind, string label, string? icon, ButtonStyle style, float width, Action click)
        {
            var b = UiKit.Button(row.Transform, kind + entry.FileName, label, icon, style, new Vector2(width, 60), UiKit.TopRight, new Vector2(x, 6), UiKit.SmallSize);
            b.OnClick.AddListener(click);
            x -= width + 10;
            return b;
        }
        if (mine) Add("Delete_", "Delete", null, ButtonStyle.Danger, 130, () => Delete(entry));
        if (!entry.CanOpen) return;
        // "Duplicate", not "Copy": beside "Paste code" a copy reads as a code to paste, and this makes a second file.
        if (mine) Add("Duplicate_", "Duplicate", null, ButtonStyle.Secondary, 150, () => Duplicate(entry));
        Add("Edit_", mine ? "Edit" : "Edit a copy", null, ButtonStyle.Secondary, mine ? 110 : 230, () => Edit(entry));
        if (mine) Add("Play_", "Play", Icons.Play, ButtonStyle.Primary, 150, () => Play(entry));
    }
}
