using System.Numerics;
using Engine;
using Engine.UI;

namespace REzivod;

/// <summary>
/// A simple on-screen stick on its outer circle: the knob (the first child) follows the finger inside the circle
/// and the callbacks get its offset divided by the radius. Pointer pixels are taken as the knob's world
/// coordinates, as on a screen-space overlay canvas.
/// </summary>
public sealed class MoveDragComponent : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float outerCircleRadius = 100;
    public Transform? innerCircleTrans;
    [NonSerialized] public Vector2 outerCircleStartWorldPos;
    public Action<Vector2>? onClickedDownEvent;
    public Action? onClickedUpEvent;
    public Action<Vector2>? onClickedMoveEvent;

    protected override void OnWake() => innerCircleTrans = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void OnStart()
    {
        var p = Transform.Position;
        outerCircleStartWorldPos = new Vector2(p.X, p.Y);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (innerCircleTrans is null) return;
        innerCircleTrans.Position = new Vector3(eventData.Position, 0);
        onClickedDownEvent?.Invoke(KnobValue());
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (innerCircleTrans is null) return;
        var offset = eventData.Position - outerCircleStartWorldPos;
        if (offset.Length() >= outerCircleRadius) offset = EngineMath.Normalized(offset) * outerCircleRadius;
        innerCircleTrans.LocalPosition = new Vector3(offset, 0);
        onClickedMoveEvent?.Invoke(KnobValue());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (innerCircleTrans is not null) innerCircleTrans.LocalPosition = Vector3.Zero;
        onClickedUpEvent?.Invoke();
    }

    private Vector2 KnobValue()
    {
        var local = innerCircleTrans!.LocalPosition;
        return new Vector2(local.X, local.Y) / outerCircleRadius;
    }

    protected override void OnDestroy()
    {
        onClickedDownEvent = null;
        onClickedUpEvent = null;
        onClickedMoveEvent = null;
    }
}
