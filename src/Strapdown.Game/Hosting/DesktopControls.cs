using Strapdown.Engine;
using Strapdown.Game.Ads;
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

    private void HandleKeys()
    {
        var input = m_runtime.Input;
        // A test ad covers the game: Esc is its close button, and no other key reaches the game behind it.
        if (SandboxAdScreen.Instance is { IsShowing: true } ad)
        {
            if (input.GetKeyDown(Key.Escape)) ad.TryClose();
            return;
        }
        if (input.GetKeyDown(Key.Escape)) Back();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) PressStart();
        if (input.GetKeyDown(Key.R)) PressReset();
        if (input.GetKeyDown(Key.M)) ToggleSound();
    }

    /// <summary>Esc: closes the top overlay or popup, else goes back (HUD to home, home into play).</summary>
    public void Back()
    {
        var ui = UIManager.Instance;
        if (ui == null || !ui.GameObject.IsLiveActive) return;
        if (TopChild(ui.Top) is { } overlay)
        {
            if (overlay.GetComponent<SettingScreen>() is { } settings) settings.OnClickClose();
            else if (overlay.GetComponent<ShopScreen>() is { } shop) shop.OnClickClose();
            else EngineObject.Destroy(overlay);
            return;
        }
        if (TopChild(ui.Popup) is { } popup)
        {
            // A paused screen closes; result screens take Esc only where a button says so (No thanks).
            if (popup.GetComponent<PausedScreen>() != null) EngineObject.Destroy(popup);
            else PressShortcut(popup, escape: true);
            return;
        }
        var gp = GamePlay.Instance;
        if (gp == null) return;
        if (gp.GameState == GameState.Gaming && ui.GameScreen is { } hud && hud.GameObject.IsLiveActive)
        {
            // Mid-drive Esc pauses (the settings overlay holds the drive) rather than throwing the level away.
            if (gp.Level is { IsDriveStarted: true })
            {
                if (!Press(hud.SettingButton)) ui.ShowSettingScreen();
            }
            else if (!Press(hud.BackButton)) hud.OnClickBack();
        }
        else if (gp.GameState == GameState.Hall && ui.MainScreen is { } home && home.GameObject.IsLiveActive)
        {
            if (!Press(home.PlayButton)) home.OnClickLevel(GameRegistry.User.LevelNum);
        }
    }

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
        if (open != null)
        {
            open.ToggleSound();
            open.SoundAnim?.Play(GameRegistry.User.SoundEnable.Value ? "On" : "Off", 0, 0f);
        }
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
    private static GameObject? TopChild(Transform? layer)
    {
        if (layer == null) return null;
        for (int i = layer.ChildCount - 1; i >= 0; i--)
        {
            var go = layer.GetChild(i).GameObject;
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
        var gp = GamePlay.Instance;

        if (gp is { IsPressed: true, CurrentBelt: { } held })
        {
            shape = CursorShape.ClosedHand;
            Glow(held.Handle, HoverGlow);
            var target = gp.ReleaseTarget(held, pointer);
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
        else if (gp is { CanPickUp: true })
        {
            var belt = gp.BeltAt(pointer, out var buckle);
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
    }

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
