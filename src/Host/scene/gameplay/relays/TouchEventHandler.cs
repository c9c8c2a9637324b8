using System.Globalization;
using Engine;
using Engine.UI;

namespace REzivod;

/// <summary>
/// Relays the pointer's click, up, down and move on its object to a script callback by event name, logging each
/// at debug level; a click that ends a drag is dropped.
/// </summary>
public sealed class TouchEventHandler : Component, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler, IPointerMoveHandler
{
    public Action<string, PointerEventData>? luaCallback;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        Relay("OnPointerClick", eventData);
    }

    public void OnPointerUp(PointerEventData eventData) => Relay("OnPointerUp", eventData);

    public void OnPointerDown(PointerEventData eventData) => Relay("OnPointerDown", eventData);

    public void OnPointerMove(PointerEventData eventData) => Relay("OnPointerMove", eventData);

    private void Relay(string name, PointerEventData eventData)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "on click position {0} {1} {2}",
            EngineMath.ToText(eventData.PointerCurrentRaycast.WorldPosition), EngineMath.ToText(eventData.Delta), eventData.Dragging));
        luaCallback?.Invoke(name, eventData);
    }

    protected override void OnDestroy() => luaCallback = null;
}
