using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>Base of the screens created on demand.</summary>
public abstract class UIScreen : Component { }

/// <summary>
/// A popup that exists at most once per type: the live copy registers itself when it wakes and the
/// slot is cleared when any copy of the type is destroyed.
/// </summary>
public abstract class UISingletonScreen<T> : UIScreen where T : UISingletonScreen<T>
{
    private static T? s_instance;

    /// <summary>The registered screen; a destroyed one reads as absent.</summary>
    public static T? Instance
    {
        get => s_instance is { IsDestroyed: false } ? s_instance : null;
        protected set => s_instance = value;
    }

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy() => Instance = null;
}
