using System.Numerics;
using Engine;

namespace ZvUI;

public enum TipsType
{
    Float = 0,
    Full = 1,
}

public enum TipsAnchor
{
    LeftUp = 0,
    LeftDown = 1,
    RightUp = 2,
    RightDown = 3,
}

/// <summary>Which tips a UI element shows and where: data for the scripts, with no behaviour of its own.</summary>
public class ZvCommonUITips : Component
{
    public int TipsId;
    public TipsType UITipsType;
    public TipsAnchor UITipsAnchor;
    public Vector2 OffsetVect;
}
