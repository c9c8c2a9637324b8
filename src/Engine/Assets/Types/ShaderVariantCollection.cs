namespace Engine.Assets;

/// <summary>One shader variant: the shader's name and the keywords it is compiled with.</summary>
public readonly record struct ShaderVariant(string Shader, IReadOnlyList<string> Keywords);

/// <summary>Shader variants prepared ahead of first use; warming up can run all at once or a few per call.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    private readonly List<ShaderVariant> _variants = new();

    public ShaderVariantCollection(string name, IEnumerable<ShaderVariant> variants)
    {
        ArgumentNullException.ThrowIfNull(variants);
        Name = name;
        _variants.AddRange(variants);
    }

    public int VariantCount => _variants.Count;

    /// <summary>Variants warmed up so far, in collection order.</summary>
    public int WarmedUpVariantCount { get; private set; }

    public bool IsWarmedUp => WarmedUpVariantCount >= _variants.Count;

    public IReadOnlyList<ShaderVariant> Variants => _variants;

    /// <summary>Warms up every variant not warmed up yet.</summary>
    public void WarmUp()
    {
        WarmedUpVariantCount = _variants.Count;
    }

    /// <summary>Warms up at most <paramref name="variantCount"/> more variants; true once every variant is warmed up.</summary>
    public bool WarmUpProgressively(int variantCount)
    {
        if (variantCount > 0) WarmedUpVariantCount = (int)Math.Min((long)WarmedUpVariantCount + variantCount, _variants.Count);
        return IsWarmedUp;
    }
}
