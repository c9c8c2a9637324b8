using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The raycaster of a canvas: hits the canvas's own graphics that take rays and hold the point (nested canvases
/// raycast their own), deepest first. Overlay canvases sort above the others by sorting order, then draw order.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private static readonly DepthFirst s_depthFirst = new();

    [TemplateField] private bool _ignoreReversedGraphics = true;

    private readonly List<Graphic> _hits = new();
    private Canvas? _canvas;

    /// <summary>Whether graphics that face away from the eye are left out.</summary>
    public bool IgnoreReversedGraphics
    {
        get => _ignoreReversedGraphics;
        set => _ignoreReversedGraphics = value;
    }

    /// <summary>The canvas on the raycaster's object; null when it has none.</summary>
    public Canvas? Canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override int SortOrderPriority => Canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } c ? c.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } c ? RenderOrder(c.RootCanvas) : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var graphics = canvas.Graphics;
        if (graphics.Count == 0) return;

        var position = eventData.Position;
        var camera = EventCamera;
        if (camera is not null && !camera.PixelRect.Contains(position)) return;

        _hits.Clear();
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsAlive() || !g.RaycastTarget || g.Depth < 0 || g.RectTransform is not { } rect) continue;
            // Culled or wholly outside its masks at the last canvas update: nothing of it can take the ray.
            if (g.CanvasRenderer is { Cull: true } or { ClippedOut: true }) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rect, position, camera)) continue;
            if (camera is not null && camera.WorldToScreenPoint(rect.Position).Z > camera.FarClipPlane) continue;
            if (g.Raycast(position, camera)) _hits.Add(g);
        }
        InsertionSort.Sort(_hits, s_depthFirst);

        for (var i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i];
            var t = g.Transform;
            var facing = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            if (_ignoreReversedGraphics)
            {
                var eyeForward = camera is null ? Vector3.UnitZ : camera.Transform.Forward;
                if (Vector3.Dot(eyeForward, facing) <= 0) continue;
            }
            float distance = 0;
            var world = new Vector3(position, 0);
            if (camera is not null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
            {
                var ray = camera.ScreenPointToRay(new Vector3(position, 0));
                distance = Vector3.Dot(facing, t.Position - ray.Origin) / Vector3.Dot(facing, ray.Direction);
                if (distance < 0) continue;
                world = ray.Origin + ray.Direction * distance;
            }
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Distance = distance,
                ScreenPosition = position,
                Index = results.Count,
                Depth = g.Depth,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = world,
                WorldNormal = -facing,
            });
        }
        _hits.Clear();
    }

    // Later in the draw order means on top; the draw groups are kept in drawing order.
    private static int RenderOrder(Canvas root)
    {
        var groups = Canvas.DrawGroups;
        for (var i = 0; i < groups.Count; i++)
        {
            if (ReferenceEquals(groups[i].Canvas, root)) return i;
        }
        return int.MinValue;
    }

    private sealed class DepthFirst : IComparer<Graphic>
    {
        public int Compare(Graphic? x, Graphic? y) => y!.Depth.CompareTo(x!.Depth);
    }
}
