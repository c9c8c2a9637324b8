namespace Engine.Assets;

/// <summary>An asynchronous open of a bundle file. Reading <see cref="AssetBundle"/> before it is done opens the file at once.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    private readonly ulong _offset;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path, ulong offset)
    {
        _path = path;
        _offset = offset;
        Schedule();
    }

    /// <summary>The open bundle; null when the file could not be opened.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone) Advance();
            return _bundle;
        }
    }

    private protected override void Advance()
    {
        _bundle = AssetBundle.LoadFromFile(_path, _offset);
        Finish();
    }
}

/// <summary>An asynchronous load of an asset from a bundle. Reading <see cref="Asset"/> before it is done loads it at once.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;
    private EngineObject? _asset;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        Schedule();
    }

    /// <summary>The loaded asset; null when the bundle has no asset of that name and type.</summary>
    public EngineObject? Asset
    {
        get
        {
            if (!IsDone) Advance();
            return _asset;
        }
    }

    private protected override void Advance()
    {
        _asset = _bundle.LoadAsset(_name, _type);
        Finish();
    }
}
