using Engine;

/// <summary>Data asset of the bundle build: the asset paths that its records refer to by index.</summary>
public class AssetBundleInfoBase : EngineObject
{
    public string[] assetpathList = [];

    public string this[int index] => assetpathList[index];
}
