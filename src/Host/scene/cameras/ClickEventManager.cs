using Engine.UI;

namespace REzivod;

/// <summary>Passes every click on its object on to the next object under the pointer.</summary>
public sealed class ClickEventManager : Engine.Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => ClickPassThrough.PassEvent(eventData, ExecuteEvents.PointerClickHandler);
}
