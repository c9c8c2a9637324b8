using Engine;

namespace REzivod;

/// <summary>Adds components by type.</summary>
public static class ComponentHelper
{
    /// <summary>Adds a component of <paramref name="type"/> to <paramref name="obj"/> and returns it.</summary>
    public static Component AddComponent(SceneObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        return obj.AddComponent(type);
    }
}
