/*
 * Draws the collected line segments for one camera between two batch flushes, then empties the
 * immediate list.
 */
using Engine.Debugging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws, through the camera's matrices already set, the immediate-mode lines of its after-render callbacks and (for base cameras) the debug lines.</summary>
internal static class DebugLinePresenter
{
    public static void Draw(Rendering.Camera camera)
    {
        var immediate = ImmediateLines.Segments;
        // Cameras that are not base cameras get an empty list, so the debug lines are not repeated
        // for them.
        var debug = camera.RenderType == CameraRenderType.Base ? DebugDraw.GetLines() : [];
        if (immediate.Count == 0 && debug.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (var i = 0; i < immediate.Count; i++) Segment(immediate[i].Start, immediate[i].End, immediate[i].Color);
        foreach (var l in debug) Segment(l.Start, l.End, l.Color);
        Rlgl.DrawRenderBatchActive();
        // Emptied after drawing, so the next camera does not draw these segments again.
        ImmediateLines.Clear();
    }

    private static void Segment(System.Numerics.Vector3 a, System.Numerics.Vector3 b, Color color)
    {
        var c = RaylibConvert.ToRaylib(color);
        // Makes room for both vertices before Begin, as a full batch is flushed here and not in
        // mid-line.
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.End();
    }
}
