using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace REzivod;

/// <summary>Where a joystick's background sits.</summary>
public enum EJoystickType
{
    /// <summary>Always shown at its template position.</summary>
    Fixed = 0,

    /// <summary>Shown under the finger, hidden on release.</summary>
    Floating = 1,

    /// <summary>Like <see cref="Floating"/>, and the background follows the finger beyond the move threshold.</summary>
    Dynamic = 2,

    /// <summary>Moved under the finger and back to its template position on release; never hidden by the joystick.</summary>
    Floating_Actived = 3,
}

/// <summary>
/// An on-screen joystick on its base rect: four placement modes, a click mode, a dead zone, a direction arrow and
/// four callbacks. It converts pixels through the camera of the object tagged "UICamera" and the scale of its canvas.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class JoyStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string UICameraTag = "UICamera";
    public const float CLICK_TIME = 0.1f;
    public const float CLICK_OFFSET = 0.5f;
    private const float Degrees = 57.29578f;

    public EJoystickType joystickType = EJoystickType.Fixed;
    public RectTransform? background;
    public RectTransform? handle;
    public RectTransform? arrow;
    public bool supportClick;
    public float MoveThreshold;
    [TemplateField] private float deadZone;

    [NonSerialized] public RectTransform? baseRect;
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public Camera? _camera;
    public Action? onGragStart;
    public Action? onDragEnd;
    public Action<float, float, float>? onDrag;
    public Action? onClick;
    [NonSerialized] public bool isClick;
    [NonSerialized] public float touchBegTime;
    [NonSerialized] public Vector2 input;
    [NonSerialized] public Vector2 center = new(0.5f, 0.5f);
    [NonSerialized] public Vector2 fixedPosition;

    /// <summary>Input magnitudes at or below it count as none; it keeps the absolute value of what is set.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    /// <summary>Stores the four callbacks.</summary>
    public void SetHandler(Action? onGragStart, Action<float, float, float>? onDrag, Action? onDragEnd, Action? onClick)
    {
        this.onGragStart = onGragStart;
        this.onDrag = onDrag;
        this.onDragEnd = onDragEnd;
        this.onClick = onClick;
    }

    protected override void OnStart()
    {
        baseRect = Transform as RectTransform;
        canvas = GetComponentInParent<Canvas>();
        _camera = SceneObject.FindWithTag(UICameraTag)?.GetComponent<Camera>();
        if (_camera is null) EngineLog.LogWarning($"JoyStick '{Name}': no object tagged {UICameraTag} with a camera; screen pixels are used as they are.");
        if (canvas is null) EngineLog.LogWarning($"JoyStick '{Name}': no canvas above it; pixels are not scaled.");
        if (background is not null) background.Pivot = center;
        if (handle is not null)
        {
            handle.AnchorMin = center;
            handle.AnchorMax = center;
            handle.Pivot = center;
            handle.AnchoredPosition = Vector2.Zero;
        }
        if (background is not null) fixedPosition = background.AnchoredPosition;
        arrow?.SceneObject.SetActive(false);
        SetMode();
    }

    /// <summary>Puts the background where the mode says: at its template position (shown when fixed) or hidden until touched.</summary>
    public void SetMode()
    {
        if (background is null) return;
        switch (joystickType)
        {
            case EJoystickType.Fixed:
                background.AnchoredPosition = fixedPosition;
                background.SceneObject.SetActive(true);
                break;
            case EJoystickType.Floating_Actived:
                background.AnchoredPosition = fixedPosition;
                break;
            default:
                background.SceneObject.SetActive(false);
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (joystickType != EJoystickType.Fixed && background is not null && baseRect is not null)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, eventData.Position, _camera, out var local);
            background.AnchoredPosition = local;
            background.SceneObject.SetActive(true);
        }
        touchBegTime = (float)Engine.Time.ScaledTime;
        if (supportClick) isClick = true;
        else onGragStart?.Invoke();
        OnDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (background is null) return;
        var b = RectTransformUtility.WorldToScreenPoint(_camera, background.Position);
        var radius = background.SizeDelta / 2;
        var d = eventData.Position - b;
        var r = new Vector2(SafeDivide(d.X, radius.X), SafeDivide(d.Y, radius.Y));
        if (isClick)
        {
            if (MathF.Abs(r.X) > CLICK_OFFSET || MathF.Abs(r.Y) > CLICK_OFFSET || Engine.Time.ScaledTime - touchBegTime > CLICK_TIME)
            {
                isClick = false;
                onGragStart?.Invoke();
            }
            else
            {
                return;
            }
        }
        var scale = canvas is null ? 1f : canvas.ScaleFactor;
        input = new Vector2(SafeDivide(d.X, radius.X * scale), SafeDivide(d.Y, radius.Y * scale));
        var magnitude = input.Length();
        var normalised = magnitude > 1e-5f ? input / magnitude : Vector2.Zero;
        HandleInput(magnitude, normalised, radius, _camera);
        if (handle is not null) handle.AnchoredPosition = new Vector2(input.X * radius.X, input.Y * radius.Y);
        var h = Math.Clamp(r.X, -1f, 1f);
        var v = Math.Clamp(r.Y, -1f, 1f);
        if (arrow is not null)
        {
            arrow.SceneObject.SetActive(true);
            arrow.LocalEulerAngles = new Vector3(0, 0, ArrowAngle(d));
        }
        onDrag?.Invoke(h, v, d == Vector2.Zero ? 0f : MathF.Atan(d.Y / d.X) * Degrees);
    }

    /// <summary>The arrow's turn: 0 points up, turning toward the finger; 0 with the finger on the centre.</summary>
    private static float ArrowAngle(Vector2 d)
    {
        if (d == Vector2.Zero) return 0f;
        return d.Y > 0 ? -MathF.Atan(d.X / d.Y) * Degrees : MathF.Atan(-d.X / d.Y) * Degrees + 180f;
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// In the dynamic mode the background follows the finger beyond <see cref="MoveThreshold"/>; then an input at
    /// or below the dead zone becomes zero and one beyond 1 is put on the rim.
    /// </summary>
    public virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == EJoystickType.Dynamic && magnitude > MoveThreshold && background is not null)
        {
            var difference = normalised * (magnitude - MoveThreshold);
            background.AnchoredPosition += new Vector2(difference.X * radius.X, difference.Y * radius.Y);
        }
        if (magnitude > deadZone)
        {
            if (magnitude > 1) input = normalised;
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (joystickType is EJoystickType.Floating or EJoystickType.Dynamic) background?.SceneObject.SetActive(false);
        MakeZero();
        arrow?.SceneObject.SetActive(false);
        if (isClick)
        {
            onClick?.Invoke();
            isClick = false;
        }
        else
        {
            onDragEnd?.Invoke();
        }
    }

    /// <summary>No input: the handle centred, and a <see cref="EJoystickType.Floating_Actived"/> background back at its template position.</summary>
    public void MakeZero()
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
        if (joystickType == EJoystickType.Floating_Actived && background is not null) background.AnchoredPosition = fixedPosition;
    }

    protected override void OnDestroy()
    {
        onGragStart = null;
        onDragEnd = null;
        onDrag = null;
        onClick = null;
    }
}
