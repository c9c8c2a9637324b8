namespace ZvListView;

/// <summary>
/// A value per run-time type of data: the first datum of a type decides for all later ones (all script tables are
/// one type); removals change nothing.
/// </summary>
public class DataTypeMapToData<T> : IDataMapToData<T>
{
    protected Dictionary<Type, T> _cellDataToTemplateIndex;

    public DataTypeMapToData()
    {
        _cellDataToTemplateIndex = new Dictionary<Type, T>();
    }

    public T? GetDataToTemplateIndex(object data, out bool hasIndex)
    {
        if (data is not null && _cellDataToTemplateIndex.TryGetValue(data.GetType(), out var value))
        {
            hasIndex = true;
            return value;
        }
        hasIndex = false;
        return default;
    }

    public void OnAppendData(object data, T templateIndex)
    {
        if (data is not null) _cellDataToTemplateIndex.TryAdd(data.GetType(), templateIndex);
    }

    public void OnRmvData(object data)
    {
    }

    public void OnClear() => _cellDataToTemplateIndex.Clear();

    /// <summary>Sets or overwrites the value of a type.</summary>
    public void ManualAppendIndex(Type key, T value) => _cellDataToTemplateIndex[key] = value;
}
