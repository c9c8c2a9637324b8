/*
 * Holds one animation curve as asset data; it may be null.
 */
using Engine;
using Engine.Assets;

namespace REzivod;

/// <summary>A curve asset.</summary>
public sealed class SOCurve : DataAsset
{
    public AnimationCurve? Curve;
}
