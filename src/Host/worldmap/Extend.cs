using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Debugging;
using Engine.Lua;
using Engine.Physics;

namespace DIzezadEdazevuzo;

/// <summary>
/// Small stateless helpers of the editor framework over texts, vectors, transforms, rotations, colours and bounds,
/// and block helpers over 2-D and 3-D arrays (<c>Extend.Blocks.cs</c>).
/// </summary>
public static partial class Extend
{
    /// <summary>The rect transform of the transform's object (the transform itself when it is one); null for a plain transform.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="transform"/> is null.</exception>
    public static RectTransform? RectTransform(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform as RectTransform;
    }

    /// <summary>The colour with its alpha replaced by <paramref name="a"/>; nothing is clamped.</summary>
    public static Color Alpha(this Color color, float a) => new(color.R, color.G, color.B, a);

    // ---- texts and reflection ----

    /// <summary>The first character upper-cased by the current culture, the rest unchanged; an empty text stays empty.</summary>
    public static string InitialToUpper(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Length == 0 ? str : char.ToUpper(str[0], CultureInfo.CurrentCulture) + str[1..];
    }

    /// <summary>
    /// With <paramref name="upper"/> an ASCII lower-case first letter becomes upper case; then a space goes before
    /// every ASCII capital after the first character ("fooBarBaz" gives "Foo Bar Baz").
    /// </summary>
    public static string AddSpace(this string str, bool upper)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length == 0) return str;
        var text = new System.Text.StringBuilder(str.Length * 2);
        var first = str[0];
        text.Append(upper && first is >= 'a' and <= 'z' ? (char)(first - 32) : first);
        for (var i = 1; i < str.Length; i++)
        {
            if (str[i] is >= 'A' and <= 'Z') text.Append(' ');
            text.Append(str[i]);
        }
        return text.ToString();
    }

    /// <summary>Calls the non-public instance method of that name on the object's own type with the arguments; kept from scripts.</summary>
    /// <exception cref="MissingMethodException">The type has no such method.</exception>
    [ScriptHidden]
    public static object? Invoke(this object obj, string methodName, params object?[] objs)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var method = obj.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(obj.GetType().FullName, methodName);
        return method.Invoke(obj, objs);
    }

    /// <summary>
    /// The full names of the concrete classes of the named code module that derive from <paramref name="typeBase"/>,
    /// in the current culture's order; empty when the module cannot be loaded. Kept from scripts.
    /// </summary>
    [ScriptHidden]
    public static List<string> GetSonNames(this Type typeBase, string assemblyName)
    {
        ArgumentNullException.ThrowIfNull(typeBase);
        try
        {
            var names = Assembly.Load(assemblyName).GetTypes()
                .Where(t => t.IsClass && !t.IsAbstract && t != typeBase && typeBase.IsAssignableFrom(t))
                .Select(t => t.FullName!)
                .ToList();
            names.Sort(StringComparer.CurrentCulture);
            return names;
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or ArgumentException or ReflectionTypeLoadException)
        {
            return new List<string>();
        }
    }

    // ---- vectors ----

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);
    public static Vector2 YZ(this Vector3 vec) => new(vec.Y, vec.Z);
    public static Vector2 XZ(this Vector3 vec) => new(vec.X, vec.Z);
    public static Vector2 XY(this Vector3 vec) => new(vec.X, vec.Y);

    /// <summary>(value, vec.x, vec.y).</summary>
    public static Vector3 AddX(this Vector2 vec, float value) => new(value, vec.X, vec.Y);

    /// <summary>(vec.x, value, vec.y).</summary>
    public static Vector3 AddY(this Vector2 vec, float value) => new(vec.X, value, vec.Y);

    /// <summary>(vec.x, vec.y, value).</summary>
    public static Vector3 AddZ(this Vector2 vec, float value) => new(vec.X, vec.Y, value);

    // ---- transforms and bodies ----

    /// <summary>The transform itself, then each child subtree in child order: the first whose object has the name; null when none.</summary>
    public static Transform? FindRecursive(this Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.SceneObject.Name == name) return transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).FindRecursive(name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The direct children in child order.</summary>
    public static List<Transform> GetChilds(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var children = new List<Transform>(transform.ChildCount);
        for (var i = 0; i < transform.ChildCount; i++) children.Add(transform.GetChild(i));
        return children;
    }

    /// <summary>Every descendant named <paramref name="_name"/>, depth first (a child, then its matches, then the next child); the transform itself excluded.</summary>
    public static List<Transform> GetChilds(this Transform _transform, string _name)
    {
        ArgumentNullException.ThrowIfNull(_transform);
        var found = new List<Transform>();
        Collect(_transform, _name, found);
        return found;
    }

    private static void Collect(Transform parent, string name, List<Transform> found)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) found.Add(child);
            Collect(child, name, found);
        }
    }

    /// <summary>The objects of the direct children in child order.</summary>
    public static List<SceneObject> GetChildsObj(this Transform transform) => transform.GetChilds().Select(t => t.SceneObject).ToList();

    public static void SetX(this Transform transform, float x, VectorType type) => Set(transform, 0, x, type);
    public static void SetY(this Transform transform, float y, VectorType type) => Set(transform, 1, y, type);
    public static void SetZ(this Transform transform, float z, VectorType type) => Set(transform, 2, z, type);

    /// <summary>Replaces one component of the vector the type selects and writes it back; another type does nothing.</summary>
    private static void Set(Transform transform, int axis, float value, VectorType type)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 With(Vector3 v)
        {
            v[axis] = value;
            return v;
        }
        switch (type)
        {
            case VectorType.LocalPos: transform.LocalPosition = With(transform.LocalPosition); break;
            case VectorType.Pos: transform.Position = With(transform.Position); break;
            case VectorType.LocalAngle: transform.LocalEulerAngles = With(transform.LocalEulerAngles); break;
            case VectorType.Angle: transform.EulerAngles = With(transform.EulerAngles); break;
            case VectorType.LocalScale: transform.LocalScale = With(transform.LocalScale); break;
        }
    }

    /// <summary>Angular velocity, then velocity, to zero.</summary>
    public static void ResetDynamics(this Rigidbody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = Vector3.Zero;
    }

    // ---- rotations ----

    public static Quaternion AddRotation(this Quaternion q, Quaternion rotation) => q * rotation;

    /// <summary>q × the rotation of Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion AddRotation(this Quaternion q, Vector3 angle) => q * Euler(angle);

    public static Quaternion SubtractRotation(this Quaternion q, Quaternion rotation) => q * Quaternion.Inverse(rotation);

    public static Quaternion SubtractRotation(this Quaternion q, Vector3 angle) => q * Quaternion.Inverse(Euler(angle));

    private static Quaternion Euler(Vector3 degrees)
    {
        const float toRadians = 0.017453292f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    // ---- bounds ----

    /// <summary>The box's twelve edges as debug lines: the four along X, then along Y, then along Z.</summary>
    public static void Draw(this Bounds bounds, Color color)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        float a = e.X, b = e.Y, d = e.Z;
        foreach (var (sy, sz) in Signs) DebugDraw.DrawLine(c + new Vector3(-a, sy * b, sz * d), c + new Vector3(a, sy * b, sz * d), color);
        foreach (var (sx, sz) in Signs) DebugDraw.DrawLine(c + new Vector3(sx * a, -b, sz * d), c + new Vector3(sx * a, b, sz * d), color);
        foreach (var (sx, sy) in Signs) DebugDraw.DrawLine(c + new Vector3(sx * a, sy * b, -d), c + new Vector3(sx * a, sy * b, d), color);
    }

    [NoReset("a fixed table of corner signs")]
    private static readonly (float, float)[] Signs = { (1, 1), (1, -1), (-1, 1), (-1, -1) };
}
