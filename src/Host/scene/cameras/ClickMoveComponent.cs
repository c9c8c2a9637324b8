/*
 * Lets scripts follow the pointer on one object by setting delegates instead of implementing the
 * event interfaces. The event system calls a handler, which passes eventData.Position unchanged to
 * the matching callback. The callbacks are independent of each other, and an unset one is skipped.
 */
using System.Numerics;
using Engine.UI;

namespace REzivod;

/// <summary>Relays the pointer's down, up, drag, enter and exit on its object to script callbacks, each with the pointer's screen position.</summary>
public sealed class ClickMoveComponent : Engine.Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Action<Vector2>? onClickedDownEvent;
    public Action<Vector2>? onClickedUpEvent;
    /// <summary>
    /// Raised from OnDrag, so pointer movement without a drag does not reach it.
    /// </summary>
    public Action<Vector2>? onClickedMoveEvent;
    public Action<Vector2>? onMoveEnterEvent;
    public Action<Vector2>? onMoveExitEvent;

    public void OnPointerDown(PointerEventData eventData) => onClickedDownEvent?.Invoke(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => onClickedUpEvent?.Invoke(eventData.Position);

    public void OnDrag(PointerEventData eventData) => onClickedMoveEvent?.Invoke(eventData.Position);

    public void OnPointerEnter(PointerEventData eventData) => onMoveEnterEvent?.Invoke(eventData.Position);

    public void OnPointerExit(PointerEventData eventData) => onMoveExitEvent?.Invoke(eventData.Position);

    protected override void OnDestroy()
    {
        // Drops the delegates so that a destroyed component no longer keeps their script targets
        // alive.
        onClickedDownEvent = null;
        onClickedUpEvent = null;
        onClickedMoveEvent = null;
        onMoveEnterEvent = null;
        onMoveExitEvent = null;
    }
}
