namespace Engine;

/// <summary>The clip an animator plays and how much it counts.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip? Clip, float Weight);

/// <summary>
/// A call that a clip makes at a point of its time: the method of that name on the components of the animated
/// object, with the event's text, number, whole number or the event itself as its argument (or none).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    /// <summary>The clip that fired it and its weight; set when an animator fires it.</summary>
    public AnimatorClipInfo AnimatorClipInfo { get; internal set; }

    /// <summary>Whether an animator fired it (rather than a script).</summary>
    public bool IsFiredByAnimator { get; internal set; }

    internal AnimationEvent CopyFor(AnimationClip clip, float weight) => new()
    {
        Time = Time,
        FunctionName = FunctionName,
        StringParameter = StringParameter,
        FloatParameter = FloatParameter,
        IntParameter = IntParameter,
        AnimatorClipInfo = new AnimatorClipInfo(clip, weight),
        IsFiredByAnimator = true,
    };
}
