namespace Engine.UI;

/// <summary>
/// The canvas update that runs after the late-frame callbacks and before drawing: canvas sizes and scalers, then
/// the queued layouts (parents before children, each through every layout stage), then the frame's clipping,
/// depths and draw lists, then the queued graphics (meshes and materials). Main thread only.
/// </summary>
public static class CanvasUpdates
{
    private static readonly List<ICanvasElement> s_layoutQueue = new();
    private static readonly HashSet<ICanvasElement> s_layoutQueued = new(ReferenceEqualityComparer.Instance);
    // Each queued element with itself as a graphic when it is one (looked at once, when it is queued).
    private static readonly List<(ICanvasElement Element, Graphic? Graphic)> s_graphicQueue = new();
    // Queued elements other than graphics (a graphic carries its own mark).
    private static readonly HashSet<ICanvasElement> s_graphicQueued = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_graphicLater = new();

    /// <summary>True while queued layouts rebuild.</summary>
    public static bool IsRebuildingLayout { get; private set; }

    /// <summary>True while queued graphics rebuild; graphics that ask then are rebuilt in the next frame's update.</summary>
    public static bool IsRebuildingGraphics { get; private set; }

    /// <summary>Queues a layout for this frame's update; false when it is queued already or layouts are rebuilding.</summary>
    public static bool RegisterForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingLayout || !s_layoutQueued.Add(element)) return false;
        s_layoutQueue.Add(element);
        return true;
    }

    /// <summary>
    /// Queues a graphic for this frame's update (for the next one while graphics rebuild); false when it is
    /// queued already.
    /// </summary>
    public static bool RegisterForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingGraphics)
        {
            if (s_graphicLater.Contains(element)) return false;
            s_graphicLater.Add(element);
            return true;
        }
        var graphic = element as Graphic;
        if (graphic is not null)
        {
            if (graphic.QueuedForRebuild) return false;
            graphic.QueuedForRebuild = true;
        }
        else if (!s_graphicQueued.Add(element)) return false;
        s_graphicQueue.Add((element, graphic));
        return true;
    }

    public static void UnregisterForLayoutRebuild(ICanvasElement element)
    {
        if (IsRebuildingLayout || !s_layoutQueued.Remove(element)) return;
        s_layoutQueue.Remove(element);
    }

    public static void UnregisterForGraphicRebuild(ICanvasElement element)
    {
        if (IsRebuildingGraphics)
        {
            s_graphicLater.Remove(element);
            return;
        }
        if (element is Graphic graphic)
        {
            if (!graphic.QueuedForRebuild) return;
            graphic.QueuedForRebuild = false;
            RemoveQueued(element);
        }
        else if (s_graphicQueued.Remove(element)) RemoveQueued(element);
    }

    /// <summary>Runs the whole canvas update now: sizes, layouts, depths and meshes of every canvas.</summary>
    public static void ForceUpdateCanvases() => Run();

    /// <summary>The frame's canvas update.</summary>
    internal static void Run()
    {
        Canvas.UpdateRootCanvases();

        IsRebuildingLayout = true;
        try
        {
            // Removed elements stay in the list until the pass ends, so indices hold while rebuilding.
            SortByParentCount(s_layoutQueue);
            for (var stage = CanvasUpdateStage.Prelayout; stage <= CanvasUpdateStage.PostLayout; stage++)
            {
                for (var i = 0; i < s_layoutQueue.Count; i++) RebuildOne(s_layoutQueue[i], stage);
            }
            foreach (var element in s_layoutQueue) Complete(element, layout: true);
        }
        finally
        {
            s_layoutQueue.Clear();
            s_layoutQueued.Clear();
            IsRebuildingLayout = false;
        }

        try
        {
            Canvas.BuildDrawLists();
        }
        catch
        {
            Canvas.PlacementsCurrent = false;
            throw;
        }

        IsRebuildingGraphics = true;
        try
        {
            for (var i = 0; i < s_graphicQueue.Count; i++) RebuildOne(s_graphicQueue[i].Element, CanvasUpdateStage.PreRender);
            // A graphic of a type that keeps the base rebuild does nothing in the late stage nor at the end.
            for (var i = 0; i < s_graphicQueue.Count; i++)
            {
                var (element, graphic) = s_graphicQueue[i];
                if (graphic is not { KeepsBaseRebuild: true }) RebuildOne(element, CanvasUpdateStage.LatePreRender);
            }
            foreach (var (element, graphic) in s_graphicQueue)
            {
                if (graphic is not { KeepsBaseRebuild: true }) Complete(element, layout: false);
            }
            Canvas.BuildBatches();
        }
        finally
        {
            ClearGraphicQueue();
            IsRebuildingGraphics = false;
            Canvas.PlacementsCurrent = false;
            foreach (var element in s_graphicLater) RegisterForGraphicRebuild(element);
            s_graphicLater.Clear();
        }
    }

    private static void ClearGraphicQueue()
    {
        foreach (var (_, graphic) in s_graphicQueue)
        {
            if (graphic is not null) graphic.QueuedForRebuild = false;
        }
        s_graphicQueue.Clear();
        s_graphicQueued.Clear();
    }

    private static void RemoveQueued(ICanvasElement element)
    {
        for (var i = 0; i < s_graphicQueue.Count; i++)
        {
            if (!ReferenceEquals(s_graphicQueue[i].Element, element)) continue;
            s_graphicQueue.RemoveAt(i);
            return;
        }
    }

    // Stable, so elements of one depth rebuild in the order they asked; allocates nothing.
    private static void SortByParentCount(List<ICanvasElement> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var key = ParentCount(item.Transform);
            var j = i - 1;
            while (j >= 0 && ParentCount(list[j].Transform) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static void RebuildOne(ICanvasElement element, CanvasUpdateStage stage)
    {
        if (!element.Transform.IsAlive()) return;
        try
        {
            element.Rebuild(stage);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex, element as EngineObject);
        }
    }

    private static void Complete(ICanvasElement element, bool layout)
    {
        if (!element.Transform.IsAlive()) return;
        try
        {
            if (layout) element.LayoutComplete();
            else element.GraphicUpdateComplete();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex, element as EngineObject);
        }
    }

    private static int ParentCount(Transform? t)
    {
        if (!t.IsAlive()) return 0;
        var count = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) count++;
        return count;
    }

    internal static void ResetForTests()
    {
        s_layoutQueue.Clear();
        s_layoutQueued.Clear();
        ClearGraphicQueue();
        s_graphicLater.Clear();
        IsRebuildingLayout = false;
        IsRebuildingGraphics = false;
    }
}
