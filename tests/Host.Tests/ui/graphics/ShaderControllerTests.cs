/*
 * Checks that a ShaderController gives the graphic on its object a private clone of the material
 * and hands that clone to OnUpdateShader once a frame. Pulse records what it receives and writes
 * the running count into the material, so calls and written values can be compared.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ZvUIShaderController;

namespace Host.Tests.ui;

public sealed class ShaderControllerTests : UIHostTest
{
    private sealed class Pulse : ShaderController
    {
        public readonly List<Material> Updates = new();

        protected override void OnUpdateShader(Material instanceMat)
        {
            Updates.Add(instanceMat);
            // The count is taken after the Add, so three frames write 1, 2 and 3; the clone ends
            // at 3 while the shared material stays at 0.
            instanceMat.SetFloat("_Amount", Updates.Count);
        }
    }

    [Fact]
    public void The_graphic_gets_its_own_copy_of_the_material_which_the_subclass_writes_every_frame()
    {
        var shared = new Material(new Shader("Test/Pulse", [new ShaderProperty("_Amount", ShaderPropertyType.Float)])) { Name = "pulse" };
        var image = Add<Image>("image", new Vector2(10, 10));
        image.Material = shared;
        var pulse = image.SceneObject.AddComponent<Pulse>();
        Frames(3);

        var own = image.Material;
        Assert.NotSame(shared, own);
        Assert.Equal("pulse(Clone)", own.Name);
        Assert.Equal(3, pulse.Updates.Count);
        Assert.All(pulse.Updates, m => Assert.Same(own, m));
        Assert.Equal((3f, 0f), (own.GetFloat("_Amount"), shared.GetFloat("_Amount")));
    }

    [Fact]
    public void Without_a_graphic_there_is_nothing_to_update()
    {
        var pulse = new SceneObject("plain").AddComponent<Pulse>();
        Frames(2);
        Assert.Empty(pulse.Updates);
    }
}
