namespace Engine.Assets;

/// <summary>An asynchronous load whose result, read before it is done, loads it at once.</summary>
public abstract class LoadRequest<T> : AsyncOperation where T : class
{
    private readonly Func<T?> _load;
    private T? _result;

    private protected LoadRequest(Func<T?> load)
    {
        _load = load;
        Schedule();
    }

    private protected T? Result
    {
        get
        {
            if (!IsDone) Advance();
            return _result;
        }
    }

    private protected override void Advance()
    {
        _result = _load();
        Finish();
    }
}

/// <summary>An asynchronous open of a bundle file. Reading <see cref="AssetBundle"/> before it is done opens the file at once.</summary>
public sealed class AssetBundleCreateRequest : LoadRequest<AssetBundle>
{
    internal AssetBundleCreateRequest(string path, ulong offset) : base(() => AssetBundle.LoadFromFile(path, offset)) { }

    /// <summary>The open bundle; null when the file could not be opened.</summary>
    public AssetBundle? AssetBundle => Result;
}

/// <summary>An asynchronous load of an asset from a bundle. Reading <see cref="Asset"/> before it is done loads it at once.</summary>
public sealed class AssetBundleRequest : LoadRequest<EngineObject>
{
    internal AssetBundleRequest(AssetBundle bundle, string name, Type type) : base(() => bundle.LoadAsset(name, type)) { }

    /// <summary>The loaded asset; null when the bundle has no asset of that name and type.</summary>
    public EngineObject? Asset => Result;
}
