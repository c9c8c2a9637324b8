using System.Numerics;
using Engine;

namespace REzivod.SkillTool;

/// <summary>Builds one attack-box shape from the scripts' shape type number.</summary>
public static class ShapeFactory
{
    public const int ShapeTypeSquare = 1;
    public const int ShapeTypeCircle = 2;
    public const int ShapeTypeSector = 5;
    public const int ShapeTypeCylinder = 4;
    public const int ShapeTypeCapsule = 3;
    public const int ShapeAnnulus = 6;

    /// <summary>The shape of type 1 to 6 filled from <paramref name="size"/> and <paramref name="shapeVector"/>; null for any other type.</summary>
    public static BaseShape? CreateShape(string tag, int shapeType, Vector3 pos, Vector3 size, Vector4 shapeVector, string colorStr)
    {
        var color = SkillBoxDrawer.ParseColor(colorStr);
        return shapeType switch
        {
            ShapeTypeSquare => new Cube(tag, pos, size, new Vector3(shapeVector.X, shapeVector.Y, shapeVector.Z), color),
            ShapeTypeCircle => new Circle(tag, pos, size.X, color),
            ShapeTypeCapsule => new Capsule(tag, pos, size.X, shapeVector.X, color),
            ShapeTypeCylinder => new Cylinder(tag, pos, size.X, shapeVector.X, color),
            ShapeTypeSector => new Sector(tag, pos, size.X, shapeVector.X, shapeVector.Y, shapeVector.Z, shapeVector.W, color),
            ShapeAnnulus => new Annulus(tag, pos, shapeVector.X, size.X, size.Y, color),
            _ => null,
        };
    }
}
