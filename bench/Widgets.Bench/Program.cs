using System.Numerics;
using Bench;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Lua;
using Engine.UI;
using NLua;
using REzivod;
using ZvUI;

// The widgets' costs, each against a baseline measured in the same run:
// - a click on one of 500 buttons (each with a script listener), from the pointer going down through the event
//   system to the listener: the two frames of a click on the next button in turn, against the two frames of the
//   pointer moving onto it without pressing; and the click's three events sent straight to one of the buttons,
//   against the same events sent to a toolkit button with a C# listener;
// - an auto-scrolling carousel of 20 cards (30 cells with its clones) under a safe-area panel, gliding to the next
//   card all the time and jumping back once a loop: one frame, against one frame in which a plain component moves
//   the same content at the same speed.
// Usage: dotnet run -c Release --project bench/Widgets.Bench
EngineLog.ConsoleOutput = false;
const float Dt = 1f / 60;
const int Buttons = 500;
Screen.SetSize(1280, 720);
void Frame() => EngineLoop.Step(Dt);

var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
canvas.SceneObject.AddComponent<GraphicRaycaster>();
new SceneObject("EventSystem", typeof(EventSystem));
var safe = Rect<ZvSafeArea>(canvas, "SafeArea", Vector2.Zero);
var safeRect = (RectTransform)safe.Transform;
safeRect.AnchorMin = Vector2.Zero;
safeRect.AnchorMax = Vector2.One;

// ---- 500 buttons in a grid of 25 × 20 ----
using var lua = new LuaEnv();
var listener = (LuaFunction)lua.Run("clicks = 0 return function() clicks = clicks + 1 end", "listener")[0]!;
var onClick = lua.ToDelegate<Action>(listener);
var grid = Rect<RectMarker>(safe, "Grid", new Vector2(1250, 400));
((RectTransform)grid.Transform).AnchoredPosition = new Vector2(0, -150);
var centres = new Vector2[Buttons];
for (var i = 0; i < Buttons; i++)
{
    var image = Rect<Image>(grid, "Button " + i, new Vector2(46, 16));
    var rect = (RectTransform)image.Transform;
    rect.AnchoredPosition = new Vector2(-600 + 50 * (i % 25), -190 + 20 * (i / 25));
    var button = image.SceneObject.AddComponent<ZvButton>();
    button.TargetGraphic = image;
    button.AddClickListener(onClick);
    centres[i] = new Vector2(640, 360) + new Vector2(0, -150) + rect.AnchoredPosition;
}

var hand = new Hand { Position = centres[0] };
Input.AddSource(hand);
for (var i = 0; i < 10; i++) Frame();
var next = 0;
void Click()
{
    next = (next + 1) % Buttons;
    hand.Position = centres[next];
    hand.Down = true;
    Frame();
    hand.Down = false;
    Frame();
}
void Hover()
{
    next = (next + 1) % Buttons;
    hand.Position = centres[next];
    Frame();
    Frame();
}

Console.WriteLine($"a click on one of {Buttons:N0} buttons with script listeners, two frames each");
var clicksBefore = lua.Global<long>("clicks");
Row.Next($"a click on one of {Buttons:N0} buttons with script listeners: the click's two whole frames", Goal.AboveBaselineUnder(50e3, "two frames moving the pointer onto a button") & Goal.NoBytes(), unit: "a click");
var click = Paired.Report(new Side("two frames with a click", Click), new Side("two frames moving onto a button", Hover), passesPerRound: 100);
var clicked = lua.Global<long>("clicks") - clicksBefore;
if (clicked == 0) throw new InvalidOperationException("no click reached the script");
Console.WriteLine($"the script heard {clicked:N0} clicks; the frames' work beyond the move: {Paired.Time(click.SubjectNs - click.BaselineNs)}");

// The same click's events sent straight to a button: the host's part (the button's handlers, its debounce check,
// the wrapper and the script listener) against the toolkit's button with a C# listener.
var target = grid.Transform.GetChild(7).SceneObject;
var plainObject = Rect<Image>(grid, "Plain", new Vector2(46, 16));
var plainButton = plainObject.SceneObject.AddComponent<Button>();
plainButton.TargetGraphic = plainObject;
var plainClicks = 0;
plainButton.OnClick.AddListener(() => plainClicks++);
var data = new PointerEventData(EventSystem.Current) { Button = InputButton.Left, Position = centres[7] };
void Dispatch(SceneObject obj)
{
    ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerDownHandler);
    ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerUpHandler);
    ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerClickHandler);
}
Console.WriteLine("a click's down, up and click events sent to one button");
Row.Next("the same click's down, up and click events sent to the button, from the event system to the script listener", Goal.Under(50e3, "of host work per click") & Goal.NoBytes(), unit: "a click");
var dispatch = Paired.Report(new Side("button with a script listener", () => Dispatch(target)),
    new Side("toolkit button with a C# listener", () => Dispatch(plainObject.SceneObject)), passesPerRound: 1000);
if (plainClicks == 0) throw new InvalidOperationException("the toolkit button was not clicked");
grid.SceneObject.SetActive(false);

// ---- the carousel: 20 cards of 200 with spacing 20 in a view of 1000 ----
var view = Rect<Image>(safe, "Banner", new Vector2(1000, 160));
view.SceneObject.AddComponent<RectMask>();
var scroll = view.SceneObject.AddComponent<ZvScrollRect>();
scroll.Vertical = false;
scroll.Movement = ScrollRect.MovementType.Unrestricted;
var content = (RectTransform)Rect<RectMarker>(view, "Content", new Vector2(0, 140)).Transform;
content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
layout.Spacing = 20;
layout.ChildControlWidth = layout.ChildControlHeight = false;
layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
scroll.Content = content;
var carousel = view.SceneObject.AddComponent<LoopingScrollRect>();
carousel.scrollRect = scroll;
carousel.viewRectTransform = (RectTransform)view.Transform;
carousel.contentRectTransform = content;
carousel.horizontalLayoutGroup = layout;
var card = Rect<Image>(canvas, "Card", new Vector2(200, 140));
var label = Rect<Text>(card, "Label", new Vector2(180, 40));
label.Font = Font.Builtin;
label.RaycastTarget = false;
card.SceneObject.SetActive(false);
carousel.SetCellViewCreated((index, cell) =>
{
    cell.SetActive(true);
    cell.GetComponentInChildren<Text>()!.text = "Card " + (index + 1);
});
carousel.SetContentRectTransformWithTemplate(card.SceneObject, 20);
carousel.PauseScrollTime = 0;
carousel.ManualMoveTime = 0.5f;
for (var i = 0; i < 120; i++) Frame();

var mover = content.SceneObject.AddComponent<PlainMover>();
mover.Content = content;
mover.Speed = 220 / 0.5f;
mover.Loop = 220 * 20;
mover.Enabled = false;
void CarouselOn()
{
    mover.Enabled = false;
    carousel.Enabled = true;
}
void MoverOn()
{
    carousel.Enabled = false;
    mover.Enabled = true;
}

Console.WriteLine($"an auto-scrolling carousel of 20 cards ({content.ChildCount} cells) under a safe-area panel, one frame");
var startX = content.AnchoredPosition.X;
Row.Next($"an auto-scrolling carousel of 20 cards ({content.ChildCount} cells with its clones) under a safe-area panel, one whole frame of the loop",
    Goal.AboveBaselineUnder(20e3, "the plain mover's frame") & Goal.NoBytes("per frame"), unit: "a frame");
var frame = Paired.Report(new Side("carousel's frame", Frame, Enter: CarouselOn), new Side("plain mover's frame", Frame, Enter: MoverOn), passesPerRound: 120);
CarouselOn();
for (var i = 0; i < 30; i++) Frame();
if (MathF.Abs(content.AnchoredPosition.X - startX) < 1) throw new InvalidOperationException("the carousel stopped");
var carouselWork = frame.SubjectNs - frame.BaselineNs;
Console.WriteLine($"the carousel's own work beyond moving the content: {Paired.Time(carouselWork)}");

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

/// <summary>A component to make a rect with.</summary>
sealed class RectMarker : Component
{
}

/// <summary>Moves the content left at a steady speed and back by one loop at its end, with nothing else.</summary>
sealed class PlainMover : Component
{
    public RectTransform? Content;
    public float Speed;
    public float Loop;

    protected override void OnUpdate()
    {
        var x = Content!.AnchoredPosition.X - Speed * Time.DeltaTime;
        if (x < -Loop) x += Loop;
        Content.SetAnchoredPositionX(x);
    }
}
