using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A terrain on its object: the heights of its <see cref="TerrainData"/> laid out from the object's position (the
/// terrain's minimum corner) along the world axes; the object's rotation and scale do not apply. Drawn with
/// <see cref="MaterialTemplate"/> while enabled on an active object.
/// </summary>
public sealed class Terrain : Component
{
    [TemplateField] private TerrainData? _terrainData;
    [TemplateField] private Material? _materialTemplate;

    public TerrainData? TerrainData
    {
        get => _terrainData;
        set => _terrainData = value;
    }

    /// <summary>The material the terrain is drawn with; null draws it in the default material.</summary>
    public Material? MaterialTemplate
    {
        get => _materialTemplate;
        set => _materialTemplate = value;
    }

    /// <summary>The terrain's minimum corner in world space.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>
    /// The surface height in world units at the world point's x and z, relative to the terrain's position; points
    /// beyond the edges read the nearest edge. 0 without data.
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var data = _terrainData;
        if (!data.IsAlive()) return 0f;
        var origin = Transform.Position;
        var size = data!.Size;
        var nx = size.X > 0 ? (worldPosition.X - origin.X) / size.X : 0f;
        var nz = size.Z > 0 ? (worldPosition.Z - origin.Z) / size.Z : 0f;
        return data.GetInterpolatedHeight(nx, nz);
    }
}
