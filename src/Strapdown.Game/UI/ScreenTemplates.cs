using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Framework;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;

namespace Strapdown.Game.UI;

/// <summary>
/// Builds the screens as object templates (inactive trees outside the scenes) with their components
/// wired; the screen manager instantiates them by copy. Layouts work from 16:9 to 9:16: everything is
/// anchored to an edge or the centre, and centred panels stay narrower than a portrait canvas.
/// </summary>
public static class ScreenTemplates
{
    private static Vector2 V(float x, float y) => new(x, y);

    // ---------- shared pieces ----------

    private static AnimatorController Controller(params (string state, AnimationClip? clip)[] states)
    {
        var c = new AnimatorController();
        c.AddState("Idle", null);
        foreach (var (s, clip) in states) c.AddState(s, clip);
        return c;
    }

    /// <summary>A one-second pulse: up to 120 % and back, for tick marks and presses.</summary>
    private static AnimationClip Pulse(string name, string path = "", float peak = 1.2f, float length = 0.35f)
        => new AnimationClip(name, length).SetLocalScale(path, (0f, Vector3.One), (length * 0.35f, new Vector3(peak)), (length, Vector3.One));

    internal static GameObject Popup(string name, out GameObject panel, Vector2 panelSize)
    {
        var root = UiKit.Fill(name, null);
        UiKit.Dim(root.Transform);
        // The panel sits in a node that shrinks it to the room (a tall window, a large interface size); the
        // panel's own scale is its opening animation's.
        var fit = UiKit.Node("Fit", root.Transform, UiKit.Center, panelSize);
        var fitting = fit.AddComponent<FitWidth>();
        fitting.Room = root;
        fitting.FitHeight = true;
        panel = UiKit.Node("Panel", fit.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.One;
        UiKit.Panel(panel, Palette.PanelColor);
        // Popups appear with a short scale-up.
        var anim = panel.AddComponent<Animator>();
        anim.Controller = new AnimatorController();
        anim.Controller.AddState("Open", new AnimationClip("Open", 0.2f).SetLocalScale("", (0f, new Vector3(0.85f)), (0.2f, Vector3.One)));
        // A popup may open over a held drive (time scale 0): its scale-up runs on real time.
        anim.IgnoreTimeScale = true;
        return root;
    }

    internal static GameObject TouchMask(Transform parent)
    {
        var mask = UiKit.Fill("TouchMask", parent);
        mask.AddComponent<Image>().Color = Color.Clear;
        mask.SetActive(false);
        return mask;
    }

    // ---------- HUD ----------

    /// <summary>The HUD's top row: two 112-unit buttons from 48 on each side, the 360-unit level pill, a gap each side.</summary>
    public const float HudTopRowWidth = 2 * (184 + 112) + 360 + 2 * 16;

    public static GameScreen BuildGameScreen(Transform parent, float countdownSeconds)
    {
        var root = UiKit.Fill("GameScreen", parent);
        var hud = root.AddComponent<GameScreen>();
        // The top row (back, settings, the level's name, reset, shop) folds into two rows where a tall window
        // at a large interface size leaves no room for it, and the HUD grows only as far as the folded row fits.
        root.AddComponent<RoomCap>().MinWidth = HudLayout.NarrowRowWidth;
        var layout = root.AddComponent<HudLayout>();
        var t = root.Transform;

        // Top bar.
        hud.BackButton = UiKit.IconButton(t, "Back", Icons.ArrowLeft, UiKit.TopLeft, V(48, 48));
        hud.SettingButton = UiKit.IconButton(t, "Setting", Icons.Gear, UiKit.TopLeft, V(184, 48));
        // The top-right pair sits in the notch-safe corner: on a notched phone it comes down out from under the notch.
        var corner = UiKit.NotchSafeCorner(t);
        hud.ShopButton = UiKit.IconButton(corner, "Shop", Icons.Cart, UiKit.TopRight, V(-48, 48));
        var reset = UiKit.IconButton(corner, "Reset", Icons.CircularArrow, UiKit.TopRight, V(-184, 48));
        hud.ResetButton = reset;
        var resetAnim = reset.GameObject.AddComponent<Animator>();
        resetAnim.Controller = Controller(("Click", Pulse("Click", "", 0.9f, 0.2f)));
        hud.BtnResset = resetAnim;

        var pill = UiKit.Node("LevelPill", t, UiKit.Top, V(360, 112), V(0, 48));
        UiKit.Panel(pill, Color.FromHex("#0B1020").WithAlpha(0.45f), 56, shadow: false).RaycastTarget = false;
        hud.LevelText = UiKit.Label(pill.Transform, "LevelText", "LEVEL 1", 60, Palette.TextLight, UiKit.Center, V(340, 100), bold: true);

        // Guidance, one thing at a time, kept below the truck: a soft ring on each strap's handle until the
        // first touch (where), one caption until the first buckle holds (what), the Start button after it.
        var idle = UiKit.Fill("IdleScreen", t);
        idle.AddComponent<HandleMarkers>();
        hud.IdleScreen = idle;
        var strapLabels = UiKit.Fill("StrapLabels", t).AddComponent<StrapLabels>();

        var start = UiKit.Fill("StartScreen", t);
        var task = UiKit.Node("Task", start.Transform, UiKit.Bottom, V(820, 88), V(0, -96));
        UiKit.Panel(task, Color.FromHex("#0B1020").WithAlpha(0.55f), 44, shadow: false).RaycastTarget = false;
        task.AddComponent<FitWidth>().Room = root; // narrower than a tall window at a large interface size
        UiKit.Label(task.Transform, "Text", "Drag each strap onto a buckle", UiKit.SmallSize + 4, Palette.TextLight, UiKit.Center, V(640, 80), V(36, 0), bold: true);
        hud.StartScreen = start;

        // The hand in the caption, until the first real drag.
        var guide = UiKit.Node("StartGuide", task.Transform, new Vector2(0f, 0.5f), V(64, 64), V(72, 0));
        UiKit.Icon(guide.Transform, "Hand", Icons.Hand, Palette.Strap, 56, UiKit.Center);
        hud.StartGuide = guide;

        // Level 1 tutorial hand: slides from a strap to its buckle, then taps Start.
        var finger = UiKit.Node("FingerGuide", t, UiKit.TopLeft, V(120, 120));
        UiKit.Icon(finger.Transform, "Hand", Icons.Hand, Palette.TextLight, 120, UiKit.Center);
        var fingerAnim = finger.AddComponent<Animator>();
        // On the handle first, long enough to be seen there, pressing it; then the drag to the buckle.
        var slide = new AnimationClip("Slide", FingerTutorial.SlideSeconds, loop: true)
            .SetAlpha("Hand", (0f, 0f), (0.2f, 1f), (2.3f, 1f), (2.6f, 0f))
            .SetLocalScale("Hand", (0f, new Vector3(1.15f)), (0.3f, Vector3.One), (0.7f, Vector3.One), (0.9f, new Vector3(0.86f)), (2.6f, new Vector3(0.86f)));
        var point = new AnimationClip("Start", 0.9f, loop: true)
            .SetAlpha("Hand", (0f, 1f), (0.9f, 1f))
            .SetLocalScale("Hand", (0f, Vector3.One), (0.45f, new Vector3(0.88f)), (0.9f, Vector3.One));
        fingerAnim.Controller = Controller(("Slide", slide), ("Start", point));
        var tutorial = finger.AddComponent<FingerTutorial>();
        tutorial.Anim = fingerAnim;
        finger.SetActive(false);
        hud.FingerGuide = fingerAnim;

        hud.BuckleHint = BuildBuckleHint(t);
        tutorial.Hint = hud.BuckleHint;

        // Start button.
        var startBtn = UiKit.Button(t, "StartButton", "START", Icons.Play, ButtonStyle.Primary, V(480, 140), UiKit.Bottom, V(0, -72));
        startBtn.GameObject.SetActive(false);
        hud.StartButton = startBtn.GameObject;
        tutorial.StartButton = startBtn.GameObject;
        // A number under Start (or its focus ring) or the strap hint cannot be read: it moves aside.
        strapLabels.KeepClearOf = [task, startBtn.GameObject];
        startBtn.Transform.SetSiblingIndex(finger.Transform.GetSiblingIndex()); // the hand draws over it
        hud.StartDriveButton = startBtn;

        // Drive countdown: "HOLD ON!" with a draining bar, then 3, 2, 1 large in the centre.
        hud.Countdown = BuildCountdown(t, countdownSeconds);

        // Skip control (rewarded video).
        var skip = UiKit.Button(t, "Skip", "SKIP", Icons.Play, ButtonStyle.Reward, V(SkipPlacement.Width, SkipPlacement.Height), UiKit.TopRight, V(-SkipPlacement.Margin, SkipPlacement.Top), 44);
        skip.GameObject.AddComponent<SkipPlacement>().Room = root;
        skip.GameObject.SetActive(false);
        var skipper = root.AddComponent<SkipButton>();
        skipper.Button = skip.GameObject;
        hud.SteeringControl = ShopTemplates.BuildSteeringControl(t);
        hud.CoinUI = ShopTemplates.BuildCoinCounter(t, UiKit.TopLeft, V(48, HudLayout.CoinsTop));
        layout.Back = hud.BackButton.GameObject.RectTransform;
        layout.Setting = hud.SettingButton.GameObject.RectTransform;
        layout.Reset = reset.GameObject.RectTransform;
        layout.Shop = hud.ShopButton.GameObject.RectTransform;
        layout.Coins = hud.CoinUI.GameObject.RectTransform;
        return hud;
    }

    // The hand that answers a press on a free buckle: from the buckle to the handle, with a caption.
    private static BuckleHint BuildBuckleHint(Transform parent)
    {
        var root = UiKit.Fill("BuckleHint", parent);
        var hint = root.AddComponent<BuckleHint>();
        var ring = UiKit.Node("Ring", root.Transform, UiKit.TopLeft, V(130, 130), pivot: UiKit.Center);
        UiKit.Panel(ring, Palette.Strap.WithAlpha(0.55f), 65, shadow: false).RaycastTarget = false;
        ring.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var hand = UiKit.Node("Hand", root.Transform, UiKit.TopLeft, V(110, 110), pivot: new Vector2(0.42f, 0.08f));
        UiKit.Icon(hand.Transform, "Icon", Icons.Hand, Palette.TextLight, 110, UiKit.Center);
        hand.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var label = UiKit.Node("Caption", root.Transform, UiKit.TopLeft, V(520, 76), pivot: UiKit.Center);
        UiKit.Panel(label, Color.FromHex("#0B1020").WithAlpha(0.6f), 38, shadow: false).RaycastTarget = false;
        UiKit.Label(label.Transform, "Text", BuckleHint.Caption, UiKit.SmallSize + 4, Palette.TextLight, UiKit.Center, V(500, 70), bold: true);
        label.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        hint.Hand = hand.RectTransform;
        hint.Ring = ring.RectTransform;
        hint.Label = label.RectTransform;
        root.SetActive(false);
        return hint;
    }

    /// <summary>The drive countdown's band at the top of the HUD, as the drive camera frames around it.</summary>
    public const float CountdownTop = CameraFraming.CountdownTop, CountdownHeight = CameraFraming.CountdownHeight;
    public const float CountdownBottom = CameraFraming.CountdownBottom;
    /// <summary>The "HOLD ON!" panel's width, centred at the top.</summary>
    public const float CountdownPanelWidth = 520f;

    private static Animator BuildCountdown(Transform parent, float seconds)
    {
        seconds = MathF.Max(3.5f, seconds);
        // Under the level label, in a band the drive camera keeps clear of the truck.
        var node = UiKit.Node("Countdown", parent, UiKit.Top, V(600, CountdownHeight), V(0, CountdownTop));
        var hold = UiKit.Node("Hold", node.Transform, UiKit.Top, V(CountdownPanelWidth, 136), V(0, 20));
        UiKit.Panel(hold, Color.FromHex("#0B1020").WithAlpha(0.5f), 40, shadow: false).RaycastTarget = false;
        UiKit.Label(hold.Transform, "Text", "HOLD ON!", 72, Palette.TextLight, UiKit.Top, V(500, 84), V(0, 8), bold: true);
        var barBg = UiKit.Node("Bar", hold.Transform, UiKit.Bottom, V(420, 22), V(0, -20));
        UiKit.Panel(barBg, Color.White.WithAlpha(0.25f), 11, shadow: false).RaycastTarget = false;
        var fill = UiKit.Node("Fill", barBg.Transform, UiKit.Center, V(420, 22));
        var fillImg = UiKit.Panel(fill, Palette.Strap, 11, shadow: false);
        fillImg.RaycastTarget = false;
        fillImg.FillMethod = ImageFillMethod.Horizontal;

        var digits = new[] { "3", "2", "1" };
        float holdEnd = seconds - 3f;
        var clip = new AnimationClip("Countdown", seconds)
            .SetActive("Hold", (0f, true), (holdEnd, false))
            .SetFillAmount("Hold/Bar/Fill", (0f, 1f), (holdEnd, 0f));
        for (int i = 0; i < 3; i++)
        {
            string name = "N" + digits[i];
            // Scaled about its centre, so the pulse stays inside the band.
            var disc = UiKit.Node(name, node.Transform, UiKit.Center, V(172, 172));
            UiKit.Panel(disc, Color.FromHex("#0B1020").WithAlpha(0.5f), 86, shadow: false).RaycastTarget = false;
            UiKit.Label(disc.Transform, "Digit", digits[i], 136, Palette.TextLight, UiKit.Center, V(172, 172), V(0, 4), bold: true);
            disc.SetActive(false);
            float a = holdEnd + i, b = a + 1f;
            clip.SetActive(name, (0f, false), (a, true), (b, false));
            clip.SetLocalScale(name, (0f, new Vector3(1.12f)), (a, new Vector3(1.12f)), (a + 0.25f, Vector3.One), (b, new Vector3(0.9f)));
            clip.SetAlpha(name + "/Digit", (0f, 1f), (b - 0.2f, 1f), (b, 0.2f));
        }
        clip.AddEvent(seconds, nameof(AnimationEvent.OnAnimFinished));
        var anim = node.AddComponent<Animator>();
        anim.Controller = Controller(("Countdown", clip));
        node.AddComponent<AnimationEvent>();
        node.SetActive(false);
        return anim;
    }

    internal static Image Disc(Transform parent, string name, Color color, float size, Vector2 pos)
    {
        var go = UiKit.Node(name, parent, UiKit.Center, V(size, size), pos);
        var img = UiKit.Panel(go, color, size / 2, shadow: false);
        img.RaycastTarget = false;
        return img;
    }

    // A round face with three expressions drawn from discs and bars.
    private static Image BuildFace(Transform panel)
    {
        var node = UiKit.Node("Emoji", panel, UiKit.Top, V(170, 170), V(0, 40));
        var disc = UiKit.Panel(node, Color.FromHex("#FFC83D"), 85);
        disc.RaycastTarget = false;
        var face = node.AddComponent<FacePicture>();
        var dark = Palette.TextDark;

        var sad = UiKit.Fill(Faces.Sad, node.Transform);
        Disc(sad.Transform, "EyeL", dark, 22, V(-34, -18));
        Disc(sad.Transform, "EyeR", dark, 22, V(34, -18));
        var mouth = UiKit.Node("Mouth", sad.Transform, UiKit.Center, V(64, 14), V(0, 42));
        UiKit.Panel(mouth, dark, 7, shadow: false).RaycastTarget = false;
        Disc(sad.Transform, "Tear", Color.FromHex("#5DB7F0"), 20, V(40, 12));

        var dizzy = UiKit.Fill(Faces.Dizzy, node.Transform);
        UiKit.Icon(dizzy.Transform, "EyeL", Icons.Close, dark, 40, UiKit.Center, V(-34, -18));
        UiKit.Icon(dizzy.Transform, "EyeR", Icons.Close, dark, 40, UiKit.Center, V(34, -18));
        Disc(dizzy.Transform, "Mouth", dark, 34, V(0, 40));

        var oops = UiKit.Fill(Faces.Oops, node.Transform);
        Disc(oops.Transform, "EyeL", dark, 26, V(-34, -16));
        Disc(oops.Transform, "EyeR", dark, 26, V(34, -16));
        var flat = UiKit.Node("Mouth", oops.Transform, UiKit.Center, V(80, 14), V(0, 40));
        UiKit.Panel(flat, dark, 7, shadow: false).RaycastTarget = false;
        // A sweat drop on the temple: a round bottom tapering to a point, with a glint, so it reads as a drop.
        var drop = UiKit.Node("Drop", oops.Transform, UiKit.Center, V(40, 60), V(-58, -44));
        var blue = Color.FromHex("#5DB7F0");
        Disc(drop.Transform, "Bulb", blue, 30, V(0, 10));
        Disc(drop.Transform, "Neck", blue, 20, V(0, -4));
        Disc(drop.Transform, "Taper", blue, 11, V(0, -14));
        Disc(drop.Transform, "Tip", blue, 5, V(0, -21));
        Disc(drop.Transform, "Glint", Color.White.WithAlpha(0.85f), 8, V(-6, 12));
        face.Show(Faces.Sad);
        return disc;
    }

    // ---------- result popups ----------

    public static GameObject BuildSuccScreen()
    {
        var root = Popup("SuccScreen", out var panel, V(860, 700));
        var s = root.AddComponent<SuccScreen>();
        var p = panel.Transform;
        var badge = UiKit.Node("Badge", p, UiKit.Top, V(200, 200), V(0, -100));
        UiKit.Panel(badge, Palette.Reward, 100);
        UiKit.Icon(badge.Transform, "Check", Icons.Check, Palette.TextLight, 120, UiKit.Center);
        s.LevelText = UiKit.Label(p, "LevelText", "LEVEL 1", UiKit.TitleSize, Palette.TextDark, UiKit.Top, V(800, 120), V(0, 140), bold: true);
        s.SubText = UiKit.Label(p, "Sub", "Cargo delivered!", UiKit.BodySize, Palette.Reward, UiKit.Top, V(800, 60), V(0, 270), bold: true);
        s.NoteText = UiKit.Label(p, "Note", "Every strap held tight.", UiKit.SmallSize, Palette.Muted, UiKit.Top, V(800, 50), V(0, 340));
        s.NextButton = UiKit.Button(p, "Next", "NEXT", Icons.Arrow, ButtonStyle.Primary, V(520, 140), UiKit.Bottom, V(0, -64));
        s.NextLabel = s.NextButton.GameObject.GetComponentInChildren<Text>();
        s.NextButton.GameObject.AddComponent<KeyShortcut>().Enter = true;
        // A made level (the daily, a run's) can be kept or shared from its win.
        MadeLevelTemplates.AddMadeLevelRow(root, p, 404, growBy: 96);
        s.TouchMask = TouchMask(root.Transform);
        // The win shows the balance: the screen's coin effect makes its own counter above the popups.
        var fly = UiKit.Node("CoinFly", root.Transform, UiKit.Center, V(10, 10));
        var flyer = fly.AddComponent<CoinFly>();
        flyer.CreateCoinUi = true;
        s.CoinFly = flyer;
        return root;
    }

    public static GameObject BuildFailScreen()
    {
        var root = Popup("FailScreen", out var panel, V(860, 1060));
        var f = root.AddComponent<FailScreen>();
        var p = panel.Transform;
        f.Emoji = BuildFace(p);
        UiKit.Label(p, "Title", "CARGO LOST!", UiKit.TitleSize * 0.8f, Palette.Danger, UiKit.Top, V(800, 100), V(0, 220), bold: true);
        // What went wrong, in the level's words: a new player learns the piece or the road from it.
        f.ReasonText = UiKit.Label(p, "Reason", "", UiKit.SmallSize, Palette.TextDark, UiKit.Top, V(800, 96), V(0, 322));
        // A revive drives on with the load as it lies; what fell stays on the road, so promise the drive, not the load.
        UiKit.Label(p, "Sub", "Revive and finish the drive?", UiKit.BodySize, Palette.TextDark, UiKit.Top, V(800, 60), V(0, 426));

        var ring = UiKit.Node("Ring", p, UiKit.Top, V(200, 200), V(0, 496));
        Disc(ring.Transform, "Track", Palette.OnPanel, 200, V(0, 0));
        var progress = Disc(ring.Transform, "Progress", Palette.Reward, 200, V(0, 0));
        progress.FillMethod = ImageFillMethod.Radial360;
        f.CountdownProgress = progress;
        Disc(ring.Transform, "Hole", Palette.PanelColor, 156, V(0, 0));
        f.CountdownText = UiKit.Label(ring.Transform, "Seconds", "5", 100, Palette.TextDark, UiKit.Center, V(180, 150), bold: true);
        var countAnim = ring.AddComponent<Animator>();
        countAnim.Controller = Controller(("Scale", Pulse("Scale", "Seconds", 1.25f, 0.4f)));
        f.CountdownAnim = countAnim;

        // The lit look carries the label; while no video is ready the waiting look replaces it.
        var video = UiKit.VideoButton(p, "Revive", AdPlacement.Revive, "REVIVE", 280, V(560, 140), UiKit.Bottom, V(0, -176));
        f.ReviveButton = video.Button;
        f.VideoButton = video;

        // Room above for its focus ring and the Enter badge on it, clear of the revive button.
        var noThanks = UiKit.LinkButton(p, "NoThanks", "No thanks", V(360, 84), UiKit.Bottom, V(0, -24));
        f.NoThanksButton = noThanks;
        var keys = noThanks.GameObject.AddComponent<KeyShortcut>();
        keys.Enter = true;
        keys.Escape = true;
        f.BtnNoThank = noThanks.GameObject;
        // On the white panel the secondary fill would vanish; the quiet grey and the play mark say "press me".
        f.ReplayButton = UiKit.Button(p, "Replay", "Watch replay", Icons.Play, ButtonStyle.Secondary, V(300, 76), UiKit.TopLeft, V(24, 24), 30);
        f.ReplayButton.GetComponent<Image>()!.Color = Palette.OnPanel;
        f.TouchMask = TouchMask(root.Transform);
        return root;
    }

    public static GameObject BuildPausedScreen()
    {
        var root = Popup("PausedScreen", out var panel, V(760, 700));
        var s = root.AddComponent<PausedScreen>();
        var p = panel.Transform;
        UiKit.Label(p, "Title", "PAUSED", UiKit.TitleSize, Palette.TextDark, UiKit.Top, V(700, 120), V(0, 48), bold: true);
        UiKit.Label(p, "Sub", "The truck waits for you.", UiKit.SmallSize, Palette.Muted, UiKit.Top, V(700, 50), V(0, 168));
        s.ResumeButton = UiKit.Button(p, "Resume", "RESUME", Icons.Play, ButtonStyle.Primary, V(520, 130), UiKit.Top, V(0, 250));
        var keys = s.ResumeButton.GameObject.AddComponent<KeyShortcut>();
        keys.Enter = true;
        keys.Escape = true;
        s.SettingsButton = UiKit.Button(p, "Settings", "SETTINGS", Icons.Gear, ButtonStyle.Secondary, V(520, 110), UiKit.Top, V(0, 405));
        s.SettingsButton.GetComponent<Image>()!.Color = Palette.OnPanel;
        s.HomeButton = UiKit.Button(p, "Home", "HOME", null, ButtonStyle.Secondary, V(520, 110), UiKit.Top, V(0, 540));
        s.HomeButton.GetComponent<Image>()!.Color = Palette.OnPanel;
        return root;
    }

    // ---------- settings ----------

    public static GameObject BuildSettingScreen()
    {
        var root = Popup("SettingScreen", out var panel, V(800, 920));
        var s = root.AddComponent<SettingScreen>();
        var p = panel.Transform;
        UiKit.Label(p, "Title", "SETTINGS", UiKit.TitleSize * 0.75f, Palette.TextDark, UiKit.Top, V(700, 100), V(0, 48), bold: true);
        s.CloseButton = UiKit.IconButton(p, "Close", Icons.Close, UiKit.TopRight, V(-28, 28), 96, ButtonStyle.Secondary);
        (s.SoundButton, s.SoundImage, s.SoundAnim, s.SoundState) = SwitchRow(p, "Sound", "Sound", Icons.Speaker, 170);
        (s.VibratorButton, s.VibratorImage, s.VibratorAnim, s.VibratorState) = SwitchRow(p, "Vibration", "Vibration", Icons.PhoneWaves, 295);
        (s.GraphicsButton, s.GraphicsState) = ChoiceRow(p, "Graphics", "Graphics", Icons.Gear, 420);
        (s.TextSizeButton, s.TextSizeState) = ChoiceRow(p, "TextSize", "Text size", Icons.ArrowUp, 545);
        (s.CalmButton, _, s.CalmAnim, s.CalmState) = SwitchRow(p, "CalmMotion", "Calm motion", Icons.Hand, 670);
        (s.LabelsButton, _, s.LabelsAnim, s.LabelsState) = SwitchRow(p, "Labels", "Strap labels", Icons.Swatch, 795);
        return root;
    }

    /// <summary>A row with a button that steps through choices; its label names the current one.</summary>
    private static (Button, Text) ChoiceRow(Transform panel, string name, string caption, string icon, float y)
    {
        var row = UiKit.Node(name, panel, UiKit.Top, V(680, 120), V(0, y));
        var img = UiKit.Icon(row.Transform, "Icon", icon, Palette.TextDark, 72, new Vector2(0f, 0.5f), V(10, 0));
        img.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var label = UiKit.Label(row.Transform, "Caption", caption, UiKit.BodySize, Palette.TextDark, new Vector2(0f, 0.5f), V(300, 80), V(110, 0), bold: true, align: TextAlign.Left);
        label.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // A node's pivot is its anchor, so this button ends at the row's right edge, level with the switches
        // above it and clear of the caption; grey, since the white secondary fill does not show on the panel.
        var button = UiKit.Button(row.Transform, "Choice", null, null, ButtonStyle.Secondary, V(300, 96), new Vector2(1f, 0.5f));
        button.GetComponent<Image>()!.Color = Palette.OnPanel;
        var state = UiKit.Label(button.Transform, "State", "Auto", UiKit.SmallSize, Palette.TextDark, UiKit.Center, V(280, 80), bold: true);
        return (button, state);
    }

    private static (Button, Image, Animator, Text) SwitchRow(Transform panel, string name, string caption, string icon, float y)
    {
        var row = UiKit.Node(name, panel, UiKit.Top, V(680, 120), V(0, y));
        var img = UiKit.Icon(row.Transform, "Icon", icon, Palette.TextDark, 72, new Vector2(0f, 0.5f), V(10, 0));
        img.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var label = UiKit.Label(row.Transform, "Caption", caption, UiKit.BodySize, Palette.TextDark, new Vector2(0f, 0.5f), V(300, 80), V(110, 0), bold: true, align: TextAlign.Left);
        label.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);

        var sw = UiKit.Node("Switch", row.Transform, new Vector2(1f, 0.5f), V(176, 96));
        UiKit.Panel(sw, Palette.Reward, 48, shadow: false); // the track; the clips colour it
        var button = sw.AddComponent<Button>();
        // UI nodes are placed by their anchors, so the knob's two rests are two nodes.
        var knobOn = UiKit.Node("KnobOn", sw.Transform, UiKit.Center, V(80, 80), V(40, 0));
        UiKit.Panel(knobOn, Palette.PanelColor, 40).RaycastTarget = false;
        var knobOff = UiKit.Node("KnobOff", sw.Transform, UiKit.Center, V(80, 80), V(-40, 0));
        UiKit.Panel(knobOff, Palette.PanelColor, 40).RaycastTarget = false;
        var state = UiKit.Label(row.Transform, "State", "On", UiKit.SmallSize, Palette.Muted, new Vector2(1f, 0.5f), V(100, 60), V(-196, 0), bold: true, align: TextAlign.Right);
        state.GameObject.RectTransform.Pivot = new Vector2(1f, 0.5f);

        var on = new AnimationClip("On", 0.15f)
            .SetActive("KnobOn", (0f, false), (0.08f, true))
            .SetActive("KnobOff", (0f, true), (0.08f, false))
            .SetColor("", (0f, Palette.Locked), (0.15f, Palette.Reward));
        var off = new AnimationClip("Off", 0.15f)
            .SetActive("KnobOn", (0f, true), (0.08f, false))
            .SetActive("KnobOff", (0f, false), (0.08f, true))
            .SetColor("", (0f, Palette.Reward), (0.15f, Palette.Locked));
        var anim = sw.AddComponent<Animator>();
        anim.Controller = Controller(("On", on), ("Off", off));
        return (button, img, anim, state);
    }

    public static ToastNote BuildToast(Transform parent)
    {
        // Over the level's name while it shows: dark enough that the name does not read through it.
        var node = UiKit.Node("Toast", parent, UiKit.Top, V(420, 120), V(0, 44));
        UiKit.Panel(node, Color.FromHex("#0B1020").WithAlpha(0.92f), 60, shadow: false).RaycastTarget = false;
        var toast = node.AddComponent<ToastNote>();
        toast.Label = UiKit.Label(node.Transform, "Text", "", UiKit.BodySize, Palette.TextLight, UiKit.Center, V(400, 80), bold: true);
        toast.Group = node.AddComponent<CanvasGroup>();
        toast.Group.BlocksRaycasts = false;
        toast.Group.Interactable = false;
        node.SetActive(false);
        return toast;
    }

    public static DiskFullNote BuildDiskFullNote(Transform parent)
    {
        // Its own node that stays active, so it can show the panel the moment the store says so.
        var host = UiKit.Fill("DiskFull", parent);
        var note = host.AddComponent<DiskFullNote>();
        // Narrower than the short side of the reference, so a portrait window shows it whole.
        var panel = UiKit.Node("Panel", host.Transform, UiKit.Top, V(1000, 76), V(0, 176));
        UiKit.Panel(panel, Palette.Danger, 38, shadow: false).RaycastTarget = false;
        note.Label = UiKit.Label(panel.Transform, "Text", DiskFullNote.Message, UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(960, 60), bold: true);
        note.Panel = panel;
        panel.SetActive(false);
        return note;
    }

    // ---------- loading cover ----------

    public static GameObject BuildLoadingScreen(Transform parent)
    {
        var root = UiKit.Fill("Loading", parent);
        root.AddComponent<Image>().Color = Palette.TextDark;
        UiKit.Label(root.Transform, "Title", "STRAPDOWN", UiKit.TitleSize * 1.2f, Palette.TextLight, UiKit.Center, V(1000, 160), V(0, -40), bold: true);
        UiKit.Label(root.Transform, "Sub", "Loading…", UiKit.BodySize, Palette.Strap, UiKit.Center, V(600, 60), V(0, 80), bold: true);
        return root;
    }
}
