using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Calls its click callbacks on every click, and its double-click callbacks on a click that comes within
/// <c>durationThreshold</c> (real time) of the first click of a pair. Main thread only.
/// </summary>
public class TriggerClick : TriggerBase, IPointerClickHandler
{
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onClick = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onDoubleClick = new();

    [TemplateField] private float durationThreshold = 0.05f;

    // No first click yet: nothing counts as its second.
    private float firstClickTime = float.NegativeInfinity;
    private float secondClickTime;

    public override void Clear()
    {
        onClick.Clear();
        onDoubleClick.Clear();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        var now = Time.RealtimeSinceStartup;
        secondClickTime = now;
        if (durationThreshold > now - firstClickTime) Call(onDoubleClick, eventData);
        else firstClickTime = now;
        Call(onClick, eventData);
    }
}
