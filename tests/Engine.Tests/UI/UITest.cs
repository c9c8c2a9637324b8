using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A screen of 1280 × 720 and helpers to build canvases and rects in code.</summary>
public abstract class UITest : EngineTest
{
    protected UITest() => Screen.SetSize(1280, 720);

    protected static Canvas MakeCanvas(string name = "canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var canvas = new SceneObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = mode;
        return canvas;
    }

    /// <summary>A child rect of the given size at the given anchored position, anchors and pivot in the middle.</summary>
    protected static RectTransform MakeRect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    protected static T Add<T>(Component parent, string name, Vector2 position, Vector2 size) where T : Component
        => MakeRect(parent, name, position, size).SceneObject.AddComponent<T>();

    protected static void UpdateCanvases() => Canvas.ForceUpdateCanvases();
}

/// <summary>A plain graphic: the default quad.</summary>
public sealed class TestGraphic : MaskableGraphic
{
    public int Builds;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Builds++;
        base.OnPopulateMesh(vh);
    }
}
