namespace PowerUtilities.CRP;

public static class Vector4Ex
{
    public static System.Numerics.Vector4 Mul(this System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a * b;

    /// <summary>The first two to four components from the numbers, the others kept.</summary>
    /// <exception cref="ArgumentException">Fewer than 2 or more than 4 numbers.</exception>
    public static System.Numerics.Vector4 Vector4(ref this System.Numerics.Vector4 v, params float[] nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        if (nums.Length is < 2 or > 4) throw new ArgumentException("length must be 2 <= nums length <= 4", nameof(nums));
        for (var i = 0; i < nums.Length; i++) v[i] = nums[i];
        return v;
    }

    /// <summary>A vector of the first four numbers, missing ones 0.</summary>
    public static System.Numerics.Vector4 Vector4(params float[] nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        var v = System.Numerics.Vector4.Zero;
        for (var i = 0; i < Math.Min(4, nums.Length); i++) v[i] = nums[i];
        return v;
    }
}
