/*
 * Registers two shaders by name and gives the height blit its per-pixel function, which writes
 * source red times _Height_Scale plus _Height_Offset into red: 0.5 with scale 2 and offset 0.1
 * gives 1.1.
 */
using Engine.Rendering;

namespace Host.Tests.worldmap.tools;

/// <summary>The content shaders the tools draw with, as the sample registers them.</summary>
internal static class ToolShaders
{
    public static void Register()
    {
        Shader.Register(new Shader("Hidden/Terrain/BlitTextureToHeightmap",
        [
            new ShaderProperty("_Height_Offset", ShaderPropertyType.Float),
            new ShaderProperty("_Height_Scale", ShaderPropertyType.Float),
        ]));
        ShaderPasses.Register("Hidden/Terrain/BlitTextureToHeightmap", (in PassPixel p) =>
            new Engine.Color(p.SampleSource().R * p.Material!.GetFloat("_Height_Scale") + p.Material.GetFloat("_Height_Offset"), 0, 0, 1));
        Shader.Register(new Shader("Hidden/FillTexture", [new ShaderProperty("_Color", ShaderPropertyType.Color)]));
    }
}
