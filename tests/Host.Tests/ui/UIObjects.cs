using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests.ui;

/// <summary>UI objects built in code: canvases and components on rects.</summary>
internal static class UIObjects
{
    public static Canvas Canvas(string name = "canvas") => new SceneObject(name, typeof(RectTransform)).AddComponent<Canvas>();

    /// <summary>A component on a new rect of the given size under <paramref name="parent"/>, anchors and pivot in the middle.</summary>
    public static T Add<T>(Component parent, string name, Vector2 size) where T : Component
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = size;
        return obj.AddComponent<T>();
    }
}

/// <summary>Fresh statics, a 1280 × 720 screen and an overlay canvas.</summary>
public abstract class UIHostTest : HostTest
{
    protected readonly Canvas Canvas;

    protected UIHostTest()
    {
        Screen.SetSize(1280, 720);
        Canvas = UIObjects.Canvas();
    }

    protected T Add<T>(string name, Vector2 size) where T : Component => UIObjects.Add<T>(Canvas, name, size);

    protected IEnumerable<string> Warnings => Logs.Entries.Where(e => e.type == LogType.Warning).Select(e => e.message);
}
