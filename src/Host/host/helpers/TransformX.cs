using System.Numerics;
using Engine;

/// <summary>Transform helpers: single components of the local position, flips, resets and copies.</summary>
public static class TransformX
{
    public static void SetLocalX(this Transform t, float x)
    {
        var p = t.LocalPosition;
        p.X = x;
        t.LocalPosition = p;
    }

    public static void SetLocalY(this Transform t, float y)
    {
        var p = t.LocalPosition;
        p.Y = y;
        t.LocalPosition = p;
    }

    public static void SetLocalZ(this Transform t, float z)
    {
        var p = t.LocalPosition;
        p.Z = z;
        t.LocalPosition = p;
    }

    public static void AdjustLocalX(this Transform t, float delta)
    {
        var p = t.LocalPosition;
        p.X += delta;
        t.LocalPosition = p;
    }

    public static void AdjustLocalY(this Transform t, float delta)
    {
        var p = t.LocalPosition;
        p.Y += delta;
        t.LocalPosition = p;
    }

    public static void AdjustLocalZ(this Transform t, float delta)
    {
        var p = t.LocalPosition;
        p.Z += delta;
        t.LocalPosition = p;
    }

    /// <summary>Negates the local scale's x (horizontal) or y.</summary>
    public static void Flip(this Transform t, bool isHorizontal)
    {
        var s = t.LocalScale;
        if (isHorizontal) s.X = -s.X;
        else s.Y = -s.Y;
        t.LocalScale = s;
    }

    /// <summary>Sets the local position; without <paramref name="includeZ"/> the current local z stays.</summary>
    public static void SetLocalPosition(this Transform t, Vector3 position, bool includeZ)
    {
        if (!includeZ) position.Z = t.LocalPosition.Z;
        t.LocalPosition = position;
    }

    /// <summary>Sets the world position; without <paramref name="includeZ"/> the current world z stays.</summary>
    public static void SetPosition(this Transform t, Vector3 position, bool includeZ)
    {
        if (!includeZ) position.Z = t.Position.Z;
        t.Position = position;
    }

    /// <summary>Local position zero, local scale one, local rotation identity.</summary>
    public static void Reset(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Copies the local position, scale and rotation of <paramref name="source"/>.</summary>
    public static void CopyFrom(this Transform t, Transform source)
    {
        t.LocalPosition = source.LocalPosition;
        t.LocalScale = source.LocalScale;
        t.LocalRotation = source.LocalRotation;
    }
}
