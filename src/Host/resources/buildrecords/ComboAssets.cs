using Engine;

/// <summary>Data asset of the bundle build that holds references to other assets.</summary>
public class ComboAssets : EngineObject
{
    public EngineObject[] refAssets = [];
}
