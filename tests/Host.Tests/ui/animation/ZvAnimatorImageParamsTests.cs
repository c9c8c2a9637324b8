/*
 * Checks that ZvAnimatorImageParams writes its public fields into the material of the Image on the
 * same object. The first test builds the object, lets frames pass with the fields untouched, then
 * changes one field and looks for it in the material; the second leaves the Image out and expects
 * no material and no logged error.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Host.Tests.ui.animation;

public sealed class ZvAnimatorImageParamsTests : AnimationTest
{
    private static readonly Shader Dissolve = new("Test/Dissolve", new[]
    {
        new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_Melt", ShaderPropertyType.Float),
        new ShaderProperty("_MainUV", ShaderPropertyType.Vector),
    });

    [Fact]
    public void The_image_material_keeps_its_values_until_the_fields_change_and_then_takes_them_every_frame()
    {
        var go = new SceneObject("icon", typeof(RectTransform));
        // The object stays inactive until the material has its values and both components are
        // attached, so activation finds the finished setup.
        go.SetActive(false);
        var material = new Material(Dissolve);
        material.SetColor("_Color", Color.Red);
        material.SetVector("_MainUV", new Vector4(1, 1, 0, 0));
        go.AddComponent<Image>().Material = material;
        var mirror = go.AddComponent<ZvAnimatorImageParams>();
        go.SetActive(true);
        Frames(3);
        Assert.Same(material, mirror._Image_Material);
        Assert.Equal(Color.Red, material.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 1, 0, 0), material.GetVector("_MainUV"));

        mirror._Melt = 0.6f;
        Frames(1);
        Assert.Equal(0.6f, material.GetFloat("_Melt"));
    }

    [Fact]
    public void Without_an_image_it_does_nothing()
    {
        var go = new SceneObject("bare");
        var mirror = go.AddComponent<ZvAnimatorImageParams>();
        Frames(2);
        Assert.Null(mirror._Image_Material);
        Assert.Empty(Errors());
    }
}
