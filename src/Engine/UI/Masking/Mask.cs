using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A mask shaped by the graphic on its object: the graphics below are clipped to its rect, in drawing and in
/// raycasts. Without a graphic on its object it masks nothing. Whether the mask's own graphic shows is a setting.
/// </summary>
public class Mask : Component, ICanvasRaycastFilter, IMaterialModifier
{
    [TemplateField] private bool _showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn; hidden, it still shapes the mask and takes rays.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set => _showMaskGraphic = value;
    }

    /// <summary>Whether the pose changed since the canvas update last measured the mask.</summary>
    internal readonly PoseWatch Pose = new();

    /// <summary>The rect's bounds in its root canvas's space, as of the last canvas update that saw it move.</summary>
    internal Rect RootRect;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The graphic on the mask's object; null when it has none.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Active, enabled and with a graphic to shape it.</summary>
    public virtual bool MaskEnabled => IsActiveAndEnabled && Graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => !MaskEnabled || RectTransform is not { } rect || RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, eventCamera);

    /// <summary>Clipping is done by the canvas, so the material stays as it is.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    protected override void OnEnable()
    {
        Pose.Watch(Transform);
        Graphic?.SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        Pose.Unwatch();
        Graphic?.SetMaterialDirty();
    }
}
