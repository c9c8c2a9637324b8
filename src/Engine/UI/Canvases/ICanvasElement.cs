namespace Engine.UI;

/// <summary>The steps of the canvas update, in the order they run.</summary>
public enum CanvasUpdateStage
{
    /// <summary>Layout: before the layout pass.</summary>
    Prelayout,
    Layout,
    PostLayout,

    /// <summary>Graphics: meshes and materials.</summary>
    PreRender,
    LatePreRender,
}

/// <summary>Something the canvas update rebuilds: a layout or a graphic. An element whose transform is dead is dropped unasked.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }

    void Rebuild(CanvasUpdateStage stage);

    /// <summary>After every layout stage ran for the frame.</summary>
    void LayoutComplete();

    /// <summary>After every graphic stage ran for the frame.</summary>
    void GraphicUpdateComplete();
}
