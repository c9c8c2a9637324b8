/*
 * Does the actual reading and writing of Transform properties for calls that carry vectors and
 * rotations as separate numbers. Lenient methods test the target with Alive and do nothing, or
 * give zeros, when it is null or destroyed; the quaternion, angle conversion, reset, search and
 * copy methods use Require and throw instead. Setters for one or two axes read the whole vector,
 * change the named parts and write it back, while getters pass the vector to Split. Angle
 * conversions go through quaternions and come back as wrapped Euler angles. The scene-object forms
 * of the same names end up here, so a change in behaviour reaches both.
 */
using System.Numerics;
using Engine;

namespace REzivod;

// Position, rotation and scale of transforms (lenient) and of scene objects (missing object: nothing).
public static partial class LuaUtils
{
    // ---- world position ----

    public static void SetWorldPosition(this Transform? t, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(t)) t.Position = new Vector3(x, y, z);
    }

    public static void SetWorldPositionX(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        // Vector3 is a struct, so p is a copy and changing it alone does nothing to the transform;
        // the assignment back is what moves it. With a position of (1, 2, 3) and value 9 the
        // result is (9, 2, 3).
        var p = t.Position;
        p.X = value;
        t.Position = p;
    }

    public static void SetWorldPositionY(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var p = t.Position;
        p.Y = value;
        t.Position = p;
    }

    public static void SetWorldPositionZ(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var p = t.Position;
        p.Z = value;
        t.Position = p;
    }

    public static void SetWorldPositionXZ(this Transform? t, float x, float z)
    {
        if (!Alive(t)) return;
        // Both axes go into one copy and one write, so the transform is never left at a position
        // with only X changed, and Y keeps its value.
        var p = t.Position;
        p.X = x;
        p.Z = z;
        t.Position = p;
    }

    public static void GetWorldPosition(this Transform? t, out float x, out float y, out float z)
    {
        // Zeros come first because out-parameters need a value even when the target is missing. A
        // caller cannot tell that case from a real position of (0, 0, 0).
        x = y = z = 0;
        if (Alive(t)) Split(t.Position, out x, out y, out z);
    }

    // ---- local position ----

    public static void SetLocalPosition(this Transform? t, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(t)) t.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLocalPositionX(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        // The same read, change and write as in the world form, but on the position relative to
        // the parent.
        var p = t.LocalPosition;
        p.X = value;
        t.LocalPosition = p;
    }

    public static void SetLocalPositionY(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var p = t.LocalPosition;
        p.Y = value;
        t.LocalPosition = p;
    }

    public static void SetLocalPositionZ(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var p = t.LocalPosition;
        p.Z = value;
        t.LocalPosition = p;
    }

    public static void SetLocalPositionXZ(this Transform? t, float x, float z)
    {
        if (!Alive(t)) return;
        var p = t.LocalPosition;
        p.X = x;
        p.Z = z;
        t.LocalPosition = p;
    }

    public static void GetLocalPosition(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.LocalPosition, out x, out y, out z);
    }

    // ---- world Euler angles ----

    public static void SetWorldEulerAngles(this Transform? t, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(t)) t.EulerAngles = new Vector3(x, y, z);
    }

    public static void SetWorldEulerAngleX(this Transform? t, float degrees)
    {
        if (!Alive(t)) return;
        // The other two angles are written back exactly as EulerAngles reports them at this
        // moment, so the result depends on that reading and not on the angles a caller set
        // earlier.
        var e = t.EulerAngles;
        e.X = degrees;
        t.EulerAngles = e;
    }

    public static void SetWorldEulerAngleY(this Transform? t, float degrees)
    {
        if (!Alive(t)) return;
        var e = t.EulerAngles;
        e.Y = degrees;
        t.EulerAngles = e;
    }

    public static void SetWorldEulerAngleZ(this Transform? t, float degrees)
    {
        if (!Alive(t)) return;
        var e = t.EulerAngles;
        e.Z = degrees;
        t.EulerAngles = e;
    }

    public static void GetWorldEulerAngles(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.EulerAngles, out x, out y, out z);
    }

    // ---- local Euler angles ----

    public static void SetLocalEulerAngles(this Transform? t, float x = 0, float y = 0, float z = 0)
    {
        if (Alive(t)) t.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalEulerAngleX(this Transform? t, float degrees)
    {
        if (!Alive(t)) return;
        var e = t.LocalEulerAngles;
        e.X = degrees;
        t.LocalEulerAngles = e;
    }

    public static void SetLocalEulerAngleY(this Transform? t, float degrees)
    {
        if (!Alive(t)) return;
        var e = t.LocalEulerAngles;
        e.Y = degrees;
        t.LocalEulerAngles = e;
    }

    public static void SetLocalEulerAngleZ(this Transform? t, float degrees)
    {
        if (!Alive(t)) return;
        var e = t.LocalEulerAngles;
        e.Z = degrees;
        t.LocalEulerAngles = e;
    }

    public static void GetLocalEulerAngles(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.LocalEulerAngles, out x, out y, out z);
    }

    // ---- world rotation (required) ----

    public static void SetWorldRotation(this Transform t, float x, float y, float z, float w)
    {
        Require(t, nameof(t)).Rotation = new Quaternion(x, y, z, w);
    }

    public static void GetWorldRotation(this Transform t, out float x, out float y, out float z, out float w)
    {
        // Read once into q, so the four outputs belong to the same rotation. A missing target
        // throws here, before an output is set.
        var q = Require(t, nameof(t)).Rotation;
        (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
    }

    // ---- scale ----

    /// <summary>Uniform local scale (s, s, s).</summary>
    public static void SetLocalScale(this Transform? t, float s)
    {
        if (Alive(t)) t.LocalScale = new Vector3(s, s, s);
    }

    public static void SetLocalScale(this Transform? t, float x = 1, float y = 1, float z = 1)
    {
        if (Alive(t)) t.LocalScale = new Vector3(x, y, z);
    }

    public static void SetLocalScaleX(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var s = t.LocalScale;
        s.X = value;
        t.LocalScale = s;
    }

    public static void SetLocalScaleY(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var s = t.LocalScale;
        s.Y = value;
        t.LocalScale = s;
    }

    public static void SetLocalScaleZ(this Transform? t, float value)
    {
        if (!Alive(t)) return;
        var s = t.LocalScale;
        s.Z = value;
        t.LocalScale = s;
    }

    public static void GetLocalScale(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.LocalScale, out x, out y, out z);
    }

    public static void GetLossyScale(this Transform? t, out float x, out float y, out float z)
    {
        // World scale is only read in this class; the scale setters here all write LocalScale.
        x = y = z = 0;
        if (Alive(t)) Split(t.LossyScale, out x, out y, out z);
    }

    // ---- points and angles between spaces ----

    public static void TransformPointXYZ(this Transform? t, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        outX = outY = outZ = 0;
        // A missing transform gives (0, 0, 0), not the input point, so the result is no
        // pass-through.
        if (Alive(t)) Split(t.TransformPoint(new Vector3(x, y, z)), out outX, out outY, out outZ);
    }

    public static void InverseTransformPointXYZ(this Transform? t, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        outX = outY = outZ = 0;
        if (Alive(t)) Split(t.InverseTransformPoint(new Vector3(x, y, z)), out outX, out outY, out outZ);
    }

    /// <summary>Local Euler angles in degrees as world Euler angles, each in [0, 360).</summary>
    public static void TransformAngle(this Transform t, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        // The right-hand factor applies first: the local angles are turned into a rotation, and
        // the transform's world rotation then goes on top. Adding the angles directly would be
        // right only for turns about one shared axis. With the transform at 20 degrees about Y, a
        // local Y of 30 gives a world Y of 50.
        var q = Require(t, nameof(t)).Rotation * EngineMath.EulerToQuaternion(x, y, z);
        Split(WrappedEuler(q), out outX, out outY, out outZ);
    }

    /// <summary>World Euler angles in degrees as local Euler angles, each in [0, 360).</summary>
    public static void InverseTransformAngle(this Transform t, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        // The inverse on the left takes the transform's own rotation out of the world rotation,
        // undoing TransformAngle. With the transform at 50 degrees about Y, a world Y of 30 gives
        // -20, which is reported as 340.
        var q = Quaternion.Inverse(Require(t, nameof(t)).Rotation) * EngineMath.EulerToQuaternion(x, y, z);
        Split(WrappedEuler(q), out outX, out outY, out outZ);
    }

    /// <summary>
    /// Each angle is wrapped separately, which leaves the rotation the same, since a full turn
    /// changes nothing; -90 becomes 270.
    /// </summary>
    private static Vector3 WrappedEuler(Quaternion q)
    {
        var e = EngineMath.QuaternionToEuler(q);
        return new Vector3(EngineMath.Wrap360(e.X), EngineMath.Wrap360(e.Y), EngineMath.Wrap360(e.Z));
    }

    /// <summary>Local Euler angles zero, local position zero, local scale one, in this order.</summary>
    public static void ResetLocalSpace(this Transform t)
    {
        // The check comes before the three writes, so a bad target throws instead of being half
        // reset.
        Require(t, nameof(t));
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
    }

    // ---- transforms only ----

    /// <summary>Activates or deactivates the transform's scene object.</summary>
    public static void SetActive(this Transform? t, bool isActive)
    {
        if (Alive(t)) t.SceneObject.SetActive(isActive);
    }

    /// <summary>Turns the transform so that its forward axis points along (x, y, z).</summary>
    public static void SetForward(this Transform? t, float x, float y, float z)
    {
        // Only the direction enters the new rotation, so any earlier roll about the forward axis
        // is lost.
        if (Alive(t)) t.Rotation = EngineMath.LookRotation(new Vector3(x, y, z));
    }

    public static void GetForward(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.Forward, out x, out y, out z);
    }

    public static void GetRight(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.Right, out x, out y, out z);
    }

    public static void GetUp(this Transform? t, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Alive(t)) Split(t.Up, out x, out y, out z);
    }

    /// <summary>The first transform named <paramref name="name"/> in the subtree, itself included: depth first, parents before children.</summary>
    public static Transform? FindRecursive(this Transform t, string name)
    {
        // Only the starting transform is required to be live; below it, destroyed children are
        // skipped.
        Require(t, nameof(t));
        return FindInSubtree(t, name);
    }

    private static Transform? FindInSubtree(Transform t, string name)
    {
        // The comparison is exact and case-sensitive, and the start itself can be the answer. The
        // name is matched whole, so a slash is not a path separator here.
        if (string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal)) return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // Skipping a destroyed child skips its whole subtree and avoids reading its name.
            if (!child.IsAlive()) continue;
            var found = FindInSubtree(child, name);
            // The first match stops the search at every level. Because each child's subtree is
            // finished before the next child, a match deep under child 0 wins over child 1 itself.
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>World position and rotation of <paramref name="target"/>, and its local scale.</summary>
    public static void CopyRectTransform(this Transform t, Transform target)
    {
        // Both transforms are checked before the first write, so a bad target leaves t unchanged.
        Require(t, nameof(t));
        Require(target, nameof(target));
        t.Position = target.Position;
        t.Rotation = target.Rotation;
        // The scale is copied as a local value while the pose is copied in world space, so under
        // parents of different scale the two can still differ in world size.
        t.LocalScale = target.LocalScale;
    }
}
