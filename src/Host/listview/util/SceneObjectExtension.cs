using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// Scene-object, transform and rect-transform helpers of the list view: activation with a cell-size notice, deep
/// and direct child search, corner and centre positions, component look-ups and the direct components of a hierarchy.
/// </summary>
/// <remarks>Main thread only. Arguments are expected present except where a summary says otherwise.</remarks>
public static class SceneObjectExtension
{
    /// <summary>A component-like object that stands for a scene object.</summary>
    public interface ISceneObjectComponent
    {
        SceneObject GetSceneObject();
    }

    /// <summary>Sets the active flag; with <paramref name="isTableViewCellSizeChanged"/> the nearest cell size on the object or above it measures again.</summary>
    public static void SetActive(this SceneObject obj, bool value, bool isTableViewCellSizeChanged)
    {
        obj.SetActive(value);
        if (isTableViewCellSizeChanged) obj.GetComponentInParent<ICellSize>()?.CalculateSize();
    }

    /// <summary>Breadth first from <paramref name="aParent"/> itself: the first transform named exactly <paramref name="aName"/>; null when none.</summary>
    public static Transform? FindDeepChild(this Transform aParent, string aName)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(aParent);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.Name == aName) return t;
            for (var i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }

    /// <summary>Deactivates every direct child; nothing for an absent transform.</summary>
    public static void HideAllChildren(this Transform? trans)
    {
        if (!trans.IsAlive()) return;
        for (var i = 0; i < trans.ChildCount; i++) trans.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>The rect's centre relative to its anchors: anchored position − size × pivot + size × 0.5.</summary>
    public static Vector2 GetCenterPos(this RectTransform rectTransform)
    {
        var size = rectTransform.Rect.Size;
        return rectTransform.AnchoredPosition - size * rectTransform.Pivot + size * 0.5f;
    }

    public static Vector2 GetBottomLeft(this RectTransform rectTransform)
        => rectTransform.AnchoredPosition - rectTransform.Rect.Size * rectTransform.Pivot;

    public static Vector2 GetTopRight(this RectTransform rectTransform)
        => rectTransform.AnchoredPosition + (Vector2.One - rectTransform.Pivot) * rectTransform.Rect.Size;

    /// <summary>A direct child's name or a relative path below <paramref name="go"/>; null when absent.</summary>
    public static SceneObject? FindDirect(this SceneObject go, string name) => go.Transform.Find(name)?.SceneObject;

    /// <summary>Re-parents when both are present.</summary>
    public static void SetParent(this SceneObject? go, SceneObject? parent, bool keepWorld)
    {
        if (!go.IsAlive() || !parent.IsAlive()) return;
        go.Transform.SetParent(parent.Transform, keepWorld);
    }

    /// <summary>Depth first, pre-order: the transform itself when <paramref name="query"/> accepts it, else the first match below; null.</summary>
    public static Transform? FirstOrDefault(this Transform transform, Func<Transform, bool> query)
    {
        if (query(transform)) return transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).FirstOrDefault(query);
            if (found is not null) return found;
        }
        return null;
    }

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component
        => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static bool HasComponent<T>(this SceneObject obj) where T : class => obj.GetComponent<T>() is not null;

    /// <summary>
    /// Without <paramref name="includeInactive"/> the engine's search of the object and its parents; with it, the
    /// parents only (not the object), active or not.
    /// </summary>
    public static T? GetComponentInParent<T>(this SceneObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive) return obj.GetComponentInParent<T>();
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="ret"/> with the <typeparamref name="Tchild"/> components that belong to
    /// <paramref name="trans"/> directly: not on it, and not owned by a nearer <typeparamref name="Tparent"/> below
    /// it. Inactive objects are always searched. With <paramref name="isContainParentType"/> a child that is itself a
    /// <typeparamref name="Tparent"/> stays.
    /// </summary>
    public static void GetDirectlyComponentInChildren<Tchild, Tparent>(this Transform trans, bool includeInactive, List<Tchild> ret,
        bool isContainParentType)
        where Tchild : Component where Tparent : Component
    {
        ret.Clear();
        ret.AddRange(trans.SceneObject.GetComponentsInChildren<Tchild>(true));
        for (var i = ret.Count - 1; i >= 0; i--)
        {
            var entry = ret[i];
            if ((!isContainParentType && entry is Tparent) || !IsDirect<Tparent>(trans, entry.SceneObject)) ret.RemoveAt(i);
        }
    }

    /// <summary>The same for objects that stand for a scene object (<see cref="ISceneObjectComponent"/>).</summary>
    public static void GetDirectlyInterfaceInChildren<Tchild, Tparent>(this Transform trans, bool includeInactive, List<Tchild> ret)
        where Tchild : class, ISceneObjectComponent where Tparent : Component
    {
        ret.Clear();
        ret.AddRange(trans.SceneObject.GetComponentsInChildren<Tchild>(true));
        for (var i = ret.Count - 1; i >= 0; i--)
        {
            if (!IsDirect<Tparent>(trans, ret[i].GetSceneObject())) ret.RemoveAt(i);
        }
    }

    // Not on trans itself, and its nearest holder (its own object first, then the parents, inactive included) is on
    // its own object or on trans.
    private static bool IsDirect<Tparent>(Transform trans, SceneObject obj) where Tparent : Component
    {
        if (obj == trans.SceneObject) return false;
        var holder = obj.GetComponent<Tparent>() ?? obj.GetComponentInParent<Tparent>(true);
        return holder is not null && (holder.SceneObject == obj || holder.SceneObject == trans.SceneObject);
    }
}
