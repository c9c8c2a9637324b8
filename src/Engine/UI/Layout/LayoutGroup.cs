using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The base of the layout groups: places and sizes the active children of its rect that do not ignore layout,
/// inside a padding, aligned by its child alignment. Its four passes (sizes along x and y, then rects along x
/// and y) are for subclasses to override. It asks for a rebuild when enabled, when a setting changes, and when
/// its children or its own size change. Main thread only.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [TemplateField] private RectOffset _padding = new();
    [TemplateField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMinSize;
    private Vector2 _totalPreferredSize;
    private Vector2 _totalFlexibleSize;
    private int _laidOutSignature;

    /// <summary>Insets inside the group's rect; setting null keeps none.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children the last size pass along x found: active rects that do not ignore layout, in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual float MinWidth => GetTotalMinSize(0);
    public virtual float PreferredWidth => GetTotalPreferredSize(0);
    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);
    public virtual float MinHeight => GetTotalMinSize(1);
    public virtual float PreferredHeight => GetTotalPreferredSize(1);
    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);
    public virtual int LayoutPriority => 0;

    /// <summary>Finds the children to lay out; subclasses then set the sizes along x.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = RectTransform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform child && child.SceneObject.ActiveInHierarchy && !IgnoresLayout(child)) _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    /// <summary>The last pass; overrides call it when they are done, so the group knows the layout it made.</summary>
    public virtual void SetLayoutVertical() => _laidOutSignature = Signature();

    protected float GetTotalMinSize(int axis) => OnAxis(_totalMinSize, axis);

    protected float GetTotalPreferredSize(int axis) => OnAxis(_totalPreferredSize, axis);

    protected float GetTotalFlexibleSize(int axis) => OnAxis(_totalFlexibleSize, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize = WithAxis(_totalMinSize, axis, totalMin);
        _totalPreferredSize = WithAxis(_totalPreferredSize, axis, totalPreferred);
        _totalFlexibleSize = WithAxis(_totalFlexibleSize, axis, totalFlexible);
    }

    /// <summary>Where the children start on an axis when they need this much room: the padding, plus the alignment's share of the room left.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = OnAxis(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or upper, 0.5 for the centre, 1 for right or lower.</summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="pos"/> from the group's left edge (axis 0) or top edge (axis 1), keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
        => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>Places a child at <paramref name="pos"/> from the left or top edge and gives it <paramref name="size"/> on that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
        => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>As <see cref="SetChildAlongAxis(RectTransform, int, float)"/>, for a child whose size counts times its scale.</summary>
    protected static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Place(rect, axis, pos, OnAxis(rect.SizeDelta, axis), scaleFactor);
    }

    /// <summary>As <see cref="SetChildAlongAxis(RectTransform, int, float, float)"/>, for a child whose size counts times its scale.</summary>
    protected static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SizeDelta = WithAxis(rect.SizeDelta, axis, size);
        Place(rect, axis, pos, size, scaleFactor);
    }

    private static void Place(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        // Children hang from the group's upper-left corner; y runs down from the top edge.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var pivot = OnAxis(rect.Pivot, axis);
        var at = axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor;
        rect.AnchoredPosition = WithAxis(rect.AnchoredPosition, axis, at);
    }

    protected static float OnAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>Stores a setting and asks for a rebuild when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for the group's layout to be rebuilt at the next canvas update; nothing while it is not active and enabled.</summary>
    protected void SetDirty()
    {
        if (!IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>Children come, go, turn on or off, or change size, or the group's rect does: the layout is rebuilt.</summary>
    protected override void OnLateUpdate()
    {
        if (Signature() != _laidOutSignature) SetDirty();
    }

    // What the layout depends on besides the settings: the group's size and its children, their state and sizes.
    private int Signature()
    {
        var t = RectTransform;
        var hash = new HashCode();
        hash.Add(t.Rect.Size);
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            hash.Add(child.GetHashCode());
            hash.Add(child.SceneObject.ActiveSelf);
            if (child is RectTransform r) hash.Add(r.SizeDelta);
        }
        return hash.ToHashCode();
    }

    private static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i].IsActiveAndEnabled) return true;
        }
        return false;
    }
}
