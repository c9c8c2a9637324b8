using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lets the player drag its content inside its viewport (its own rect when it has none) along the axes it allows.
/// Past the content's edges it gives elastically, clamps, or moves freely; after a drag the content glides on and
/// slows down (inertia). The glide and the elastic return run in the late-frame callbacks, in real time. Only
/// drags and inertia give the content a velocity: the wheel and position setters move it without one.
/// Normalised positions run from 0 to 1, vertically 1 at the top. Scrollbars follow and move the content.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler, ICanvasElement
{
    public enum MovementType
    {
        /// <summary>The content moves freely, even out of the view.</summary>
        Unrestricted,

        /// <summary>The content can be pulled past its edges and springs back.</summary>
        Elastic,

        /// <summary>The content stops at its edges.</summary>
        Clamped,
    }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private const float StopSpeed = 1f;
    private const float EdgeSlack = 0.001f;

    [TemplateField] private RectTransform? _content;
    [TemplateField] private bool _horizontal = true;
    [TemplateField] private bool _vertical = true;
    [TemplateField] private MovementType _movementType = MovementType.Elastic;
    [TemplateField] private float _elasticity = 0.1f;
    [TemplateField] private bool _inertia = true;
    [TemplateField] private float _decelerationRate = 0.135f;
    [TemplateField] private float _scrollSensitivity = 1f;
    [TemplateField] private RectTransform? _viewport;
    [TemplateField] private Scrollbar? _horizontalScrollbar;
    [TemplateField] private Scrollbar? _verticalScrollbar;
    [TemplateField] private ScrollRectEvent _onValueChanged = new();

    private readonly Action<float> _onHorizontalScrollbar;
    private readonly Action<float> _onVerticalScrollbar;
    private readonly Vector3[] _corners = new Vector3[4];

    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _prevPosition;
    private Rect _prevContentBounds;
    private Rect _prevViewBounds;
    private bool _hasRebuiltLayout;

    public ScrollRect()
    {
        _onHorizontalScrollbar = v => SetNormalizedPosition(v, 0);
        _onVerticalScrollbar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>The rect that moves.</summary>
    public RectTransform? Content
    {
        get => _content.IsAlive() ? _content : null;
        set => _content = value;
    }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }

    public bool Vertical { get => _vertical; set => _vertical = value; }

    public MovementType Movement { get => _movementType; set => _movementType = value; }

    /// <summary>Seconds the elastic return takes, about.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = value; }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>The share of its velocity the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }

    /// <summary>Units the content moves per notch of the wheel.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>The rect the content is seen through; the scroll rect's own when null.</summary>
    public RectTransform? Viewport
    {
        get => _viewport.IsAlive() ? _viewport : null;
        set => _viewport = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar.IsAlive() ? _horizontalScrollbar : null;
        set
        {
            HorizontalScrollbar?.OnValueChanged.RemoveListener(_onHorizontalScrollbar);
            _horizontalScrollbar = value;
            if (IsActiveAndEnabled) value?.OnValueChanged.AddListener(_onHorizontalScrollbar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar.IsAlive() ? _verticalScrollbar : null;
        set
        {
            VerticalScrollbar?.OnValueChanged.RemoveListener(_onVerticalScrollbar);
            _verticalScrollbar = value;
            if (IsActiveAndEnabled) value?.OnValueChanged.AddListener(_onVerticalScrollbar);
        }
    }

    /// <summary>Invoked with the normalised position whenever the content, the view or the content's size moved.</summary>
    public ScrollRectEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Units per second the content glides at; setting it starts a glide as after a drag.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>The content's position as fractions of the room it can move in: 0 shows its left and bottom edges.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Ends the glide and the elastic return; the content stays where it is.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is not { } content) return;
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is not { } content) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel moves the content (up shows what lies above); on one axis only, the other axis's turn counts too.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content is not { } content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        var position = content.AnchoredPosition + delta * _scrollSensitivity;
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void Rebuild(CanvasUpdateStage stage)
    {
        if (stage != CanvasUpdateStage.PostLayout) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
        _hasRebuiltLayout = true;
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    Transform ICanvasElement.Transform => Transform;

    protected override void OnEnable()
    {
        HorizontalScrollbar?.OnValueChanged.AddListener(_onHorizontalScrollbar);
        VerticalScrollbar?.OnValueChanged.AddListener(_onVerticalScrollbar);
        CanvasUpdates.RegisterForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdates.UnregisterForLayoutRebuild(this);
        HorizontalScrollbar?.OnValueChanged.RemoveListener(_onHorizontalScrollbar);
        VerticalScrollbar?.OnValueChanged.RemoveListener(_onVerticalScrollbar);
        _dragging = false;
        _scrolling = false;
        _hasRebuiltLayout = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>The glide after a drag, the elastic return, the velocity of a drag, then the scrollbars and the value-changed event.</summary>
    protected override void OnLateUpdate()
    {
        if (Content is not { } content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var speed = axis == 0 ? _velocity.X : _velocity.Y;
                    var at = axis == 0 ? position.X : position.Y;
                    if (_movementType == MovementType.Elastic && off != 0)
                    {
                        var smoothTime = _scrolling ? _elasticity * 3f : _elasticity;
                        at = EngineMath.SmoothDamp(at, at + off, ref speed, smoothTime, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < StopSpeed) speed = 0;
                    }
                    else if (_inertia)
                    {
                        speed *= MathF.Pow(_decelerationRate, dt);
                        if (MathF.Abs(speed) < StopSpeed) speed = 0;
                        at += speed * dt;
                    }
                    else
                    {
                        speed = 0;
                    }
                    if (axis == 0)
                    {
                        position.X = at;
                        _velocity.X = speed;
                    }
                    else
                    {
                        position.Y = at;
                        _velocity.Y = speed;
                    }
                }
                if (_movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (_dragging && _inertia)
            {
                var dragVelocity = (content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, dragVelocity, Math.Min(1f, dt * 10f));
            }
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    /// <summary>Moves the content on the allowed axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is not { } content) return;
        var current = content.AnchoredPosition;
        if (!_horizontal) position.X = current.X;
        if (!_vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        if (contentSize <= viewSize || MathF.Abs(contentSize - viewSize) < 1e-5f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so it shows <paramref name="value"/> of its hidden part on an axis; the glide on that axis stops.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content is not { } content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var wantedMin = viewMin - value * hidden;
        var local = content.LocalPosition;
        var now = axis == 0 ? local.X : local.Y;
        var target = now + wantedMin - contentMin;
        if (MathF.Abs(now - target) <= 0.01f) return;
        if (axis == 0) local.X = target;
        else local.Y = target;
        content.LocalPosition = local;
        if (axis == 0) _velocity.X = 0;
        else _velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to cover the view again (zero when free).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        if (_horizontal)
        {
            var min = _contentBounds.XMin + delta.X;
            var max = _contentBounds.XMax + delta.X;
            var minOffset = _viewBounds.XMin - min;
            var maxOffset = _viewBounds.XMax - max;
            if (minOffset < -EdgeSlack) offset.X = minOffset;
            else if (maxOffset > EdgeSlack) offset.X = maxOffset;
        }
        if (_vertical)
        {
            var min = _contentBounds.YMin + delta.Y;
            var max = _contentBounds.YMax + delta.Y;
            var minOffset = _viewBounds.YMin - min;
            var maxOffset = _viewBounds.YMax - max;
            if (maxOffset > EdgeSlack) offset.Y = maxOffset;
            else if (minOffset < -EdgeSlack) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>A pull past the edge moves the content less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The view's and the content's rects in the view's space; content smaller than the view counts as the view's size, about its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is not { } content)
        {
            _contentBounds = default;
            return;
        }
        content.GetWorldCorners(_corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(_corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (content.Pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (content.Pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(centre - size * 0.5f, size);
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (HorizontalScrollbar is { } h)
        {
            h.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
            h.Value = HorizontalNormalizedPosition;
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            v.Value = VerticalNormalizedPosition;
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void EnsureLayoutHasRebuilt()
    {
        if (!_hasRebuiltLayout && !CanvasUpdates.IsRebuildingLayout) Canvas.ForceUpdateCanvases();
    }
}
