using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Editor;

/// <summary>
/// The level editor in the game: the truck from behind, the level being made on it (a live copy built
/// from the file, every body held still), the tools around it, and under it the fairness check with its
/// progress bar. Presses the interface does not take reach the editor's own touch surface: a tool
/// places, Select picks and drags (snapped to the grid, refused with the reason beside the item when a
/// rule is broken). Its keys are <see cref="EditorKeys"/>; the level as a whole, the selected item, the
/// check, the test drive, the picture and typing each have a class of their own beside it.
/// </summary>
public class EditorScreen : Component
{
    public const float SizeStep = 0.1f;

    public LevelEditor Model = new();
    public EditorTool Tool = EditorTool.Select;
    public string Colour = "wood";

    // Laid out by EditorTemplates.
    public GameObject? Chrome;
    public GameObject? DriveBar;
    public Text? TitleText, InfoText, StatusText, ReasonText, CheckText, TextFieldHint, ThemeText, InteriorText, ColourText, HintText, RulesText, TableText;
    public Image? ProgressFill;
    public GameObject? CheckPanel, RulesPanel, TablePanel;
    public Button? CancelCheckButton, DriveFailedButton, SaveButton, UseSolutionButton;
    public Dictionary<EditorTool, Button> ToolButtons = new();
    public ConfirmPanel? Confirm;
    /// <summary>The page for the level's road (its events and their times).</summary>
    public RoadPanel? RoadPanel;

    [NotCopied] private readonly EditorView m_view = new();
    [NotCopied] private readonly EditorCheck m_check = new();
    [NotCopied] private readonly EditorTextField m_text = new();
    [NotCopied] private readonly EditorDocument m_doc = new();
    [NotCopied] private EditorLevelCommands? m_files;
    [NotCopied] private EditorItemCommands? m_items;
    [NotCopied] private readonly EditorTestDrive m_drive = new();

    /// <summary>Whether a text field takes the keys now (Enter commits it, Esc drops it).</summary>
    public bool IsTyping => m_text.IsActive;
    [NotCopied] private EditorPointer? m_pointer;
    [NotCopied] private float m_reasonUntil;

    public bool IsOpen => GameObject.IsLiveActive;
    public bool IsDriving => m_drive.IsDriving;
    public bool IsChecking => m_check.IsRunning;
    public FairnessReport? LastReport => m_check.Report;
    /// <summary>The check's verdict holds for the level as it stands now.</summary>
    public bool IsCheckedFair => m_check.IsFairFor(VerdictKey);
    // What a verdict is tied to: the level's physical content.
    internal string VerdictKey => LevelContentHash.Of(Model.Level);
    /// <summary>The level has changes that are not in its file (or it was never saved).</summary>
    public bool HasUnsavedWork => m_doc.IsDirty(Model.Level);
    /// <summary>The file in "My levels" the level belongs to, if any.</summary>
    public string? FilePath => m_doc.File;
    public bool IsAsking => Confirm?.IsAsking == true;
    internal EditorDocument Document => m_doc;
    internal EditorCheck CheckJob => m_check;
    public IReadOnlyDictionary<string, string>? LastDriveAssignment => m_drive.LastAssignment;
    public LevelOutcome LastDriveOutcome => m_drive.LastOutcome;
    public GameObject? Preview => m_view.Preview;
    public EditorView View => m_view;

    // ---------------------------------------------------------------- open and close

    /// <summary>
    /// Opens the editor on a level (a copy; <paramref name="file"/> is where it is saved, if anywhere), or
    /// with none on the unsaved work of the last visit, else on a new level. A notice goes on the status line.
    /// </summary>
    public void Open(LevelFile? level = null, string? file = null, string? notice = null)
    {
        if (level != null) Load(level, file, unchanged: true);
        else if (!HasUnsavedWork) Load(LevelEditor.NewLevel(), null, unchanged: true);
        ClearScreens();
        GameObject.SetActive(true);
        Chrome?.SetActive(true);
        DriveBar?.SetActive(false);
        Confirm?.GameObject.SetActive(false);
        RoadPanel?.Close();
        m_drive.Stop();
        HideReason();
        ShowStatus("");
        ShowTheme();
        RebuildPreview();
        Refresh();
        Log.Info($"Editor: editing '{LevelValidation.Shown(Model.Level.Name)}'.");
        if (notice != null) Status(notice);
    }

    internal void Load(LevelFile level, string? file, bool unchanged, bool keepVerdicts = false)
    {
        Model = new LevelEditor(level);
        if (!keepVerdicts) m_check.Forget();
        m_doc.Reset(Model.Level, file, unchanged);
        m_drive.Forget();
        Pointer.Cancel();
        m_text.End();
        // A verdict kept in the file holds while the content is what it was given to.
        if (Model.Level.Proved is { } p && LevelContentHash.IsProved(Model.Level)) m_check.Adopt(LevelContentHash.ReportOf(Model.Level, p), VerdictKey);
    }

    /// <summary>Back to the home screen, asking first when there is unsaved work (it stays for the next visit).</summary>
    public void Close()
    {
        if (HasUnsavedWork && Confirm != null)
        {
            Confirm.Ask($"'{Model.Level.Name}' has changes that are not saved. Leave the editor? They wait here for your next visit.", "Leave", Leave);
            return;
        }
        Leave();
    }

    private void Leave()
    {
        CancelCheck();
        DestroyPreview();
        GameObject.SetActive(false);
        var gp = GameplayHooks.Game;
        if (gp == null) return;
        gp.ResetGame(false);
        gp.EnterHallState();
    }

    // ---------------------------------------------------------------- the level as a whole

    /// <summary>A new, empty level (asking first when the one in the editor has unsaved work).</summary>
    public void NewLevel() => Files.NewLevel();

    /// <summary>A copy of the level under a new name, not saved yet; a verdict on it still holds.</summary>
    public void Duplicate() => Files.Duplicate();

    /// <summary>Deletes the level's file from "My levels" (asking first), or drops a level never saved.</summary>
    public void DeleteLevel() => Files.DeleteLevel();

    /// <summary>Puts the level on the clipboard as one line of text to share.</summary>
    public string CopyCode() => Files.CopyCode();

    /// <summary>
    /// Saves to "My levels" once the check has proved the level as it stands, with the verdict kept in the
    /// file. Replacing another level's file of the same name asks first (the path is null until answered).
    /// </summary>
    public string? Save() => Files.Save();

    private EditorLevelCommands Files => m_files ??= new EditorLevelCommands(this);

    internal void Ask(string question, string yes, Action go)
    {
        if (Confirm == null) go();
        else Confirm.Ask(question, yes, go);
    }

    internal void AfterLevelChange(string status)
    {
        HideReason();
        Status(status);
        AfterEdit();
    }

    // ---------------------------------------------------------------- test drive

    /// <summary>
    /// Plays the level as a player would (the author fastens the straps); with an assignment the straps
    /// are fastened for the author (to watch a failed run of the check). The editor returns afterwards.
    /// </summary>
    public bool TestDrive(IReadOnlyDictionary<string, string>? autoplay = null)
    {
        var problems = Model.Problems().Where(p => !p.Contains("solution", StringComparison.Ordinal) && !p.Contains("wrong", StringComparison.Ordinal)).ToList();
        if (problems.Count > 0)
        {
            Status("Cannot drive yet: " + string.Join("; ", problems) + ".");
            return false;
        }
        if (GameplayHooks.Game is not { } gp) return false;
        CancelCheck();
        DestroyPreview();
        Chrome?.SetActive(false);
        DriveBar?.SetActive(true);
        m_drive.Begin(gp, Model.Level, autoplay);
        Log.Info($"Editor: test drive of '{Model.Level.Name}'.");
        return true;
    }

    /// <summary>Ends the test drive and puts the editor back exactly as it was.</summary>
    public void ReturnFromDrive()
    {
        if (!m_drive.IsDriving) return;
        m_drive.End(GameplayHooks.Game);
        ClearScreens();
        DriveBar?.SetActive(false);
        Chrome?.SetActive(true);
        ShowTheme();
        RebuildPreview();
        Refresh();
        Status(m_drive.Words());
    }

    /// <summary>Records what the author fastened in the last won drive as the level's solution.</summary>
    public void UseDriveAsSolution()
    {
        if (m_drive.LastOutcome != LevelOutcome.Won || m_drive.LastAssignment is not { Count: > 0 } a) return;
        Model.RecordSolution(a);
        Status($"Solution recorded: {FairnessCheck.Describe(a)}.");
        Refresh();
    }

    // ---------------------------------------------------------------- fairness check and saving

    public void StartCheck()
    {
        if (m_check.IsRunning) return;
        m_check.Start(Model.Level, VerdictKey, Model.Problems());
        Refresh();
    }

    public void CancelCheck() => m_check.Cancel();

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (m_drive.IsDriving)
        {
            UpdateDrive();
            return;
        }
        PollCheck();
        if (Confirm is not { HoldsKeys: true } && RoadPanel is not { HoldsKeys: true }) HandleKeys();
        if (IsReasonShown && !Pointer.IsDragging && Time.RealtimeSinceStartup > m_reasonUntil) HideReason();
    }

    private void UpdateDrive()
    {
        if (GameplayHooks.Game is { } gp && m_drive.IsOver(gp)) ReturnFromDrive();
    }

    /// <summary>Called by the game's decision while driving (won or lost).</summary>
    internal void OnDriveDecided(bool won) => m_drive.Decided(won);

    protected override void OnEnable() => GameplayHooks.LevelDecided += OnDriveDecided;

    protected override void OnDisable() => GameplayHooks.LevelDecided -= OnDriveDecided;

    private void PollCheck()
    {
        if (!m_check.IsRunning) return;
        if (m_check.Poll())
        {
            Refresh();
            return;
        }
        if (ProgressFill != null) ProgressFill.FillAmount = m_check.Progress.Fraction;
        if (CheckText != null) CheckText.Value = m_check.ProgressLine();
    }

    /// <summary>Blocks until a running check ends (tests and tools; the frame polls instead).</summary>
    public FairnessReport? WaitForCheck(TimeSpan timeout)
    {
        var r = m_check.Wait(timeout);
        Refresh();
        return r;
    }

    private void HandleKeys()
    {
        var input = EngineRuntime.Current?.Input;
        if (input == null) return;
        if (m_text.IsActive) HandleTextField(input);
        else EditorKeys.Handle(this, input);
    }

    // ---------------------------------------------------------------- text fields

    /// <summary>Starts typing into "name" or "teaches"; Enter keeps, Esc drops.</summary>
    public void EditText(string field)
    {
        m_text.Begin(field, field == "name" ? Model.Level.Name : Model.Level.Teaches);
        Refresh();
    }

    private void HandleTextField(InputState input)
    {
        if (m_text.Handle(input, Model) != TextFieldEvent.None) Refresh();
    }

    // ---------------------------------------------------------------- edits from buttons and keys

    public void SetTool(EditorTool tool)
    {
        Tool = tool;
        Refresh();
    }

    public void Undo() { if (Model.Undo()) Apply(new EditResult(true, null, [])); }
    public void Redo() { if (Model.Redo()) Apply(new EditResult(true, null, [])); }

    public void DeleteSelected()
    {
        if (Model.Selected is { } item) Apply(Model.Delete(item));
    }

    public void Nudge(int dx, int dy, int dz) => Apply(Model.Nudge(dx, dy, dz));

    /// <summary>One grid step to the right (+1) or left (-1) as the screen shows it, whichever way the bed's x runs there.</summary>
    public void NudgeOnScreen(int right) => Nudge(right * EditorView.ScreenSignOfBedX(), 0, 0);

    /// <summary>Grows or shrinks the selected cargo piece by one step along w, h or d.</summary>
    public void Resize(char axis, int steps)
    {
        if (Model.Selected is { Kind: EditorItemKind.Cargo } item) Apply(Model.ResizeCargoBy(item.Id, axis, steps * SizeStep));
    }

    /// <summary>The colour the Colour button names: the selected piece's own, else the one the next piece gets.</summary>
    public string ShownColour => Items.ShownColour;
    public void CycleColour() => Items.CycleColour();
    public void CycleKind() => Items.CycleKind();
    public void CycleTheme() => Items.CycleTheme();
    public void CycleInterior() => Items.CycleInterior();

    /// <summary>Opens the page for the level's road.</summary>
    public void OpenRoad() => RoadPanel?.Open();
    /// <summary>The selected belt goes into the next buckle in the solution (after the last: out of it).</summary>
    public void CycleSolution() => Items.CycleSolution();
    internal EditorItemCommands Items => m_items ??= new EditorItemCommands(this);
    private EditorPointer Pointer => m_pointer ??= new EditorPointer(this);

    // The look the level will be played in (the player's current one when it names none).
    private void ShowTheme()
    {
        if (GameplayHooks.Game is not { } gp) return;
        gp.ApplyTheme(Model.Level.Theme is int t ? t - 1 : StageTheme.IndexFor(GameRegistry.User.LevelNum));
    }

    internal void Apply(EditResult r)
    {
        if (!r.Applied && r.Reasons.Count > 0)
        {
            ShowReason(r);
            RebuildPreview();
            return;
        }
        // Words about an earlier refusal or an earlier state no longer hold.
        HideReason();
        if (r.Applied) ShowStatus("");
        AfterEdit();
    }

    internal void AfterEdit()
    {
        ShowTheme();
        RebuildPreview();
        Refresh();
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>A press in the view: a tool places at the point, Select picks what is under it.</summary>
    public void PointerDown(Vector2 screen) => Pointer.Down(screen);
    public void PointerDrag(Vector2 screen) => Pointer.Drag(screen);
    public void PointerUp(Vector2 screen) => Pointer.Up(screen);

    /// <summary>The bed point (x across, y up) under a screen point on the plane at depth z of the bed.</summary>
    public Vector2? ScreenToBed(Vector2 screen, float bedZ) => EditorView.ScreenToBed(screen, bedZ);

    /// <summary>The screen point of a bed point.</summary>
    public Vector2? BedToScreen(float x, float y, float z) => EditorView.BedToScreen(x, y, z);

    // ---------------------------------------------------------------- preview and words

    internal void RebuildPreview(LevelFile? level = null) => m_view.Rebuild(level ?? Model.Level, Model.Selected, level == null ? Model.Offending() : null);

    private void DestroyPreview() => m_view.Destroy();

    /// <summary>The level as an edit in progress would leave it, the item red with the reasons when refused.</summary>
    internal void ShowCandidate(EditorItem item, EditResult r)
    {
        RebuildPreview(r.Candidate);
        if (r.Reasons.Count == 0)
        {
            HideReason();
            return;
        }
        m_view.Tint(item, Palette.Danger, 0.8f);
        ShowReason(r);
    }

    private void ShowReason(EditResult r)
    {
        if (ReasonText == null) return;
        var where = r.Item is { } item ? EditorView.ItemScreenPoint(r.Candidate ?? Model.Level, item) : null;
        ReasonBubble.Show(ReasonText, r.Reasons, where);
        m_reasonUntil = Time.RealtimeSinceStartup + ReasonBubble.Seconds;
    }

    /// <summary>The bubble with the reason an edit was refused is on screen.</summary>
    public bool IsReasonShown => ReasonText?.Transform.Parent?.GameObject.IsLiveActive == true;

    private void HideReason() => ReasonText?.Transform.Parent?.GameObject.SetActive(false);

    // The strip under the words shows only while there are words.
    private void ShowStatus(string text)
    {
        if (StatusText == null) return;
        StatusText.Value = text;
        StatusText.Transform.Parent?.GameObject.SetActive(text.Length > 0);
    }

    internal void Status(string text)
    {
        // A level's name may come from a file: it must not split or forge a line.
        text = PrintableText.Escape(text);
        ShowStatus(text);
        Log.Info("Editor: " + text);
    }

    /// <summary>Puts the model's state into the words and buttons on screen.</summary>
    public void Refresh()
    {
        var l = Model.Level;
        if (TitleText != null)
            TitleText.Value = (m_text.Field == "name" ? $"Name: {m_text.Value}_" : $"{l.Name}") + (HasUnsavedWork && m_text.Field != "name" ? " *" : "");
        if (TextFieldHint != null)
            TextFieldHint.Value = m_text.Field == "teaches" ? $"Teaches: {m_text.Value}_" : string.IsNullOrWhiteSpace(l.Teaches) ? "Teaches: (the one idea of the level)" : "Teaches: " + l.Teaches;
        if (ThemeText != null) ThemeText.Value = l.Theme is int t ? $"Theme {t}" : "Theme auto";
        if (InteriorText != null) InteriorText.Value = "Interior " + l.Interior;
        if (RoadPanel is { IsOpen: true }) RoadPanel.Refresh();
        if (ColourText != null) ColourText.Value = "Colour " + ShownColour;
        if (HintText != null) HintText.Value = EditorWords.Hint(Tool);
        foreach (var (tool, button) in ToolButtons)
            if (button.GetComponent<Image>() is { } img) img.Color = tool == Tool ? Palette.Primary : Palette.Secondary;
        var problems = Model.Problems();
        var rules = EditorWords.Rules(problems);
        if (RulesText != null) RulesText.Value = rules ?? "";
        EditorWords.FitLines(RulesPanel, RulesText, rules);
        RulesPanel?.SetActive(rules != null);
        if (InfoText != null) InfoText.Value = EditorWords.Describe(l, Model.Selected, problems.Count);
        if (SaveButton != null) SaveButton.Interactable = IsCheckedFair;
        if (UseSolutionButton != null) UseSolutionButton.GameObject.SetActive(m_drive.LastOutcome == LevelOutcome.Won && m_drive.LastAssignment is { Count: > 0 });

        bool checking = m_check.IsRunning;
        var key = VerdictKey;
        var report = m_check.ReportFor(key) ?? m_check.Report;
        CheckPanel?.SetActive(true);
        CancelCheckButton?.GameObject.SetActive(checking);
        DriveFailedButton?.GameObject.SetActive(!checking && report is { IsFair: false, FailedRun: not null });
        if (ProgressFill != null && !checking) ProgressFill.FillAmount = report == null ? 0f : 1f;
        if (CheckText != null && !checking) CheckText.Value = EditorWords.Verdict(report, m_check.ReportFor(key) != null);
        var table = checking ? null : EditorWords.Table(m_check.ReportFor(key));
        if (TableText != null) TableText.Value = table ?? "";
        EditorWords.FitLines(TablePanel, TableText, table);
        TablePanel?.SetActive(table != null);
    }

    // The stage and every other screen make way for the editor.
    private static void ClearScreens()
    {
        GameplayHooks.Game?.ClearStage();
        if (UIManager.Instance is not { } ui) return;
        ui.Popup.DestroyChildren();
        ui.Top.DestroyChildren();
        foreach (var screen in new Component?[] { ui.MainScreen, ui.GameScreen, ui.MyLevelsScreen })
            if (screen != null) screen.GameObject.SetActive(false);
        if (ui.LoadingScreen != null) ui.LoadingScreen.SetActive(false);
    }

    protected override void OnDestroy() => m_check.Dispose();
}
