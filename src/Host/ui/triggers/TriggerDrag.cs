/*
 * Lets one component serve four drag events: EventTrigger fills the lists, each handler passes its
 * own to the base's Call, and the base empties them through Clear on destruction.
 */
using Engine.UI;

namespace ZvUI;

/// <summary>Calls its callbacks on begin drag, drag, drop and end drag. Main thread only.</summary>
public class TriggerDrag : TriggerBase, IDragHandler, IDropHandler, IEndDragHandler, IBeginDragHandler
{
    /// <summary>
    /// Created with the component, so adding and calling need no null check.
    /// </summary>
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onBeginDrag = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onDrag = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onDrop = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onEndDrag = new();

    /// <summary>
    /// Empties the lists in place; a Call already running still finishes its snapshot.
    /// </summary>
    public override void Clear()
    {
        onBeginDrag.Clear();
        onDrag.Clear();
        onDrop.Clear();
        onEndDrag.Clear();
    }

    public virtual void OnDrag(PointerEventData eventData) => Call(onDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Call(onDrop, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Call(onEndDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Call(onBeginDrag, eventData);
}
