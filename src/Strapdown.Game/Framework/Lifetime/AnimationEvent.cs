/*
 * Relays animation-clip events to listeners: each component method passes its int, string or
 * nothing to the matching field, and does nothing while that field is null.
 */
using Strapdown.Engine;

namespace Strapdown.Game.Framework;

/// <summary>A listener list carrying one int.</summary>
public sealed class MsgId
{
    private readonly List<Action<int>> m_list = new();
    public void AddListener(Action<int> a) => m_list.Add(a);
    /// <summary>
    /// Takes out one matching entry, so a listener added twice is called twice per Invoke and needs
    /// two removals.
    /// </summary>
    public void RemoveListener(Action<int> a) => m_list.Remove(a);
    public void Invoke(int v)
    {
        // Looping over a copy lets listeners add or remove entries mid-call; one removed during
        // the round still runs in it.
        foreach (var l in m_list.ToArray())
        {
            try { l(v); }
            catch (Exception e) { Log.Error($"Animation event listener threw: {e}"); }
        }
    }
}

/// <summary>A listener list carrying one string.</summary>
public sealed class Msg
{
    private readonly List<Action<string>> m_list = new();
    public void AddListener(Action<string> a) => m_list.Add(a);
    public void RemoveListener(Action<string> a) => m_list.Remove(a);
    public void Invoke(string v)
    {
        foreach (var l in m_list.ToArray())
        {
            // Caught per listener, so a failure is logged and later listeners still get the
            // string.
            try { l(v); }
            catch (Exception e) { Log.Error($"Animation event listener threw: {e}"); }
        }
    }
}

/// <summary>Forwards animation-clip events to listeners wired in the template.</summary>
public class AnimationEvent : Component
{
    public UIEvent? onAnimFinished;
    public MsgId? onAnimFinishedMsgid;
    public Msg? onAnimFinishedMsg;

    public void OnAnimFinished() => onAnimFinished?.Invoke();
    public void OnAnimFinishedMsgid(int msgid) => onAnimFinishedMsgid?.Invoke(msgid);
    public void OnAnimFinishedMsg(string msg) => onAnimFinishedMsg?.Invoke(msg);
}
