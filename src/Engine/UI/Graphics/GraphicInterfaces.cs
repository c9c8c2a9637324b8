using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that may refuse a graphic's raycast at a point: on the graphic's object or above it.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False refuses the ray at <paramref name="screenPoint"/> (pixels from the bottom-left).</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>A component that reworks the mesh of the graphic on its object after the graphic built it, in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A component that changes the material the graphic on its object renders with, in component order.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
