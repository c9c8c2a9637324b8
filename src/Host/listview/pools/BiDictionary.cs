namespace ZvListView;

/// <summary>Two dictionaries that mirror each other: key to value and value to key.</summary>
public class BiDictionary<TKey, TValue> where TKey : notnull where TValue : notnull
{
    public Dictionary<TKey, TValue> keyToValue = new();
    public Dictionary<TValue, TKey> valueToKey = new();

    /// <summary>Adds both directions; a key or value already present is the dictionary's duplicate-key error, both maps unchanged.</summary>
    public void Add(TKey key, TValue value)
    {
        keyToValue.Add(key, value);
        try
        {
            valueToKey.Add(value, key);
        }
        catch (ArgumentException)
        {
            keyToValue.Remove(key);
            throw;
        }
    }

    /// <summary>The key's value; the default value when the key is absent.</summary>
    public TValue? GetValue(TKey key) => keyToValue.TryGetValue(key, out var value) ? value : default;

    /// <summary>The value's key; the default value when the value is absent.</summary>
    public TKey? GetKey(TValue value) => valueToKey.TryGetValue(value, out var key) ? key : default;

    /// <summary>Removes both directions of the key; nothing when it is absent.</summary>
    public void Remove(TKey key)
    {
        if (!keyToValue.Remove(key, out var value)) return;
        valueToKey.Remove(value);
    }

    public bool ContainsKey(TKey key) => keyToValue.ContainsKey(key);

    public bool ContainsValue(TValue value) => valueToKey.ContainsKey(value);

    public void Clear()
    {
        keyToValue.Clear();
        valueToKey.Clear();
    }

    public Dictionary<TKey, TValue> GetKeyToValueDict() => keyToValue;
}
