using Engine;

namespace DIzezadEdazevuzo;

/// <summary>The runtime terrain editor's constants.</summary>
public static class LevelEditorConst
{
    public const int HEIGHT_MAP_RESOLUTION = 513;
    public const int ALPHA_MAP_RESOLUTION = 2048;
    public const int BASE_MAP_RESOLUTION = 257;
    public const float SIDE_LENGTH = 42.8f;
    public const float DATA_SIZE_HEIGHT = 6.0f;
    public const string TERRAIN_NAME = "td_terrain";
    public const string TD_ASSET_GROUP = "td_asset_group";

    /// <summary>"Res", "RPG", "Scenes", "td_terrain_data" joined with the platform's path separator.</summary>
    public static readonly string DATA_SAVE_DIR = string.Join(Path.DirectorySeparatorChar, "Res", "RPG", "Scenes", "td_terrain_data");

    /// <summary>The four terrain layers, by layer index 0 to 3.</summary>
    [NoReset("a fixed table the editor never changes")]
    public static readonly string[] ALL_TERRAIN_LAYER = { "tl_mud_1", "tl_mud_2", "tl_grass", "tl_rock" };
}
