using System.Numerics;

namespace ZvListView;

/// <summary>The distances of a table's anchor point from the view's edges, and the data offset they give.</summary>
public class AnchoredPos
{
    public Vector2 preAnchoredPos;
    public float anchorToLeft;
    public float anchorToRight;
    public float anchorToTop;
    public float anchorToBottom;

    /// <summary>The offset that puts datum 0 at the anchor, for the one-axis arrangements; (0, 0) for the others.</summary>
    public Vector2 GetDataSrcOffSet(TableViewType viewType, TableViewArrangeType arrangeType) => (viewType, arrangeType) switch
    {
        (TableViewType.Horizontal, TableViewArrangeType.LeftToRight) => new Vector2(anchorToLeft, 0),
        (TableViewType.Horizontal, TableViewArrangeType.RightToLeft) => new Vector2(anchorToRight, 0),
        (TableViewType.Vertical, TableViewArrangeType.TopToBottom) => new Vector2(0, anchorToTop),
        (TableViewType.Vertical, TableViewArrangeType.BottomToTop) => new Vector2(0, anchorToBottom),
        (TableViewType.VerticalGrid, TableViewArrangeType.LeftToRight) => new Vector2(0, anchorToTop),
        (TableViewType.HorizontalGird, TableViewArrangeType.TopToBottom) => new Vector2(anchorToLeft, 0),
        _ => Vector2.Zero,
    };
}
