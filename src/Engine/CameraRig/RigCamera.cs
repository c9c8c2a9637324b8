namespace Engine.CameraRig;

/// <summary>A shot of the camera rig: where its object is and looks, and a lens. A brain puts its camera there when a timeline shows the shot.</summary>
public sealed class RigCamera : Component
{
    [TemplateField] private LensSettings _lens = LensSettings.Default;
    [TemplateField] private int _priority = 10;

    public LensSettings Lens
    {
        get => _lens;
        set => _lens = value;
    }

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    /// <summary>The shot as it stands now.</summary>
    public CameraState State => new() { RawPosition = Transform.Position, RawOrientation = Transform.Rotation, Lens = _lens };
}
