namespace Engine.Assets;

/// <summary>
/// A bundle's hold on an object it loaded. The hold is strong; the release of unused assets makes it weak for one
/// collection, so only objects that something else still holds stay loaded.
/// </summary>
internal sealed class AssetSlot
{
    private EngineObject? _strong;
    private WeakReference<EngineObject>? _weak;

    /// <summary>The held object while it is alive; null otherwise.</summary>
    public EngineObject? Get() => _strong is { } s && s.IsAlive() ? s : null;

    public void Set(EngineObject? obj)
    {
        _strong = obj;
        _weak = null;
    }

    public bool Holds(EngineObject obj) => ReferenceEquals(_strong, obj);

    public void Demote()
    {
        if (_strong is null) return;
        _weak = new WeakReference<EngineObject>(_strong);
        _strong = null;
    }

    public void Promote()
    {
        if (_weak is null) return;
        _strong = _weak.TryGetTarget(out var obj) ? obj : null;
        _weak = null;
    }
}

/// <summary>One asset or scene of an open bundle and the objects loaded from it.</summary>
internal sealed class BundleEntry(string path, string? kind, string entryName)
{
    public string Path { get; } = path;
    public string? Kind { get; } = kind;
    public string EntryName { get; } = entryName;

    /// <summary>The object of the entry's own kind.</summary>
    public AssetSlot Main { get; } = new();

    /// <summary>The sprite over a texture entry.</summary>
    public AssetSlot Sprite { get; } = new();

    /// <summary>Set while the entry is being loaded, so a document that names itself does not load forever.</summary>
    public bool Loading { get; set; }

    /// <summary>The path's last segment without its extension.</summary>
    public string ShortName => System.IO.Path.GetFileNameWithoutExtension(Path);
}
