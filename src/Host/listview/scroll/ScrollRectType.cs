namespace ZvListView;

/// <summary>The position conventions of the scroll back-ends.</summary>
public enum ScrollRectType
{
    /// <summary>UI rect transforms: positions are anchored positions.</summary>
    CANVAS = 0,

    /// <summary>Centred local positions; no back-end reports it, the position helper supports it.</summary>
    LEGACYUI = 1,

    /// <summary>A camera over a map.</summary>
    MAP = 2,

    /// <summary>A plain layout of rect transforms: anchored positions.</summary>
    CANVASLAYOUT = 3,

    OTHER = 4,
}
