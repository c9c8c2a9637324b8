namespace Engine.Rendering.PostProcessing;

/// <summary>A set of post-processing effect settings, at most one of each kind, looked up by kind.</summary>
public sealed class VolumeProfile : EngineObject
{
    private readonly List<VolumeComponent> _components = new();

    public VolumeProfile() => Name = "Profile";

    /// <summary>The settings, in the order they were added.</summary>
    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds new settings of the kind, at their defaults.</summary>
    /// <exception cref="InvalidOperationException">The profile already holds settings of the kind.</exception>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"the profile '{Name}' already holds {typeof(T).Name} settings");
        var component = new T();
        _components.Add(component);
        return component;
    }

    /// <summary>Adds settings made elsewhere (scripts, which cannot name a kind).</summary>
    /// <exception cref="InvalidOperationException">The profile already holds settings of the kind.</exception>
    public VolumeComponent AddSettings(VolumeComponent settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (_components.Any(c => c.GetType() == settings.GetType()))
            throw new InvalidOperationException($"the profile '{Name}' already holds {settings.GetType().Name} settings");
        _components.Add(settings);
        return settings;
    }

    public bool Has<T>() where T : VolumeComponent => _components.Any(c => c.GetType() == typeof(T));

    /// <summary>The settings of exactly that kind; false, with null, when the profile holds none.</summary>
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components)
        {
            if (c.GetType() == typeof(T))
            {
                component = (T)c;
                return true;
            }
        }
        component = null!;
        return false;
    }

    /// <summary>Removes the settings of the kind; false when there were none.</summary>
    public bool Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c.GetType() == typeof(T)) > 0;

    protected override EngineObject? CreateCopy()
    {
        var copy = new VolumeProfile { Name = Name };
        foreach (var c in _components) copy._components.Add(c.Copy());
        return copy;
    }
}
