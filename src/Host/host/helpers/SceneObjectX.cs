using Engine;

/// <summary>Scene-object helpers for host code.</summary>
public static class SceneObjectX
{
    /// <summary>A copy beside the original: same parent and the same local position, scale and rotation.</summary>
    public static SceneObject Clone(this SceneObject go)
    {
        var copy = EngineObject.Instantiate(go);
        copy.Transform.SetParent(go.Transform.Parent, false);
        copy.Transform.CopyFrom(go.Transform);
        return copy;
    }

    /// <summary>Names from the root down to the object, joined by "/".</summary>
    public static string GetPath(this SceneObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Sets the layer of the object and of its whole subtree, depth first.</summary>
    public static void SetLayerRecursive(this SceneObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursive(layer);
    }

    /// <summary>The object's first component of the type, added when it has none.</summary>
    public static T GetAndAddComponent<T>(this SceneObject go) where T : Component
        => go.GetComponent<T>() ?? go.AddComponent<T>();
}
