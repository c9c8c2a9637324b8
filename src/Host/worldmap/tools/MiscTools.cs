using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Lua;
using Engine.Playables;
using Engine.Rendering;

namespace PowerUtilities;

public delegate void RefAction<T1>(ref T1 a);
public delegate void RefAction<T1, T2>(ref T1 a, ref T2 b);
public delegate void RefAction<T1, T2, T3>(ref T1 a, ref T2 b, ref T3 c);
public delegate void RefAction<T1, T2, T3, T4>(ref T1 a, ref T2 b, ref T3 c, ref T4 d);
public delegate TResult RefFunc<T1, TResult>(ref T1 a);
public delegate TResult RefFunc<T1, T2, TResult>(ref T1 a, ref T2 b);
public delegate TResult RefFunc<T1, T2, T3, TResult>(ref T1 a, ref T2 b, ref T3 c);
public delegate TResult RefFunc<T1, T2, T3, T4, TResult>(ref T1 a, ref T2 b, ref T3 c, ref T4 d);

public static class CameraEx
{
    public static bool IsReflectionCamera(this Camera cam) => cam.CameraType == CameraType.Reflection;

    public static bool IsMainCamera(this Camera cam) => cam.CompareTag(Camera.MainCameraTag);
}

public static class LightEx
{
    /// <summary>Writes the baking output's occlusion mask channel; true when the light was baked mixed or in shadow-mask mode.</summary>
    public static bool HasShadowMask(this Light light, ref int occlusionMaskChannel)
    {
        var output = light.BakingOutput;
        occlusionMaskChannel = output.OcclusionMaskChannel;
        return output.LightmapBakeType == LightmapBakeType.Mixed || output.MixedLightingMode == MixedLightingMode.Shadowmask;
    }
}

/// <summary>Nodes of animation graphs.</summary>
public static class PlayableTools
{
    public static AnimationClipPlayable CreateClip(PlayableGraph graph, AnimationClip? clip, int inputCount = 1)
    {
        var node = AnimationClipPlayable.Create(graph, clip);
        node.SetInputCount(inputCount);
        return node;
    }

    public static AnimatorControllerPlayable CreateAnimator(PlayableGraph graph, RuntimeAnimatorController? controller)
        => AnimatorControllerPlayable.Create(graph, controller);

    /// <summary>A mixer whose input i is node i's output 0, at its weight.</summary>
    public static AnimationMixerPlayable CreateMixer(PlayableGraph graph, params (Playable node, float weight)[] clipInfos)
    {
        ArgumentNullException.ThrowIfNull(clipInfos);
        var mixer = AnimationMixerPlayable.Create(graph, clipInfos.Length);
        for (var i = 0; i < clipInfos.Length; i++) mixer.ConnectInput(i, clipInfos[i].node, 0, clipInfos[i].weight);
        return mixer;
    }

    /// <summary>A clip node (one input) for each clip, mixed at the weights.</summary>
    public static AnimationMixerPlayable CreateMixer(PlayableGraph graph, params (AnimationClip clip, float weight)[] clipInfos)
    {
        ArgumentNullException.ThrowIfNull(clipInfos);
        return CreateMixer(graph, clipInfos.Select(c => ((Playable)CreateClip(graph, c.clip), c.weight)).ToArray());
    }

    /// <summary>A layer mixer with a layer per clip, at its weight, limited to its mask when given.</summary>
    public static AnimationLayerMixerPlayable CreateLayerMixer(PlayableGraph graph, params (AnimationClip clip, float weight, AvatarMask? mask)[] clipInfos)
    {
        ArgumentNullException.ThrowIfNull(clipInfos);
        var mixer = AnimationLayerMixerPlayable.Create(graph, 0);
        for (var i = 0; i < clipInfos.Length; i++)
        {
            var (clip, weight, mask) = clipInfos[i];
            mixer.AddInput(CreateClip(graph, clip), 0, weight);
            if (mask is not null) mixer.SetLayerMaskFromAvatarMask((uint)i, mask);
        }
        return mixer;
    }
}

public static class AnimationTools
{
    /// <summary>The component's first state, its clip made the default one; none (and no change) without states.</summary>
    public static AnimationState? UseFirstState(this Animation anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var first = anim.FirstOrDefault();
        if (first is null) return null;
        anim.Clip = first.Clip;
        return first;
    }
}

/// <summary>Components and hierarchy paths of scene objects.</summary>
public static class SceneObjectTools
{
    /// <summary>The object's live component of the type, or a new one.</summary>
    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() is { } found && found.IsAlive() ? found : go.AddComponent<T>();
    }

    /// <summary>The names from below <paramref name="root"/> (or the top) down to the object, joined; the root's own name for the root itself.</summary>
    public static string GetHierarchyPath(this Transform? tr, Transform? root = null, string separator = "/")
    {
        if (tr is null) return "";
        if (tr == root) return root.SceneObject.Name;
        var path = tr.SceneObject.Name;
        for (var p = tr.Parent; p is not null && p != root; p = p.Parent) path = p.SceneObject.Name + separator + path;
        return path;
    }

    /// <summary>The same below the nearest ancestor named <paramref name="rootTrName"/>; empty for an empty name.</summary>
    public static string GetHierarchyPath(this Transform? tr, string rootTrName, string separator = "/")
    {
        if (tr is null || string.IsNullOrEmpty(rootTrName)) return "";
        if (tr.SceneObject.Name == rootTrName) return rootTrName;
        var path = tr.SceneObject.Name;
        for (var p = tr.Parent; p is not null && p.SceneObject.Name != rootTrName; p = p.Parent) path = p.SceneObject.Name + separator + path;
        return path;
    }
}

public static class ReflectionTools
{
    /// <summary>The types of T's own module whose direct base is T, filtered as enumerated.</summary>
    public static IEnumerable<Type> GetTypesDerivedFrom<T>() => typeof(T).Assembly.GetTypes().Where(t => t.BaseType == typeof(T));
}

public static class RandomTools
{
    /// <summary><paramref name="maxCount"/> distinct items of the list in the random order their indices were first drawn.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxCount"/> is negative or more than the list holds.</exception>
    public static List<T> Shuffle<T>(this List<T> list, int maxCount)
    {
        ArgumentNullException.ThrowIfNull(list);
        // More than the list holds could never be drawn.
        if (maxCount < 0 || maxCount > list.Count)
            throw new ArgumentOutOfRangeException(nameof(maxCount), $"{maxCount} of a list of {list.Count}");
        var drawn = new List<int>(maxCount);
        var seen = new HashSet<int>();
        while (drawn.Count < maxCount)
        {
            var i = SharedRandom.Range(0, list.Count);
            if (seen.Add(i)) drawn.Add(i);
        }
        return drawn.Select(i => list[i]).ToList();
    }

    /// <summary>Each of x, y, z drawn between the same components of a and b, both included.</summary>
    public static Vector3 Range(Vector3 a, Vector3 b) => new(SharedRandom.Range(a.X, b.X), SharedRandom.Range(a.Y, b.Y), SharedRandom.Range(a.Z, b.Z));
}

public static class MathTools
{
    /// <summary>The fractional part of |v|: −1.25 gives 0.25.</summary>
    public static float Frac(float v)
    {
        var a = MathF.Abs(v);
        return a - MathF.Floor(a);
    }
}

/// <summary>
/// Matrices given in the column-vector convention (basis vectors and translation in columns), row by row. The
/// engine's System.Numerics matrices keep the transpose, so row r of the numbers is the engine's column r, and a
/// "column" below is the engine's row (M11 to M14 for column 0).
/// </summary>
public static class MatrixEx
{
    /// <summary>Rows of <paramref name="nums"/> (4 × N; columns past N are 0) as the matrix's rows.</summary>
    /// <exception cref="ArgumentException">The first dimension is not 4.</exception>
    /// <exception cref="IndexOutOfRangeException">A fifth column is reached (the rows before it are written).</exception>
    public static Matrix4x4 Matrix(ref this Matrix4x4 m, float[,] nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        if (nums.GetLength(0) != 4) throw new ArgumentException("nums length != 4", nameof(nums));
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++) Set(ref m, r, c, 0);
            for (var c = 0; c < nums.GetLength(1); c++)
            {
                if (c >= 4) throw new IndexOutOfRangeException($"column {c} of a 4 x 4 matrix");
                Set(ref m, r, c, nums[r, c]);
            }
        }
        return m;
    }

    /// <summary>Sixteen numbers row by row.</summary>
    /// <exception cref="ArgumentException">There are not 16 numbers.</exception>
    public static Matrix4x4 Matrix(ref this Matrix4x4 m, params float[] nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        if (nums.Length != 16) throw new ArgumentException("nums length != 16", nameof(nums));
        for (var i = 0; i < 16; i++) Set(ref m, i / 4, i % 4, nums[i]);
        return m;
    }

    public static Matrix4x4 Matrix(params float[] nums)
    {
        var m = new Matrix4x4();
        return m.Matrix(nums);
    }

    /// <summary>The four-component lengths of columns 0, 1 and 2.</summary>
    public static Vector3 ScaleWorldSpace(this Matrix4x4 matrix)
        => new(Column(matrix, 0).Length(), Column(matrix, 1).Length(), Column(matrix, 2).Length());

    public static Vector3 RightVectorWorldSpace(this Matrix4x4 matrix) => Direction(Column(matrix, 0));

    public static Vector3 UpVectorWorldSpace(this Matrix4x4 matrix) => Direction(Column(matrix, 1));

    public static Vector3 ForwardVectorWorldSpace(this Matrix4x4 matrix) => Direction(Column(matrix, 2));

    private static Vector3 Direction(Vector4 column)
    {
        var length = column.Length();
        if (!(length > 0.00001f)) return Vector3.Zero;
        var n = column / length;
        return new Vector3(n.X, n.Y, n.Z);
    }

    // Column c of the column-vector form is row c of the engine's matrix.
    private static Vector4 Column(Matrix4x4 m, int c) => new(m[c, 0], m[c, 1], m[c, 2], m[c, 3]);

    private static void Set(ref Matrix4x4 m, int row, int column, float value) => m[column, row] = value;
}

public static class ReinterpretEx
{
    /// <summary>A float and an integer over the same four bytes.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct IntFloat
    {
        [FieldOffset(0)] public float floatValue;
        [FieldOffset(0)] public int intValue;
    }

    public static float AsFloat(this int value) => new IntFloat { intValue = value }.floatValue;
}

/// <summary>Asset paths and their folders below the data folder.</summary>
public static class PathTools
{
    /// <summary>The path, or its folder when it has an extension, followed directly by each text.</summary>
    public static string GetAssetDir(string? assetPath, params string[] combineStrings)
    {
        if (string.IsNullOrEmpty(assetPath)) return "";
        var dir = assetPath;
        if (Path.HasExtension(assetPath))
        {
            var cut = assetPath.LastIndexOfAny(['/', '\\']);
            dir = cut < 0 ? "" : assetPath[..cut];
        }
        return dir + string.Concat(combineStrings ?? []);
    }

    /// <summary>The data folder, "/", and the path without its first six characters ("Assets").</summary>
    public static string GetAssetAbsPath(string assetPath) => Application.DataPath + "/" + assetPath[6..];

    /// <summary>The path from the first "Assets" on; unchanged without one.</summary>
    public static string GetAssetPath(string absPath)
    {
        var at = absPath.IndexOf("Assets", StringComparison.Ordinal);
        return at < 0 ? absPath : absPath[at..];
    }

    /// <summary>Creates the asset path's folder (its parent for a file path) below the data folder. Not reachable from scripts.</summary>
    [ScriptHidden]
    public static void CreateAbsFolderPath(string assetPath)
    {
        var abs = GetAssetAbsPath(assetPath);
        var folder = Path.HasExtension(assetPath) ? Path.GetDirectoryName(abs) : abs;
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }
}
