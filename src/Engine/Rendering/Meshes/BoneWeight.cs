/*
 * Pairs four bone indices with four weights as a plain value; both operators and the object
 * overload defer to the typed Equals.
 */
namespace Engine.Rendering;

/// <summary>Up to four bones that move one vertex, each with its weight; unused ones have weight 0.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    /// <summary>
    /// Slots compare in order and weights exactly, so the same bones in another order are unequal.
    /// </summary>
    public readonly bool Equals(BoneWeight o) => BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2
                                                 && BoneIndex3 == o.BoneIndex3 && Weight0 == o.Weight0 && Weight1 == o.Weight1
                                                 && Weight2 == o.Weight2 && Weight3 == o.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight w && Equals(w);
    /// <summary>
    /// Slots 2 and 3 are left out: values differing only there share a hash, and Equals separates
    /// them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
