/*
 * Plays one flight of a UI text from a start state to an end state. SetNum and SetText store the
 * label and callback, then call Init, which turns the number into a strength from 0 to 1 and
 * derives the end position, scale and colors from it. OnUpdate then writes a blend of both states
 * to the UI parts each frame until curTime passes sustainTime. Nothing moves before the first such
 * call, because isInit gates OnUpdate; a later call restarts the play on the same object and
 * replaces the pending callback without invoking it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace REzivod;

/// <summary>
/// One floating number or label: it flies out in a random direction, rises, grows and fades over
/// <see cref="sustainTime"/>; bigger numbers fly farther, grow larger and turn from yellow toward red.
/// </summary>
public sealed class FloatingText : Component
{
    public RectTransform? target;
    public float sustainTime = 2;
    /// <summary>
    /// Numbers are clamped into this span before scaling. minDamage must not exceed maxDamage,
    /// since Math.Clamp throws on reversed bounds.
    /// </summary>
    public float minDamage = 100, maxDamage = 500;
    public float lowRangeMin = 100, lowRangeMax = 150;
    /// <summary>
    /// The Radian fields hold degrees, which Init converts with Deg2Rad. From 180 to 359 the sine
    /// is not positive, so by default the end point lies level with the start or on its negative Y
    /// side before height is added.
    /// </summary>
    public float lowRadianMin = 180, lowRadianMax = 359;
    public float highRangeMin = 200, highRangeMax = 250;
    public float highRadianMin = 180, highRadianMax = 359;
    public AnimationCurve? curveRandomRange;
    public float heightScale = 0.2f;
    public AnimationCurve? curveHeight;
    [NonSerialized] public Vector2 startPosition, endPosition;
    [NonSerialized] public float startHeight, endHeight;
    public float lowTextScaleMin = 1, lowTextScaleMax = 2;
    public float highTextScaleMin = 1, highTextScaleMax = 4;
    public AnimationCurve? curveTextScale;
    [NonSerialized] public float startTextScale, endTextScale;
    public Color lowTextColor = new(1, 0.92156863f, 0.015686275f, 1);
    public Color highTextColor = new(1, 0, 0, 1);
    public AnimationCurve? curveTextColor;
    [NonSerialized] public Color startTextColor, endTextColor;
    public Color outlineColor = new(0, 1, 1, 1);
    public AnimationCurve? curveOutlineColor;
    [NonSerialized] public Color startOutlineColor, endOutlineColor;
    public Color shadowColor = new(1, 0, 1, 1);
    public AnimationCurve? curveShadowColor;
    [NonSerialized] public Color startShadowColor, endShadowColor;
    [NonSerialized] public Text? text;
    [NonSerialized] public Outline? outline;
    [NonSerialized] public Shadow? shadow;
    public string defaultText = "0";
    [NonSerialized] public int defaultNum;
    [NonSerialized] public bool isInit;
    [NonSerialized] public float numScale;
    [NonSerialized] public float curTime;
    [NonSerialized] public float curValue;
    /// <summary>
    /// Stays false until the longer SetNum sets it; the shorter overload and SetText leave the last
    /// choice in force.
    /// </summary>
    [NonSerialized] public bool autoRecycle;
    [NonSerialized] public Action? onPlayEndCb;
    [NonSerialized] public bool isUIInit;

    private string _label = "0";

    protected override void OnWake() => FindParts();

    /// <summary>Shows <paramref name="preStr"/> + the number + <paramref name="postStr"/>; without <paramref name="isDebug"/> the object is destroyed at the end.</summary>
    public void SetNum(string preStr, int newNum, string postStr, bool isDebug, Action? onPlayEndCb)
    {
        autoRecycle = !isDebug;
        this.onPlayEndCb = onPlayEndCb;
        defaultNum = newNum;
        _label = preStr + newNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + postStr;
        Init();
    }

    public void SetNum(int newNum, Action? onPlayEndCb)
    {
        defaultNum = newNum;
        _label = newNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        this.onPlayEndCb = onPlayEndCb;
        Init();
    }

    /// <summary>Shows a label; the strength stays that of the last number.</summary>
    public void SetText(string newText, Action? onPlayEndCb)
    {
        _label = newText;
        this.onPlayEndCb = onPlayEndCb;
        Init();
    }

    private void FindParts()
    {
        if (isUIInit) return;
        // Set before the search, so the look-up runs once even if it finds nothing. A late OnWake
        // then returns early and cannot overwrite a label already shown with defaultText.
        isUIInit = true;
        text = GetComponentInChildren<Text>();
        outline = GetComponentInChildren<Outline>();
        foreach (var s in SceneObject.GetComponentsInChildren<Shadow>())
        {
            // The search for Shadow also returns derived components, so the exact type test keeps
            // an effect that merely inherits from Shadow from being taken.
            if (s.GetType() != typeof(Shadow)) continue;
            shadow = s;
            break;
        }
        if (text.IsAlive()) text.text = defaultText;
    }

    private void Init()
    {
        FindParts();
        // Equal bounds leave no range to map into: such a number counts as full strength.
        var s = maxDamage == minDamage ? 1 : (Math.Clamp(defaultNum, minDamage, maxDamage) - minDamage) / (maxDamage - minDamage);
        // With the default span of 100 to 500, the number 300 gives (300 - 100) / 400 = 0.5;
        // anything below 100 gives 0 and anything above 500 gives 1.
        numScale = s;
        s = Math.Clamp(s, 0, 1);
        // Strength shifts both bounds of the roll: at 0.5 the defaults give a distance between 150
        // and 200.
        var r = SharedRandom.Range(Lerp(lowRangeMin, highRangeMin, s), Lerp(lowRangeMax, highRangeMax, s));
        var a = SharedRandom.Range(Lerp(lowRadianMin, highRadianMin, s), Lerp(lowRadianMax, highRadianMax, s)) * EngineMath.Deg2Rad;
        startPosition = Vector2.Zero;
        endPosition = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        startHeight = 0;
        // Height follows the rolled distance, so a flight of 200 gets 200 * 0.2 = 40.
        endHeight = endPosition.Length() * heightScale;
        startTextScale = Lerp(lowTextScaleMin, highTextScaleMin, s);
        endTextScale = Lerp(lowTextScaleMax, highTextScaleMax, s);
        if (text.IsAlive()) text.text = _label;
        startTextColor = Color.Lerp(lowTextColor, highTextColor, s);
        // Only alpha differs between start and end, so the hue holds while the text fades.
        endTextColor = startTextColor with { A = 0 };
        startOutlineColor = outlineColor;
        endOutlineColor = outlineColor with { A = 0 };
        startShadowColor = shadowColor;
        endShadowColor = shadowColor with { A = 0 };
        curTime = 0;
        isInit = true;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void OnUpdate()
    {
        if (!isInit) return;
        curValue = curTime / sustainTime;
        Apply();
        // Tested after Apply, so the last frame has already drawn the end state: progress above 1
        // is clamped in Eval.
        if (curTime > sustainTime)
        {
            isInit = false;
            if (autoRecycle) Destroy(SceneObject);
            var cb = onPlayEndCb;
            // Cleared before the call, as isInit is, so a callback that starts a new play on this
            // component keeps its own callback and state.
            onPlayEndCb = null;
            cb?.Invoke();
        }
        curTime += Time.DeltaTime;
    }

    private void Apply()
    {
        // One progress value drives the text, outline and shadow colors, which keeps the three
        // fades in step.
        var colorT = Eval(curveTextColor);
        if (target.IsAlive())
        {
            var p = Vector2.Lerp(startPosition, endPosition, Eval(curveRandomRange));
            // The height is added on top of the straight path, so its curve can bend the flight
            // into an arc.
            p.Y += Lerp(startHeight, endHeight, Eval(curveHeight));
            target.AnchoredPosition = p;
            target.LocalScale = new Vector3(Lerp(startTextScale, endTextScale, Eval(curveTextScale)));
        }
        if (text.IsAlive()) text.Color = Color.Lerp(startTextColor, endTextColor, colorT);
        if (outline.IsAlive()) outline.EffectColor = Color.Lerp(startOutlineColor, endOutlineColor, colorT);
        if (shadow.IsAlive()) shadow.EffectColor = Color.Lerp(startShadowColor, endShadowColor, colorT);
    }

    // Without a curve from the template, progress is linear.
    private float Eval(AnimationCurve? curve) => Math.Clamp(curve?.Evaluate(curValue) ?? curValue, 0, 1);

    protected override void OnDestroy() => onPlayEndCb = null;
}
