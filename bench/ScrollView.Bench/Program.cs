using System.Numerics;
using Bench;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.UI;

// Dragging a vertical scroll view of 200 rows (each an image and a text label, laid out by a vertical layout
// group under a content size fitter, clipped by a rect mask) on an overlay canvas: one frame of the engine
// loop (input, event dispatch, the scroll rect's late update, the canvas update) while the pointer drags the
// list, against one frame with the pointer held still on it. Row meshes built during the drag are counted.
// Usage: dotnet run -c Release --project bench/ScrollView.Bench
const int Rows = 200;
const float RowHeight = 40;

EngineLog.ConsoleOutput = false;
Screen.SetSize(1280, 720);
var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
canvas.SceneObject.AddComponent<GraphicRaycaster>();
new SceneObject("EventSystem", typeof(EventSystem));

var scroll = Rect<Image>(canvas, "Scroll", new Vector2(400, 600)).SceneObject.AddComponent<ScrollRect>();
scroll.Horizontal = false;
var viewport = Rect<Image>(scroll, "Viewport", Vector2.Zero).RectTransform!;
viewport.AnchorMin = Vector2.Zero;
viewport.AnchorMax = Vector2.One;
viewport.SceneObject.AddComponent<RectMask>();
var content = (RectTransform)new SceneObject("Content", typeof(RectTransform)).Transform;
content.SetParent(viewport, false);
content.AnchorMin = new Vector2(0, 1);
content.AnchorMax = new Vector2(1, 1);
content.Pivot = new Vector2(0.5f, 1);
content.SizeDelta = Vector2.Zero;
var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
column.ChildForceExpandHeight = false;
content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
scroll.Viewport = viewport;
scroll.Content = content;

for (var i = 0; i < Rows; i++)
{
    var row = Rect<CountingImage>(content, $"Row {i}", new Vector2(0, RowHeight));
    row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
    var label = Rect<CountingText>(row, "Label", new Vector2(360, 30));
    label.Font = Font.Builtin;
    label.text = $"Row {i}: a line of text";
    label.RaycastTarget = false;
}

void Frame() => EngineLoop.Step(1f / 60);
Frame();
scroll.VerticalNormalizedPosition = 0.5f;
Frame();

// The pointer is pressed on the list's centre and drags it 3 pixels a frame, back and forth over 240 pixels.
var centre = new Vector2(640, 360);
var hand = new Hand { Position = centre, Down = true };
Input.AddSource(hand);
Frame();
var offset = 0f;
var step = 3f;
void Drag()
{
    offset += step;
    if (MathF.Abs(offset) >= 120) step = -step;
    hand.Position = centre + new Vector2(0, offset);
    Frame();
}
void Hold() => Frame();

for (var i = 0; i < 200; i++) Drag();
CountingImage.Builds = CountingText.Builds = 0;
var before = content.AnchoredPosition.Y;

Console.WriteLine($"{Rows} rows of an image and a text ({Rows * 2 + 2} graphics), a vertical layout and a rect mask");
Row.Next($"dragging a {Rows}-row scroll view (an image and a text label a row, vertical layout, rect mask) on an overlay canvas, one whole frame of the loop",
    Goal.Under(0.5e6, "per frame") & Goal.NoBytes("per frame"), unit: "a frame");
var result = Paired.Report(
    new Side("a frame dragging the list", Drag),
    new Side("a frame holding it still", Hold),
    passesPerRound: 200);
Console.WriteLine($"row meshes built while dragging: {CountingImage.Builds} images, {CountingText.Builds} texts; the list moved {MathF.Abs(content.AnchoredPosition.Y - before):0} units from where the runs began");
Row.Check("no row mesh rebuilt", CountingImage.Builds + CountingText.Builds == 0);

static T Rect<T>(Component parent, string name, Vector2 size) where T : Component
{
    var obj = new SceneObject(name, typeof(RectTransform));
    obj.Transform.SetParent(parent.Transform, false);
    ((RectTransform)obj.Transform).SizeDelta = size;
    return obj.AddComponent<T>();
}

/// <summary>The pointer as the bench puts it.</summary>
sealed class Hand : IInputSource
{
    public Vector2 Position;
    public bool Down;

    public void Poll(InputFeed feed, int frame)
    {
        feed.SetPointer(Position);
        feed.SetButton(0, Down);
    }
}

sealed class CountingImage : Image
{
    public static int Builds;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Builds++;
        base.OnPopulateMesh(vh);
    }
}

sealed class CountingText : Text
{
    public static int Builds;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Builds++;
        base.OnPopulateMesh(vh);
    }
}
