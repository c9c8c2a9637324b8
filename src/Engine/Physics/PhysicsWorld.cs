using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The colliders taking part in queries and the tree over their world boxes. New colliders wait in a short list
/// (searched one by one) until enough gather for a rebuild; removed ones are skipped until then. A collider hears
/// when its transform (or a parent) changes and waits in the moved list; the moved ones are placed again once per
/// frame at the first query (and on <see cref="Physics.SyncTransforms"/>), so a still scene costs nothing there.
/// Changes to a collider's own shape are picked up at the next query.
/// </summary>
internal static class PhysicsWorld
{
    private const int PendingLimit = 16;
    private const float RebuildGrowth = 2f;

    private static readonly AabbTree s_tree = new();
    private static Collider[] s_treeItems = Array.Empty<Collider>();
    private static int s_treeCount;
    private static readonly List<Collider> s_pending = new();
    private static readonly List<Collider> s_dirty = new();
    private static readonly List<Collider> s_moved = new();
    private static readonly List<MeshCollider> s_meshes = new();
    private static readonly List<Collider> s_all = new();
    private static int s_removedInTree;
    private static Collider[] s_spareItems = Array.Empty<Collider>();
    private static long s_sequence;
    private static int s_syncedFrame = -1;
    private static bool s_syncRequested;
    private static Vector3[] s_mins = Array.Empty<Vector3>();
    private static Vector3[] s_maxs = Array.Empty<Vector3>();

    public static int ColliderCount => s_treeCount - s_removedInTree + s_pending.Count;

    /// <summary>Every collider taking part, in no particular order; not to be changed.</summary>
    public static List<Collider> All => s_all;

    public static void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Sequence = ++s_sequence;
        c.TreeSlot = -1;
        c.AllIndex = s_all.Count;
        s_all.Add(c);
        s_pending.Add(c);
        if (c is MeshCollider mesh) s_meshes.Add(mesh);
        c.Transform.AddWatcher(c);
        MarkDirty(c);
    }

    public static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        var last = s_all[^1];
        s_all[c.AllIndex] = last;
        last.AllIndex = c.AllIndex;
        s_all.RemoveAt(s_all.Count - 1);
        c.AllIndex = -1;
        c.Transform.RemoveWatcher(c);
        if (c is MeshCollider mesh) s_meshes.Remove(mesh);
        if (c.TreeSlot >= 0)
        {
            c.TreeSlot = -1;
            s_removedInTree++;
        }
        else
        {
            s_pending.Remove(c);
        }
    }

    public static void MarkDirty(Collider c)
    {
        if (!c.Registered || c.DirtyQueued) return;
        c.DirtyQueued = true;
        s_dirty.Add(c);
    }

    /// <summary>The collider's transform changed: it is placed again at the next sync.</summary>
    public static void MarkMoved(Collider c)
    {
        if (!c.Registered || c.MovedQueued) return;
        c.MovedQueued = true;
        s_moved.Add(c);
    }

    private static void MarkDirtyIf(Collider c, bool changed)
    {
        if (changed) MarkDirty(c);
    }

    public static void RequestSync() => s_syncRequested = true;

    /// <summary>Brings shapes and the tree up to date before a query.</summary>
    public static void Prepare()
    {
        var moved = 0;
        if (Physics.AutoSyncTransforms || s_syncRequested || s_syncedFrame != Time.FrameCount)
        {
            s_syncedFrame = Time.FrameCount;
            s_syncRequested = false;
            // Only the colliders whose transforms changed; the others keep their places.
            for (var i = 0; i < s_moved.Count; i++)
            {
                var c = s_moved[i];
                c.MovedQueued = false;
                if (c.Registered && Refresh(c)) moved++;
            }
            s_moved.Clear();
        }
        // Meshes can be edited without the collider hearing of it.
        foreach (var mesh in s_meshes) MarkDirtyIf(mesh, mesh.ShapeStampChanged);
        foreach (var c in s_dirty)
        {
            c.DirtyQueued = false;
            if (c.Registered && Refresh(c)) moved++;
        }
        s_dirty.Clear();

        if (s_pending.Count > PendingLimit || s_removedInTree > Math.Max(PendingLimit, s_treeCount / 4))
        {
            Rebuild();
            return;
        }
        if (moved == 0) return;
        // Items that moved far from where the build grouped them make the refitted boxes grow: then rebuild.
        if (s_tree.Refit() > RebuildGrowth * s_tree.BuiltCost) Rebuild();
    }

    /// <summary>Refreshes one collider; a collider in the tree gets its new box there. True when its tree box changed.</summary>
    private static bool Refresh(Collider c)
    {
        if (!c.Refresh() || c.TreeSlot < 0) return false;
        s_tree.SetItemBounds(c.TreeSlot, c.WorldMin, c.WorldMax);
        return true;
    }

    private static void Rebuild()
    {
        var count = ColliderCount;
        // Two arrays take turns, so a rebuild allocates only when the colliders outgrow them.
        var items = s_spareItems.Length >= count ? s_spareItems : new Collider[Math.Max(count, s_treeItems.Length * 2)];
        var n = 0;
        for (var i = 0; i < s_treeCount; i++)
        {
            var c = s_treeItems[i];
            if (c.TreeSlot == i) items[n++] = c;
        }
        foreach (var c in s_pending) items[n++] = c;
        if (s_mins.Length < count)
        {
            s_mins = new Vector3[count];
            s_maxs = new Vector3[count];
        }
        for (var i = 0; i < count; i++)
        {
            items[i].TreeSlot = i;
            s_mins[i] = items[i].WorldMin;
            s_maxs[i] = items[i].WorldMax;
        }
        s_tree.Build(s_mins.AsSpan(0, count), s_maxs.AsSpan(0, count));
        Array.Clear(items, count, items.Length - count);
        Array.Clear(s_treeItems);
        s_spareItems = s_treeItems;
        s_treeItems = items;
        s_treeCount = count;
        s_pending.Clear();
        s_removedInTree = 0;
    }

    /// <summary>Visits every collider in reach of the ray (grown by the radius), nearer tree nodes first.</summary>
    public static void Cast<TVisitor>(Vector3 origin, Vector3 direction, float radius, float maxT, ref TVisitor visitor)
        where TVisitor : struct, IColliderVisitor
    {
        var adapter = new TreeAdapter<TVisitor> { Items = s_treeItems, Inner = visitor };
        s_tree.Raycast(origin, direction, radius, ref maxT, ref adapter);
        foreach (var c in s_pending) adapter.Inner.Visit(c, ref maxT);
        visitor = adapter.Inner;
    }

    /// <summary>Visits every collider whose box overlaps the query box.</summary>
    public static void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        var adapter = new TreeAdapter<TVisitor> { Items = s_treeItems, Inner = visitor };
        s_tree.Overlap(min, max, ref adapter);
        var unused = 0f;
        foreach (var c in s_pending) adapter.Inner.Visit(c, ref unused);
        visitor = adapter.Inner;
    }

    private struct TreeAdapter<TVisitor> : ITreeVisitor where TVisitor : struct, IColliderVisitor
    {
        public Collider[] Items;
        public TVisitor Inner;

        public void Visit(int item, ref float maxT)
        {
            var c = Items[item];
            // A slot whose collider left (or left and came back as a new entry) is skipped.
            if (c.TreeSlot == item) Inner.Visit(c, ref maxT);
        }
    }

    internal static void ResetForTests()
    {
        foreach (var c in s_pending) c.Registered = false;
        for (var i = 0; i < s_treeCount; i++)
        {
            s_treeItems[i].Registered = false;
            s_treeItems[i].TreeSlot = -1;
        }
        s_tree.Build(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<Vector3>.Empty);
        s_treeItems = Array.Empty<Collider>();
        s_treeCount = 0;
        s_pending.Clear();
        s_dirty.Clear();
        foreach (var c in s_moved) c.MovedQueued = false;
        s_moved.Clear();
        s_meshes.Clear();
        foreach (var c in s_all) c.AllIndex = -1;
        s_all.Clear();
        s_removedInTree = 0;
        s_spareItems = Array.Empty<Collider>();
        s_sequence = 0;
        s_syncedFrame = -1;
        s_syncRequested = false;
    }
}

/// <summary>What a physics query does with each collider in reach.</summary>
internal interface IColliderVisitor
{
    void Visit(Collider collider, ref float maxT);
}
