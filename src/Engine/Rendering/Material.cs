namespace Engine.Rendering;

/// <summary>How a surface looks. For now: its main colour.</summary>
public sealed class Material : EngineObject
{
    public const string DefaultName = "Default-Material";

    public Material() => Name = DefaultName;

    /// <summary>A copy of another material, with its name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
    }

    /// <summary>The main colour; white unless set.</summary>
    public Color Color { get; set; } = Color.White;

    protected override EngineObject? CreateCopy() => new Material(this);
}
