namespace Engine.Rendering.PostProcessing;

/// <summary>Applies a profile of post-processing effect settings to what the cameras draw.</summary>
public sealed partial class Volume : Component
{
    [TemplateField] private VolumeProfile? _profile;

    /// <summary>The profile, shared: copies of the object use the same profile.</summary>
    public VolumeProfile? Profile
    {
        get => _profile;
        set => _profile = value;
    }
}
