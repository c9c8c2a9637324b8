/*
 * Compares a frame of 1,000 playing animators with the same motion written out by hand, then
 * replaying a prepared trigger with playing its groups directly. Each animator gets a
 * PlainAnimation that writes to the same object, and PlainLoop steps them all from one component.
 * AnimatorsOn and PlainOn switch between the two, so that just one set drives the objects while a
 * side is timed. The second part plays the trigger once before timing it and checks that replays
 * leave the number of objects unchanged.
 */
using System.Numerics;
using Bench;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using ZvAnimation;
using ZvUI;

// The UI animation's costs, each against a baseline measured in the same run:
// - a frame with 1,000 playing animators of six kinds (alpha, relative movement, scale, rotation, image colour,
//   material colour), each ping-ponging with its own ease, against a frame in which one component runs a plain
//   loop that advances the same progress values, evaluates the same eases and writes the same values;
// - replaying a prepared trigger type of 10 groups × 10 animators, against playing the same 10 groups directly.
// Usage: dotnet run -c Release --project bench/UIAnimation.Bench
EngineLog.ConsoleOutput = false;
const int Count = 1_000;
const float Dt = 1f / 60;

// The default colour is white, which is also where PlainAnimation starts its blend for the
// material kind.
var shader = new Shader("Bench/UI", new[] { new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One) });
var root = new SceneObject("ui", typeof(RectTransform));
var animators = new ZvAnimator[Count];
var plain = new PlainAnimation[Count];
for (var i = 0; i < Count; i++)
{
    var go = new SceneObject("a" + i, typeof(RectTransform));
    go.Transform.SetParent(root.Transform, false);
    // The kinds repeat every 6 objects and the eases every 31, so all 186 pairs occur among the
    // 1,000. Lengths run from 0.4 to 1.2 seconds.
    var ease = (EaseManager.EaseType)(i % 31);
    var length = 0.4f + (i % 17) * 0.05f;
    ZvAnimator a;
    switch (i % 6)
    {
        case 0:
            a = go.AddComponent<ZvAnimatorAlpha>();
            ((ZvAnimatorAlpha)a).InitAlpha = 0;
            break;
        case 1:
            var move = go.AddComponent<ZvAnimatorMovementRelative>();
            move.InitialPosition = new Vector3(0, -100, 0);
            a = move;
            break;
        case 2:
            var scale = go.AddComponent<ZvAnimatorScale>();
            scale.InitialScale = new Vector3(0.5f, 0.5f, 1);
            a = scale;
            break;
        case 3:
            var turn = go.AddComponent<ZvAnimatorRotation>();
            turn.TargetRotation_Angle = new Vector3(0, 0, 90);
            a = turn;
            break;
        case 4:
            go.AddComponent<ZvImage>();
            var tint = go.AddComponent<ZvAnimatorImageColor>();
            tint.ColorGradient.SetKeys(new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1) }, new[] { new GradientAlphaKey(1, 0) });
            a = tint;
            break;
        default:
            // Each object gets its own material, since each writes its own _Color at its own
            // progress. The image comes before the PlainAnimation, which looks it up in its
            // constructor.
            go.AddComponent<ZvImage>().Material = new Material(shader);
            var glow = go.AddComponent<ZvAnimatorMaterialSetColor>();
            glow.PropertyName = "_Color";
            glow.TargetColor = Color.Yellow;
            a = glow;
            break;
    }
    a.LoopMode = ZvAnimator.ELoopMode.PINGPONG;
    a.AnimationLength = length;
    a.EaseTypes[0] = ease;
    animators[i] = a;
    // Created once the animator is set up, because the constructor picks its kind from the
    // animator's type and takes the gradient and material from the objects. The ease is passed one
    // number higher in TweenEase.
    plain[i] = new PlainAnimation(a, go, (TweenEase)((int)ease + 1), length);
}
EngineLoop.Step(Dt);
foreach (var a in animators)
{
    a.ResetToInitialState();
    a.Play();
}
var driver = new SceneObject("driver").AddComponent<PlainLoop>();
driver.Animations = plain;
driver.Enabled = false;
// 120 frames are two seconds, more than the longest length of 1.2, so the animators are well into
// their ping-pong before timing starts.
for (var i = 0; i < 120; i++) EngineLoop.Step(Dt);

// The driver goes off before the animators come on, and PlainOn does the reverse. With both on, a
// frame would pay for both and they would overwrite each other's values.
void AnimatorsOn()
{
    driver.Enabled = false;
    foreach (var a in animators) a.Enabled = true;
}

void PlainOn()
{
    foreach (var a in animators) a.Enabled = false;
    driver.Enabled = true;
}

Console.WriteLine($"a frame with {Count:N0} playing animators of six kinds");
// The goals are joined, so the row is met when all three are. Times reach them in nanoseconds:
// 0.3e6 is 0.3 milliseconds.
Row.Next($"{Count:N0} playing UI animators of six kinds, ping-ponging with mixed eases, one whole frame of the loop",
    Goal.Under(0.3e6) & Goal.NoBytes("per frame") & Goal.Within(3, "the plain loop"), unit: "a frame");
var frame = Paired.Report(new Side("animators' frame", () => EngineLoop.Step(Dt), Enter: AnimatorsOn),
    new Side("plain loop's frame", () => EngineLoop.Step(Dt), Enter: PlainOn), passesPerRound: 100);
// The plain side leaves the animators disabled, so they are switched back on before the check that
// they still play.
AnimatorsOn();
if (animators.Any(a => !a.IsPlaying())) throw new InvalidOperationException("an animator stopped");

// ---- replaying a prepared type ----
var panel = new SceneObject("panel", typeof(RectTransform));
// Kept inactive until the trigger's list is full, so the trigger first becomes active with all ten
// groups in place.
panel.SetActive(false);
var trigger = panel.AddComponent<ZvAnimationCommonTrigger>();
trigger.ForceZvAnimTargetSelf = true;
var entry = new ZvAnimTrigger { triggerType = CommonTriggerType.Custom1 };
trigger.TriggerList.Add(entry);
for (var g = 0; g < 10; g++)
{
    var template = SceneObject.CreateTemplate("group" + g, true);
    template.AddComponent<ZvAnimatorTotalCommander>();
    for (var i = 0; i < 10; i++)
    {
        var child = SceneObject.CreateTemplate("anim" + i, true);
        child.Transform.SetParent(template.Transform, false);
        var a = child.AddComponent<ZvAnimatorScale>();
        // Delays add up across the levels: the last animator of the last group has 0.45 seconds of
        // its own on top of its group's 0.9.
        a.AnimationDelay = i * 0.05f;
        a.TargetScale = new Vector3(1.2f, 1.2f, 1);
    }
    entry.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = template.GetComponent<ZvAnimatorTotalCommander>(), delay = g * 0.1f });
}
panel.SetActive(true);
// The first play is left out of the timing. The object count and the groups are read after it, so
// they reflect the state that replays start from.
trigger.PlayAll(CommonTriggerType.Custom1);
var objectsAfterPreparation = panel.GetComponentsInChildren<Transform>(true).Length;
var groups = entry.zvTotalCommanderList.Select(item => item.zvTotalCommander!).ToArray();
Console.WriteLine("replaying a prepared type of 10 groups × 10 animators");
Row.Next("replaying a prepared trigger type of 10 groups × 10 animators", Goal.Under(0.2e6, "per play"), unit: "a play");
Paired.Report(new Side("trigger PlayAll(type)", () => trigger.PlayAll(CommonTriggerType.Custom1), () => EngineLoop.Step(Dt)),
    new Side("the 10 groups' PlayAll", () =>
    {
        foreach (var group in groups) group.PlayAll();
    }, () => EngineLoop.Step(Dt)), passesPerRound: 100);
// Check adds to the last measured row, so it must follow the Report. The same comparison then
// throws, which stops the run as well as marking the row.
Row.Check("no instantiation", panel.GetComponentsInChildren<Transform>(true).Length == objectsAfterPreparation);
if (panel.GetComponentsInChildren<Transform>(true).Length != objectsAfterPreparation) throw new InvalidOperationException("a replay instantiated");
GC.KeepAlive(frame);

/// <summary>What one animator does, written out: progress, ping-pong, ease, write.</summary>
internal sealed class PlainAnimation
{
    private readonly SceneObject _go;
    private readonly TweenEase _ease;
    private readonly float _length;
    /// <summary>
    /// Selects the write in Step and decides which nullable fields are set: the group for 0, the
    /// image for 4 and 5, the gradient for 4, the material for 5.
    /// </summary>
    private readonly int _kind;
    private readonly CanvasGroup? _group;
    private readonly RectTransform _rect;
    private readonly Image? _image;
    private readonly Gradient? _gradient;
    private readonly Material? _material;
    private float _t;
    private bool _back;

    public PlainAnimation(ZvAnimator a, SceneObject go, TweenEase ease, float length)
    {
        _go = go;
        _ease = ease;
        _length = length;
        _rect = (RectTransform)go.Transform;
        // Must be set before the fields below, which depend on it. The numbers match the i % 6
        // cases of the setup, and any other animator type would count as 5.
        _kind = a switch
        {
            ZvAnimatorAlpha => 0,
            ZvAnimatorMovementRelative => 1,
            ZvAnimatorScale => 2,
            ZvAnimatorRotation => 3,
            ZvAnimatorImageColor => 4,
            _ => 5,
        };
        _group = _kind == 0 ? go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>() : null;
        _image = _kind >= 4 ? go.GetComponent<Image>() : null;
        _gradient = (a as ZvAnimatorImageColor)?.ColorGradient;
        _material = _kind == 5 ? _image!.Material : null;
    }

    /// <summary>
    /// Scratch shared by all instances to avoid an array per step. It is filled right before each
    /// use, so steps must run one after another on one thread.
    /// </summary>
    private static readonly float[] Factors = new float[4];

    public void Step(float dt)
    {
        // At 60 frames a second a length of 0.4 moves progress by about 0.042 a frame, so one way
        // takes about 24 frames.
        _t += (_back ? -dt : dt) / _length;
        // The top end reflects the overshoot (1.02 becomes 0.98, going back), while the bottom end
        // drops it (-0.02 becomes 0, going forward).
        if (_t >= 1) { _t = 2 - _t; _back = true; }
        else if (_t <= 0) { _t = 0; _back = false; }
        var v = Easing.Evaluate(_ease, _t, 1, 0, 0);
        switch (_kind)
        {
            case 0: _group!.Alpha = v; break;
            // At v = 0.25 this gives y = -75: from the animator's initial -100 up to 0.
            case 1: _rect.AnchoredPosition3D = new Vector3(0, -100 + 100 * v, 0); break;
            case 2: _go.Transform.LocalScale = new Vector3(0.5f + 0.5f * v, 0.5f + 0.5f * v, 1); break;
            case 3: _go.Transform.LocalEulerAngles = new Vector3(0, 0, 90 * v); break;
            case 4: _image!.Color = _gradient!.Evaluate(v); break;
            default:
                Factors[0] = Factors[1] = Factors[2] = Factors[3] = v;
                _material!.SetColor("_Color", ColorX.Lerp(Color.White, Color.Yellow, Factors));
                break;
        }
    }
}

/// <summary>Runs the plain animations in one per-frame callback.</summary>
internal sealed class PlainLoop : Component
{
    /// <summary>
    /// Starts empty rather than null, so an update before the array is assigned does nothing.
    /// </summary>
    public PlainAnimation[] Animations = Array.Empty<PlainAnimation>();

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        foreach (var a in Animations) a.Step(dt);
    }
}
