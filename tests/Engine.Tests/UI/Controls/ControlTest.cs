using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

/// <summary>An overlay canvas over the 1280 × 720 screen with a raycaster and an event system; the screen's centre is the canvas's origin.</summary>
public abstract class ControlTest : UITest
{
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;
    protected readonly PointerDriver Pointer = new();

    protected ControlTest()
    {
        Canvas = MakeCanvas();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    /// <summary>Screen pixels of a point given in canvas units from the screen's centre.</summary>
    protected static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    /// <summary>A control on a rect of its own that carries the graphic rays hit, which is also its target graphic.</summary>
    protected T Control<T>(Component parent, string name, Vector2 position, Vector2 size) where T : Selectable
    {
        var graphic = Add<TestGraphic>(parent, name, position, size);
        var control = graphic.SceneObject.AddComponent<T>();
        control.TargetGraphic = graphic;
        return control;
    }

    protected void Click(float x, float y, int button = 0)
    {
        var p = At(x, y);
        Pointer.Click(p.X, p.Y, button);
    }
}
