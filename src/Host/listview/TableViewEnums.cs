namespace ZvListView;

public enum TableViewType
{
    Horizontal = 0,
    HorizontalGird = 1,
    Vertical = 2,
    VerticalGrid = 3,
    Map = 4,
}

public enum TableViewArrangeType
{
    TopToBottom = 0,
    BottomToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
    Map = 4,
}

public enum TableViewMoveDirection
{
    Horizontal = 0,
    Vertical = 1,
    Any = 2,
}

/// <summary>What a table is doing; passed to cells when they are recycled and to the focus-done callback.</summary>
public enum TableViewProState
{
    Scrolling = 0,
    RefreshAll = 1,
    PlayStart = 2,
    PlayAnimDone = 3,
    ClearAll = 4,
    Release = 5,
    Snapping = 6,
    SnapEnd = 7,
    FocusStart = 8,
    Focusing = 9,
    FocusDone = 10,
    Manual = 11,
}

public enum MapStartCorner
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
}

public enum TableFocusType
{
    FocusMiddle = 0,
    FocusEveryOne = 1,
}

/// <summary>The enter animation cells play.</summary>
public enum AnimType
{
    None = 0,
    Default = 1,
}
