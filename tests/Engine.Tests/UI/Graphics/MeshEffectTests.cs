/*
 * Checks the vertices that Shadow and Outline add to a graphic's mesh. One graphic goes through
 * both effects in turn, with a frame after each change so that the renderer shows the new mesh.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class MeshEffectTests : UITest
{
    [Fact]
    public void A_shadow_draws_a_moved_tinted_copy_first_and_an_outline_four()
    {
        var canvas = MakeCanvas();
        var g = Add<TestGraphic>(canvas, "g", Vector2.Zero, new Vector2(10, 10));
        g.Color = new Color(1, 1, 1, 0.5f);
        var shadow = g.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -3);
        Frames(1);
        var r = g.CanvasRenderer!;
        Assert.Equal(12, r.VertexCount);
        // Triangle-list order: the shadow's six vertices, then the graphic's.
        Assert.Equal(new Vector3(-3, -8, 0), r.GetVertex(0).Position);
        // The effect's alpha of 128 is multiplied by the graphic's 128: 128 × 128 / 255 is about
        // 64. Without UseGraphicAlpha it stays 128.
        Assert.Equal(new Color32(0, 0, 0, 64), r.GetVertex(0).Color);
        Assert.Equal(new Vector3(-5, -5, 0), r.GetVertex(6).Position);
        Assert.Equal(new Color32(255, 255, 255, 128), r.GetVertex(6).Color);

        shadow.UseGraphicAlpha = false;
        Frames(1);
        Assert.Equal(128, r.GetVertex(0).Color.A);

        shadow.Enabled = false;
        Frames(1);
        Assert.Equal(4, r.VertexCount);

        EngineObject.DestroyImmediate(shadow);
        var outline = g.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        Frames(1);
        // Four copies and the graphic itself, at six vertices each, make 30; the graphic comes
        // last, from vertex 24.
        Assert.Equal(30, r.VertexCount);
        var corners = Enumerable.Range(0, 4).Select(k => r.GetVertex(k * 6).Position).ToArray();
        Assert.Equal([new Vector3(-4, -4, 0), new Vector3(-4, -6, 0), new Vector3(-6, -4, 0), new Vector3(-6, -6, 0)], corners);
        Assert.Equal(new Vector3(-5, -5, 0), r.GetVertex(24).Position);

        outline.EffectDistance = new Vector2(1000, -1000);
        // Each component is limited to 600 either way and keeps its sign.
        Assert.Equal(new Vector2(600, -600), outline.EffectDistance);
    }
}
