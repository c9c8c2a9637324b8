using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>One object under the pointer, as a raycaster found it; the event system orders hits topmost first.</summary>
public struct RaycastResult
{
    /// <summary>The object hit; null in an empty result.</summary>
    public SceneObject? SceneObject { get; set; }

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? Module { get; set; }

    /// <summary>Distance from the eye to the hit; nearer hits come first among equals.</summary>
    public float Distance { get; set; }

    /// <summary>The hit's place in its raycaster's own list.</summary>
    public float Index { get; set; }

    /// <summary>The hit graphic's depth in its canvas; deeper (drawn later) comes first.</summary>
    public int Depth { get; set; }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public Vector3 WorldPosition { get; set; }

    public Vector3 WorldNormal { get; set; }

    /// <summary>The pointer, in screen pixels from the bottom-left.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>True when a raycaster found a living object.</summary>
    public readonly bool IsValid => Module is not null && SceneObject.IsAlive();

    public void Clear() => this = default;

    public override readonly string ToString()
    {
        if (!IsValid) return "";
        return string.Create(CultureInfo.InvariantCulture,
            $"Name: {SceneObject!.Name}\nmodule: {Module!.Name}\ndistance: {Distance}\nindex: {Index}\ndepth: {Depth}\nworldPosition: {WorldPosition}\nscreenPosition: {ScreenPosition}\nsortingLayer: {SortingLayer}\nsortingOrder: {SortingOrder}");
    }
}
