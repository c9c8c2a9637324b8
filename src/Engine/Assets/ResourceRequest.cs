namespace Engine.Assets;

/// <summary>An asynchronous load from the resources folder. Reading <see cref="Asset"/> before it is done loads it at once.</summary>
public sealed class ResourceRequest : LoadRequest<EngineObject>
{
    internal ResourceRequest(string path, Type type) : base(() => Resources.Load(path, type)) { }

    /// <summary>The loaded asset; null when the folder has no asset of that path and type.</summary>
    public EngineObject? Asset => Result;
}
