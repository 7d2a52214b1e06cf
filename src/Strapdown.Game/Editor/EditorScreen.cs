using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Editor;

/// <summary>What a press in the editor's view does.</summary>
public enum EditorTool { Select, Crate, Box, Barrel, Tall, Belt, Buckle }

/// <summary>
/// The level editor in the game: the truck from behind, the level being made on it (a live copy built
/// from the file, every body held still), the tools around it, and under it the fairness check with its
/// progress bar. Presses the interface does not take reach the editor's own touch surface: a tool
/// places, Select picks and drags (snapped to the grid, refused with the reason beside the item when a
/// rule is broken). Keys: Ctrl+Z / Ctrl+Y undo and redo, arrows nudge, PageUp / PageDown move a cargo
/// piece forward and back, - and = shrink and grow it (its height; with Ctrl its width), Delete removes,
/// T test-drives, Esc leaves a text field or the editor.
/// </summary>
public class EditorScreen : Component
{
    /// <summary>Seconds a result stays on screen after a test drive before the editor comes back.</summary>
    public const float DriveResultPause = 2.5f;
    public const float SizeStep = 0.1f;

    public LevelEditor Model = new();
    public EditorTool Tool = EditorTool.Select;
    public string Colour = "wood";

    // Laid out by EditorTemplates.
    public GameObject? Chrome;
    public GameObject? DriveBar;
    public Text? TitleText, InfoText, StatusText, ReasonText, CheckText, TextFieldHint;
    public Image? ProgressFill;
    public GameObject? CheckPanel;
    public Button? CancelCheckButton, DriveFailedButton, SaveButton, UseSolutionButton;
    public Dictionary<EditorTool, Button> ToolButtons = new();
    public Text? ThemeText, InteriorText, ColourText;

    [NotCopied] private readonly EditorView m_view = new();
    [NotCopied] private readonly EditorCheck m_check = new();
    [NotCopied] private readonly EditorTextField m_text = new();
    [NotCopied] private bool m_driving;
    [NotCopied] private float m_returnAt = -1f;
    [NotCopied] private Dictionary<string, string>? m_lastDrive;
    [NotCopied] private LevelOutcome m_lastDriveOutcome;
    [NotCopied] private EditorDrag? m_drag;
    [NotCopied] private float m_reasonUntil;
    [NotCopied] private LevelPlayer? m_drivePlayer;
    [NotCopied] private Coroutine? m_driveRoutine;

    public bool IsOpen => GameObject.IsLiveActive;
    public bool IsDriving => m_driving;
    public bool IsChecking => m_check.IsRunning;
    public FairnessReport? LastReport => m_check.Report;
    /// <summary>The check's verdict holds for the level as it stands now.</summary>
    public bool IsCheckedFair => m_check.IsFairFor(VerdictKey);
    // What a verdict is tied to.
    private string VerdictKey => Model.Revision.ToString(CultureInfo.InvariantCulture);
    public IReadOnlyDictionary<string, string>? LastDriveAssignment => m_lastDrive;
    public LevelOutcome LastDriveOutcome => m_lastDriveOutcome;
    public GameObject? Preview => m_view.Preview;

    // ---------------------------------------------------------------- open and close

    /// <summary>Opens the editor on a level (a copy), or on what was being edited, or on a new level.</summary>
    public void Open(LevelFile? level = null)
    {
        if (level != null) Model = new LevelEditor(level);
        var gp = GamePlay.Instance;
        gp?.ClearStage();
        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.Popup.DestroyChildren();
            ui.Top.DestroyChildren();
            Show(ui.MainScreen, false);
            Show(ui.GameScreen, false);
            Show(ui.MyLevelsScreen, false);
            if (ui.LoadingScreen != null) ui.LoadingScreen.SetActive(false);
        }
        GameObject.SetActive(true);
        Chrome?.SetActive(true);
        DriveBar?.SetActive(false);
        m_driving = false;
        ShowTheme();
        RebuildPreview();
        Refresh();
        Log.Info($"Editor: editing '{Model.Level.Name}'.");
    }

    /// <summary>Back to the home screen; the work stays in the editor for the next visit.</summary>
    public void Close()
    {
        CancelCheck();
        DestroyPreview();
        GameObject.SetActive(false);
        var gp = GamePlay.Instance;
        if (gp == null) return;
        gp.ResetGame(false);
        gp.EnterHallState();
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
            Status("Cannot drive yet: " + problems[0]);
            return false;
        }
        var gp = GamePlay.Instance;
        if (gp == null) return false;
        CancelCheck();
        DestroyPreview();
        Chrome?.SetActive(false);
        DriveBar?.SetActive(true);
        m_driving = true;
        m_returnAt = -1f;
        m_lastDrive = null;
        m_lastDriveOutcome = LevelOutcome.Undecided;
        gp.PlayCustom(LevelEditor.Clone(Model.Level), CustomOrigin.Editor);
        if (autoplay != null)
        {
            m_drivePlayer = new LevelPlayer(EngineRuntime.Current!);
            m_driveRoutine = gp.StartCoroutine(m_drivePlayer.Play(new Dictionary<string, string>(autoplay)));
        }
        Log.Info($"Editor: test drive of '{Model.Level.Name}'.");
        return true;
    }

    /// <summary>Ends the test drive and puts the editor back exactly as it was.</summary>
    public void ReturnFromDrive()
    {
        if (!m_driving) return;
        var gp = GamePlay.Instance;
        if (gp?.Level != null)
        {
            // What the author fastened: offered as the solution after a win.
            m_lastDrive = gp.Level.Belts.Where(b => b.Buckle != null)
                .ToDictionary(b => b.Name.StartsWith("Belt_", StringComparison.Ordinal) ? b.Name["Belt_".Length..] : b.Name,
                              b => b.Buckle!.Name.StartsWith("Buckle_", StringComparison.Ordinal) ? b.Buckle.Name["Buckle_".Length..] : b.Buckle.Name);
        }
        m_driving = false;
        // A drive the editor played for the author stops with it.
        m_driveRoutine?.Stop();
        m_driveRoutine = null;
        m_drivePlayer?.Dispose();
        m_drivePlayer = null;
        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.Popup.DestroyChildren();
            ui.Top.DestroyChildren();
            Show(ui.GameScreen, false);
            Show(ui.MainScreen, false);
        }
        gp?.ClearStage();
        DriveBar?.SetActive(false);
        Chrome?.SetActive(true);
        ShowTheme();
        RebuildPreview();
        Refresh();
        Status(m_lastDriveOutcome switch
        {
            LevelOutcome.Won => "The drive was won." + (m_lastDrive is { Count: > 0 } a ? $" Fastened: {FairnessCheck.Describe(a)}." : ""),
            LevelOutcome.Lost => "The drive was lost: cargo fell off.",
            _ => "Back from the drive.",
        });
    }

    /// <summary>Records what the author fastened in the last won drive as the level's solution.</summary>
    public void UseDriveAsSolution()
    {
        if (m_lastDriveOutcome != LevelOutcome.Won || m_lastDrive is not { Count: > 0 } a) return;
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

    /// <summary>Saves to "My levels" once the check has proved the level as it stands.</summary>
    public string? Save()
    {
        if (!IsCheckedFair)
        {
            Status("Run the check first: only a level proved fair is saved.");
            return null;
        }
        var store = MyLevels.Current;
        if (store == null)
        {
            Status("There is no data folder to save into this run.");
            return null;
        }
        var path = store.Save(Model.Level, out var reason);
        Status(path != null ? $"Saved as {System.IO.Path.GetFileName(path)}." : $"Not saved: {reason}.");
        return path;
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (m_driving)
        {
            UpdateDrive();
            return;
        }
        PollCheck();
        HandleKeys();
        if (IsReasonShown && m_drag == null && Time.RealtimeSinceStartup > m_reasonUntil) HideReason();
    }

    private void UpdateDrive()
    {
        var gp = GamePlay.Instance;
        if (gp == null) return;
        if (gp.GameState == GameState.Result && m_returnAt < 0f) m_returnAt = Time.RealtimeSinceStartup + DriveResultPause;
        // The HUD's back button leaves the drive for the hall: the editor is where the author came from.
        if (gp.GameState == GameState.Hall)
        {
            ReturnFromDrive();
            return;
        }
        if (m_returnAt >= 0f && Time.RealtimeSinceStartup >= m_returnAt) ReturnFromDrive();
        if (EngineRuntime.Current?.Input.GetKeyDown(Key.Escape) == true) ReturnFromDrive();
    }

    /// <summary>Called by the game's decision while driving (won or lost).</summary>
    internal void OnDriveDecided(bool won)
    {
        if (m_driving) m_lastDriveOutcome = won ? LevelOutcome.Won : LevelOutcome.Lost;
    }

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
        if (m_text.IsActive)
        {
            HandleTextField(input);
            return;
        }
        bool ctrl = input.GetKey(Key.Control);
        if (ctrl && input.GetKeyDown(Key.Z)) Undo();
        else if (ctrl && input.GetKeyDown(Key.Y)) Redo();
        else if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) DeleteSelected();
        else if (input.GetKeyDown(Key.Left)) Nudge(-1, 0, 0);
        else if (input.GetKeyDown(Key.Right)) Nudge(1, 0, 0);
        else if (input.GetKeyDown(Key.Up)) Nudge(0, 1, 0);
        else if (input.GetKeyDown(Key.Down)) Nudge(0, -1, 0);
        else if (input.GetKeyDown(Key.PageUp)) Nudge(0, 0, 1);
        else if (input.GetKeyDown(Key.PageDown)) Nudge(0, 0, -1);
        else if (input.GetKeyDown(Key.Minus)) Resize(ctrl ? 'w' : 'h', -1);
        else if (input.GetKeyDown(Key.Equal)) Resize(ctrl ? 'w' : 'h', 1);
        else if (input.GetKeyDown(Key.T)) TestDrive();
        else if (input.GetKeyDown(Key.Escape))
        {
            if (m_check.IsRunning) CancelCheck();
            else Close();
        }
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
        switch (m_text.Handle(input))
        {
            case TextFieldEvent.Committed:
                if (m_text.Field == "name") Model.SetName(m_text.Value);
                else if (m_text.Field == "teaches") Model.SetTeaches(m_text.Value);
                m_text.End();
                Refresh();
                break;
            case TextFieldEvent.Changed:
            case TextFieldEvent.Dropped:
                Refresh();
                break;
        }
    }

    // ---------------------------------------------------------------- edits from buttons and keys

    public void SetTool(EditorTool tool)
    {
        Tool = tool;
        Refresh();
    }

    public void Undo() { if (Model.Undo()) AfterEdit(); }
    public void Redo() { if (Model.Redo()) AfterEdit(); }

    public void DeleteSelected()
    {
        if (Model.Selected is { } item) Apply(Model.Delete(item));
    }

    public void Nudge(int dx, int dy, int dz) => Apply(Model.Nudge(dx, dy, dz));

    /// <summary>Grows or shrinks the selected cargo piece by one step along w, h or d.</summary>
    public void Resize(char axis, int steps)
    {
        if (Model.Selected is not { Kind: EditorItemKind.Cargo } item) return;
        var c = Model.Level.Cargo.First(p => p.Id == item.Id);
        float d = steps * SizeStep;
        Apply(axis switch
        {
            'w' => Model.ResizeCargo(item.Id, c.W + d, c.H, c.D),
            'h' => Model.ResizeCargo(item.Id, c.W, c.H + d, c.D),
            _ => Model.ResizeCargo(item.Id, c.W, c.H, c.D + d),
        });
    }

    public void CycleColour()
    {
        int i = Array.IndexOf(LevelEditor.Colours, Colour);
        Colour = LevelEditor.Colours[(i + 1) % LevelEditor.Colours.Length];
        if (Model.Selected is { Kind: EditorItemKind.Cargo } item) Apply(Model.SetCargoColour(item.Id, Colour));
        else Refresh();
    }

    public void CycleKind()
    {
        if (Model.Selected is not { Kind: EditorItemKind.Cargo } item) return;
        var c = Model.Level.Cargo.First(p => p.Id == item.Id);
        int i = Array.IndexOf(LevelEditor.Kinds, c.Kind);
        Apply(Model.SetCargoKind(item.Id, LevelEditor.Kinds[(i + 1) % LevelEditor.Kinds.Length]));
    }

    public void CycleTheme()
    {
        int? t = Model.Level.Theme;
        Model.SetTheme(t is null ? 1 : t >= GamePlay.ThemeCount ? null : t + 1);
        AfterEdit();
    }

    // The look the level will be played in (the player's current one when it names none).
    private void ShowTheme()
    {
        if (GamePlay.Instance is not { } gp) return;
        gp.ApplyTheme(Model.Level.Theme is int t ? t - 1 : GamePlay.ThemeIndexFor(GameRegistry.User.LevelNum));
    }

    public void CycleInterior()
    {
        int i = Array.IndexOf(LevelEditor.Interiors, Model.Level.Interior);
        Model.SetInterior(LevelEditor.Interiors[(i + 1) % LevelEditor.Interiors.Length]);
        AfterEdit();
    }

    /// <summary>The selected belt goes into the next buckle in the solution (after the last: out of it).</summary>
    public void CycleSolution()
    {
        if (Model.Selected is not { Kind: EditorItemKind.Belt } item || Model.Level.Buckles.Count == 0) return;
        var ids = Model.Level.Buckles.Select(b => b.Id).ToList();
        int i = Model.Level.Solution.TryGetValue(item.Id, out var now) ? ids.IndexOf(now) : -1;
        Apply(Model.SetSolution(item.Id, i + 1 < ids.Count ? ids[i + 1] : null));
    }

    private void Apply(EditResult r)
    {
        if (!r.Applied && r.Reasons.Count > 0)
        {
            ShowReason(r);
            RebuildPreview();
            return;
        }
        AfterEdit();
    }

    private void AfterEdit()
    {
        ShowTheme();
        RebuildPreview();
        Refresh();
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>A press in the view: a tool places at the point, Select picks what is under it.</summary>
    public void PointerDown(Vector2 screen)
    {
        if (m_driving) return;
        var strap = ScreenToBed(screen, BedGeometry.StrapZ);
        if (strap == null) return;
        var p = strap.Value;
        switch (Tool)
        {
            case EditorTool.Crate:
            case EditorTool.Box:
            case EditorTool.Barrel:
            case EditorTool.Tall:
            {
                var kind = Tool.ToString().ToLowerInvariant();
                var (w, h, d) = Tool switch
                {
                    EditorTool.Tall => (0.5f, 1.4f, 0.5f),
                    EditorTool.Barrel => (0.6f, 0.9f, 0.6f),
                    EditorTool.Box => (0.7f, 0.45f, 0.7f),
                    _ => (0.8f, 0.8f, 0.8f),
                };
                var at = ScreenToBed(screen, BedGeometry.CargoRearZ) ?? p;
                Apply(Model.AddCargo(kind, FreeColour(), at.X, BedGeometry.CargoRearZ, w, h, d));
                return;
            }
            case EditorTool.Belt:
                Apply(Model.AddBelt(p.X, p.Y));
                return;
            case EditorTool.Buckle:
                Apply(Model.AddBuckle(p.X, p.Y));
                return;
        }
        m_drag = EditorPicker.Pick(Model.Level, screen, p);
        Model.Selected = m_drag?.Item;
        Refresh();
    }

    public void PointerDrag(Vector2 screen)
    {
        if (m_drag is not { } drag) return;
        if (ScreenToBed(screen, EditorPicker.DepthOf(Model.Level, drag)) is not { } p) return;
        drag.Last = EditorPicker.Move(Model, drag, p - drag.Offset, preview: true);
        ShowCandidate(drag.Item, drag.Last);
    }

    public void PointerUp(Vector2 screen)
    {
        if (m_drag is not { } drag) return;
        m_drag = null;
        if (drag.Last == null)
        {
            RebuildPreview();
            return;
        }
        var p = ScreenToBed(screen, EditorPicker.DepthOf(Model.Level, drag)) ?? Vector2.Zero;
        // A drop where the rules forbid puts the item back where it was, and says why.
        Apply(EditorPicker.Move(Model, drag, p - drag.Offset, preview: false));
    }

    private string FreeColour()
    {
        var used = Model.Level.Cargo.Select(c => c.Color).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!used.Contains(Colour)) return Colour;
        return LevelEditor.Colours.FirstOrDefault(c => !used.Contains(c)) ?? Colour;
    }

    /// <summary>The bed point (x across, y up) under a screen point on the plane at depth z of the bed.</summary>
    public Vector2? ScreenToBed(Vector2 screen, float bedZ) => EditorView.ScreenToBed(screen, bedZ);

    /// <summary>The screen point of a bed point.</summary>
    public Vector2? BedToScreen(float x, float y, float z) => EditorView.BedToScreen(x, y, z);

    // ---------------------------------------------------------------- preview and words

    private void RebuildPreview(LevelFile? level = null) => m_view.Rebuild(level ?? Model.Level, Model.Selected);

    private void DestroyPreview() => m_view.Destroy();

    private void ShowCandidate(EditorItem item, EditResult r)
    {
        RebuildPreview(r.Candidate);
        if (r.Reasons.Count > 0)
        {
            Tint(item, Palette.Danger, 0.8f);
            ShowReason(r);
        }
        else HideReason();
    }

    private void Tint(EditorItem item, Color colour, float amount) => m_view.Tint(item, colour, amount);

    /// <summary>The reasons an edit was refused, in words, next to the item on screen.</summary>
    private void ShowReason(EditResult r)
    {
        if (ReasonText == null) return;
        ReasonText.Value = r.Reasons.Count == 1 ? Capital(r.Reasons[0]) + "." : string.Join("\n", r.Reasons.Take(3).Select(x => "• " + Capital(x)));
        var where = r.Item is { } item ? EditorView.ItemScreenPoint(r.Candidate ?? Model.Level, item) : null;
        var rt = ReasonText.GameObject.Transform.Parent?.GameObject.RectTransform;
        if (rt != null)
        {
            float scale = CanvasScale();
            var px = where ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            // Beside the item, kept on screen.
            var pos = new Vector2(px.X / scale + 40, px.Y / scale - 40);
            float w = Screen.Width / scale, h = Screen.Height / scale;
            pos.X = Math.Clamp(pos.X, 20, MathF.Max(20, w - rt.SizeDelta.X - 20));
            pos.Y = Math.Clamp(pos.Y, 20, MathF.Max(20, h - rt.SizeDelta.Y - 20));
            rt.AnchoredPosition = pos;
        }
        ReasonText.Transform.Parent?.GameObject.SetActive(true);
        m_reasonUntil = Time.RealtimeSinceStartup + 4f;
    }

    /// <summary>The bubble with the reason an edit was refused is on screen.</summary>
    public bool IsReasonShown => ReasonText?.Transform.Parent?.GameObject.IsLiveActive == true;

    private void HideReason() => ReasonText?.Transform.Parent?.GameObject.SetActive(false);

    private static float CanvasScale() => MathF.Max(1e-3f, MathF.Min(Screen.Width, Screen.Height) / 1080f);

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private void Status(string text)
    {
        if (StatusText != null) StatusText.Value = text;
        Log.Info("Editor: " + text);
    }

    /// <summary>Puts the model's state into the words and buttons on screen.</summary>
    public void Refresh()
    {
        var l = Model.Level;
        if (TitleText != null)
            TitleText.Value = m_text.Field == "name" ? $"Name: {m_text.Value}_" : $"{l.Name}";
        if (TextFieldHint != null)
            TextFieldHint.Value = m_text.Field == "teaches" ? $"Teaches: {m_text.Value}_" : string.IsNullOrWhiteSpace(l.Teaches) ? "Teaches: (the one idea of the level)" : "Teaches: " + l.Teaches;
        if (ThemeText != null) ThemeText.Value = l.Theme is int t ? $"Theme {t}" : "Theme auto";
        if (InteriorText != null) InteriorText.Value = "Interior " + l.Interior;
        if (ColourText != null) ColourText.Value = "Colour " + Colour;
        foreach (var (tool, button) in ToolButtons)
            if (button.GetComponent<Image>() is { } img) img.Color = tool == Tool ? Palette.Primary : Palette.Secondary;
        if (InfoText != null) InfoText.Value = Describe(Model.Selected);
        if (SaveButton != null) SaveButton.Interactable = IsCheckedFair;
        if (UseSolutionButton != null) UseSolutionButton.GameObject.SetActive(m_lastDriveOutcome == LevelOutcome.Won && m_lastDrive is { Count: > 0 });

        bool checking = m_check.IsRunning;
        var report = m_check.Report;
        CheckPanel?.SetActive(true);
        CancelCheckButton?.GameObject.SetActive(checking);
        DriveFailedButton?.GameObject.SetActive(!checking && report is { IsFair: false, FailedRun: not null });
        if (ProgressFill != null && !checking) ProgressFill.FillAmount = report == null ? 0f : 1f;
        if (CheckText != null && !checking)
        {
            var stale = report != null && !m_check.IsFor(VerdictKey) ? " (the level changed since)" : "";
            CheckText.Value = report == null ? "Not checked yet. Check proves the level fair before it is saved."
                : report.Cancelled ? "The check was cancelled."
                : report.IsFair ? string.Create(CultureInfo.InvariantCulture, $"Fair{stale}: {(report.CountIsExact ? "" : "at least ")}{report.WinningAssignments} of {report.CompleteAssignments} complete assignments win{(report.IsTrivial ? " — trivial, every assignment wins" : "")}.")
                : $"Not fair{stale}: {report.Reason}.";
        }
    }

    private string Describe(EditorItem? item)
    {
        var l = Model.Level;
        var problems = l.Validate();
        string whole = problems.Count == 0 ? "The level keeps every rule." : $"{problems.Count} rule(s) still broken: {problems[0]}.";
        if (item is not { } it) return $"{l.Cargo.Count} cargo, {l.Belts.Count} belts, {l.Buckles.Count} buckles. Solution: {(l.Solution.Count == 0 ? "none" : FairnessCheck.Describe(l.Solution))}.\n{whole}";
        string what = it.Kind switch
        {
            EditorItemKind.Cargo => l.Cargo.FirstOrDefault(c => c.Id == it.Id) is { } c
                ? string.Create(CultureInfo.InvariantCulture, $"Cargo {c.Id}: {c.Kind}, {c.Color}, {c.W:0.00} × {c.H:0.00} × {c.D:0.00} at x {c.X:0.00}, z {c.Z:0.00}{(c.Y > 0 ? $", stacked at {c.Y:0.00}" : "")}")
                : "",
            EditorItemKind.Belt => l.Belts.FirstOrDefault(b => b.Id == it.Id) is { } b
                ? string.Create(CultureInfo.InvariantCulture, $"Belt {b.Id}: pin {b.PinX:0.00}, {b.PinY:0.00}; in the solution: {(l.Solution.TryGetValue(b.Id, out var k) ? "buckle " + k : "none")}")
                : "",
            _ => l.Buckles.FirstOrDefault(b => b.Id == it.Id) is { } k2
                ? string.Create(CultureInfo.InvariantCulture, $"Buckle {k2.Id} at {k2.X:0.00}, {k2.Y:0.00}{(k2.Y < 0 ? " (rear sill)" : "")}")
                : "",
        };
        return what + ".\n" + whole;
    }

    private static void Show(Component? c, bool on)
    {
        if (c != null) c.GameObject.SetActive(on);
    }

    protected override void OnDestroy() => m_check.Dispose();
}
