namespace Engine.UI;

/// <summary>Calls one kind of handler with the event's data.</summary>
public delegate void EventFunction<in THandler>(THandler handler, BaseEventData eventData);

/// <summary>
/// Sends one kind of event to objects: to every active and enabled handler component of one object, or of the
/// nearest object up the parents that has one. A handler that throws is logged and the others still run.
/// Main thread only.
/// </summary>
public static class ExecuteEvents
{
    private static readonly Stack<List<Component>> s_lists = new();

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerMoveHandler> PointerMoveHandler { get; } = static (h, d) => h.OnPointerMove(Pointer(d));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, d) => h.OnDeselect(d);
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    /// <summary>
    /// Calls the handler on every active and enabled component of <paramref name="target"/> that implements it,
    /// in component order; true when there was one. A dead or inactive target handles nothing.
    /// </summary>
    public static bool Execute<THandler>(SceneObject? target, BaseEventData eventData, EventFunction<THandler> functor)
        where THandler : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (!target.IsAlive()) return false;
        var handlers = s_lists.Count > 0 ? s_lists.Pop() : new List<Component>();
        try
        {
            // A handler may add or remove components; the ones found now are the ones called.
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is THandler && components[i].IsActiveAndEnabled) handlers.Add(components[i]);
            }
            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    functor((THandler)(object)c, eventData);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex, c);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            s_lists.Push(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> up its parents that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<THandler>(SceneObject? root, BaseEventData eventData, EventFunction<THandler> functor)
        where THandler : class, IEventSystemHandler
    {
        var handler = GetEventHandler<THandler>(root);
        return handler is not null && Execute(handler, eventData, functor) ? handler : null;
    }

    /// <summary>Whether the object has an active and enabled component that handles the event.</summary>
    public static bool CanHandleEvent<THandler>(SceneObject? obj) where THandler : class, IEventSystemHandler
    {
        if (!obj.IsAlive()) return false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler && components[i].IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> up its parents that handles the event; null when none does.</summary>
    public static SceneObject? GetEventHandler<THandler>(SceneObject? root) where THandler : class, IEventSystemHandler
    {
        if (!root.IsAlive()) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<THandler>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    private static PointerEventData Pointer(BaseEventData data)
        => data as PointerEventData ?? throw new ArgumentException($"a pointer event needs pointer data, not {data.GetType().Name}", nameof(data));

    internal static void ResetForTests() => s_lists.Clear();
}
