namespace Engine.Physics;

/// <summary>
/// A set of layers as a bit mask (bit n is layer n), and the names of the layers. Layer 2 is for objects that
/// ordinary rays pass through: <see cref="Physics.DefaultRaycastLayers"/> leaves it out.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    public const int DefaultLayer = 0;
    public const int TransparentFXLayer = 1;
    public const int IgnoreRaycastLayer = 2;
    public const int WaterLayer = 4;
    public const int UILayer = 5;
    public const int TerrainLayer = 8;
    public const int WalkLayer = 9;
    public const int ObstacleLayer = 10;
    public const int OcclusionTransparentLayer = 11;
    public const int HiddenLayer = 12;
    public const int RoleLayer = 13;

    /// <summary>The tools' terrain layer "Terrain", beside the game's "terrain".</summary>
    public const int ToolTerrainLayer = 14;

    [NoReset("fixed at start-up, never written")]
    private static readonly string[] s_names = CreateNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer's name; empty for a layer without one or outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? s_names[layer] : "";

    /// <summary>The layer of that exact name (case counts); −1 when no layer has it.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(s_names, layerName);
    }

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    private static string[] CreateNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[DefaultLayer] = "Default";
        names[TransparentFXLayer] = "TransparentFX";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        names[WaterLayer] = "Water";
        names[UILayer] = "UI";
        names[TerrainLayer] = "terrain";
        names[WalkLayer] = "walk_layer";
        names[ObstacleLayer] = "obstacle";
        names[OcclusionTransparentLayer] = "occlusion_transparent";
        names[HiddenLayer] = "hidden";
        names[RoleLayer] = "role";
        names[ToolTerrainLayer] = "Terrain";
        return names;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
