namespace Engine.Playables;

/// <summary>Finds the objects that exposed references name; a director is one for its graph.</summary>
public interface IExposedPropertyTable
{
    void SetReferenceValue(string id, EngineObject? value);

    EngineObject? GetReferenceValue(string id, out bool idValid);

    void ClearReferenceValue(string id);
}

/// <summary>
/// A reference an asset holds to a scene object: by name through the graph's resolver, else its default value
/// (a direct reference).
/// </summary>
[Serializable]
public struct ExposedReference<T> where T : EngineObject
{
    public string ExposedName;
    public T? DefaultValue;

    public ExposedReference(string exposedName, T? defaultValue)
    {
        ExposedName = exposedName;
        DefaultValue = defaultValue;
    }

    /// <summary>The object the name stands for in <paramref name="resolver"/>, else the default value.</summary>
    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (!string.IsNullOrEmpty(ExposedName) && resolver is not null && resolver.GetReferenceValue(ExposedName, out var valid) is T found && valid) return found;
        return DefaultValue;
    }
}

