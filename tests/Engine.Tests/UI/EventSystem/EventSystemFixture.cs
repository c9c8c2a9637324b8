using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI.EventSystems;

/// <summary>A scene with an event system and a raycaster over boxes, recording the events its handlers get.</summary>
public abstract class EventSystemTest : EngineTest
{
    protected readonly List<string> Trace = new();
    protected readonly PointerDriver Pointer = new();
    protected readonly EventSystem Events;
    protected readonly BoxRaycaster Raycaster;

    protected EventSystemTest()
    {
        Events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        Raycaster = new SceneObject("Screen", typeof(RectTransform), typeof(BoxRaycaster)).GetComponent<BoxRaycaster>()!;
        ((RectTransform)Raycaster.Transform).Pivot = Vector2.Zero;
        Frames(1);
    }

    /// <summary>A box that rays hit, at (x, y) with its lower-left corner, under a parent (the raycaster's object by default).</summary>
    protected SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Hit));
        var rect = (RectTransform)obj.Transform;
        parent ??= Raycaster.SceneObject;
        rect.SetParent(parent.Transform, false);
        rect.Pivot = Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y) - WorldCorner(parent);
        rect.SizeDelta = new Vector2(w, h);
        return obj;
    }

    /// <summary>Adds a handler that records every pointer event it gets.</summary>
    protected T Record<T>(SceneObject obj, string? label = null) where T : Recorder
    {
        var r = obj.AddComponent<T>();
        r.Label = label ?? obj.Name;
        r.Trace = Trace;
        return r;
    }

    protected Recorder Record(SceneObject obj, string? label = null) => Record<Recorder>(obj, label);

    /// <summary>The events recorded since the last call, in order.</summary>
    protected string Take(Func<string, bool>? keep = null)
    {
        var s = string.Join(" ", keep is null ? Trace : Trace.Where(keep));
        Trace.Clear();
        return s;
    }

    private static Vector2 WorldCorner(SceneObject parent)
    {
        var corners = new Vector3[4];
        ((RectTransform)parent.Transform).GetWorldCorners(corners);
        return new Vector2(corners[0].X, corners[0].Y);
    }
}

/// <summary>Marks an object that the box raycaster hits.</summary>
public sealed class Hit : Component
{
}

/// <summary>Hits every active box below it that holds the point, later boxes (in hierarchy order) on top, as a canvas would.</summary>
public sealed class BoxRaycaster : BaseRaycaster
{
    public int Priority { get; set; } = int.MinValue;

    public override Camera? EventCamera => null;

    public override int SortOrderPriority => Priority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var boxes = SceneObject.GetComponentsInChildren<Hit>();
        for (var i = 0; i < boxes.Length; i++)
        {
            var rect = (RectTransform)boxes[i].Transform;
            if (!boxes[i].IsActiveAndEnabled || !RectTransformUtility.RectangleContainsScreenPoint(rect, eventData.Position, null)) continue;
            results.Add(new RaycastResult { SceneObject = boxes[i].SceneObject, Module = this, Depth = i, ScreenPosition = eventData.Position });
        }
    }
}

/// <summary>Writes "label:event" for every pointer event; a selectable one also records selection.</summary>
public class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IScrollHandler
{
    public string Label = "";
    public List<string> Trace = new();

    public void OnPointerEnter(PointerEventData eventData) => Trace.Add(Label + ":enter");
    public void OnPointerExit(PointerEventData eventData) => Trace.Add(Label + ":exit");
    public void OnPointerDown(PointerEventData eventData) => Trace.Add(Label + ":down");
    public void OnPointerUp(PointerEventData eventData) => Trace.Add(Label + ":up");
    public void OnPointerClick(PointerEventData eventData) => Trace.Add(Label + ":click" + (eventData.ClickCount > 1 ? eventData.ClickCount.ToString() : ""));
    public void OnScroll(PointerEventData eventData) => Trace.Add(Label + ":scroll");
}

/// <summary>Records drags and drops as well, like a scroll view.</summary>
public sealed class DragRecorder : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public void OnDrop(PointerEventData eventData) => Trace.Add(Label + ":drop");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Trace.Add(Label + ":potential");
    public void OnBeginDrag(PointerEventData eventData) => Trace.Add(Label + ":begin");
    public void OnDrag(PointerEventData eventData) => Trace.Add(Label + ":drag");
    public void OnEndDrag(PointerEventData eventData) => Trace.Add(Label + ":end");
}

/// <summary>Records selection.</summary>
public sealed class SelectRecorder : Component, ISelectHandler, IDeselectHandler, IPointerDownHandler
{
    public List<string> Trace = new();

    public void OnSelect(BaseEventData eventData) => Trace.Add(Name + ":select");
    public void OnDeselect(BaseEventData eventData) => Trace.Add(Name + ":deselect");
    public void OnPointerDown(PointerEventData eventData) => eventData.SelectedObject = SceneObject;
}
