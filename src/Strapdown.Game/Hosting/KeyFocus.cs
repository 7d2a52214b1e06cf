using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

/// <summary>
/// What the keyboard and a pad can reach on the screen on top, and which of it holds focus: the buttons of
/// the top overlay, popup or screen; on the stage also the strap handles, and while a strap is held only the
/// buckles it may go to. Works on kept lists: it runs every frame and makes no garbage.
/// </summary>
public sealed class KeyFocus
{
    public enum FocusMode { None, Screen, Stage, Holding }

    /// <summary>One thing that can take focus, where it is on screen.</summary>
    public readonly record struct Target(Rect Rect, Button? Button, Belt? Belt, Buckle? Buckle)
    {
        public object Key => (object?)Button ?? (object?)Belt ?? Buckle!;
    }

    private readonly EngineRuntime m_runtime;
    private readonly List<Target> m_targets = new();
    private readonly List<Rect> m_rects = new();
    private readonly List<Buckle> m_buckles = new();
    private object? m_scope;
    private object? m_focus;
    // Whether the player moved the focus in this scope; until then it follows the scope's default (the
    // stage's start button once it shows).
    private bool m_chosen;

    public KeyFocus(EngineRuntime runtime) => m_runtime = runtime;

    public FocusMode Mode { get; private set; }
    /// <summary>The screen whose buttons can take focus (null on none).</summary>
    public GameObject? Scope { get; private set; }
    public IReadOnlyList<Target> Targets => m_targets;
    /// <summary>Index of the focused target in <see cref="Targets"/>, -1 for none.</summary>
    public int FocusIndex { get; private set; } = -1;
    public Target? Focused => FocusIndex >= 0 ? m_targets[FocusIndex] : null;
    /// <summary>Where the scope's screen lies (pixels), when it was laid out.</summary>
    public Rect? ScopeRect { get; private set; }
    /// <summary>Whether the arrows and Space belong to the screen itself (the editor nudges, the replay seeks and pauses).</summary>
    public bool ScreenOwnsKeys { get; private set; }

    /// <summary>Finds what can take focus now and keeps the focus on the same thing where it still can.</summary>
    public void Collect()
    {
        m_targets.Clear();
        ScreenOwnsKeys = false;
        ScopeRect = null;
        var gp = GameplayHooks.Game;
        var (scope, mode) = FindScope(gp);
        Scope = scope;
        Mode = mode;
        object? scopeKey = mode == FocusMode.Holding ? gp!.Pointer.KeyHeldBelt : scope;
        if (mode == FocusMode.Holding)
        {
            CollectBuckles(gp!);
            if (scope != null) ScopeRect = UISystem.For(m_runtime).Find(scope)?.ScreenRect;
        }
        else if (scope != null)
        {
            if (mode == FocusMode.Stage) CollectHandles(gp!);
            CollectButtons(scope);
        }

        bool newScope = !ReferenceEquals(scopeKey, m_scope);
        m_scope = scopeKey;
        if (newScope) m_chosen = false;
        FocusIndex = m_chosen ? IndexOf(m_focus) : -1;
        if (FocusIndex < 0)
        {
            m_chosen = false;
            FocusIndex = DefaultIndex(gp, scope, mode);
        }
        m_focus = FocusIndex >= 0 ? m_targets[FocusIndex].Key : null;
    }

    /// <summary>Moves the focus to this thing when it is a target now.</summary>
    public bool FocusOn(object key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        FocusIndex = i;
        m_focus = key;
        m_chosen = true;
        return true;
    }

    /// <summary>Moves the focus one step on screen in a direction (y down); false when nothing lies that way.</summary>
    public bool Step(Vector2 dir)
    {
        if (FocusIndex < 0) return false;
        FillRects();
        int next = UIFocus.Step(m_rects, FocusIndex, dir);
        if (next == FocusIndex || next < 0) return false;
        SetIndex(next);
        return true;
    }

    /// <summary>
    /// Tab: the next target, wrapping round. On the stage the handles come first, left to right, then the
    /// buttons in reading order.
    /// </summary>
    public void Tab(bool back)
    {
        if (m_targets.Count == 0) return;
        int n = m_targets.Count;
        int at = FocusIndex < 0 ? (back ? 0 : n - 1) : FocusIndex;
        SetIndex(TabOrderStep(at, back));
    }

    private int TabOrderStep(int at, bool back)
    {
        // Targets are kept in tab order already: handles or buckles sorted, then buttons in reading order.
        int n = m_targets.Count;
        return ((at + (back ? -1 : 1)) % n + n) % n;
    }

    private void SetIndex(int i)
    {
        FocusIndex = i;
        m_focus = m_targets[i].Key;
        m_chosen = true;
    }

    private int IndexOf(object? key)
    {
        if (key == null) return -1;
        for (int i = 0; i < m_targets.Count; i++)
            if (ReferenceEquals(m_targets[i].Key, key)) return i;
        return -1;
    }

    private void FillRects()
    {
        m_rects.Clear();
        foreach (var t in m_targets) m_rects.Add(t.Rect);
    }

    // ---------------------------------------------------------------- what is on top

    private (GameObject? scope, FocusMode mode) FindScope(IGameControl? gp)
    {
        if (SandboxAdScreen.Instance is { IsShowing: true }) return (null, FocusMode.None);
        if (ReplayScreen.Instance is { IsOpen: true } replay)
        {
            ScreenOwnsKeys = true;
            return (replay.GameObject, FocusMode.Screen);
        }
        var ui = UIManager.Instance;
        if (ui == null || !ui.GameObject.IsLiveActive) return (RewardScreen(), FocusMode.Screen);
        if (DesktopControls.TopChild(ui.Top) is { } overlay) return (overlay, FocusMode.Screen);
        if (DesktopControls.TopChild(ui.Popup) is { } popup) return (popup, FocusMode.Screen);
        if (ui.EditorScreen is { IsOpen: true } editor)
        {
            ScreenOwnsKeys = true;
            if (editor.IsTyping) return (null, FocusMode.None); // every key is the text field's
            return (editor.GameObject, FocusMode.Screen);
        }
        if (ui.MyLevelsScreen is { } mine && mine.GameObject.IsLiveActive) return (mine.GameObject, FocusMode.Screen);
        if (gp != null && gp.GameState == GameState.Gaming && ui.GameScreen is { } hud && hud.GameObject.IsLiveActive)
        {
            if (gp.Level is { IsDriveStarted: true }) return (null, FocusMode.None);
            if (gp.Pointer.KeyHeldBelt != null) return (hud.GameObject, FocusMode.Holding);
            return (hud.GameObject, FocusMode.Stage);
        }
        if (ui.MainScreen is { } home && home.GameObject.IsLiveActive) return (home.GameObject, FocusMode.Screen);
        return (null, FocusMode.None);
    }

    // A reward scene hides the interface and brings its own canvas: the screen of its marked button, kept
    // while it shows (a search of every object each frame would make garbage for as long as it is up).
    private GameObject? m_rewardScreen;

    private GameObject? RewardScreen()
    {
        if (m_rewardScreen is { IsDestroyed: false, IsLiveActive: true }) return m_rewardScreen;
        m_rewardScreen = null;
        foreach (var mark in GameObject.FindObjectsOfType<KeyShortcut>())
            if (mark.GameObject.IsLiveActive) return m_rewardScreen = mark.Transform.Root.GameObject;
        return null;
    }

    private void CollectButtons(GameObject scope)
    {
        var nodes = UISystem.For(m_runtime).Layout(visual: false);
        float w = m_runtime.Screen.Width, h = m_runtime.Screen.Height;
        int first = m_targets.Count;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (ReferenceEquals(n.GameObject, scope)) ScopeRect = n.ScreenRect;
            if (!n.Interactable || n.Alpha < 0.05f) continue;
            var r = n.ScreenRect;
            if (r.Width < 2f || r.Height < 2f || r.XMax <= 0f || r.YMax <= 0f || r.X >= w || r.Y >= h) continue;
            if (n.Clip is { } clip && !clip.Overlaps(r)) continue;
            var button = n.GameObject.GetComponent<Button>();
            if (button == null || !button.Enabled || !button.Interactable || button.OnClick.Count == 0) continue;
            if (!n.GameObject.Transform.IsChildOf(scope.Transform)) continue;
            m_targets.Add(new Target(r, button, null, null));
        }
        SortReadingOrder(first);
        // On the stage the start button follows the straps in tab order: fasten, Tab, Enter drives.
        if (Mode == FocusMode.Stage && UIManager.Instance?.GameScreen?.StartDriveButton is { } start && IndexOf(start) is > 0 and var at)
        {
            var t = m_targets[at];
            m_targets.RemoveAt(at);
            m_targets.Insert(first, t);
        }
    }

    // Sorts targets[first..] into reading order in place, without garbage (insertion sort on row then x).
    private void SortReadingOrder(int first)
    {
        for (int i = first + 1; i < m_targets.Count; i++)
        {
            var t = m_targets[i];
            int j = i - 1;
            while (j >= first && UIFocus.ReadsAfter(m_targets[j].Rect, t.Rect)) { m_targets[j + 1] = m_targets[j]; j--; }
            m_targets[j + 1] = t;
        }
    }

    private void SortByX(int first)
    {
        for (int i = first + 1; i < m_targets.Count; i++)
        {
            var t = m_targets[i];
            int j = i - 1;
            while (j >= first && m_targets[j].Rect.Center.X > t.Rect.Center.X) { m_targets[j + 1] = m_targets[j]; j--; }
            m_targets[j + 1] = t;
        }
    }

    private void CollectHandles(IGameControl gp)
    {
        if (gp.Level == null || gp.GameCamera == null || !gp.Pointer.CanPickUp) return;
        int first = m_targets.Count;
        foreach (var belt in gp.Level.Belts)
            if (belt is { Handle: { } handle } && WorldRect(gp.GameCamera, handle.Position) is { } r)
                m_targets.Add(new Target(r, null, belt, null));
        SortByX(first);
    }

    private void CollectBuckles(IGameControl gp)
    {
        if (gp.GameCamera == null) return;
        gp.Pointer.KeyTargets(m_buckles);
        foreach (var b in m_buckles)
            if (WorldRect(gp.GameCamera, b.Transform.Position) is { } r)
                m_targets.Add(new Target(r, null, null, b));
        m_buckles.Clear();
        SortByNumber(0);
    }

    // Tab goes through the buckles as their labels count, 1, 2, 3 ..., whatever post each stands on.
    private void SortByNumber(int first)
    {
        for (int i = first + 1; i < m_targets.Count; i++)
        {
            var t = m_targets[i];
            int j = i - 1;
            while (j >= first && BuckleAfter(m_targets[j], t)) { m_targets[j + 1] = m_targets[j]; j--; }
            m_targets[j + 1] = t;
        }
    }

    // By the number of the label; a buckle named otherwise comes after the numbered ones, in reading order.
    private static bool BuckleAfter(in Target a, in Target b)
    {
        int na = BuckleNumber(a.Buckle), nb = BuckleNumber(b.Buckle);
        if (na != nb) return na > nb;
        return UIFocus.ReadsAfter(a.Rect, b.Rect);
    }

    private static int BuckleNumber(Buckle? b)
    {
        if (b == null) return int.MaxValue;
        var name = b.Name.AsSpan();
        if (name.StartsWith(LevelBuilder.BucklePrefix, StringComparison.Ordinal)) name = name[LevelBuilder.BucklePrefix.Length..];
        return int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;
    }

    /// <summary>A square round a world point on screen, a twentieth of the window's short side across.</summary>
    public Rect? WorldRect(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
        float s = MathF.Max(24f, MathF.Min(m_runtime.Screen.Width, m_runtime.Screen.Height) / 20f);
        return new Rect(p.X - s / 2f, p.Y - s / 2f, s, s);
    }

    private int DefaultIndex(IGameControl? gp, GameObject? scope, FocusMode mode)
    {
        if (m_targets.Count == 0) return -1;
        switch (mode)
        {
            case FocusMode.Holding:
            {
                // The buckle the strap lies on, else the one it came off, else the nearest free one to its handle.
                if (gp?.Pointer.KeyAim is { } aim && IndexOf(aim) is >= 0 and var ai) return ai;
                if (gp?.Pointer.KeyHeldBelt?.LastBuckle is { } last && IndexOf(last) is >= 0 and var li) return li;
                int best = 0;
                if (gp?.Pointer.KeyHeldBelt?.Handle is { } handle && gp.GameCamera != null && WorldRect(gp.GameCamera, handle.Position) is { } hr)
                {
                    float bestD = float.PositiveInfinity;
                    for (int i = 0; i < m_targets.Count; i++)
                    {
                        float d = Vector2.Distance(m_targets[i].Rect.Center, hr.Center);
                        if (d < bestD) { bestD = d; best = i; }
                    }
                }
                return best;
            }
            case FocusMode.Stage:
                // The start button once it shows; before that nothing, until the player steps to a strap
                // (a mouse player never sees a ring on the truck).
                return UIManager.Instance?.GameScreen?.StartDriveButton is { } start ? IndexOf(start) : -1;
        }
        if (scope != null)
        {
            // The screen's marked button; while it is held back (No thanks under a video offer) nothing holds
            // focus, so a key waits with it rather than landing on the offer.
            bool marked = false;
            foreach (var mark in scope.GetComponentsInChildren<KeyShortcut>(includeInactive: true))
            {
                if (!mark.Enter) continue;
                marked = true;
                if (mark.GetComponent<Button>() is { } button && IndexOf(button) is >= 0 and var mi) return mi;
            }
            if (marked) return -1;
            if (scope.GetComponent<MainScreen>() is { PlayButton: { } play } && IndexOf(play) is >= 0 and var pi) return pi;
        }
        return 0;
    }
}
