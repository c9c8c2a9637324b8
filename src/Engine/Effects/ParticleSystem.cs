namespace Engine.Effects;

/// <summary>
/// A particle emitter's settings and play state. Particles are not simulated: the system holds its parameters,
/// whether it plays, and a count of live particles that <see cref="Emit"/> adds to and <see cref="Clear"/> empties.
/// Leaving play stops and empties it; coming into play restarts it, empty and playing, when it plays on awake.
/// </summary>
public sealed class ParticleSystem : Component
{
    [TemplateField] private MainModule _main = new();
    [TemplateField] private EmissionModule _emission = new();
    [TemplateField] private TextureSheetAnimationModule _textureSheetAnimation = new();
    private bool _isPlaying;
    private int _particleCount;

    /// <summary>Duration, looping, start delay and start lifetime; copies of the object get their own.</summary>
    public MainModule Main => _main;

    /// <summary>Whether and how fast the system emits.</summary>
    public EmissionModule Emission => _emission;

    /// <summary>How particles step through the frames of their texture.</summary>
    public TextureSheetAnimationModule TextureSheetAnimation => _textureSheetAnimation;

    public bool IsPlaying => _isPlaying;

    public int ParticleCount => _particleCount;

    public void Play() => _isPlaying = true;

    /// <summary>Stops emitting; live particles stay until cleared.</summary>
    public void Stop() => _isPlaying = false;

    /// <summary>Removes every live particle; the play state is kept.</summary>
    public void Clear() => _particleCount = 0;

    /// <summary>Adds <paramref name="count"/> particles now, playing or not; negative counts add none.</summary>
    public void Emit(int count)
    {
        if (count > 0) _particleCount += count;
    }

    protected override void OnEnable()
    {
        if (!_main.PlayOnAwake) return;
        Clear();
        Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Clear();
    }

    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Starts playing, empty, whenever the system comes into play.</summary>
        public bool PlayOnAwake = true;

        /// <summary>Seconds of one emission cycle.</summary>
        public float Duration = 5f;

        /// <summary>A looping system starts a new cycle at the end of each.</summary>
        public bool Loop = true;

        /// <summary>Seconds before the first emission.</summary>
        public float StartDelayMultiplier;

        /// <summary>Seconds a particle lives.</summary>
        public float StartLifetimeMultiplier = 5f;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool Enabled = true;

        /// <summary>Particles emitted per second.</summary>
        public float RateOverTimeMultiplier = 10f;
    }

    [Serializable]
    public sealed class TextureSheetAnimationModule
    {
        public bool Enabled;

        /// <summary>Frames from a grid of tiles of the texture, or from a list of sprites.</summary>
        public ParticleSystemAnimationMode Mode = ParticleSystemAnimationMode.Grid;

        /// <summary>The texture coordinate channels the animation writes; empty writes none.</summary>
        public UVChannelFlags UvChannelMask = UVChannelFlags.UV0 | UVChannelFlags.UV1 | UVChannelFlags.UV2 | UVChannelFlags.UV3;
    }
}

public enum ParticleSystemAnimationMode
{
    Grid = 0,
    Sprites = 1,
}

/// <summary>Texture coordinate channels of a vertex.</summary>
[Flags]
public enum UVChannelFlags
{
    UV0 = 1,
    UV1 = 2,
    UV2 = 4,
    UV3 = 8,
}
