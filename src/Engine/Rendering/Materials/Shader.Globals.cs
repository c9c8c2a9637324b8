/*
 * Stores global vectors, colours and floats in one table keyed by property id; the colour and
 * float methods convert through the vector ones.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class Shader
{
    /// <summary>
    /// One slot per name whatever the kind, so the last setter wins.
    /// </summary>
    private static readonly Dictionary<int, Vector4> s_globalVectors = new();

    public static void SetGlobalVector(string name, Vector4 value) => s_globalVectors[PropertyToID(name)] = value;

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>
    /// Overwrites all four components: after 0.5, GetGlobalColor reads (0.5, 0, 0, 0).
    /// </summary>
    public static void SetGlobalFloat(string name, float value) => SetGlobalVector(name, new Vector4(value, 0, 0, 0));

    /// <summary>The global vector of the name; zero when none is set.</summary>
    public static Vector4 GetGlobalVector(string name) => s_globalVectors.GetValueOrDefault(PropertyToID(name));

    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// Unset names read 0; a null name throws in PropertyToID.
    /// </summary>
    public static float GetGlobalFloat(string name) => GetGlobalVector(name).X;
}
