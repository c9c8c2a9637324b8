namespace Engine;

/// <summary>A set of body parts an animation layer is limited to (recorded).</summary>
public sealed class AvatarMask : EngineObject
{
}

/// <summary>A state machine of clips as an asset (recorded, not evaluated).</summary>
public class RuntimeAnimatorController : EngineObject
{
    public AnimationClip[] AnimationClips { get; set; } = Array.Empty<AnimationClip>();
}

/// <summary>The controller asset an editor makes.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
}

/// <summary>The component animation graphs and controllers drive; it records its controller only.</summary>
public sealed class Animator : Component
{
    [TemplateField] private RuntimeAnimatorController? _controller;

    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set => _controller = value;
    }
}
