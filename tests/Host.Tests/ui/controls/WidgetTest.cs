using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests.ui;

/// <summary>
/// The overlay canvas of <see cref="UIHostTest"/> with a raycaster and an event system, a pointer driver and a
/// trace; the screen's centre is the canvas's origin.
/// </summary>
public abstract class WidgetTest : UIHostTest
{
    protected readonly EventSystem Events;
    protected readonly PointerDriver Pointer = new();
    protected readonly List<string> Trace = new();

    protected WidgetTest()
    {
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    /// <summary>Screen pixels of a point given in canvas units from the screen's centre.</summary>
    protected static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    /// <summary>A rect at <paramref name="position"/> under <paramref name="parent"/> (the canvas by default), anchors and pivot in the middle.</summary>
    protected RectTransform Rect(string name, Vector2 position, Vector2 size, Component? parent = null)
    {
        var rect = (RectTransform)UIObjects.Add<RectMarker>(parent ?? Canvas, name, size).Transform;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A component on a rect with an image that rays hit; a selectable takes the image as its target graphic.</summary>
    protected T Widget<T>(string name, Vector2 position, Vector2 size, Component? parent = null) where T : Component
    {
        var obj = Rect(name, position, size, parent).SceneObject;
        var image = obj.AddComponent<Image>();
        var widget = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        if (widget is Selectable s) s.TargetGraphic = image;
        return widget;
    }

    protected void Click(float x, float y, int button = 0)
    {
        var p = At(x, y);
        Pointer.Click(p.X, p.Y, button);
    }

    protected void Press(float x, float y)
    {
        var p = At(x, y);
        Pointer.Press(p.X, p.Y);
    }

    protected string Take()
    {
        var s = string.Join(" ", Trace);
        Trace.Clear();
        return s;
    }
}

/// <summary>Nothing but a component to create a rect with.</summary>
public sealed class RectMarker : Component
{
}

/// <summary>Targets of template listeners: each writes what it got into <see cref="Trace"/>.</summary>
public sealed class ListenerTarget : Component
{
    public List<string> Trace = new();

    public void Note(string what) => Trace.Add(what);
    public void Float(float value) => Trace.Add($"float {value}");
    public void Bool(bool value) => Trace.Add($"bool {value}");
    public void Int(int value) => Trace.Add($"int {value}");
    public void Text(string value) => Trace.Add($"text '{value}'");
}
