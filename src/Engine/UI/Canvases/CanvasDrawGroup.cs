namespace Engine.UI;

/// <summary>
/// What one root canvas, or one nested canvas that overrides sorting, draws: its graphics in depth order, as the
/// last canvas update found them. Reused from frame to frame.
/// </summary>
internal sealed class CanvasDrawGroup
{
    public CanvasDrawGroup(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>The root canvas of the group's canvas, whose local space the clip rects are in.</summary>
    public Canvas Root { get; private set; } = null!;

    public List<Graphic> Graphics { get; } = new();

    public void Begin(Canvas root)
    {
        Root = root;
        Graphics.Clear();
    }
}
