/*
 * Guards the idle cost of a large canvas: once 1000 graphics have settled, 100 further frames must
 * allocate nothing and leave the meshes alone. The test builds 100 masked rows of three texts and
 * seven images, lets them settle, then compares allocated bytes and mesh versions across the idle
 * frames.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasCostTests : UITest
{
    [Fact]
    public void A_thousand_graphics_at_rest_cost_no_allocation_and_no_rebuild_per_frame()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        canvas.SceneObject.AddComponent<CanvasGroup>();
        var font = TextTests.TrueType();
        var sprite = new Sprite(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
        var graphics = new List<Graphic>();
        for (var row = 0; row < 100; row++)
        {
            var panel = MakeRect(canvas, "row" + row, new Vector2(0, row * 7 - 350), new Vector2(1200, 20));
            panel.SceneObject.AddComponent<RectMask>();
            for (var i = 0; i < 10; i++)
            {
                var at = new Vector2(i * 120 - 540, 0);
                if (i < 3)
                {
                    var label = Add<Text>(panel, "label", at, new Vector2(110, 20));
                    label.Font = font;
                    label.text = "Row " + row + " <b>label</b> " + i;
                    graphics.Add(label);
                }
                else
                {
                    var image = Add<Image>(panel, "image", at, new Vector2(110, 20));
                    image.Sprite = sprite;
                    // Indices 4, 6 and 8 become sliced and 3, 5, 7 and 9 simple, so both mesh
                    // shapes are covered.
                    image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
                    graphics.Add(image);
                }
            }
        }
        // First-time layout and mesh building happens in these frames, so it stays out of the
        // measurement.
        Frames(3);
        Assert.Equal(1000, canvas.Graphics.Count);
        Assert.True(graphics[0].CanvasRenderer!.VertexCount > 0);
        // Taken before the byte count is read, because the query and its array allocate
        // themselves.
        var versions = graphics.Select(g => g.CanvasRenderer!.MeshVersion).ToArray();

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(versions, graphics.Select(g => g.CanvasRenderer!.MeshVersion));
    }
}
