namespace Engine.Rendering.PostProcessing;

/// <summary>A setting of an effect with its override flag: only overridden settings replace what lies under them.</summary>
public sealed class VolumeParameter<T>
{
    public VolumeParameter(T value, bool overrideState = false)
    {
        Value = value;
        OverrideState = overrideState;
    }

    public T Value { get; set; }

    public bool OverrideState { get; set; }
}

/// <summary>A colour filter over the whole view, with a luminance floor: the pipeline's own effect.</summary>
public sealed class ColorFilterEffect : VolumeComponent
{
    /// <summary>The effect's own switch, beside <see cref="VolumeComponent.Active"/>.</summary>
    public VolumeParameter<bool> IsActive { get; } = new(false);

    public VolumeParameter<Color> ColorFilter { get; } = new(Color.White);

    public VolumeParameter<float> Luminance { get; } = new(0);

    /// <summary>Whether the filter changes what is drawn: both switches on.</summary>
    public bool IsEffective => Active && IsActive.Value;

    internal override VolumeComponent Copy() => new ColorFilterEffect
    {
        Active = Active,
        IsActive = { Value = IsActive.Value, OverrideState = IsActive.OverrideState },
        ColorFilter = { Value = ColorFilter.Value, OverrideState = ColorFilter.OverrideState },
        Luminance = { Value = Luminance.Value, OverrideState = Luminance.OverrideState },
    };
}

public sealed partial class Volume
{
    /// <summary>The first enabled volume of an active object, in scene order; null when none.</summary>
    public static Volume? FindFirstActive() => SceneManager.FindFirstActiveComponent<Volume>();

    /// <summary>The effect settings of the kind that the current volume stack (the first active volume's profile) gives; null when none.</summary>
    public static T? CurrentStack<T>() where T : VolumeComponent
        => FindFirstActive()?.Profile is { } profile && profile.TryGet<T>(out var component) ? component : null;
}
