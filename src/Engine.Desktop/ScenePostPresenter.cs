using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>What the window shows of the sky and the post effects: a base camera clears to the skybox's sky colour, and the colour filter of the current volume tints the scene under the UI.</summary>
internal static class ScenePostPresenter
{
    /// <summary>"_SkyTint", else "_upPartSkyColor", of the skybox when it has one; the camera's background otherwise.</summary>
    public static Color ClearColor(Rendering.Camera camera)
    {
        if (RenderSettings.Skybox is { } sky && sky.IsAlive())
        {
            if (sky.HasProperty("_SkyTint")) return sky.GetColor("_SkyTint");
            if (sky.HasProperty("_upPartSkyColor")) return sky.GetColor("_upPartSkyColor");
        }
        return camera.BackgroundColor;
    }

    /// <summary>Multiplies what the base camera drew by the effective colour filter, raised to its luminance floor.</summary>
    public static void DrawColorFilter(Rendering.Camera camera)
    {
        if (camera.RenderType != CameraRenderType.Base || Volume.CurrentStack<ColorFilterEffect>() is not { IsEffective: true } filter) return;
        var f = filter.ColorFilter.Value;
        var floor = Math.Clamp(filter.Luminance.Value, 0, 1);
        var c = RaylibConvert.ToRaylib(new Color(MathF.Max(f.R, floor), MathF.Max(f.G, floor), MathF.Max(f.B, floor), 1));
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var (x, y) in s_quad) Rlgl.Vertex3f(x, y, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private static readonly (float x, float y)[] s_quad = [(-1, -1), (1, -1), (1, 1), (-1, -1), (1, 1), (-1, 1)];
}
