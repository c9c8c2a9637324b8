namespace ZvListView;

/// <summary>What a table keeps per datum: a template index, a content layer or shape data.</summary>
public interface IDataMapToData<T>
{
    /// <summary>The value mapped for the datum; the default value with <paramref name="hasIndex"/> false when there is none.</summary>
    T? GetDataToTemplateIndex(object data, out bool hasIndex);

    void OnAppendData(object data, T templateIndex);

    void OnRmvData(object data);

    void OnClear();
}
