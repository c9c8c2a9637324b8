/*
 * Checks which colour ScenePostPresenter.ClearColor prefers by swapping the global skybox around
 * one camera: no sky, a sky with only the upper colour, then one with both properties.
 */
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class ScenePostPresenterTests
{
    [Fact]
    public void Base_cameras_clear_to_the_skys_tint_then_its_upper_sky_colour_then_their_own_background()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        try
        {
            Assert.Equal(Color.Black, ScenePostPresenter.ClearColor(camera));
            var upper = new Material(new Shader("DaySky", [new ShaderProperty("_upPartSkyColor", ShaderPropertyType.Color)]));
            upper.SetColor("_upPartSkyColor", Color.Blue);
            RenderSettings.Skybox = upper;
            Assert.Equal(Color.Blue, ScenePostPresenter.ClearColor(camera));
            // Declares both properties but sets only the tint, so red shows that the tint wins
            // over an upper colour that is also present.
            var tinted = new Material(new Shader("Procedural", [new ShaderProperty("_SkyTint", ShaderPropertyType.Color), new ShaderProperty("_upPartSkyColor", ShaderPropertyType.Color)]));
            tinted.SetColor("_SkyTint", Color.Red);
            RenderSettings.Skybox = tinted;
            Assert.Equal(Color.Red, ScenePostPresenter.ClearColor(camera));
        }
        finally
        {
            // The skybox is static state and would otherwise leak into later tests.
            RenderSettings.Skybox = null;
            EngineObject.DestroyImmediate(camera.SceneObject);
        }
    }
}
