using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Calls its callbacks on pointer down and up, and its hold callbacks every frame once the pointer has been down
/// longer than <see cref="durationThreshold"/> (real time), except while it drags. Handling drags, it takes the
/// drags that start on its object. Main thread only.
/// </summary>
public class TriggerPress : TriggerBase, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onPointDown = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onPointerUp = new();
    [NonSerialized] public List<EventTrigger.TriggerEveFunc> onPress = new();

    /// <summary>Seconds of hold before the hold callbacks run; shared by all of them.</summary>
    public float durationThreshold = 1f;

    private float timePressStarted;
    private bool isPointerDown;
    private bool isDrag;
    private PointerEventData? curPressEventData;

    public override void Clear()
    {
        onPointDown.Clear();
        onPointerUp.Clear();
        onPress.Clear();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        Call(onPointDown, eventData);
        curPressEventData = eventData;
        timePressStarted = Time.RealtimeSinceStartup;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        Call(onPointerUp, eventData);
        isPointerDown = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public virtual void OnEndDrag(PointerEventData eventData) => isDrag = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    protected override void OnUpdate()
    {
        if (!isPointerDown || onPress.Count == 0 || isDrag || curPressEventData is null) return;
        if (Time.RealtimeSinceStartup - timePressStarted > durationThreshold) Call(onPress, curPressEventData);
    }
}
