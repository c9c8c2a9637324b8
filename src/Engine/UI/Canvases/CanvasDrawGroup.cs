using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What one root canvas, or one nested canvas that overrides sorting, draws: its graphics in depth order, as the
/// last canvas update found them, and with which cameras. Reused from frame to frame.
/// </summary>
internal sealed class CanvasDrawGroup
{
    private readonly Vector3[] _corners = new Vector3[4];

    public CanvasDrawGroup(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>The root canvas of the group's canvas, whose local space the clip rects are in.</summary>
    public Canvas Root { get; private set; } = null!;

    public List<Graphic> Graphics { get; } = new();

    /// <summary>The graphics as the window draws them, as of the end of the last canvas update.</summary>
    public List<CanvasBatch> Batches { get; } = new();

    public void Begin(Canvas root)
    {
        Root = root;
        Graphics.Clear();
        Batches.Clear();
    }

    /// <summary>Groups the drawn graphics, in depth order, into runs of one material, texture and clip rect.</summary>
    public void BuildBatches()
    {
        Batches.Clear();
        var graphics = Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!graphic.IsAlive() || !graphic.IsActiveAndEnabled) continue;
            var renderer = graphic.CanvasRenderer;
            if (renderer is null || !renderer.IsDrawn) continue;
            var texture = renderer.Texture.IsAlive() ? renderer.Texture : Graphic.WhiteTexture;
            var material = renderer.Material;
            var clip = renderer.HasClip ? renderer.ClipRect : default;
            if (Batches.Count > 0)
            {
                var last = Batches[^1];
                if (ReferenceEquals(last.Material, material) && ReferenceEquals(last.Texture, texture)
                    && last.HasClip == renderer.HasClip && last.Clip == clip)
                {
                    Batches[^1] = last with { End = i + 1 };
                    continue;
                }
            }
            Batches.Add(new CanvasBatch(i, i + 1, material, texture, renderer.HasClip, clip));
        }
    }

    /// <summary>The camera of a camera canvas whose camera draws; null for every other canvas.</summary>
    public Camera? Camera
    {
        get
        {
            if (Root.RenderMode != RenderMode.ScreenSpaceCamera) return null;
            var camera = Root.WorldCamera;
            return camera.IsAlive() && camera.IsActiveAndEnabled ? camera : null;
        }
    }

    /// <summary>Drawn over the whole screen after every camera: overlays, and camera canvases without a camera that draws.</summary>
    public bool IsOverlay => Root.RenderMode != RenderMode.WorldSpace && Camera is null;

    /// <summary>Drawn in this camera's slot: its camera canvas, or a world canvas on a layer it draws.</summary>
    public bool DrawsWith(Camera camera)
        => Root.RenderMode == RenderMode.WorldSpace ? camera.Draws(Root.SceneObject.Layer) : Camera == camera;

    /// <summary>A clip rect of the root canvas's space as whole screen pixels from the bottom-left: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) ClipToScreen(Rect clip, Camera? camera)
    {
        var m = Root.Transform.LocalToWorldMatrix;
        _corners[0] = new Vector3(clip.XMin, clip.YMin, 0);
        _corners[1] = new Vector3(clip.XMin, clip.YMax, 0);
        _corners[2] = new Vector3(clip.XMax, clip.YMax, 0);
        _corners[3] = new Vector3(clip.XMax, clip.YMin, 0);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var corner in _corners)
        {
            var world = Vector3.Transform(corner, m);
            var screen = camera is null ? world : camera.WorldToScreenPoint(world);
            xMin = MathF.Min(xMin, screen.X);
            yMin = MathF.Min(yMin, screen.Y);
            xMax = MathF.Max(xMax, screen.X);
            yMax = MathF.Max(yMax, screen.Y);
        }
        var x = (int)MathF.Round(xMin);
        var y = (int)MathF.Round(yMin);
        return (x, y, Math.Max(0, (int)MathF.Round(xMax) - x), Math.Max(0, (int)MathF.Round(yMax) - y));
    }
}
