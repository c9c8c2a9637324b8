/*
 * Measures and places a group's children for both row and column layouts; isVertical says which
 * axis is the line, and the other runs across it. CalcAlongAxis turns the children's sizes into
 * group totals, padding included, and stores them in the base class. SetChildrenAlongAxis reads
 * those totals back to share out the real size, so it must run after CalcAlongAxis for the same
 * axis, with settings unchanged in between. Both walk RectChildren, which the base fills in its
 * horizontal size pass, and both take child sizes from ChildSizes, so measuring and placing agree.
 */
namespace Engine.UI;

/// <summary>
/// Lines its children up along one axis with a spacing between them. Controlled sizes go from the minimum
/// towards the preferred size as room allows, and room beyond the preferred sizes goes to flexible children
/// (force-expanded ones count as flexible 1); without flexible children the line is aligned. Across the line each
/// child fills the room up to its preferred size, or all of it when flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [TemplateField] private float _spacing;
    /// <summary>
    /// Force expand gives each child a flexible size of at least 1. With the default settings a row
    /// wider than its preferred total therefore spreads the surplus over its children, and the
    /// child alignment no longer shifts the line as a whole.
    /// </summary>
    [TemplateField] private bool _childForceExpandWidth = true;
    [TemplateField] private bool _childForceExpandHeight = true;
    [TemplateField] private bool _childControlWidth = true;
    [TemplateField] private bool _childControlHeight = true;
    [TemplateField] private bool _childScaleWidth;
    [TemplateField] private bool _childScaleHeight;
    [TemplateField] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }

    /// <summary>Whether the group sets its children's widths (else it only places them).</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }

    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }

    /// <summary>Whether a child's local scale counts in the room it takes along x.</summary>
    public bool ChildScaleWidth { get => _childScaleWidth; set => Set(ref _childScaleWidth, value); }

    public bool ChildScaleHeight { get => _childScaleHeight; set => Set(ref _childScaleHeight, value); }

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    /// <summary>Sets the group's own sizes on an axis from its children's.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // False when the axis is the line itself: x for a row (false ^ false) and y for a column
        // (true ^ true). The other two combinations run across the line.
        var across = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, control, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= scale;
                preferred *= scale;
                flexible *= scale;
            }
            if (across)
            {
                // Across the line the children share the same room, so the largest one decides
                // instead of the sum. Padding is added before comparing because the totals already
                // start at the padding.
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            // The loop added a spacing after each child, but n children have n - 1 gaps. Three
            // children of 20 with spacing 5 and padding 10 give 10 + 75 - 5 = 80. An empty group
            // skips this, or its total would fall below the padding.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeping preferred at or above the minimum means the interpolation in
        // SetChildrenAlongAxis never divides by a negative range.
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>Places and (when it controls them) sizes the children on an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = OnAxis(RectTransform.Rect.Size, axis);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var across = isVertical ^ (axis == 1);
        var children = RectChildren;
        var count = children.Count;

        if (across)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var k = 0; k < count; k++)
            {
                var child = children[_reverseArrangement ? count - 1 - k : k];
                ChildSizes(child, axis, control, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The inner Math.Max keeps the upper bound from dropping below min, which would
                // make Math.Clamp throw. With size 100 and padding 10, inner is 90: a child with
                // min 20 and preferred 50 gets 50, a flexible one gets 90, and one with min 120
                // gets 120 and overflows.
                var required = Math.Clamp(inner, min, Math.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else SetChildAlongAxisWithScale(child, axis, start + (required - OnAxis(child.SizeDelta, axis)) * alignment, scale);
            }
            return;
        }

        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexibleMultiplier = 0f;
        var totalMin = GetTotalMinSize(axis);
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // GetStartOffset adds the padding itself, so it is taken out of the total here to
            // avoid counting it twice.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) flexibleMultiplier = surplus / totalFlexible;
        }
        // Shows how far the line gets from minimum to preferred: totals 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0, so children keep their minimum and overflow.
        // Equal totals leave no range and would divide by zero.
        var minToPreferred = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        for (var k = 0; k < count; k++)
        {
            var child = children[_reverseArrangement ? count - 1 - k : k];
            ChildSizes(child, axis, control, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            // Sizes are unscaled here although the totals were scaled; multiplying by scale when
            // pos advances brings the two back in line. With a surplus of 100 and total flexible
            // 2, a child of flexible 1 grows by 50.
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else SetChildAlongAxisWithScale(child, axis, pos + (childSize - OnAxis(child.SizeDelta, axis)) * alignment, scale);
            pos += childSize * scale + _spacing;
        }
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // SizeDelta equals the real size only while both anchors coincide on the axis, which
            // the base class ensures whenever it places a child.
            min = OnAxis(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        // Applies to uncontrolled children too: their slot grows while their own size stays.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}
