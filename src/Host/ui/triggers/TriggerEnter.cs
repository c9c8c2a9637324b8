using Engine.UI;

namespace ZvUI;

/// <summary>Calls its callbacks when the pointer enters and leaves its object. Main thread only.</summary>
public class TriggerEnter : TriggerBase, IPointerEnterHandler, IPointerExitHandler
{
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onPointerEnter = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onPointerExit = new();

    public override void Clear()
    {
        onPointerEnter.Clear();
        onPointerExit.Clear();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Call(onPointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Call(onPointerExit, eventData);
}
