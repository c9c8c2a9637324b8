namespace com.zolvane.pcg.toolshelf.enbedded.TerrainMold;

/// <summary>Result codes of terrain molding; <see cref="TrnMoldManager.GetErrorMessage"/> gives each one's text.</summary>
public enum ErrorCodes
{
    EC_OK_WITH_WARNING = -1,
    EC_OK = 0,
    EC_LAYER_EMPTY = 1,
    EC_LAYER_MULTY_SEL = 2,
    EC_LAYER_TRN_NOT_INIT = 3,
    EC_LAYER_SAME_WITH_TRN = 4,
    EC_NULL_RENDERER = 10,
    EC_HIT_OTHERS_EXPOBJ = 11,
    EC_HIT_OTHERS_EXPTRN = 12,
    EC_HIT_OTHERS = 13,
    EC_HIT_NONE_TERRAIN = 14,
    EC_NULL_MODEL = 20,
    EC_NO_RECOVER_INFO = 21,
    EC_NO_RECOVER_DATA = 22,
}

/// <summary>Which samples a sweep records: where the model lies below the ground, above it, off it, or all.</summary>
public enum TrnCarveMode
{
    TCM_OnlyCutDown = 0,
    TCM_OnlyRaiseUp = 1,
    TCM_ExactCopy = 2,
    TCM_AlwaysCarve = 3,
}
