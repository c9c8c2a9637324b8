namespace Engine.UI;

/// <summary>The style text is set in; bold and italic combine.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Where text sits in its rect: a row (upper, middle, lower) and a column (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What text wider than its rect does: wraps onto new lines, or runs past the edge.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>What text taller than its rect does: loses the lines that do not fit, or runs past the edge.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
