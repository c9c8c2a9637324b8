using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A button for scripts: listener wrappers, pointer events of its own, a scale while pressed, fixed pressed and
/// disabled tints, a long press (once per press, after which the release reports no pointer up) and a click
/// debounce. Pointer times are real time since start-up. Main thread only.
/// </summary>
public class ZvButton : Button
{
    private bool m_bIsPressing;

    public UIEvent? onPressDown = new();
    public UIEvent? onPressUp = new();
    public UIEvent? onPointerEnter = new();
    public UIEvent? onPointerExit = new();

    public bool isLongPress;

    /// <summary>Least seconds between two accepted clicks; 0 or less accepts every click.</summary>
    public float clickInterval;

    /// <summary>Real time of the last accepted click; -1 before the first.</summary>
    public float lastClickTime = -1f;

    public UIEvent? onLongPress = new();

    // A long press fired during the current press.
    private bool _handled;
    private float _pressedTime;

    /// <summary>Seconds the pointer is held for a long press.</summary>
    public float LongPressDuration = 0.9f;

    /// <summary>Kept for templates; nothing reads it.</summary>
    public bool useExtraSetting = true;

    public bool showUseScale;
    [TemplateField] private Vector3 pressedScale = new(0.9f, 0.9f, 1f);
    private Vector3 _normalScale = Vector3.One;

    public bool usePressedColor = true;
    [TemplateField] private Color pressedColor = new(240f / 255f, 240f / 255f, 240f / 255f, 1f);
    public bool useDisabledColor = true;
    [TemplateField] private Color disabledColor = new(150f / 255f, 150f / 255f, 150f / 255f, 0.8f);

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>Keeps the normal, highlighted and selected tints; sets the pressed and disabled ones as configured, multiplier 1, instant changes.</summary>
    public void SetColorBlock()
    {
        var current = Colors;
        var block = current;
        if (usePressedColor) block.PressedColor = pressedColor;
        if (useDisabledColor) block.DisabledColor = disabledColor;
        block.ColorMultiplier = 1f;
        block.FadeDuration = 0f;
        Colors = block;
    }

    public void AddClickListener(Action func) => OnClick.AddListener(() => func?.Invoke());

    public void AddPointDownListener(Action func) => onPressDown?.AddListener(() => func?.Invoke());

    public void AddPointUpListener(Action func) => onPressUp?.AddListener(() => func?.Invoke());

    /// <summary>Removes a listener added as itself; functions added through <see cref="AddClickListener"/> go only with <see cref="RemoveAllListener"/>.</summary>
    public void RemoveClickListener(Action func) => OnClick.RemoveListener(func);

    public void RemovePointDownListener(Action func) => onPressDown?.RemoveListener(func);

    public void RemovePointUpListener(Action func) => onPressUp?.RemoveListener(func);

    /// <summary>Drops every run-time listener of the click, press-down and press-up events, then invokes each once for the template's listeners.</summary>
    public void RemoveAllListener()
    {
        OnClick.RemoveAllListeners();
        onPressDown?.RemoveAllListeners();
        onPressUp?.RemoveAllListeners();
        OnClick.Invoke();
        onPressDown?.Invoke();
        onPressUp?.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Press(true);
        m_bIsPressing = true;
        if (isLongPress) _handled = false;
        _pressedTime = Now;
        onPressDown?.Invoke();
    }

    /// <summary>Reports the release unless a long press fired during the press; the pressed state ends either way.</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_handled) onPressUp?.Invoke();
        Press(false);
        m_bIsPressing = false;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        onPointerEnter?.Invoke();
    }

    /// <summary>Also cancels a pending long press; the pressed scale stays until the pointer goes up.</summary>
    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        onPointerExit?.Invoke();
        m_bIsPressing = false;
    }

    /// <summary>A left click, unless it comes within <see cref="clickInterval"/> of the last accepted one.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left) return;
        var now = Now;
        if (clickInterval > 0)
        {
            if (now < lastClickTime + clickInterval) return;
            lastClickTime = now;
        }
        Press();
    }

    protected override void OnWake()
    {
        base.OnWake();
        _normalScale = Transform.LocalScale;
        SetColorBlock();
    }

    protected override void OnUpdate()
    {
        if (!isLongPress || !m_bIsPressing || Now - _pressedTime < LongPressDuration) return;
        m_bIsPressing = false;
        _handled = true;
        onLongPress?.Invoke();
    }

    protected override void OnDisable()
    {
        if (m_bIsPressing || IsPointerDown) Press(false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RemoveAllListener();
        base.OnDestroy();
    }

    private void Press(bool isPressed)
    {
        if (Enabled && Interactable && showUseScale) Transform.LocalScale = isPressed ? pressedScale : _normalScale;
        SetColorBlock();
    }
}
