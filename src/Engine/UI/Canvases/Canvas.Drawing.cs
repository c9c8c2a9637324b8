using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

// The canvas update's walk over the UI trees: depths, draw groups, canvas-group alpha, clipping and poses.
public sealed partial class Canvas
{
    /// <summary>Root canvases and nested canvases that override sorting, in increasing sorting order, as of the last canvas update.</summary>
    internal static readonly List<CanvasDrawGroup> DrawGroups = new();

    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>How many walks the canvas update has made; a graphic placed in the last one knows its canvas.</summary>
    internal static int WalkCount { get; private set; }

    /// <summary>True from the start of the walk to the end of the graphics' rebuild: the walk's canvases are the graphics' own.</summary>
    internal static bool PlacementsCurrent { get; set; }

    private CanvasDrawGroup? _drawGroup;

    private CanvasDrawGroup DrawGroup => _drawGroup ??= new CanvasDrawGroup(this);

    /// <summary>What the walk carries down the hierarchy.</summary>
    private struct WalkState
    {
        public Canvas Root;
        public Matrix4x4 RootFromWorld;
        public Canvas Nearest;
        public CanvasDrawGroup Group;
        public float Alpha;
        public bool HasClip;
        public Rect Clip;
    }

    /// <summary>Walks every root canvas's tree and rebuilds the draw groups, depths and per-graphic draw state.</summary>
    internal static void BuildDrawLists()
    {
        WalkCount++;
        PlacementsCurrent = true;
        foreach (var group in DrawGroups)
        {
            foreach (var graphic in group.Graphics) graphic.Depth = -1;
        }
        DrawGroups.Clear();
        foreach (var canvas in s_enabled) canvas._graphics.Clear();

        for (var i = 0; i < s_enabled.Count; i++)
        {
            var root = s_enabled[i];
            if (!root.IsActiveAndEnabled || !root.IsRootCanvas) continue;
            var group = root.DrawGroup;
            group.Begin(root);
            DrawGroups.Add(group);
            var state = new WalkState
            {
                Root = root,
                RootFromWorld = root.Transform.WorldToLocalMatrix,
                Nearest = root,
                Group = group,
                Alpha = 1f,
            };
            Walk(root.Transform, in state);
        }
        SortBySortingOrder(DrawGroups);
    }

    /// <summary>Runs of graphics that draw as one, in every draw group, once the meshes and materials are built.</summary>
    internal static void BuildBatches()
    {
        foreach (var group in DrawGroups) group.BuildBatches();
    }

    /// <summary>
    /// How many draws the window makes for this canvas's draw group (its root's, or its own when it overrides
    /// sorting), as of the last canvas update: consecutive drawn graphics of one material, texture and clip rect
    /// draw as one. 0 when the canvas is not drawn.
    /// </summary>
    public int BatchCount
    {
        get
        {
            var owner = IsRootCanvas || _overrideSorting ? this : RootCanvas;
            return owner._drawGroup is { } group && DrawGroups.Contains(group) ? group.Batches.Count : 0;
        }
    }

    private static void Walk(Transform t, in WalkState inherited)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj._components;
        var roles = obj.ComponentRoles;

        // Most objects change nothing the walk carries down: their graphics and children take it as it came.
        if ((roles & CanvasRole.Placement) == 0)
        {
            if ((roles & CanvasRole.Graphic) != 0) PlaceGraphics(obj, inherited, hiddenByMask: false);
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), inherited);
            return;
        }

        // Canvases and groups of this object count for its own graphic; masks only for what lies below.
        var state = inherited;
        var childClip = false;
        var childClipRect = default(Rect);
        Mask? hidingMask = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.CanvasRole & CanvasRole.Placement) == 0 || c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Canvas canvas when canvas != state.Root:
                    state.Nearest = canvas;
                    if (canvas._overrideSorting)
                    {
                        state.Group = canvas.DrawGroup;
                        state.Group.Begin(state.Root);
                        DrawGroups.Add(state.Group);
                    }
                    break;
                case CanvasGroup group:
                    state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
                    break;
                case RectMask rectMask when rectMask.RectTransform is { } maskRect:
                    if (rectMask.Pose.Take()) rectMask.RootRect = RootRectOf(maskRect, maskRect.Rect, state.RootFromWorld);
                    childClipRect = Intersect(childClip, childClipRect, rectMask.RootRect);
                    childClip = true;
                    break;
                case Mask mask when mask.Graphic is not null && mask.RectTransform is { } maskRect:
                    if (mask.Pose.Take()) mask.RootRect = RootRectOf(maskRect, maskRect.Rect, state.RootFromWorld);
                    childClipRect = Intersect(childClip, childClipRect, mask.RootRect);
                    childClip = true;
                    if (!mask.ShowMaskGraphic) hidingMask = mask;
                    break;
            }
        }

        if ((roles & CanvasRole.Graphic) != 0) PlaceGraphics(obj, state, hidingMask is not null);

        if (childClip)
        {
            state.Clip = state.HasClip ? Intersect(true, state.Clip, childClipRect) : childClipRect;
            state.HasClip = true;
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), state);
    }

    // The look stops at the object's last graphic: the components after it are not touched.
    private static void PlaceGraphics(SceneObject obj, in WalkState state, bool hiddenByMask)
    {
        var components = obj._components;
        var left = obj.GraphicCount;
        for (var i = 0; i < components.Count && left > 0; i++)
        {
            var c = components[i];
            if ((c.CanvasRole & CanvasRole.Graphic) == 0) continue;
            left--;
            if (c.IsDestroyed || !c.Enabled) continue;
            Place(Unsafe.As<Graphic>(c), state, hiddenByMask);
        }
    }

    private static void Place(Graphic graphic, in WalkState state, bool hiddenByMask)
    {
        graphic.Depth = state.Group.Graphics.Count;
        // A reference written only when it changes: a tree at rest stores nothing here.
        if (!ReferenceEquals(graphic.PlacedCanvas, state.Nearest)) graphic.PlacedCanvas = state.Nearest;
        graphic.PlacedWalk = WalkCount;
        state.Group.Graphics.Add(graphic);
        state.Nearest._graphics.Add(graphic);
        var renderer = graphic.CanvasRenderer;
        if (renderer is null) return;
        renderer.InheritedAlpha = state.Alpha;
        renderer.HiddenByMask = hiddenByMask;
        if (graphic.Pose.Take())
        {
            // Only a moved or resized graphic is measured again; its bounds in the root canvas only once a clip needs them.
            var t = graphic.Transform;
            renderer.LocalToWorld = t.LocalToWorldMatrix;
            graphic.RootRectStale = true;
            var rect = graphic.RectTransform?.Rect ?? default;
            if (rect != graphic.BuiltRect) graphic.OnRectTransformDimensionsChange();
            graphic.OnPoseChanged();
        }
        var clipped = state.HasClip && graphic is MaskableGraphic { Maskable: true };
        renderer.HasClip = clipped;
        renderer.ClipRect = state.Clip;
        if (clipped && graphic.RootRectStale)
        {
            graphic.RootRect = RootRectOf(graphic.Transform, graphic.RectTransform?.Rect ?? default, state.RootFromWorld);
            graphic.RootRectStale = false;
        }
        renderer.ClippedOut = clipped && !graphic.RootRect.Overlaps(state.Clip);
    }

    /// <summary>The bounds of a rect in the root canvas's local space.</summary>
    private static Rect RootRectOf(Transform t, Rect local, Matrix4x4 rootFromWorld)
    {
        var m = t.LocalToWorldMatrix * rootFromWorld;
        s_corners[0] = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m);
        s_corners[1] = Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m);
        s_corners[2] = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m);
        s_corners[3] = Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var p in s_corners)
        {
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private static Rect Intersect(bool hasFirst, Rect first, Rect second)
    {
        if (!hasFirst) return second;
        var xMin = MathF.Max(first.XMin, second.XMin);
        var yMin = MathF.Max(first.YMin, second.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(first.XMax, second.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(first.YMax, second.YMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    // Stable, allocation-free: equal sorting orders keep the walk's order.
    private static void SortBySortingOrder(List<CanvasDrawGroup> groups)
    {
        for (var i = 1; i < groups.Count; i++)
        {
            var item = groups[i];
            var key = item.Canvas.SortingOrder;
            var j = i - 1;
            while (j >= 0 && groups[j].Canvas.SortingOrder > key)
            {
                groups[j + 1] = groups[j];
                j--;
            }
            groups[j + 1] = item;
        }
    }
}
