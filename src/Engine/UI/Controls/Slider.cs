using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A control whose value runs between a minimum and a maximum (whole numbers if asked) in one of four directions:
/// its fill rect stretches from the start to the value and its handle sits at the value. A left press or drag sets
/// the value from the pointer; pressing on the handle keeps where on the handle it was taken.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [Serializable]
    public class SliderEvent : UIEvent<float>
    {
    }

    [TemplateField] private RectTransform? _fillRect;
    [TemplateField] private RectTransform? _handleRect;
    [TemplateField] private Direction _direction = Direction.LeftToRight;
    [TemplateField] private float _minValue;
    [TemplateField] private float _maxValue = 1f;
    [TemplateField] private bool _wholeNumbers;
    [TemplateField] private float _value;
    [TemplateField] private SliderEvent _onValueChanged = new();

    private Vector2 _offset;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction SliderDirection
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set => Reclamp(ref _minValue, value);
    }

    public float MaxValue
    {
        get => _maxValue;
        set => Reclamp(ref _maxValue, value);
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set => Reclamp(ref _wholeNumbers, value);
    }

    /// <summary>The value, kept in the range (rounded for whole numbers); a change invokes the value-changed event.</summary>
    public virtual float Value
    {
        get => _wholeNumbers ? MathF.Round(_value, MidpointRounding.ToEven) : _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum; 0 for an empty range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The value-changed event, invoked with the new value; setting null keeps an empty one.</summary>
    public SliderEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new SliderEvent();
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (_handleRect.IsAlive() && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.PointerPressRaycast.ScreenPosition, eventData.EnterEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.PointerPressRaycast.ScreenPosition, eventData.PressEventCamera, out var local))
                _offset = local;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    /// <summary>A slider follows the pointer from the first pixel.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, sendCallback: false);
        UpdateVisuals();
    }

    private bool MayDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return IsActiveAndEnabled && IsInteractable() && eventData.Button == InputButton.Left;
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickArea();
        if (area is null) return;
        var length = Axis == 0 ? area.Rect.Width : area.Rect.Height;
        if (length <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local)) return;
        local -= area.Rect.Position + _offset;
        var t = Math.Clamp((Axis == 0 ? local.X : local.Y) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    // The handle's parent, else the fill's: the rect the value runs across.
    private RectTransform? ClickArea()
    {
        if (_handleRect.IsAlive() && _handleRect.Parent is RectTransform handleArea) return handleArea;
        if (_fillRect.IsAlive() && _fillRect.Parent is RectTransform fillArea) return fillArea;
        return null;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var value = ClampValue(input);
        if (_value == value) return;
        _value = value;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    /// <summary>Stores a setting of the range, then keeps the value inside it (telling listeners when it moved).</summary>
    private void Reclamp<T>(ref T setting, T value)
    {
        setting = value;
        Set(_value, sendCallback: true);
        UpdateVisuals();
    }

    private float ClampValue(float input)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var value = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(value, MidpointRounding.ToEven) : value;
    }

    /// <summary>Stretches the fill to the value and puts the handle there.</summary>
    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) min = axis == 0 ? new Vector2(1 - n, 0) : new Vector2(0, 1 - n);
            else max = axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            var at = Reversed ? 1 - n : n;
            var min = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            var max = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }
}
