using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering.PostProcessing;

/// <summary>The settings of one post-processing effect in a profile.</summary>
public abstract class VolumeComponent
{
    /// <summary>Settings that are not active leave the effect as it would be without them.</summary>
    public bool Active { get; set; } = true;

    internal virtual VolumeComponent Copy() => (VolumeComponent)MemberwiseClone();
}

public enum TonemappingMode
{
    None,
    Neutral,
    Filmic,
}

public enum DepthOfFieldMode
{
    Off,
    Gaussian,
    Bokeh,
}

/// <summary>Glow around bright areas.</summary>
public sealed class Bloom : VolumeComponent
{
    public float Threshold { get; set; } = 0.9f;
    public float Intensity { get; set; }
    public float Scatter { get; set; } = 0.7f;
    public Color Tint { get; set; } = Color.White;
}

/// <summary>Each output channel as a mix of the input channels, in percent.</summary>
public sealed class ChannelMixer : VolumeComponent
{
    public Vector3 Red { get; set; } = new(100, 0, 0);
    public Vector3 Green { get; set; } = new(0, 100, 0);
    public Vector3 Blue { get; set; } = new(0, 0, 100);
}

/// <summary>Colour fringes towards the edges of the view.</summary>
public sealed class ChromaticAberration : VolumeComponent
{
    public float Intensity { get; set; }
}

/// <summary>Exposure, contrast, colour filter, hue and saturation.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    public float PostExposure { get; set; }
    public float Contrast { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
    public float HueShift { get; set; }
    public float Saturation { get; set; }
}

/// <summary>Remapping curves of the master level and of each channel, as (input, output) points from 0 to 1.</summary>
public sealed class ColorCurves : VolumeComponent
{
    public Vector2[] Master { get; set; } = Identity();
    public Vector2[] Red { get; set; } = Identity();
    public Vector2[] Green { get; set; } = Identity();
    public Vector2[] Blue { get; set; } = Identity();

    private static Vector2[] Identity() => [Vector2.Zero, Vector2.One];

    internal override VolumeComponent Copy()
    {
        var copy = (ColorCurves)base.Copy();
        copy.Master = (Vector2[])Master.Clone();
        copy.Red = (Vector2[])Red.Clone();
        copy.Green = (Vector2[])Green.Clone();
        copy.Blue = (Vector2[])Blue.Clone();
        return copy;
    }
}

/// <summary>Colour grading through a lookup texture.</summary>
public sealed class ColorLookup : VolumeComponent
{
    public Texture2D? Texture { get; set; }
    public float Contribution { get; set; } = 1f;
}

/// <summary>Blur of what lies outside the focus.</summary>
public sealed class DepthOfField : VolumeComponent
{
    public DepthOfFieldMode Mode { get; set; }
    public float GaussianStart { get; set; } = 10f;
    /// <summary>Whether <see cref="GaussianStart"/> overrides what the volumes under this one set.</summary>
    public bool GaussianStartOverridden { get; set; }
    public float GaussianEnd { get; set; } = 30f;
    public float FocusDistance { get; set; } = 10f;
    public float Aperture { get; set; } = 5.6f;
    public float FocalLength { get; set; } = 50f;
}

/// <summary>Film-like noise.</summary>
public sealed class FilmGrain : VolumeComponent
{
    public float Intensity { get; set; }
    public float Response { get; set; } = 0.8f;
}

/// <summary>Barrel or pincushion distortion of the view.</summary>
public sealed class LensDistortion : VolumeComponent
{
    public float Intensity { get; set; }
    public float XMultiplier { get; set; } = 1f;
    public float YMultiplier { get; set; } = 1f;
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);
    public float Scale { get; set; } = 1f;
}

/// <summary>Shifts of dark, middle and bright tones: colour in x, y, z and an offset in w.</summary>
public sealed class LiftGammaGain : VolumeComponent
{
    public Vector4 Lift { get; set; } = new(1, 1, 1, 0);
    public Vector4 Gamma { get; set; } = new(1, 1, 1, 0);
    public Vector4 Gain { get; set; } = new(1, 1, 1, 0);
}

/// <summary>Rays of light streaming from a bright point of the view.</summary>
public sealed class LightShaft : VolumeComponent
{
    public float Intensity { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>The source of the rays in viewport coordinates.</summary>
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);
    public float Decay { get; set; } = 0.95f;
}

/// <summary>Blur along the camera's motion.</summary>
public sealed class MotionBlur : VolumeComponent
{
    public float Intensity { get; set; }
    public float Clamp { get; set; } = 0.05f;
}

/// <summary>Cylindrical projection for wide fields of view.</summary>
public sealed class PaniniProjection : VolumeComponent
{
    public float Distance { get; set; }
    public float CropToFit { get; set; } = 1f;
}

/// <summary>Separate tints of shadows, midtones and highlights (colour in x, y, z and an offset in w), and the tone ranges.</summary>
public sealed class ShadowsMidtonesHighlights : VolumeComponent
{
    public Vector4 Shadows { get; set; } = new(1, 1, 1, 0);
    public Vector4 Midtones { get; set; } = new(1, 1, 1, 0);
    public Vector4 Highlights { get; set; } = new(1, 1, 1, 0);
    public float ShadowsStart { get; set; }
    public float ShadowsEnd { get; set; } = 0.3f;
    public float HighlightsStart { get; set; } = 0.55f;
    public float HighlightsEnd { get; set; } = 1f;
}

/// <summary>One tint for the shadows and another for the highlights.</summary>
public sealed class SplitToning : VolumeComponent
{
    public Color Shadows { get; set; } = Color.Gray;
    public Color Highlights { get; set; } = Color.Gray;
    public float Balance { get; set; }
}

/// <summary>How bright values are brought into the displayable range.</summary>
public sealed class Tonemapping : VolumeComponent
{
    public TonemappingMode Mode { get; set; }
}

/// <summary>Darkening towards the edges of the view.</summary>
public sealed class Vignette : VolumeComponent
{
    public Color Color { get; set; } = Color.Black;
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);
    public float Intensity { get; set; }
    public float Smoothness { get; set; } = 0.2f;
    public bool Rounded { get; set; }
}

/// <summary>Colour temperature and tint.</summary>
public sealed class WhiteBalance : VolumeComponent
{
    public float Temperature { get; set; }
    public float Tint { get; set; }
}
