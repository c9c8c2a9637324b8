namespace Engine.Rendering;

/// <summary>The built-in meshes.</summary>
public enum PrimitiveType
{
    /// <summary>A cube of side 1, centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1, centred on the origin.</summary>
    Sphere,

    /// <summary>A 10 by 10 plane in XZ through the origin, facing +Y.</summary>
    Plane,
}
