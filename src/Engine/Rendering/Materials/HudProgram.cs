namespace Engine.Rendering;

/// <summary>
/// The window's program for world-HUD graphics (a shader described with "program": "hud-billboard"). It reads
/// from each UI vertex: uv1.xyz, the world position of the element's root, and uv1.w, a scale step. A vertex of
/// step 0 draws where its graphic put it; one of step k above 0 is turned about the root to face the camera (its
/// offset from the root rotated by the camera's rotation) and scaled by entry k of the global number array
/// <see cref="ScalesGlobal"/> (1 when the array is unset or shorter). Where uv2.x is 1 the vertex samples the
/// material's <see cref="AtlasProperty"/> in full colour; where it is 0 it samples the drawn texture's alpha as
/// glyph coverage, in the vertex colour.
/// </summary>
public static class HudProgram
{
    /// <summary>The name a shader description gives as its "program".</summary>
    public const string Name = "hud-billboard";

    /// <summary>The global number array of the scale steps (<see cref="Shader.SetGlobalFloatArray"/>).</summary>
    public const string ScalesGlobal = "_HUDScales";

    /// <summary>The texture property sampled where uv2.x is 1.</summary>
    public const string AtlasProperty = "_AtlasTex";

    /// <summary>The scale of a step as the program applies it: entry k of the global array, 1 without one; 0 and below are not steps.</summary>
    public static float StepScale(float step)
    {
        var index = (int)MathF.Round(step);
        var scales = Shader.GetGlobalFloatArray(ScalesGlobal);
        return scales is not null && index >= 0 && index < scales.Length ? scales[index] : 1f;
    }
}
