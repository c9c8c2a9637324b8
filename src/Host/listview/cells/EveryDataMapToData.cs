/*
 * Keeps one dictionary entry per datum from append until removal or clear, so lookups answer only
 * for data currently registered.
 */
namespace ZvListView;

/// <summary>A value per data object (by the object's own equality); a second append of an object overwrites.</summary>
public class EveryDataMapToData<T> : IDataMapToData<T>
{
    protected Dictionary<object, T> _cellDataToTemplateIndex;

    public EveryDataMapToData()
    {
        _cellDataToTemplateIndex = new Dictionary<object, T>();
    }

    public T? GetDataToTemplateIndex(object data, out bool hasIndex)
    {
        if (data is not null && _cellDataToTemplateIndex.TryGetValue(data, out var value))
        {
            hasIndex = true;
            return value;
        }
        hasIndex = false;
        // For an int T this is 0, which can also be a stored value; only hasIndex tells them
        // apart.
        return default;
    }

    /// <summary>
    /// Needs a non-null datum, since the dictionary throws on a null key.
    /// </summary>
    public void OnAppendData(object data, T templateIndex) => _cellDataToTemplateIndex[data] = templateIndex;

    public void OnRmvData(object data)
    {
        if (data is not null) _cellDataToTemplateIndex.Remove(data);
    }

    public void OnClear() => _cellDataToTemplateIndex.Clear();
}
