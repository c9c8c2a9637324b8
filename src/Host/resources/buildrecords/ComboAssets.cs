using Engine;
using Engine.Assets;

/// <summary>Data asset of the bundle build that holds references to other assets.</summary>
public class ComboAssets : DataAsset
{
    public EngineObject[] refAssets = [];
}
