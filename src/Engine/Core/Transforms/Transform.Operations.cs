using System.Numerics;

namespace Engine;

/// <summary>The space a rotation or translation is given in.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}

public partial class Transform
{
    /// <summary>Turns by Euler angles in degrees (Z, then X, then Y), about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = EngineMath.EulerToQuaternion(eulers);
        if (relativeTo == Space.Self) LocalRotation = LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns <paramref name="angle"/> degrees about an axis of the object's own frame or of the world; an axis shorter than 1e-5 does nothing.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var worldAxis = relativeTo == Space.Self ? TransformDirection(axis) : axis;
        var q = EngineMath.AngleAxis(angle, worldAxis);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the object <paramref name="angle"/> degrees about a world axis through a world point, moving and turning it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = EngineMath.AngleAxis(angle, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis toward a world point, with <paramref name="worldUp"/> (default +Y) kept as near up as it can be; nothing when the point is the position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = EngineMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Moves by a vector of the object's own frame (rotation only) or of the world.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);
}
