using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Rebuilds the layout under a root rect: sizes along x bottom-up, rects along x top-down, then the same along y.
/// A rect marked for rebuild queues the outermost rect of the chain of layout groups above it for the frame's
/// canvas update; an immediate rebuild runs now. Main thread only.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly ConditionalWeakTable<RectTransform, LayoutRebuilder> s_rebuilders = new();
    private static readonly Stack<List<Component>> s_lists = new();

    // The table keeps a rebuilder as long as its root lives, however the two refer to each other.
    private readonly RectTransform _root;

    private LayoutRebuilder(RectTransform root) => _root = root;

    /// <summary>The root rect; once it is destroyed the canvas update drops the rebuilder.</summary>
    public Transform Transform => _root;

    /// <summary>
    /// Queues the layout that <paramref name="rect"/> is part of for the next canvas update: the outermost rect of
    /// the chain of layout groups above it, or the rect itself when it has a layout controller; nothing otherwise.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (!rect.IsAlive()) return;
        var root = rect;
        while (root.Parent is RectTransform parent && Has<ILayoutGroup>(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !Has<ILayoutController>(root)) return;
        CanvasUpdates.RegisterForLayoutRebuild(For(root));
    }

    /// <summary>Rebuilds the layout under <paramref name="root"/> now, whatever is queued.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (root.IsAlive()) For(root).Rebuild(CanvasUpdateStage.Layout);
    }

    public void Rebuild(CanvasUpdateStage stage)
    {
        if (stage != CanvasUpdateStage.Layout || !_root.IsAlive()) return;
        var root = _root;
        CalculateInputs(root, horizontal: true);
        Control(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        Control(root, horizontal: false);
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    private static LayoutRebuilder For(RectTransform root) => s_rebuilders.GetValue(root, static r => new LayoutRebuilder(r));

    /// <summary>Children of a layout group first, then the elements of the rect itself.</summary>
    private static void CalculateInputs(RectTransform rect, bool horizontal)
    {
        var elements = Collect<ILayoutElement>(rect);
        try
        {
            var isGroup = Has<ILayoutGroup>(rect);
            if (elements.Count == 0 && !isGroup) return;
            if (isGroup)
            {
                for (var i = 0; i < rect.ChildCount; i++)
                {
                    if (rect.GetChild(i) is RectTransform child) CalculateInputs(child, horizontal);
                }
            }
            for (var i = 0; i < elements.Count; i++)
            {
                var e = (ILayoutElement)elements[i];
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
        }
        finally
        {
            Return(elements);
        }
    }

    /// <summary>The rect's self controllers, then its other controllers, then its children; a rect without controllers ends the walk.</summary>
    private static void Control(RectTransform rect, bool horizontal)
    {
        var controllers = Collect<ILayoutController>(rect);
        try
        {
            if (controllers.Count == 0) return;
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < controllers.Count; i++)
                {
                    var c = (ILayoutController)controllers[i];
                    if (c is ILayoutSelfController != (pass == 0) || !controllers[i].IsActiveAndEnabled) continue;
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
            }
            for (var i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child) Control(child, horizontal);
            }
        }
        finally
        {
            Return(controllers);
        }
    }

    private static List<Component> Collect<T>(RectTransform rect) where T : class
    {
        var list = s_lists.Count > 0 ? s_lists.Pop() : new List<Component>();
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled) list.Add(components[i]);
        }
        return list;
    }

    private static void Return(List<Component> list)
    {
        list.Clear();
        s_lists.Push(list);
    }

    private static bool Has<T>(RectTransform rect) where T : class
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled) return true;
        }
        return false;
    }

    internal static void ResetForTests() => s_lists.Clear();
}
