namespace Engine.UI;

/// <summary>A label as a layout element: no minimum, its text's preferred size, no flexibility, priority 0.</summary>
internal interface ILabelLayoutElement : ILayoutElement
{
    /// <summary>The text's width on one line per line break.</summary>
    float TextWidth { get; }

    /// <summary>The text's height wrapped in the label's width.</summary>
    float TextHeight { get; }

    void ILayoutElement.CalculateLayoutInputHorizontal()
    {
    }

    void ILayoutElement.CalculateLayoutInputVertical()
    {
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => TextWidth;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => TextHeight;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
}
