/*
 * Gives scene objects the position, rotation, scale, parenting and layer calls that scripts make
 * with plain numbers. Most methods check the object and then pass their arguments unchanged to the
 * Transform extension of the same name, which does the reading and writing. The check decides how
 * a bad target behaves: Present skips null but throws on a destroyed object, Alive skips both, and
 * Require throws on both. Parenting and layer changes work on the hierarchy here instead of
 * forwarding. No state is kept between calls.
 */
using System.Numerics;
using Engine;

namespace REzivod;

// The transform family on scene objects: a missing object does nothing; otherwise the call goes on with its transform.
public static partial class LuaUtils
{
    /// <summary>
    /// Omitted coordinates are 0, so a call with x alone also moves y and z to 0; the single-axis
    /// forms keep the other two. Null ends the call quietly, while a destroyed object throws
    /// ObjectDisposedException from inside Present.
    /// </summary>
    public static void SetWorldPosition(this SceneObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Present(go)) go.Transform.SetWorldPosition(x, y, z);
    }

    public static void SetWorldPositionX(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetWorldPositionX(value);
    }

    public static void SetWorldPositionY(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetWorldPositionY(value);
    }

    public static void SetWorldPositionZ(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetWorldPositionZ(value);
    }

    public static void SetWorldPositionXZ(this SceneObject? go, float x, float z)
    {
        if (Present(go)) go.Transform.SetWorldPositionXZ(x, z);
    }

    public static void GetWorldPosition(this SceneObject? go, out float x, out float y, out float z)
    {
        // The outputs are set before the check because a null object never reaches the transform.
        // The caller then sees (0, 0, 0), the same answer as for an object at the origin.
        x = y = z = 0;
        if (Present(go)) go.Transform.GetWorldPosition(out x, out y, out z);
    }

    public static void SetLocalPosition(this SceneObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Present(go)) go.Transform.SetLocalPosition(x, y, z);
    }

    public static void SetLocalPositionX(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetLocalPositionX(value);
    }

    public static void SetLocalPositionY(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetLocalPositionY(value);
    }

    public static void SetLocalPositionZ(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetLocalPositionZ(value);
    }

    /// <summary>
    /// Unlike the world form, x and z may be left out here and then become 0; local y is kept
    /// either way.
    /// </summary>
    public static void SetLocalPositionXZ(this SceneObject? go, float x = 0, float z = 0)
    {
        if (Present(go)) go.Transform.SetLocalPositionXZ(x, z);
    }

    public static void GetLocalPosition(this SceneObject? go, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Present(go)) go.Transform.GetLocalPosition(out x, out y, out z);
    }

    public static void SetWorldEulerAngles(this SceneObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Present(go)) go.Transform.SetWorldEulerAngles(x, y, z);
    }

    public static void SetWorldEulerAngleX(this SceneObject? go, float degrees)
    {
        if (Present(go)) go.Transform.SetWorldEulerAngleX(degrees);
    }

    public static void SetWorldEulerAngleY(this SceneObject? go, float degrees)
    {
        if (Present(go)) go.Transform.SetWorldEulerAngleY(degrees);
    }

    public static void SetWorldEulerAngleZ(this SceneObject? go, float degrees)
    {
        if (Present(go)) go.Transform.SetWorldEulerAngleZ(degrees);
    }

    public static void GetWorldEulerAngles(this SceneObject? go, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Present(go)) go.Transform.GetWorldEulerAngles(out x, out y, out z);
    }

    public static void SetLocalEulerAngles(this SceneObject? go, float x = 0, float y = 0, float z = 0)
    {
        if (Present(go)) go.Transform.SetLocalEulerAngles(x, y, z);
    }

    public static void SetLocalEulerAngleX(this SceneObject? go, float degrees)
    {
        if (Present(go)) go.Transform.SetLocalEulerAngleX(degrees);
    }

    public static void SetLocalEulerAngleY(this SceneObject? go, float degrees)
    {
        if (Present(go)) go.Transform.SetLocalEulerAngleY(degrees);
    }

    public static void SetLocalEulerAngleZ(this SceneObject? go, float degrees)
    {
        if (Present(go)) go.Transform.SetLocalEulerAngleZ(degrees);
    }

    public static void GetLocalEulerAngles(this SceneObject? go, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Present(go)) go.Transform.GetLocalEulerAngles(out x, out y, out z);
    }

    /// <summary>
    /// Stricter than the Euler forms: null throws ArgumentNullException and a destroyed object
    /// ObjectDisposedException. The four numbers are quaternion components in x, y, z, w order, not
    /// angles.
    /// </summary>
    public static void SetWorldRotation(this SceneObject go, float x, float y, float z, float w)
    {
        Require(go, nameof(go)).Transform.SetWorldRotation(x, y, z, w);
    }

    public static void GetWorldRotation(this SceneObject go, out float x, out float y, out float z, out float w)
    {
        Require(go, nameof(go)).Transform.GetWorldRotation(out x, out y, out z, out w);
    }

    /// <summary>
    /// In C#, a call with one number binds here and not to the three-number form, because the
    /// overload that needs no default values wins: 2 gives (2, 2, 2), not (2, 1, 1).
    /// </summary>
    public static void SetLocalScale(this SceneObject? go, float s)
    {
        if (Present(go)) go.Transform.SetLocalScale(s);
    }

    public static void SetLocalScale(this SceneObject? go, float x = 1, float y = 1, float z = 1)
    {
        if (Present(go)) go.Transform.SetLocalScale(x, y, z);
    }

    public static void SetLocalScaleX(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetLocalScaleX(value);
    }

    public static void SetLocalScaleY(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetLocalScaleY(value);
    }

    public static void SetLocalScaleZ(this SceneObject? go, float value)
    {
        if (Present(go)) go.Transform.SetLocalScaleZ(value);
    }

    public static void GetLocalScale(this SceneObject? go, out float x, out float y, out float z)
    {
        // A null object reports scale 0, not the 1 that the setter uses as its default.
        x = y = z = 0;
        if (Present(go)) go.Transform.GetLocalScale(out x, out y, out z);
    }

    public static void GetLossyScale(this SceneObject? go, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (Present(go)) go.Transform.GetLossyScale(out x, out y, out z);
    }

    public static void TransformPointXYZ(this SceneObject? go, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        outX = outY = outZ = 0;
        // Alive guards the two point conversions where the getters above use Present, so a
        // destroyed object gives (0, 0, 0) here instead of an exception.
        if (Alive(go)) go.Transform.TransformPointXYZ(x, y, z, out outX, out outY, out outZ);
    }

    public static void InverseTransformPointXYZ(this SceneObject? go, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        outX = outY = outZ = 0;
        if (Alive(go)) go.Transform.InverseTransformPointXYZ(x, y, z, out outX, out outY, out outZ);
    }

    public static void TransformAngle(this SceneObject go, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        Require(go, nameof(go)).Transform.TransformAngle(x, y, z, out outX, out outY, out outZ);
    }

    public static void InverseTransformAngle(this SceneObject go, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        Require(go, nameof(go)).Transform.InverseTransformAngle(x, y, z, out outX, out outY, out outZ);
    }

    public static void ResetLocalSpace(this SceneObject go)
    {
        Require(go, nameof(go)).Transform.ResetLocalSpace();
    }

    // ---- scene objects only ----

    /// <summary>
    /// Re-parents the object keeping its world pose; a missing parent makes it a root. With
    /// <paramref name="resetAll"/> its local position, rotation and scale are then reset.
    /// </summary>
    public static void SetParent(this SceneObject? go, Transform? parent, bool resetAll = false)
    {
        if (!Alive(go)) return;
        var t = go.Transform;
        // A destroyed parent is passed on as null, so the object becomes a root and the call does
        // not fail.
        t.SetParent(Alive(parent) ? parent : null, true);
        if (!resetAll) return;
        // The reset must follow the re-parenting: local values are relative to the parent, and
        // keeping the world pose would replace values set earlier. The object ends up exactly on
        // its new parent, or at the world origin when it became a root.
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>As the transform form with the parent object's transform; a missing object or parent does nothing.</summary>
    public static void SetParent(this SceneObject? go, SceneObject? parent, bool resetAll = false)
    {
        // A missing parent object leaves the hierarchy as it is, while a missing parent transform
        // in the other form detaches the object.
        if (Alive(go) && Alive(parent)) go.SetParent(parent.Transform, resetAll);
    }

    /// <summary>The child found for a child name or a slash-separated path below the object; null when none.</summary>
    public static SceneObject? FindChild(this SceneObject go, string name)
        => Require(go, nameof(go)).Transform.Find(name)?.SceneObject;

    /// <summary>Sets the object's layer; with <paramref name="isRecursive"/> then its subtree's, in child-index order.</summary>
    public static void ChangeLayer(this SceneObject go, int layer, bool isRecursive)
    {
        // Checked once before the first write, so a bad target throws with no layer changed.
        Require(go, nameof(go));
        SetLayer(go, layer, isRecursive);
    }

    /// <summary>
    /// Sets the object first and then calls itself for each direct child, so the recursion goes as
    /// deep as the hierarchy. An object without children ends it, since the loop makes no pass.
    /// </summary>
    private static void SetLayer(SceneObject go, int layer, bool isRecursive)
    {
        go.Layer = layer;
        if (!isRecursive) return;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer, true);
    }
}
