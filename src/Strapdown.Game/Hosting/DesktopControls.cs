using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

/// <summary>
/// The mouse-and-keyboard layer over the touch controls: which cursor the pointer should show, glows on
/// the handle and buckle under it (and on the free buckle a held strap would snap to), and the keys
/// (Esc back / close / pause, Enter or Space start or a screen's primary button, R reset, M sound with a
/// short note on screen). Keys press the same buttons the player
/// would, so they follow those buttons' rules. One per engine; the host reads <see cref="CursorState"/>.
/// </summary>
public sealed class DesktopControls : IDisposable
{
    /// <summary>Added to a hovered handle's or buckle's own emission.</summary>
    public static readonly Color HoverGlow = new(0.22f, 0.2f, 0.12f, 0f);
    /// <summary>Added to the free buckle a held strap would fasten to on release.</summary>
    public static readonly Color SnapGlow = new(0.12f, 0.5f, 0.26f, 0f);

    private readonly EngineRuntime m_runtime;
    private readonly IDisposable m_keys, m_hover;
    // Emission each glowing renderer had before it was lit, so it goes back exactly.
    private readonly Dictionary<MeshRenderer, Color> m_baseEmission = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Color> m_glow = new(ReferenceEqualityComparer.Instance);

    /// <summary>The belt a press would pick up now, under the pointer.</summary>
    public Belt? HoveredBelt { get; private set; }
    /// <summary>The buckle under the pointer while nothing is held.</summary>
    public Buckle? HoveredBuckle { get; private set; }
    /// <summary>The free buckle the held strap fastens to if released now.</summary>
    public Buckle? SnapBuckle { get; private set; }

    public CursorShape Cursor => CursorState.For(m_runtime).Shape;

    private DesktopControls(EngineRuntime runtime)
    {
        m_runtime = runtime;
        Focus = new KeyFocus(runtime);
        // After the UI has routed this frame's pointer events; hover after the camera rigs have moved.
        m_keys = runtime.AddSystem(FramePhase.Input, HandleKeys, order: 100);
        m_hover = runtime.AddSystem(FramePhase.PreRender, UpdateHover, order: 100);
    }

    /// <summary>The engine's desktop controls, made on first call.</summary>
    public static DesktopControls Attach(EngineRuntime runtime) => runtime.GetService(static rt => new DesktopControls(rt));

    public void Dispose()
    {
        m_keys.Dispose();
        m_hover.Dispose();
    }

    // ---------------------------------------------------------------- keys

    /// <summary>What the keys and a pad can reach now, and which of it holds focus.</summary>
    public KeyFocus Focus { get; }

    private void HandleKeys()
    {
        var input = m_runtime.Input;
        // A test ad covers the game: Esc is its close button, and no other key reaches the game behind it.
        if (SandboxAdScreen.Instance is { IsShowing: true } ad)
        {
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB)) ad.TryClose();
            return;
        }
        Focus.Collect();
        for (int i = 0; i < input.FrameEvents.Count; i++)
            if (input.FrameEvents[i].Phase == PointerPhase.Down) m_keysInUse = false;
        if (NavigationKeyDown(input)) m_keysInUse = true;
        // A strap held by the keys lets go when its level stops taking straps (the drive began, a screen came up).
        if (GameplayHooks.Game?.Pointer is { KeyHeldBelt: not null } held && Focus.Mode != KeyFocus.FocusMode.Holding) held.KeyPutBack();

        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB)) Back();
        else if (input.GetKeyDown(Key.PadStart)) PadStart();
        // Space and the pad's X start the drive from anywhere on the stage; elsewhere Space is Enter.
        else if ((input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.PadX)) && Focus.Mode == KeyFocus.FocusMode.Stage)
        {
            if (HudUncovered() is { } hud) Press(hud.StartDriveButton);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PadA) || (input.GetKeyDown(Key.Space) && !Focus.ScreenOwnsKeys)) PressFocused();
        else if (input.GetKeyDown(Key.Tab)) StepFocus(tab: true, back: input.GetKey(Key.Shift), default);
        // On the stage the shoulders step through the straps (or buckles) as Tab does; the shop turns pages with them.
        else if (input.GetKeyDown(Key.PadLB) || input.GetKeyDown(Key.PadRB))
        {
            if (Focus.Mode is KeyFocus.FocusMode.Stage or KeyFocus.FocusMode.Holding) StepFocus(tab: true, back: input.GetKeyDown(Key.PadLB), default);
        }
        else if (!Focus.ScreenOwnsKeys)
        {
            var dir = Vector2.Zero;
            if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PadUp)) dir = new Vector2(0, -1);
            else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PadDown)) dir = new Vector2(0, 1);
            // The shop turns its pages with left and right (and the D-pad's, with the shoulders).
            else if (!ShopOnTop() && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PadLeft))) dir = new Vector2(-1, 0);
            else if (!ShopOnTop() && (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PadRight))) dir = new Vector2(1, 0);
            if (dir != Vector2.Zero) StepFocus(tab: false, back: false, dir);
        }
        // A letter typed into the editor's name or idea is the text's, not the reset or the sound key.
        if (UIManager.Instance?.EditorScreen is { IsOpen: true, IsTyping: true }) return;
        if (input.GetKeyDown(Key.R)) PressReset();
        if (input.GetKeyDown(Key.M)) ToggleSound();
    }

    // Whether the player steers by keys or a pad now: the stage's prompts show only then (a click hides them).
    private bool m_keysInUse;

    private static readonly Key[] s_navigation =
    {
        Key.Tab, Key.Enter, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.PadA, Key.PadB, Key.PadX, Key.PadLB, Key.PadRB, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight,
    };

    private static bool NavigationKeyDown(InputState input)
    {
        foreach (var k in s_navigation)
            if (input.GetKeyDown(k)) return true;
        return false;
    }

    private bool ShopOnTop() => Focus.Scope?.GetComponent<ShopScreen>() != null;

    private void StepFocus(bool tab, bool back, Vector2 dir)
    {
        if (tab) Focus.Tab(back);
        else if (!Focus.Step(dir) && Focus.Mode == KeyFocus.FocusMode.Holding)
            Focus.Tab(back: dir.X < 0f || dir.Y < 0f); // a lone row of buckles: up and down step along it too
        if (Focus.Mode == KeyFocus.FocusMode.Holding && Focus.Focused is { Buckle: { } buckle })
            GameplayHooks.Game?.Pointer.KeyAimAt(buckle);
    }

    /// <summary>
    /// Enter / Space / the pad's A: presses what holds focus (a button; on the stage a handle picks its strap
    /// up, a buckle fastens the held one). With nothing focused, the screen's marked button or the start button.
    /// </summary>
    public void PressFocused()
    {
        var gp = GameplayHooks.Game;
        switch (Focus.Focused)
        {
            case { Button: { } button }:
                if (!Press(button)) PressStart();
                return;
            case { Belt: { } belt } when gp != null:
                if (gp.Pointer.KeyPickUp(belt))
                {
                    Focus.Collect();
                    if (Focus.Focused is { Buckle: { } first }) gp.Pointer.KeyAimAt(first);
                }
                return;
            case { Buckle: not null } when gp?.Pointer is { KeyHeldBelt: { } strap }:
                gp.Pointer.KeyFasten();
                Focus.Collect();
                Focus.FocusOn(strap);
                return;
        }
        PressStart();
    }

    /// <summary>The pad's Start: a pause during the drive (as Esc), else the settings, or closes them.</summary>
    public void PadStart()
    {
        var ui = UIManager.Instance;
        if (ui == null || !ui.GameObject.IsLiveActive) return;
        var gp = GameplayHooks.Game;
        if (gp is { GameState: GameState.Gaming, Level.IsDriveStarted: true }) { Back(); return; }
        if (TopChild(ui.Top)?.GetComponent<SettingScreen>() is { } open) { open.OnClickClose(); return; }
        if (TopChild(ui.Top) == null && TopChild(ui.Popup) == null) ui.ShowSettingScreen();
    }

    /// <summary>Esc: closes the top overlay or popup, else goes back (HUD to home, home into play).</summary>
    public void Back()
    {
        // A strap in the keys' hold goes back where it was before anything else.
        if (GameplayHooks.Game?.Pointer is { KeyHeldBelt: { } strap } holder)
        {
            holder.KeyPutBack();
            Focus.Collect();
            Focus.FocusOn(strap);
            return;
        }
        var ui = UIManager.Instance;
        if (ui == null || !ui.GameObject.IsLiveActive)
        {
            // A reward scene brings its own screen: Esc is its way out where a button says so.
            PressShortcut(null, escape: true);
            return;
        }
        if (TopChild(ui.Top) is { } overlay)
        {
            if (overlay.GetComponent<SettingScreen>() is { } settings) settings.OnClickClose();
            else if (overlay.GetComponent<ShopScreen>() is { } shop) shop.OnClickClose();
            else EngineObject.Destroy(overlay);
            return;
        }
        if (TopChild(ui.Popup) is { } popup)
        {
            // A paused screen resumes; result screens take Esc only where a button says so (No thanks).
            if (popup.GetComponent<PausedScreen>() is { } paused) paused.OnClickResume();
            else PressShortcut(popup, escape: true);
            return;
        }
        var gp = GameplayHooks.Game;
        if (gp == null) return;
        if (gp.GameState == GameState.Gaming && ui.GameScreen is { } hud && hud.GameObject.IsLiveActive)
        {
            // Mid-drive Esc pauses (Resume, Settings, Home) rather than throwing the level away.
            if (gp.Level is { IsDriveStarted: true }) gp.PauseDrive();
            else if (!Press(hud.BackButton)) hud.OnClickBack();
        }
        else if (gp.GameState == GameState.Hall && ui.MainScreen is { } home && home.GameObject.IsLiveActive)
        {
            if (!Press(home.PlayButton)) home.OnClickLevel(GameRegistry.User.LevelNum);
        }
    }

    // Mid-drive Esc (and the pad's Start) pauses rather than throwing the level away: the settings overlay holds the drive.
    /// <summary>
    /// Enter / Space: the primary button of the screen on top (Next, No thanks, collect), else the HUD's
    /// start button when it shows and nothing covers it.
    /// </summary>
    public void PressStart()
    {
        var ui = UIManager.Instance;
        if (ui == null || !ui.GameObject.IsLiveActive)
        {
            // A reward scene hides the interface and brings its own screen.
            PressShortcut(null, escape: false);
            return;
        }
        if (TopChild(ui.Top) is { } overlay) { PressShortcut(overlay, escape: false); return; }
        if (TopChild(ui.Popup) is { } popup) { PressShortcut(popup, escape: false); return; }
        if (HudUncovered() is { } hud) Press(hud.StartDriveButton);
    }

    // The live button marked for the key: within the given screen, or anywhere live when none is given.
    private static bool PressShortcut(GameObject? screen, bool escape)
    {
        var marks = screen != null
            ? screen.GetComponentsInChildren<KeyShortcut>()
            : GameObject.FindObjectsOfType<KeyShortcut>().Where(k => k.GameObject.IsLiveActive).ToArray();
        foreach (var mark in marks)
        {
            if (escape ? !mark.Escape : !mark.Enter) continue;
            if (Press(mark.GetComponent<Button>())) return true;
        }
        return false;
    }

    /// <summary>R: the HUD's reset button, when it shows and nothing covers it.</summary>
    public void PressReset()
    {
        if (HudUncovered() is { } hud) Press(hud.ResetButton);
    }

    /// <summary>M: the sound switch of the settings (the open settings screen shows the change).</summary>
    public void ToggleSound()
    {
        var open = GameObject.FindObjectsOfType<SettingScreen>().FirstOrDefault(s => s.GameObject.IsLiveActive);
        // The open screen's switch (and every other sound control) follows the setting by itself.
        if (open != null) open.ToggleSound();
        else
        {
            SettingScreen.ToggleSoundSetting();
            GAWrapper.Instance?.DE_Sound();
        }
        bool on = GameRegistry.User.SoundEnable.Value;
        Log.Info(on ? "Sound on." : "Sound off.");
        UIManager.Instance?.Toast?.Show(on ? "Sound on" : "Sound off");
    }

    private static GameScreen? HudUncovered()
    {
        var ui = UIManager.Instance;
        if (ui == null || !ui.GameObject.IsLiveActive) return null;
        if (TopChild(ui.Top) != null || TopChild(ui.Popup) != null) return null;
        return ui.GameScreen is { } hud && hud.GameObject.IsLiveActive ? hud : null;
    }

    private static bool Press(Button? button)
    {
        if (button == null || !button.GameObject.IsLiveActive || !UISystem.IsInteractable(button)) return false;
        button.OnClick.Invoke();
        return true;
    }

    // The last shown child of a layer that is not on its way out: the one drawn on top.
    internal static GameObject? TopChild(Transform? layer)
    {
        if (layer == null) return null;
        for (int i = layer.ChildCount - 1; i >= 0; i--)
        {
            var go = layer.GetChild(i).GameObject;
            // A coin counter drawn over a popup (the win's balance) is no screen: keys go to the one below.
            if (go.GetComponent<CoinUI>() != null) continue;
            if (go.ActiveSelf && !go.IsDestroyed && !go.IsDestroyPending) return go;
        }
        return null;
    }

    // ---------------------------------------------------------------- hover, glow and cursor

    private void UpdateHover()
    {
        HoveredBelt = null;
        HoveredBuckle = null;
        SnapBuckle = null;
        m_glow.Clear();
        var shape = CursorShape.Arrow;
        var pointer = m_runtime.Input.PointerPosition;
        var gp = GameplayHooks.Game;

        if (gp?.Pointer is { KeyHeldBelt: { } keyHeld } keys)
        {
            // Held by the keys: the strap and the buckle it would fasten to light up as under a drag.
            Glow(keyHeld.Handle, HoverGlow);
            if (keys.KeyAim is { Belt: null } aim)
            {
                SnapBuckle = aim;
                Glow(aim.Transform, SnapGlow);
            }
        }
        else if (gp?.Pointer is { IsPressed: true, CurrentBelt: { } held })
        {
            shape = CursorShape.ClosedHand;
            Glow(held.Handle, HoverGlow);
            var target = gp.Pointer.ReleaseTarget(held, pointer);
            if (target != null && target.Belt == null)
            {
                SnapBuckle = target;
                Glow(target.Transform, SnapGlow);
            }
        }
        else if (UISystem.For(m_runtime).Raycast(pointer) is { } uiHit)
        {
            // The interface takes a press here: the world below does not light up.
            var clickable = UISystem.GetEventHandler<IPointerClickHandler>(uiHit)?.GetComponent<Button>();
            if (clickable != null && UISystem.IsInteractable(clickable)) shape = CursorShape.PointingHand;
        }
        else if (gp?.Pointer is { CanPickUp: true })
        {
            var belt = gp!.Pointer.BeltAt(pointer, out var buckle);
            HoveredBuckle = buckle ?? belt?.Buckle;
            if (belt != null)
            {
                HoveredBelt = belt;
                shape = CursorShape.OpenHand;
                Glow(belt.Handle, HoverGlow);
            }
            if (HoveredBuckle != null) Glow(HoveredBuckle.Transform, HoverGlow);
        }

        ApplyGlow();
        CursorState.For(m_runtime).Shape = shape;
        UpdateRing();
    }

    // The ring round what Enter presses, with the key's or the pad button's name, and the stage's prompts.
    private void UpdateRing()
    {
        var ring = UIFocus.For(m_runtime);
        if (SandboxAdScreen.Instance is { IsShowing: true })
        {
            ring.Clear();
            return;
        }
        Focus.Collect();
        bool pad = m_runtime.Input.LastDevice == InputDevice.Pad;
        ring.Ring = Focus.Focused?.Rect;
        ring.Badge = Focus.Focused == null ? null : pad ? "A" : "Enter";
        ring.PromptBottom = Focus.ScopeRect?.YMax;
        ring.Prompt = !m_keysInUse ? null : Focus.Mode switch
        {
            KeyFocus.FocusMode.Stage => pad ? PadStagePrompt : KeyStagePrompt,
            KeyFocus.FocusMode.Holding => pad ? PadHoldPrompt : KeyHoldPrompt,
            _ => null,
        };
    }

    public const string KeyStagePrompt = "Tab  next strap     Enter  pick up / press     Space  start     Esc  back";
    public const string PadStagePrompt = "LB / RB  next strap     (A)  pick up / press     (X)  start     (B)  back";
    public const string KeyHoldPrompt = "Arrows / Tab  next buckle     Enter  fasten     Esc  put back";
    public const string PadHoldPrompt = "D-pad / LB / RB  next buckle     (A)  fasten     (B)  put back";

    private void Glow(Transform? node, Color glow)
    {
        if (node == null) return;
        // Into a kept list: a handle stays hovered for many frames.
        node.GameObject.GetComponentsInChildren(m_renderers);
        foreach (var r in m_renderers)
            m_glow[r] = glow; // a later, stronger glow (snap) wins over a hover on the same node
        m_renderers.Clear();
    }

    private readonly List<MeshRenderer> m_renderers = new();
    private readonly List<MeshRenderer> m_unlit = new();

    private void ApplyGlow()
    {
        foreach (var (r, baseEmission) in m_baseEmission)
        {
            if (m_glow.ContainsKey(r) && r != null) continue;
            if (r != null) r.Material.Emission = baseEmission;
            m_unlit.Add(r!);
        }
        foreach (var r in m_unlit) m_baseEmission.Remove(r);
        m_unlit.Clear();

        foreach (var (r, glow) in m_glow)
        {
            if (!m_baseEmission.TryGetValue(r, out var baseEmission))
            {
                baseEmission = r.Material.Emission;
                m_baseEmission[r] = baseEmission;
            }
            r.Material.Emission = new Color(
                MathF.Min(1f, baseEmission.R + glow.R), MathF.Min(1f, baseEmission.G + glow.G),
                MathF.Min(1f, baseEmission.B + glow.B), baseEmission.A);
        }
    }

    /// <summary>Whether this renderer is lit by the hover or snap glow now.</summary>
    public bool IsGlowing(MeshRenderer renderer) => m_baseEmission.ContainsKey(renderer);
}
