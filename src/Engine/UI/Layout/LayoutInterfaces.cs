namespace Engine.UI;

/// <summary>
/// Something with a size the layout reads: a minimum, a preferred and a flexible size on each axis. A negative
/// value says nothing, so other elements of the same object decide; the highest priority among those that say
/// something wins. Sizes along x are calculated before those along y.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Calculates the sizes along x; the children's are calculated already.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Calculates the sizes along y, after every size along x is set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rects: its own (a self controller) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its object's children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rect; it runs before the other controllers of its object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>A component that can take its object out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
