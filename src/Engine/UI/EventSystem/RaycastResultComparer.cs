namespace Engine.UI;

/// <summary>
/// Orders hits topmost first: by the raycasters' camera depth, sort priority and render priority, then by sorting
/// layer and order, depth (within one root raycaster), distance and the raycaster's own order.
/// </summary>
internal sealed class RaycastResultComparer : IComparer<RaycastResult>
{
    public static readonly RaycastResultComparer Instance = new();

    public int Compare(RaycastResult lhs, RaycastResult rhs)
    {
        var l = lhs.Module;
        var r = rhs.Module;
        if (!ReferenceEquals(l, r) && l is not null && r is not null)
        {
            var lc = l.EventCamera;
            var rc = r.EventCamera;
            if (lc.IsAlive() && rc.IsAlive() && lc.Depth != rc.Depth) return rc.Depth.CompareTo(lc.Depth);
            if (l.SortOrderPriority != r.SortOrderPriority) return r.SortOrderPriority.CompareTo(l.SortOrderPriority);
            if (l.RenderOrderPriority != r.RenderOrderPriority) return r.RenderOrderPriority.CompareTo(l.RenderOrderPriority);
        }
        if (lhs.SortingLayer != rhs.SortingLayer) return rhs.SortingLayer.CompareTo(lhs.SortingLayer);
        if (lhs.SortingOrder != rhs.SortingOrder) return rhs.SortingOrder.CompareTo(lhs.SortingOrder);
        if (lhs.Depth != rhs.Depth && l is not null && r is not null && ReferenceEquals(l.RootRaycaster, r.RootRaycaster))
            return rhs.Depth.CompareTo(lhs.Depth);
        if (lhs.Distance != rhs.Distance) return lhs.Distance.CompareTo(rhs.Distance);
        return lhs.Index.CompareTo(rhs.Index);
    }
}
