using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Replay;

/// <summary>
/// The replay of a lost drive, over everything under the screen manager's top layer. It plays the recorded
/// poses back on a copy of the level's looks (never simulating anything), at half speed and slower still
/// around the first fall, with play/pause, a scrub bar (mouse, or the arrow keys) and a speed toggle. The
/// camera eases to a view with the first fallen piece and its nearest strap in frame; that piece is
/// outlined and labelled, and pieces no fastened strap crossed are marked "not strapped".
/// While it is open the game's time stands still (the fail screen's countdown holds) and the live level,
/// the HUD and the popups are hidden; closing puts all of it back as it was.
/// </summary>
public class ReplayScreen : Component
{
    public const float SlowSpeed = 0.5f, FullSpeed = 1f;
    /// <summary>How quickly the camera closes on its view (per second of real time).</summary>
    public const float CameraEase = 2.2f;
    /// <summary>Arrow keys: a step while paused, this many recorded seconds while playing; held, they scrub.</summary>
    public const float KeyJump = 0.5f, HoldDelay = 0.35f, HoldRate = 1f;

    public const string FirstLabel = "FIRST TO FALL";
    public const string NotStrappedLabel = "not strapped";

    private static ReplayScreen? s_instance;
    public static ReplayScreen? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    [NotCopied] public DriveRecording? Recording;
    [NotCopied] public ReplayStage? Stage;
    /// <summary>Where playback stands, in recorded seconds from the start of the drive.</summary>
    [NotCopied] public float Seconds;
    [NotCopied] public bool IsPlaying = true;
    [NotCopied] public float ChosenSpeed = SlowSpeed;
    /// <summary>The piece marked as the first to fall (first road contact), -1 when none fell.</summary>
    [NotCopied] public int FirstPiece = -1;
    [NotCopied] public int NearestStrap = -1;
    [NotCopied] public bool[] NotStrapped = [];
    [NotCopied] public float? FirstFallSeconds;

    [NotCopied] public Button? PlayButton, SpeedButton, CloseButton;
    [NotCopied] public Text? PlayLabel, SpeedLabel, TimeLabel, CountdownLabel;
    [NotCopied] public RectTransform? ScrubArea;
    [NotCopied] private RectTransform? m_fill, m_knob;
    [NotCopied] private float m_trackWidth;
    [NotCopied] private GameObject? m_firstTag;
    [NotCopied] private GameObject? m_strapTag;
    [NotCopied] private GameObject?[] m_notStrappedTags = [];
    [NotCopied] private Transform? m_tags;

    [NotCopied] private VirtualCamera? m_camera;
    [NotCopied] private Vector3 m_camPos;
    [NotCopied] private Quaternion m_camRot = Quaternion.Identity;
    [NotCopied] private IDisposable? m_tagSystem;
    [NotCopied] private float m_savedTimeScale = 1f;
    [NotCopied] private readonly List<Component> m_hiddenRenderers = new();
    [NotCopied] private readonly List<(CanvasGroup group, float alpha, bool interactable, bool blocks)> m_groups = new();
    [NotCopied] private readonly List<Vector3> m_framePoints = new();
    [NotCopied] private float m_holdLeft, m_holdRight;
    [NotCopied] private bool m_resumeAfterScrub;
    [NotCopied] private Level? m_liveLevel;
    [NotCopied] private bool m_overLiveLevel;

    public bool IsOpen => Instance == this;
    public float Duration => Recording?.Duration ?? 0f;
    public int CurrentStep => Recording == null ? 0 : Recording.ClampStep((int)MathF.Floor(Seconds / Recording.StepSeconds + 1e-4f));
    /// <summary>Recorded seconds played per real second now.</summary>
    public float Speed => ReplayAnalysis.Speed(ChosenSpeed, Seconds, FirstFallSeconds);
    public Vector3 CameraPosition => m_camPos;

    // ------------------------------------------------------------ opening

    /// <summary>Whether the last lost drive is on offer (the fail and home screens show "Watch replay"): until the next drive.</summary>
    public static bool CanWatchLostDrive()
        => DriveRecorder.For(EngineRuntime.Current)?.HasLostDrive() ?? false;

    /// <summary>Opens the replay of the last lost drive, its tail recorded in full; null when there is none.</summary>
    public static ReplayScreen? OpenLostDrive()
    {
        var rec = DriveRecorder.For(EngineRuntime.Current)?.LostDrive();
        if (rec == null)
        {
            Log.Warning("Replay: this loss has no recorded drive to show.");
            return null;
        }
        return Open(rec);
    }

    /// <summary>Opens a replay of <paramref name="rec"/> under the top layer; the open one if there is one.</summary>
    public static ReplayScreen? Open(DriveRecording rec)
    {
        if (Instance is { } open) return open;
        var ui = UIManager.Instance;
        if (ui == null || rec.StepCount == 0)
        {
            Log.Warning("Replay: nothing to show it on, or the recording is empty.");
            return null;
        }
        var root = UiKit.Fill("ReplayScreen", ui.Top);
        var screen = root.AddComponent<ReplayScreen>();
        screen.Begin(rec, ui);
        return screen;
    }

    private void Begin(DriveRecording rec, UIManager ui)
    {
        s_instance = this;
        Recording = rec;
        m_savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        HideLiveWorld();
        foreach (var node in new Component?[] { ui.Popup, ui.GameScreen, ui.MainScreen })
            if (node != null) HideGroup(node.GameObject);

        FirstPiece = rec.FirstFallenPiece;
        if (rec.FirstEvent(ReplayEventKind.RoadContact) is { } fall) FirstFallSeconds = fall.Step * rec.StepSeconds;
        NearestStrap = ReplayAnalysis.NearestStrap(rec, FirstPiece);
        NotStrapped = ReplayAnalysis.NotStrapped(rec);

        Stage = ReplayStage.Build(rec);
        Stage.OutlinePiece(FirstPiece);
        Stage.HighlightStrap(NearestStrap);
        BuildUi();

        var camGo = new GameObject("Replay Camera");
        m_camera = camGo.AddComponent<VirtualCamera>();
        m_camera.Priority = 1000;
        m_camera.FieldOfView = 45f;
        var start = rec.Camera(0);
        m_camPos = start.Position;
        m_camRot = start.Rotation;
        camGo.Transform.SetPositionAndRotation(m_camPos, m_camRot);
        if (GameObject.Scene?.Runtime is { } rt)
            m_tagSystem = rt.AddSystem(FramePhase.PreRender, PlaceTags, order: 50);

        Seek(0f);
        string first = FirstPiece >= 0 ? rec.Pieces[FirstPiece].Name : "none";
        Log.Info($"Replay of {rec.LevelLabel} opened: {rec.Duration:0.00} s, first to fall: {first}, not strapped: {NotStrapped.Count(x => x)}.");
    }

    private void HideLiveWorld()
    {
        var level = GameplayHooks.Game?.Level;
        m_liveLevel = level;
        m_overLiveLevel = level != null;
        if (level == null) return;
        foreach (var r in level.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled) { r.Enabled = false; m_hiddenRenderers.Add(r); }
        foreach (var r in level.GetComponentsInChildren<RopeRenderer>())
            if (r.Enabled) { r.Enabled = false; m_hiddenRenderers.Add(r); }
        foreach (var r in level.GetComponentsInChildren<LineRenderer>())
            if (r.Enabled) { r.Enabled = false; m_hiddenRenderers.Add(r); }
    }

    private void HideGroup(GameObject go)
    {
        // The home screen's turning car is drawn in the world, not by the layer: it hides with it.
        foreach (var turntable in go.GetComponentsInChildren<CarTurntable>())
            if (turntable.Enabled) { turntable.Enabled = false; m_hiddenRenderers.Add(turntable); }
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        m_groups.Add((group, group.Alpha, group.Interactable, group.BlocksRaycasts));
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        s_instance = null;
        m_tagSystem?.Dispose();
        Stage?.Destroy();
        if (m_camera != null) Destroy(m_camera.GameObject);
        foreach (var r in m_hiddenRenderers)
            if (r != null) r.Enabled = true;
        m_hiddenRenderers.Clear();
        foreach (var (group, alpha, interactable, blocks) in m_groups)
        {
            if (group == null) continue;
            group.Alpha = alpha;
            group.Interactable = interactable;
            group.BlocksRaycasts = blocks;
        }
        m_groups.Clear();
        // Time goes on where it stood, unless something else has set it meanwhile.
        if (Time.TimeScale == 0f) Time.TimeScale = m_savedTimeScale;
        Log.Info("Replay closed.");
    }

    public void Close()
    {
        AudioManager.Instance?.PlayButtonSound();
        Destroy(GameObject);
    }

    // ------------------------------------------------------------ playback

    public void Seek(float seconds)
    {
        Seconds = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, Duration);
        Stage?.Show(Seconds);
        RefreshControls();
    }

    public void SeekStep(int step)
    {
        if (Recording == null) return;
        Seek(Recording.ClampStep(step) * Recording.StepSeconds);
    }

    public void TogglePlay()
    {
        if (!IsPlaying && Seconds >= Duration) Seek(0f);
        IsPlaying = !IsPlaying;
        RefreshControls();
    }

    public void ToggleSpeed()
    {
        ChosenSpeed = ChosenSpeed == SlowSpeed ? FullSpeed : SlowSpeed;
        RefreshControls();
    }

    /// <summary>The scrub bar: a point on it, as a share of its width.</summary>
    public void ScrubTo(float share) => Seek(Math.Clamp(share, 0f, 1f) * Duration);

    internal void BeginScrub()
    {
        m_resumeAfterScrub = IsPlaying;
        IsPlaying = false;
    }

    internal void EndScrub()
    {
        if (m_resumeAfterScrub && Seconds < Duration) IsPlaying = true;
        m_resumeAfterScrub = false;
        RefreshControls();
    }

    protected override void Update()
    {
        if (Recording == null) return;
        // The level it stood over was replaced (a restart from elsewhere): what it hid is gone; step aside.
        if (m_overLiveLevel && !ReferenceEquals(GameplayHooks.Game?.Level, m_liveLevel))
        {
            Destroy(GameObject);
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        HandleKeys(dt);
        if (IsPlaying)
        {
            float next = Seconds + dt * Speed;
            if (next >= Duration)
            {
                next = Duration;
                IsPlaying = false;
            }
            Seek(next);
        }
        MoveCamera(dt);
    }

    private void HandleKeys(float dt)
    {
        var input = GameObject.Scene?.Runtime?.Input;
        if (input == null || Recording == null) return;
        if (input.GetKeyDown(Key.Space)) TogglePlay();
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)) ToggleSpeed();
        Arrow(input, Key.Left, -1, ref m_holdLeft, dt);
        Arrow(input, Key.Right, 1, ref m_holdRight, dt);
    }

    private void Arrow(InputState input, Key key, int sign, ref float held, float dt)
    {
        if (input.GetKeyDown(key))
        {
            held = 0f;
            if (IsPlaying) Seek(Seconds + sign * KeyJump);
            else SeekStep(CurrentStep + sign);
            return;
        }
        if (!input.GetKey(key)) { held = 0f; return; }
        held += dt;
        if (held > HoldDelay) Seek(Seconds + sign * HoldRate * dt);
    }

    // ------------------------------------------------------------ camera

    private void MoveCamera(float dt)
    {
        if (m_camera == null || Recording == null) return;
        var target = CameraTarget();
        float k = 1f - MathF.Exp(-CameraEase * MathF.Max(0f, dt));
        m_camPos = Vector3.Lerp(m_camPos, target.Position, k);
        m_camRot = Quaternion.Normalize(Quaternion.Slerp(m_camRot, target.Rotation, k));
        m_camera.Transform.SetPositionAndRotation(m_camPos, m_camRot);
    }

    /// <summary>The view the camera eases to now: the first fallen piece and its nearest strap, both in frame.</summary>
    public Pose CameraTarget()
    {
        var rec = Recording!;
        int step = CurrentStep;
        m_framePoints.Clear();
        float pad = 0.3f;
        float side = 1f;
        if (FirstPiece >= 0)
        {
            var p = rec.Piece(step, FirstPiece).Position;
            m_framePoints.Add(p);
            pad = rec.Pieces[FirstPiece].Size.Length() * 0.5f;
            side = ReplayAnalysis.ToTruck(rec, 0, rec.Piece(0, FirstPiece).Position).X;
            if (NearestStrap >= 0) m_framePoints.AddRange(ReplayAnalysis.StrapPoints(rec, step, NearestStrap));
        }
        else
        {
            m_framePoints.Add(rec.Truck(step).Position + new Vector3(0f, 1.5f, -2f));
            for (int i = 0; i < rec.Pieces.Count; i++) m_framePoints.Add(rec.Piece(step, i).Position);
        }
        float w = Screen.Width, h = Screen.Height;
        return ReplayAnalysis.Framing(m_framePoints, pad, side == 0f ? 1f : side, m_camera?.FieldOfView ?? 45f, h > 0 ? w / h : 16f / 9f);
    }

    // ------------------------------------------------------------ interface

    /// <summary>The header: the level's number, or the name of a level of the player's own.</summary>
    public static string Title(DriveRecording rec)
        => rec.IsOwnLevel ? $"REPLAY · {LevelValidation.Shown(rec.LevelName.ToUpperInvariant(), 24)}" : $"REPLAY · LEVEL {rec.LevelNumber}";

    /// <summary>The tag on the strap nearest the first fallen piece: which strap, and whether it was left loose.</summary>
    public static string StrapLabel(DriveRecording rec, int strap)
    {
        var s = rec.Straps[strap];
        string name = s.Name.StartsWith(LevelBuilder.BeltName(""), StringComparison.Ordinal) ? s.Name[LevelBuilder.BeltName("").Length..] : s.Name;
        return $"nearest strap {LevelValidation.Shown(name, 16)}{(s.Fastened ? "" : ": left loose")}";
    }

    private static Vector2 V(float x, float y) => new(x, y);

    public const float TopBarWidth = 1840f, ControlsWidth = 1600f;
    [NotCopied] private readonly ReplayTagLayout m_tagLayout = new();

    private void BuildUi()
    {
        var rec = Recording!;
        var t = Transform;
        // Presses anywhere stay with the replay (nothing reaches the level's touch surface).
        GameObject.AddComponent<Image>().Color = Color.Clear;
        var dark = Palette.TextDark.WithAlpha(0.78f);

        // Both bars are laid out for a wide window; a narrower one shrinks them to its width, each about its edge.
        var layer = Transform.Parent?.GameObject;
        var top = UiKit.Node("TopBar", t, UiKit.Top, V(TopBarWidth, 120), V(0, 20));
        top.AddComponent<FitWidth>().Room = layer;
        UiKit.Panel(top, dark, 30, shadow: false).RaycastTarget = false;
        UiKit.Label(top.Transform, "Title", Title(rec), 50, Palette.TextLight, UiKit.TopLeft, V(640, 120), V(36, 0), bold: true, align: TextAlign.Left);
        CountdownLabel = UiKit.Label(top.Transform, "Countdown", "", 44, Palette.Strap, UiKit.Top, V(700, 120), V(0, 0), bold: true);
        CloseButton = UiKit.IconButton(top.Transform, "Close", Icons.Close, UiKit.TopRight, V(-12, 8), 104, ButtonStyle.Secondary);
        CloseButton.OnClick.AddListener(Close);

        var bar = UiKit.Node("Controls", t, UiKit.Bottom, V(ControlsWidth, 200), V(0, -20));
        bar.AddComponent<FitWidth>().Room = layer;
        UiKit.Panel(bar, dark, 30, shadow: false).RaycastTarget = false;
        var b = bar.Transform;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        PlayButton = UiKit.Button(b, "Play", "PAUSE", null, ButtonStyle.Primary, V(230, 112), left, V(28, 0), 44);
        PlayLabel = PlayButton.GameObject.GetComponentInChildren<Text>();
        PlayButton.OnClick.AddListener(TogglePlay);
        SpeedButton = UiKit.Button(b, "Speed", "½× SPEED", null, ButtonStyle.Secondary, V(290, 112), right, V(-28, 0), 36);
        SpeedLabel = SpeedButton.GameObject.GetComponentInChildren<Text>();
        if (SpeedLabel != null) SpeedLabel.GameObject.RectTransform.SizeDelta = V(270, 112);
        SpeedButton.OnClick.AddListener(ToggleSpeed);

        m_trackWidth = 980f;
        TimeLabel = UiKit.Label(b, "Time", "", UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(m_trackWidth, 44), V(-5, -56), bold: true);
        var scrub = UiKit.Node("Scrub", b, UiKit.Center, V(m_trackWidth + 40, 72), V(-5, 4));
        scrub.AddComponent<Image>().Color = Color.Clear;
        scrub.AddComponent<ReplayScrubBar>().Screen = this;
        ScrubArea = scrub.RectTransform;
        var track = UiKit.Node("Track", scrub.Transform, UiKit.Center, V(m_trackWidth, 16));
        UiKit.Panel(track, Color.White.WithAlpha(0.3f), 8, shadow: false).RaycastTarget = false;
        var fill = UiKit.Node("Fill", track.Transform, V(0f, 0.5f), V(0, 16));
        UiKit.Panel(fill, Palette.Primary, 8, shadow: false).RaycastTarget = false;
        m_fill = fill.RectTransform;
        if (FirstFallSeconds is { } fall && Duration > 0)
        {
            var mark = UiKit.Node("FallMark", track.Transform, V(0f, 0.5f), V(10, 52), V(fall / Duration * m_trackWidth, 0), pivot: UiKit.Center);
            UiKit.Panel(mark, ReplayStage.OutlineColor, 5, shadow: false).RaycastTarget = false;
        }
        var knob = UiKit.Node("Knob", track.Transform, V(0f, 0.5f), V(44, 44), V(0, 0), pivot: UiKit.Center);
        UiKit.Panel(knob, Color.White, 22).RaycastTarget = false;
        m_knob = knob.RectTransform;
        UiKit.Label(b, "Keys", "Space play / pause  ·  Left / Right step  ·  Up speed  ·  Esc close", UiKit.SmallSize, Palette.TextLight.WithAlpha(0.75f),
            UiKit.Center, V(m_trackWidth, 40), V(-5, 60));

        m_tags = UiKit.Fill("Tags", t).Transform;
        m_notStrappedTags = new GameObject?[rec.Pieces.Count];
        for (int i = 0; i < rec.Pieces.Count; i++)
            if (NotStrapped.Length > i && NotStrapped[i]) m_notStrappedTags[i] = Tag("NotStrapped" + i, NotStrappedLabel, Palette.Strap, Palette.TextDark, UiKit.SmallSize);
        if (NearestStrap >= 0) m_strapTag = Tag("StrapTag", StrapLabel(rec, NearestStrap), ReplayStage.StrapHighlightColor, Palette.TextDark, UiKit.SmallSize);
        // Made last so it draws over the others.
        if (FirstPiece >= 0) m_firstTag = Tag("FirstTag", FirstLabel, ReplayStage.OutlineColor, Palette.TextLight, 40);
    }

    private GameObject Tag(string name, string text, Color fill, Color ink, float size)
    {
        float w = UiKit.EstimateWidth(text, size, bold: true) + 40;
        var go = UiKit.Node(name, m_tags!, UiKit.TopLeft, V(w, size + 26), pivot: UiKit.Bottom);
        UiKit.Panel(go, fill, (size + 26) / 2).RaycastTarget = false;
        UiKit.Label(go.Transform, "Text", text, size, ink, UiKit.Center, V(w, size + 26), bold: true);
        go.SetActive(false);
        return go;
    }

    private void RefreshControls()
    {
        var rec = Recording;
        if (rec == null) return;
        if (PlayLabel != null) PlayLabel.Value = IsPlaying ? "PAUSE" : "PLAY";
        if (SpeedLabel != null) SpeedLabel.Value = ChosenSpeed == SlowSpeed ? "½× SPEED" : "1× SPEED";
        float share = Duration > 0 ? Seconds / Duration : 0f;
        if (m_fill != null) m_fill.SizeDelta = new Vector2(share * m_trackWidth, 16);
        if (m_knob != null) m_knob.AnchoredPosition = new Vector2(share * m_trackWidth, 0);
        if (TimeLabel != null)
        {
            string slow = Speed < ChosenSpeed ? "  ·  slow motion" : "";
            TimeLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.00} s / {1:0.00} s{2}", Seconds, Duration, slow);
        }
        if (CountdownLabel != null)
        {
            var lost = rec.FirstEvent(ReplayEventKind.LevelLost);
            float start = (rec.FirstEvent(ReplayEventKind.CountdownStart)?.Step ?? 0) * rec.StepSeconds;
            if (lost is { } l && CurrentStep >= l.Step)
                CountdownLabel.Value = string.Format(CultureInfo.InvariantCulture, "LOST · {0:0.0} s LEFT", MathF.Max(0f, rec.CountdownSeconds - (l.Step * rec.StepSeconds - start)));
            else
                CountdownLabel.Value = string.Format(CultureInfo.InvariantCulture, "HOLD ON! {0:0.0}", MathF.Max(0f, rec.CountdownSeconds - (Seconds - start)));
        }
    }

    // After the camera rig has placed the camera: tags over the pieces they name.
    private void PlaceTags()
    {
        var rec = Recording;
        var stage = Stage;
        var cam = Camera.Main;
        var canvas = GetComponentInParent<Canvas>();
        var rt = GameObject.Scene?.Runtime;
        if (rec == null || stage == null || cam == null || canvas == null || rt == null) return;
        float s = UISystem.For(rt).CanvasScale(canvas);
        if (!(s > 0)) return;
        m_tagLayout.Clear();
        if (FirstPiece >= 0 && m_firstTag != null)
        {
            // Just above the outlined box as it stands on screen; its own "not strapped" right under the title.
            var node = stage.Pieces[FirstPiece];
            var h = rec.Pieces[FirstPiece].Size * 0.5f + new Vector3(0.04f);
            float top = float.PositiveInfinity, x = 0f;
            int seen = 0;
            for (int c = 0; c < 8; c++)
            {
                var corner = node.TransformPoint(new Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z));
                var p = cam.WorldToScreenPoint(corner);
                if (p.Z <= 0f) continue;
                top = MathF.Min(top, p.Y);
                x += p.X;
                seen++;
            }
            bool visible = seen == 8 && float.IsFinite(top);
            var own = m_notStrappedTags.Length > FirstPiece ? m_notStrappedTags[FirstPiece] : null;
            m_firstTag.SetActive(visible);
            own?.SetActive(visible);
            if (visible)
            {
                var at = new Vector2(x / 8f / s, top / s - 10f);
                if (own != null)
                {
                    m_tagLayout.Place(own, at);
                    at.Y -= own.RectTransform.SizeDelta.Y + 6f;
                }
                m_tagLayout.Place(m_firstTag, at);
            }
        }
        for (int i = 0; i < m_notStrappedTags.Length; i++)
        {
            if (i == FirstPiece || m_notStrappedTags[i] is not { } tag) continue;
            // Once a piece is down its mark has said what it had to; the first piece keeps its own.
            bool down = rec.FirstEvent(ReplayEventKind.RoadContact, i) is { } e && CurrentStep >= e.Step;
            if (down) { tag.SetActive(false); continue; }
            m_tagLayout.Put(tag, cam, stage.Pieces[i].Position, s, -(tag.RectTransform.SizeDelta.Y / 2));
        }
        if (m_strapTag != null && NearestStrap >= 0)
        {
            var handle = stage.Handles[NearestStrap]?.Position ?? rec.Handle(CurrentStep, NearestStrap).Position;
            m_tagLayout.Put(m_strapTag, cam, handle - new Vector3(0f, 0.2f, 0f), s, -60f);
        }
    }
}

/// <summary>The replay's scrub bar: press or drag on it to move playback there (playback holds meanwhile).</summary>
public class ReplayScrubBar : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [NotCopied] internal ReplayScreen? Screen;

    public void OnPointerDown(PointerEventData eventData)
    {
        Screen?.BeginScrub();
        Move(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => Move(eventData.Position);

    public void OnPointerUp(PointerEventData eventData)
    {
        Move(eventData.Position);
        Screen?.EndScrub();
    }

    private void Move(Vector2 pointer)
    {
        var screen = Screen;
        var track = screen?.ScrubArea?.GameObject.Transform.Find("Track")?.GameObject;
        var rt = GameObject.Scene?.Runtime;
        if (screen == null || track == null || rt == null) return;
        if (UISystem.For(rt).Find(track) is not { } node || node.ScreenRect.Width <= 0) return;
        var r = node.ScreenRect;
        screen.ScrubTo((pointer.X - r.X) / r.Width);
    }
}
