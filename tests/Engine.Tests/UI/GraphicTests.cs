/*
 * Checks the default state of a graphic and of a canvas group, and what survives copying. The
 * label test looks up its renderer before and after one is added, then changes colour and culling
 * so that the copy cannot pass on defaults alone.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GraphicTests : EngineTest
{
    [Fact]
    public void A_label_is_a_graphic_whose_colour_and_canvas_renderer_copies_carry()
    {
        var obj = new SceneObject("label");
        Graphic label = obj.AddComponent<Text>();
        Assert.Equal(Color.White, label.Color);
        Assert.Null(label.CanvasRenderer);

        var renderer = obj.AddComponent<CanvasRenderer>();
        Assert.Same(renderer, label.CanvasRenderer);
        Assert.False(renderer.Cull);
        label.Color = new Color(1, 0, 0, 0.5f);
        renderer.Cull = true;

        var copy = EngineObject.Instantiate(obj);
        Assert.Equal(new Color(1, 0, 0, 0.5f), copy.GetComponent<Graphic>()!.Color);
        Assert.True(copy.GetComponent<CanvasRenderer>()!.Cull);
    }

    /// <summary>
    /// Alpha is clamped when set: -1 becomes 0 and 2 becomes 1. NaN fails every comparison with a
    /// bound, so it has its own case and must end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_canvas_group_keeps_its_alpha_between_0_and_1(float set, float expected)
    {
        var group = new SceneObject("group").AddComponent<CanvasGroup>();
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.True(group.BlocksRaycasts);
        group.Alpha = set;
        Assert.Equal(expected, group.Alpha);
    }
}
