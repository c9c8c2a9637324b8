using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor: a constant one, or one that grows with the screen against a reference
/// resolution, matching the width, the height or a blend of the two (in log space). Enabling sets the scale and the
/// canvas's rect at once; each canvas update follows the screen; disabling puts the scale back to 1.
/// </summary>
public class CanvasScaler : Component
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    [TemplateField] private ScaleMode _uiScaleMode;
    [TemplateField] private float _scaleFactor = 1f;
    [TemplateField] private Vector2 _referenceResolution = new(800, 600);
    [TemplateField] private float _matchWidthOrHeight;
    [TemplateField] private float _referencePixelsPerUnit = 100f;

    public ScaleMode UIScaleMode
    {
        get => _uiScaleMode;
        set => _uiScaleMode = value;
    }

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = MathF.Max(0.01f, value);
    }

    /// <summary>The screen size the layout was made for; a component of zero or less counts as 1.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two; kept between 0 and 1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sprite pixels per canvas unit handed to the canvas.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    /// <summary>The canvas on the scaler's object when it is a root canvas; null otherwise.</summary>
    private Canvas? RootCanvasHere
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            return canvas is not null && canvas.IsActiveAndEnabled && canvas.IsRootCanvas ? canvas : null;
        }
    }

    protected override void OnEnable() => Handle();

    protected override void OnDisable()
    {
        if (RootCanvasHere is { } canvas)
        {
            canvas.ScaleFactor = 1f;
            canvas.ReferencePixelsPerUnit = 100f;
        }
    }

    /// <summary>Sets the canvas's scale and rect for the current screen; a scaler on a nested canvas, or on none, does nothing.</summary>
    internal void Handle()
    {
        if (RootCanvasHere is not { } canvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        var scale = _uiScaleMode == ScaleMode.ConstantPixelSize ? _scaleFactor : ScreenScale(canvas);
        canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
        if (canvas.ScaleFactor != scale) canvas.ScaleFactor = scale;
        else canvas.UpdateRootRect();
    }

    private float ScreenScale(Canvas canvas)
    {
        var camera = canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera.IsAlive() ? canvas.WorldCamera : null;
        var size = camera is null ? new Vector2(Screen.Width, Screen.Height) : camera.PixelRect.Size;
        if (size.X <= 0 || size.Y <= 0) return canvas.ScaleFactor;
        var reference = new Vector2(_referenceResolution.X > 0 ? _referenceResolution.X : 1, _referenceResolution.Y > 0 ? _referenceResolution.Y : 1);
        var logWidth = MathF.Log2(size.X / reference.X);
        var logHeight = MathF.Log2(size.Y / reference.Y);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * _matchWidthOrHeight);
    }
}
