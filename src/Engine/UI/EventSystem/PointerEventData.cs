using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The pointer button an event is about.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it from frame to frame: where it is and
/// was pressed, what it is over, what took its press and its drag. Positions are screen pixels from the bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse button; a finger's id for a touch.</summary>
    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer was when the press began.</summary>
    public Vector2 PressPosition { get; set; }

    public InputButton Button { get; set; }

    /// <summary>Presses in a row on one object, each within 0.3 s of the one before.</summary>
    public int ClickCount { get; set; }

    /// <summary>Real time of the last press, in seconds.</summary>
    public float ClickTime { get; set; }

    /// <summary>A release now would click: no drag took the press away.</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag waits until the pointer moved the event system's threshold; a handler may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The wheel's movement in this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The topmost hit under the pointer in this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over, as enter and exit events told it.</summary>
    public SceneObject? PointerEnter { get; set; }

    private SceneObject? _pointerPress;

    /// <summary>The object that took the press (it is clicked on release); setting it keeps the previous one as <see cref="LastPress"/>.</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object that took the press before the current one.</summary>
    public SceneObject? LastPress { get; private set; }

    /// <summary>The object under the pointer when the press began, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes the drag of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The objects the pointer is in, from the one entered up its parents.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera of the raycaster of the current hit; null for overlay canvases.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the raycaster of the press hit; null for overlay canvases.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"pointer {PointerId} {Button} at {Position}, delta {Delta}, pressed at {PressPosition}\n");
        sb.Append(c, $"clicks {ClickCount}, eligible for click {EligibleForClick}, dragging {Dragging}, drag threshold {UseDragThreshold}, scroll {ScrollDelta}\n");
        sb.Append(c, $"enter: {NameOf(PointerEnter)}, press: {NameOf(PointerPress)}, last press: {NameOf(LastPress)}, drag: {NameOf(PointerDrag)}\n");
        sb.Append(c, $"current raycast:\n{PointerCurrentRaycast}\n");
        sb.Append(c, $"press raycast:\n{PointerPressRaycast}");
        return sb.ToString();
    }

    private static string NameOf(SceneObject? obj) => obj.IsAlive() ? obj.Name : "";
}
