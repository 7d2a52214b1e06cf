using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>Stops game time while it is open; a click anywhere closes it.</summary>
public class PausedScreen : UISingletonScreen<PausedScreen>, IPointerClickHandler
{
    protected override void Start() => Time.TimeScale = 0f;

    public void OnPointerClick(PointerEventData eventData) => Destroy(GameObject);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Time.TimeScale = 1f;
    }
}
