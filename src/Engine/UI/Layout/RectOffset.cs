/*
 * Stores four whole-number insets that LayoutGroup uses as padding: Left and Top shift where
 * children start, while the sums count towards the room needed.
 */
namespace Engine.UI;

/// <summary>Insets from the four edges of a rect, in UI units.</summary>
[Serializable]
public sealed class RectOffset
{
    private int _left;
    private int _right;
    private int _top;
    private int _bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    /// <summary>
    /// Setting an edge only stores it; assigning the group's Padding, even with the same instance,
    /// is what asks for a rebuild.
    /// </summary>
    public int Left { get => _left; set => _left = value; }
    public int Right { get => _right; set => _right = value; }
    public int Top { get => _top; set => _top = value; }
    public int Bottom { get => _bottom; set => _bottom = value; }

    /// <summary>Left plus right.</summary>
    public int Horizontal => _left + _right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => _top + _bottom;

    public override string ToString() => $"(left {_left}, right {_right}, top {_top}, bottom {_bottom})";
}
