namespace Engine.Assets;

/// <summary>
/// Base of assets that are plain data of a named type: ".asset" documents <c>{"type": "Full.Type.Name", "fields": {...}}</c>
/// whose saved fields (public and template fields) are read as a component's are. Data assets may hold other data
/// assets in their fields, written the same way.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called once the document's fields are in; kinds that derive state from their fields override it.</summary>
    protected virtual void AfterRead() { }

    internal void RunAfterRead() => AfterRead();

    /// <summary>A data asset of the type with its fields at their defaults.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new() => new();
}
