namespace Engine;

/// <summary>One clip of an <see cref="Animation"/> under its state name: where it is, how fast it runs and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(Animation owner, string name, AnimationClip clip)
    {
        Owner = owner;
        Name = name;
        Clip = clip;
    }

    internal Animation Owner { get; }

    internal object?[] Targets { get; private set; } = Array.Empty<object?>();

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip; playing moves it by the scaled frame time × <see cref="Speed"/>.</summary>
    public float Time { get; set; }

    /// <summary>The time as a fraction of the clip's length (0 for a clip of no length); setting moves the time.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Factor on the time step; negative runs backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while the state plays: it advances every frame and poses the objects.</summary>
    public bool Enabled { get; set; }

    /// <summary>What the state does at the clip's end; <see cref="Engine.WrapMode.Default"/> takes the animation's, then the clip's, then <see cref="Engine.WrapMode.Once"/>.</summary>
    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            if (WrapMode != WrapMode.Default) return WrapMode;
            if (Owner.WrapMode != WrapMode.Default) return Owner.WrapMode;
            return Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;
        }
    }

    /// <summary>Poses the objects below the animation's object at the current time (wrapped as the state wraps).</summary>
    internal void Sample()
    {
        if (Targets.Length != Clip.Tracks.Count) Targets = new object?[Clip.Tracks.Count];
        var time = Time;
        var length = Length;
        time = EffectiveWrapMode switch
        {
            WrapMode.Loop or WrapMode.PingPong when length > 0 => AnimationCurve.Wrap(time, 0, length, EffectiveWrapMode),
            _ => Math.Clamp(time, 0, length),
        };
        Clip.Sample(Owner.SceneObject, time, Targets);
    }
}
