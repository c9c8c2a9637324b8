using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>
/// The scripts' scene facade: every member takes and returns plain numbers, so no vector or rotation value
/// crosses the script boundary. Vectors go in as separate numbers; results come back through out-parameters.
/// </summary>
/// <remarks>
/// Target checks, by member: lenient members do nothing on a missing or destroyed target (outputs 0); the
/// scene-object forms of the transform family do nothing on a missing object and go on with its transform
/// otherwise, so a destroyed object is an error; required members fail on a missing or destroyed target.
/// Main thread only: the hit buffer and the root-object buffer are shared by every call. In method syntax its
/// extension members answer where another subsystem's helper has the same name and script-side parameters.
/// </remarks>
[Engine.Lua.ScriptExtensionRank(1)]
public static partial class LuaUtils
{
    /// <summary>The root-object buffer of <see cref="SetSceneActive"/>.</summary>
    private static readonly List<SceneObject> s_rootObjects = new();

    /// <summary>True when the build is not a debug build.</summary>
    public static bool IsPublishVersion() => !Application.IsDebugBuild;

    /// <summary>True for a missing or destroyed transform. Not for scripts: they use the engine-object null test.</summary>
    internal static bool IsNull(Transform? t) => !t.IsAlive();

    /// <summary>Marks the object, with its whole hierarchy, to survive scene loads.</summary>
    public static void DontDestroyOnLoad(this SceneObject obj)
    {
        Require(obj, nameof(obj));
        SceneManager.KeepAlive(obj);
    }

    /// <summary>Activates or deactivates every root object of a loaded scene; objects below keep their flags.</summary>
    public static void SetSceneActive(Scene scene, bool active)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded) throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        s_rootObjects.Clear();
        s_rootObjects.AddRange(scene.GetRootObjects());
        foreach (var root in s_rootObjects) root.SetActive(active);
    }

    /// <summary>The colour at <paramref name="index"/> := (r, g, b, a).</summary>
    public static void SetColor(Color[] colors, int index, float r, float g, float b, float a)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if ((uint)index >= (uint)colors.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The array holds {colors.Length} colours.");
        colors[index] = new Color(r, g, b, a);
    }

    /// <summary>Every colour of the array := (r, g, b, a).</summary>
    public static void FillWithColor(Color[] colors, float r, float g, float b, float a)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Array.Fill(colors, new Color(r, g, b, a));
    }

    /// <summary>The matrix applied to the direction (x, y, z, 0): rotation and scale, no translation.</summary>
    public static void Mul(Matrix4x4 matrix, float x, float y, float z, out float outX, out float outY, out float outZ)
    {
        var v = Vector3.TransformNormal(new Vector3(x, y, z), matrix);
        outX = v.X;
        outY = v.Y;
        outZ = v.Z;
    }

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    // ---- target checks ----

    private static bool Alive([NotNullWhen(true)] EngineObject? target) => target.IsAlive();

    /// <summary>The target of a required member: present and not destroyed, or an error to the caller.</summary>
    private static T Require<T>([NotNull] T? target, string name) where T : EngineObject
    {
        if (target is null) throw new ArgumentNullException(name);
        if (!target.IsAlive()) throw new ObjectDisposedException(name, $"The {typeof(T).Name} '{target.Name}' has been destroyed.");
        return target;
    }

    /// <summary>The scene-object forms: false for a missing object; a destroyed one is an error.</summary>
    private static bool Present([NotNullWhen(true)] SceneObject? go)
    {
        if (go is null) return false;
        Require(go, nameof(go));
        return true;
    }

    internal static void ResetForTests()
    {
        Array.Clear(cachedHit);
        s_rootObjects.Clear();
    }
}
