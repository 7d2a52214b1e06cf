using System.Numerics;
using Strapdown.Engine;
using VIvid;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// A question before something that cannot be taken back (leaving unsaved work, replacing or deleting a
/// saved level): the words, a button that goes ahead and one that keeps things as they are. Esc keeps.
/// </summary>
public class ConfirmPanel : Component
{
    public Text? Message;
    public Text? YesLabel;

    [NotCopied] private Action? m_yes;

    public bool IsAsking => GameObject.IsLiveActive;
    /// <summary>The frame of the last answer: a key that answered must not also reach what is behind.</summary>
    public long AnsweredFrame { get; private set; } = -1;
    /// <summary>Asking now, or answered this very frame.</summary>
    public bool HoldsKeys => IsAsking || AnsweredFrame == Time.FrameCount;
    public string Question => Message?.Value ?? "";

    public void Ask(string message, string yes, Action onYes)
    {
        if (Message != null) Message.Value = message;
        if (YesLabel != null) YesLabel.Value = yes;
        m_yes = onYes;
        GameObject.SetActive(true);
        Log.Info("Asked: " + message);
    }

    public void Answer(bool yes)
    {
        var action = m_yes;
        m_yes = null;
        AnsweredFrame = Time.FrameCount;
        GameObject.SetActive(false);
        if (yes) action?.Invoke();
    }

    protected override void Update()
    {
        if (EngineRuntime.Current?.Input.GetKeyDown(Key.Escape) == true) Answer(false);
    }

    /// <summary>Builds one, inactive, over the whole of <paramref name="parent"/>.</summary>
    public static ConfirmPanel Build(Transform parent)
    {
        var root = UiKit.Fill("Confirm", parent);
        var c = root.AddComponent<ConfirmPanel>();
        UiKit.Dim(root.Transform);
        var box = UiKit.Node("Box", root.Transform, UiKit.Center, new Vector2(900, 320));
        UiKit.Panel(box, Palette.PanelColor);
        c.Message = UiKit.Label(box.Transform, "Message", "", 32, Palette.TextDark, UiKit.Top, new Vector2(840, 170), new Vector2(0, 24));
        var yes = UiKit.Button(box.Transform, "Yes", null, null, ButtonStyle.Danger, new Vector2(340, 96), UiKit.Bottom, new Vector2(-190, -28));
        c.YesLabel = UiKit.Label(yes.Transform, "Label", "Yes", 32, Palette.TextLight, UiKit.Center, new Vector2(320, 96), bold: true);
        yes.OnClick.AddListener(() => c.Answer(true));
        var no = UiKit.Button(box.Transform, "No", "Keep", null, ButtonStyle.Primary, new Vector2(340, 96), UiKit.Bottom, new Vector2(190, -28), 32);
        no.OnClick.AddListener(() => c.Answer(false));
        root.SetActive(false);
        return c;
    }
}
