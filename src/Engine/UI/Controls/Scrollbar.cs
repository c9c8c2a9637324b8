/*
 * Keeps one stored number in step with pointer input and draws it through the handle's anchors
 * inside the handle's parent rect. Drags, paging and code all change the number through Set, which
 * clamps it, moves the handle and may tell listeners. A press starts the PageTowards routine,
 * which runs until a release or the start of a drag clears _pageWhileDown, so paging and dragging
 * don't compete for the handle. OnBeginDrag has to run before OnDrag, because it records the grab
 * offset that OnDrag subtracts.
 */
using System.Collections;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A control with a handle of a given size (a fraction of its area) whose position is a value from 0 to 1, in
/// one of four directions, optionally in steps. Dragging the handle moves the value; holding the left button on
/// the area beside the handle pages towards the pointer, a handle's size a frame.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [Serializable]
    public class ScrollEvent : UIEvent<float>
    {
    }

    [TemplateField] private RectTransform? _handleRect;
    [TemplateField] private Direction _direction = Direction.LeftToRight;
    /// <summary>
    /// Held unrounded; steps are applied when Value is read, so changing the step count doesn't
    /// lose the finer position.
    /// </summary>
    [TemplateField] private float _value;
    [TemplateField] private float _size = 0.2f;
    [TemplateField] private int _numberOfSteps;
    [TemplateField] private ScrollEvent _onValueChanged = new();

    /// <summary>
    /// Where the handle was grabbed, measured from its centre; zero when the press was beside it,
    /// which centres the handle on the pointer.
    /// </summary>
    private Vector2 _offset;
    private bool _pageWhileDown;
    private Routine? _paging;

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction ScrollDirection
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The position from 0 to 1 (in steps when there are 2 or more); a change invokes the value-changed event.</summary>
    public float Value
    {
        get
        {
            var v = _value;
            // With 5 steps the positions are 0, 0.25, 0.5, 0.75 and 1: a stored 0.3 gives 1.2,
            // rounds to 1 and reads as 0.25.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, sendCallback: true);
    }

    /// <summary>The handle's share of the area, from 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            // Math.Clamp lets NaN through, and it would then reach the anchors, so it is turned
            // into 0 first.
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>How many positions the value may take; 0 or 1 for any.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Clamp(value, 0, 11);
            Set(_value, sendCallback: true);
            // A new step count can move the snapped position while the stored number stays the
            // same, and Set then returns before drawing.
            UpdateVisuals();
        }
    }

    public ScrollEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ScrollEvent();
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform? Area => _handleRect.IsAlive() ? _handleRect.Parent as RectTransform : null;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _pageWhileDown = false;
        if (!MayDrag(eventData) || Area is null) return;
        _offset = Vector2.Zero;
        // Uses the press position, not the current one, as the pointer may have moved since the
        // press.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.PointerPressRaycast.ScreenPosition, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.PointerPressRaycast.ScreenPosition, eventData.PressEventCamera, out var local))
            _offset = local - _handleRect!.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Area is not { } area) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Rect.Position is the area's lower corner, so the result no longer depends on the area's
        // pivot.
        var handleCentre = local - _offset - area.Rect.Position;
        var handleCorner = handleCentre - _handleRect!.Rect.Size * 0.5f;
        var length = Axis == 0 ? area.Rect.Width : area.Rect.Height;
        // The handle's corner can travel only the length the handle leaves free. In an area 200
        // wide with size 0.2 that is 160; a handle 40 wide centred at 60 has its corner at 40,
        // giving 0.25, or 0.75 when reversed.
        var room = length * (1 - _size);
        if (room <= 0) return;
        var t = Math.Clamp((Axis == 0 ? handleCorner.X : handleCorner.Y) / room, 0f, 1f);
        Set(Reversed ? 1 - t : t, sendCallback: true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _pageWhileDown = true;
        // Stops the earlier routine so that two never page at once.
        StopRoutine(_paging);
        _paging = StartRoutine(PageTowards(eventData));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        _pageWhileDown = false;
        base.OnPointerUp(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, sendCallback: false);
        // Set returns early when the loaded value needs no change, so the handle is placed here.
        UpdateVisuals();
    }

    private IEnumerator PageTowards(PointerEventData eventData)
    {
        while (_pageWhileDown && _handleRect.IsAlive())
        {
            if (!RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera)
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
            {
                // Negative means before the handle's pivot; in a reversed direction that side
                // holds the higher values, hence the flipped step.
                var along = Axis == 0 ? local.X : local.Y;
                var step = Reversed ? -_size : _size;
                Value = along < 0 ? Value - step : Value + step;
            }
            yield return null;
        }
    }

    private bool MayDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return IsActiveAndEnabled && IsInteractable() && eventData.Button == InputButton.Left;
    }

    private void Set(float input, bool sendCallback)
    {
        // Compares snapped values: with 5 steps, going from 0.26 to 0.3 is stored but raises no
        // event, as both read 0.25.
        var previous = Value;
        _value = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        if (previous == Value) return;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(Value);
    }

    /// <summary>Puts the handle where the value says, its size the handle's share.</summary>
    private void UpdateVisuals()
    {
        if (!_handleRect.IsAlive()) return;
        var start = Math.Clamp(Value, 0f, 1f) * (1 - _size);
        // Mirrors the span: value 0.25 with size 0.2 starts at 0.2, or at 0.6 when reversed.
        if (Reversed) start = 1 - start - _size;
        var end = start + _size;
        _handleRect.AnchorMin = Axis == 0 ? new Vector2(start, 0) : new Vector2(0, start);
        _handleRect.AnchorMax = Axis == 0 ? new Vector2(end, 1) : new Vector2(1, end);
    }
}
