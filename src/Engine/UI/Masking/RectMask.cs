using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Clips the graphics below it to its rect: outside it they are neither drawn nor hit by rays.</summary>
public sealed class RectMask : Component, ICanvasRaycastFilter
{
    /// <summary>Whether the pose changed since the canvas update last measured the mask.</summary>
    internal readonly PoseWatch Pose = new();

    /// <summary>The rect's bounds in its root canvas's space, as of the last canvas update that saw it move.</summary>
    internal Rect RootRect;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Rays at points outside the rect are refused for every graphic below.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => !IsActiveAndEnabled || RectTransform is not { } rect || RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, eventCamera);

    protected override void OnEnable() => Pose.Watch(Transform);

    protected override void OnDisable() => Pose.Unwatch();
}
