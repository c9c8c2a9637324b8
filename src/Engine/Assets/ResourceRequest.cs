namespace Engine.Assets;

/// <summary>An asynchronous load from the resources folder. Reading <see cref="Asset"/> before it is done loads it at once.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string _path;
    private readonly Type _type;
    private EngineObject? _asset;

    internal ResourceRequest(string path, Type type)
    {
        _path = path;
        _type = type;
        Schedule();
    }

    /// <summary>The loaded asset; null when the folder has no asset of that path and type.</summary>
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
        _asset = Resources.Load(_path, _type);
        Finish();
    }
}
