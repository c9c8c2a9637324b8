/*
 * Turns a frame's mouse or touch input into UI events. The event system calls Process in its input
 * phase; each pointer's position and topmost hit are refreshed first, then its press and release
 * are handled, then hover, move and drag, since the later steps read what the earlier ones left in
 * the pointer data. That data stays in a dictionary keyed by pointer id, which lets a release or
 * drag be matched with a press from an earlier frame. Mouse entries last until Release, a finger's
 * until its touch ends.
 */
using System.Numerics;
using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.UI;

/// <summary>
/// The event system's pointer step: the mouse's three buttons, or the fingers when there are touches (or the
/// touch option is on), each tracked as pointer data from frame to frame and turned into events.
/// </summary>
internal sealed class PointerInput
{
    private const int LeftId = -1;
    private const int RightId = -2;
    private const int MiddleId = -3;
    private const float MultiClickSeconds = 0.3f;

    private readonly EventSystem _system;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _results = new();

    public PointerInput(EventSystem system) => _system = system;

    public void Process()
    {
        // Touches win over the mouse. With the touch option on and no touches, neither branch runs
        // and the pointers keep their state.
        if (EngineInput.TouchCount > 0) ProcessTouches();
        else if (!EngineInput.SimulateTouchWithMouse) ProcessMouse();
    }

    /// <summary>The pointers leave what they were over and are forgotten.</summary>
    public void Release()
    {
        foreach (var data in _pointers.Values) ExitAndEnter(data, null);
        // The next frame builds new pointers, so no delta is measured from an old position.
        _pointers.Clear();
    }

    private void ProcessMouse()
    {
        var mouse = EngineInput.MousePosition;
        var position = new Vector2(mouse.X, mouse.Y);
        var left = Pointer(LeftId, out var created);
        // The delta needs the old position, so it is taken before the overwrite. A new pointer
        // still sits at (0, 0): first seen at (400, 300), it would otherwise report a 500 pixel
        // move.
        left.Delta = created ? Vector2.Zero : position - left.Position;
        left.Position = position;
        left.ScrollDelta = EngineInput.MouseScrollDelta;
        left.Button = InputButton.Left;
        left.PointerCurrentRaycast = Raycast(left);

        // Copied before the left press is handled, because that press zeroes left's delta and
        // would hold back a right or middle drag in the same frame. All three buttons share one
        // raycast.
        var right = Follow(Pointer(RightId, out _), left, InputButton.Right);
        var middle = Follow(Pointer(MiddleId, out _), left, InputButton.Middle);

        ProcessPress(left, EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButtonUp(0), touch: false);
        ExitAndEnter(left, left.PointerCurrentRaycast.SceneObject);
        SendMove(left);
        ProcessDrag(left);
        // These two get no hover or move step: their own hover changes only on a press or release.
        ProcessPress(right, EngineInput.GetMouseButtonDown(1), EngineInput.GetMouseButtonUp(1), touch: false);
        ProcessDrag(right);
        ProcessPress(middle, EngineInput.GetMouseButtonDown(2), EngineInput.GetMouseButtonUp(2), touch: false);
        ProcessDrag(middle);

        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private static PointerEventData Follow(PointerEventData data, PointerEventData left, InputButton button)
    {
        data.Position = left.Position;
        data.Delta = left.Delta;
        // The wheel is reported through the left pointer alone.
        data.ScrollDelta = Vector2.Zero;
        data.Button = button;
        data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        return data;
    }

    private void ProcessTouches()
    {
        for (var i = 0; i < EngineInput.TouchCount; i++)
        {
            var touch = EngineInput.GetTouch(i);
            var data = Pointer(touch.FingerId, out var created);
            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger first seen after its Began phase gets a pointer but no press, so it can
            // hover but not drag.
            data.Delta = pressed || created ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            data.Button = InputButton.Left;
            data.PointerCurrentRaycast = Raycast(data);

            ProcessPress(data, pressed, released, touch: true);
            if (released)
            {
                // Forgetting the finger also drops its last press and click count, so a later
                // touch with the same id starts afresh.
                _pointers.Remove(touch.FingerId);
                continue;
            }
            ExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);
            SendMove(data);
            ProcessDrag(data);
        }
    }

    /// <summary>A moving pointer tells every object it is in, from the one entered up its parents.</summary>
    private static void SendMove(PointerEventData data)
    {
        if (!data.IsPointerMoving()) return;
        for (var i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerMoveHandler);
    }

    /// <summary>
    /// The press is handled before the release, so a button that goes down and up within one frame
    /// still gives down, up and click.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool touch)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            // Without a delta, this pointer sends no move or drag event in the frame of its press.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // A press on something that cannot be selected clears the selection.
            if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), _system.CurrentSelectedObject))
                _system.SetSelectedObject(null, data);

            if (!ReferenceEquals(data.PointerEnter, over)) ExitAndEnter(data, over);

            // An object that handles only clicks still takes the press when nothing from the hit
            // upwards handles the down event.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = (float)Time.UnscaledTime;
            // Must run before PointerPress and ClickTime are set below, as both assignments
            // overwrite what is compared here. Presses on one object at 1.0, 1.2 and 1.6 s count
            // 1, 2, 1, because the last gap is 0.4 s.
            if (newPressed is not null && ReferenceEquals(newPressed, data.LastPress))
                data.ClickCount = now - data.ClickTime < MultiClickSeconds ? data.ClickCount + 1 : 1;
            else
                data.ClickCount = 1;
            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            data.ClickTime = now;

            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            // The click needs the same object at both ends. If a child took the down event and
            // only its parent handles clicks, the two differ and no click is sent.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);

            data.EligibleForClick = false;
            // The setter moves the released object into LastPress, where the next press looks for
            // a repeated click.
            data.PointerPress = null;
            data.RawPointerPress = null;
            // End drag follows the drop, and its handlers still see Dragging and PointerDrag set,
            // though the press is already cleared.
            if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;

            if (touch)
            {
                ExitAndEnter(data, null);
            }
            else if (!ReferenceEquals(over, data.PointerEnter))
            {
                // Leaving everything first makes shared parents get an exit and a new enter, which
                // a direct change of target would spare them.
                ExitAndEnter(data, null);
                ExitAndEnter(data, over);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            // Begin handlers still see Dragging as false; the first drag event follows in the same
            // call.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // The drag was taken by something other than what was pressed: the press ends without a click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // For a button inside a draggable list, the button gets its up event here and the list
            // keeps the drag. On later moves the press is null and this sends nothing.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold) return true;
        var threshold = (float)_system.PixelDragThreshold;
        // Measured from the press, not per frame, and compared as squares to avoid a root. With a
        // threshold of 10, a move of (6, 8) gives 100 >= 100 and starts the drag; 0 starts it on
        // any move.
        return (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>Exits the objects the pointer left and enters the ones it is now in, up to their common parent.</summary>
    private static void ExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (!target.IsAlive()) target = null;
        if (target is null || data.PointerEnter is null)
        {
            // Uses the recorded list, not the parent chain, so objects moved to another parent
            // since they were entered still get their exit.
            for (var i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;

        // Moving between two siblings exits one and enters the other, while their parent, the
        // common root, gets neither event.
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Set between the two walks: exit handlers see the old object here, enter handlers the new
        // one.
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// The nearest object that is, or is above, both a and b; either may itself be the result. Null
    /// for separate trees, which makes the caller walk both chains to the top.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
        {
            for (var y = b.Transform; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y)) return x.SceneObject;
            }
        }
        return null;
    }

    private RaycastResult Raycast(PointerEventData data)
    {
        _system.RaycastAll(data, _results);
        // Results come topmost first, so the first living object wins. With no hit the default
        // stays, whose null object makes the callers treat the pointer as over nothing.
        var first = default(RaycastResult);
        for (var i = 0; i < _results.Count; i++)
        {
            if (!_results[i].SceneObject.IsAlive()) continue;
            first = _results[i];
            break;
        }
        _results.Clear();
        return first;
    }

    /// <summary>
    /// Finds or adds the pointer; created warns the caller that its position is not yet a real one.
    /// </summary>
    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(_system) { PointerId = id };
            _pointers[id] = data;
        }
        return data!;
    }
}
