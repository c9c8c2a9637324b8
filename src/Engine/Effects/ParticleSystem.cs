using System.Numerics;

namespace Engine.Effects;

/// <summary>Where a particle system keeps its particles: moving with its object, or left in the world where they were emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>One live particle; positions are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public float GravityModifier;
    public Color StartColor;
}

/// <summary>
/// A particle emitter simulated on the CPU: while it plays it emits at its rate over time for its duration (again
/// and again when it loops) after its start delay, each particle leaving the emitter inside a 25° cone along the
/// object's forward axis at the start speed, falling by gravity × the gravity modifier and dying after its
/// lifetime. Particles advance with the scaled frame time after the animations of each frame. Leaving play stops
/// and empties it; coming into play restarts it, empty and playing, when it plays on awake.
/// </summary>
/// <remarks>Main thread only. Each system draws its random numbers from a generator of its own, seeded by <see cref="RandomSeed"/>.</remarks>
public sealed class ParticleSystem : Component
{
    private const float ConeDegrees = 25f;
    private const float SimulationStep = 0.02f;
    private static readonly Vector3 s_gravity = new(0, -9.81f, 0);
    private static readonly PhaseList s_enabled = new();

    [TemplateField] private MainModule _main = new();
    [TemplateField] private EmissionModule _emission = new();
    [TemplateField] private TrailModule _trails = new();
    [TemplateField] private TextureSheetAnimationModule _textureSheetAnimation = new();
    [TemplateField] private int _randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _isPlaying;
    private bool _isEmitting;
    private bool _isPaused;
    private float _time;
    private float _emitDue;
    private Random? _random;

    /// <summary>Duration, looping, start delay, lifetime, speed, size, colour, gravity and space; copies of the object get their own.</summary>
    public MainModule Main => _main;

    /// <summary>Whether and how fast the system emits.</summary>
    public EmissionModule Emission => _emission;

    /// <summary>Whether particles leave trails behind them.</summary>
    public TrailModule Trails => _trails;

    /// <summary>How particles step through the frames of their texture.</summary>
    public TextureSheetAnimationModule TextureSheetAnimation => _textureSheetAnimation;

    /// <summary>The seed of the system's own random numbers.</summary>
    public int RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = null;
        }
    }

    /// <summary>True from <see cref="Play(bool)"/> until it is stopped, paused or (not looping) done.</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>True while it plays and still emits (before its end when it does not loop).</summary>
    public bool IsEmitting => _isPlaying && _isEmitting;

    /// <summary>True after <see cref="Pause"/> or <see cref="Simulate"/>, until it plays or stops.</summary>
    public bool IsPaused => _isPaused;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle (the start delay included).</summary>
    public float Time => _time;

    /// <summary>Starts playing (a paused system goes on where it was, a stopped one starts a new cycle); with children, the systems below it too.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static ps => ps.PlayOwn());

    /// <summary>Stops emitting; live particles go on until they die.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, static ps =>
    {
        ps._isPlaying = false;
        ps._isPaused = false;
        ps._isEmitting = false;
    });

    /// <summary>Holds the system and its particles where they are.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps =>
    {
        if (!ps._isPlaying) return;
        ps._isPlaying = false;
        ps._isPaused = true;
    });

    /// <summary>Removes every live particle; the play state is kept.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps._count = 0);

    /// <summary>
    /// Runs the system forward by <paramref name="t"/> seconds at once (from its start when <paramref name="restart"/>),
    /// in steps of 0.02 s when <paramref name="fixedTimeStep"/>, and leaves it paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        ForEach(withChildren, ps =>
        {
            if (restart)
            {
                ps._count = 0;
                ps._time = 0;
                ps._emitDue = 0;
                ps._isEmitting = true;
                ps._random = null;
            }
            else if (!ps._isPlaying && !ps._isPaused)
            {
                ps._isEmitting = true;
            }
            ps._isPlaying = true;
            var left = Math.Max(0, t);
            var step = fixedTimeStep ? SimulationStep : left;
            while (left > 1e-6f)
            {
                var dt = Math.Min(step, left);
                ps.Advance(dt);
                left -= dt;
            }
            ps._isPlaying = false;
            ps._isPaused = true;
        });
    }

    /// <summary>Adds <paramref name="count"/> particles at the emitter now, playing or not; negative counts add none.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the live particles into the buffer, as many as fit; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>The live particles, for drawing.</summary>
    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>A particle's position in world space.</summary>
    internal Vector3 WorldPosition(in Particle p) => _main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    private void PlayOwn()
    {
        if (_isPlaying) return;
        if (!_isPaused)
        {
            _time = 0;
            _emitDue = 0;
        }
        _isPaused = false;
        _isPlaying = true;
        _isEmitting = true;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(ps);
    }

    private void Advance(float dt)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += s_gravity * p.GravityModifier * dt;
            p.Position += p.Velocity * dt;
        }
        if (!_isPlaying) return;
        var before = _time;
        _time += dt;
        if (!_isEmitting)
        {
            // A system done emitting stops once its last particle died.
            if (_count == 0) _isPlaying = false;
            return;
        }
        var delay = Math.Max(0, _main.StartDelayMultiplier);
        var duration = Math.Max(1e-4f, _main.Duration);
        var emitFrom = Math.Max(before, delay);
        var emitTo = _time;
        if (!_main.Loop) emitTo = Math.Min(emitTo, delay + duration);
        if (_emission.Enabled && emitTo > emitFrom)
        {
            _emitDue += (emitTo - emitFrom) * Math.Max(0, _emission.RateOverTimeMultiplier);
            // Frame steps in floats add up a little short: a count within 1e-4 of the next whole one is that one.
            var n = (int)(_emitDue + 1e-4f);
            _emitDue = Math.Max(0, _emitDue - n);
            Emit(n);
        }
        var cycleEnd = delay + duration - 1e-5f;
        if (!_main.Loop && _time >= cycleEnd)
        {
            _isEmitting = false;
            if (_count == 0) _isPlaying = false;
        }
        else if (_main.Loop && _time >= cycleEnd)
        {
            _time = delay + (_time - delay) % duration;
        }
    }

    private void EmitOne()
    {
        var max = Math.Max(0, _main.MaxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var random = _random ??= new Random(_randomSeed);
        // A direction inside the cone around forward: a turn away from the axis, then around it.
        var away = (float)random.NextDouble() * ConeDegrees * EngineMath.Deg2Rad;
        var around = (float)random.NextDouble() * MathF.PI * 2;
        var local = new Vector3(MathF.Sin(away) * MathF.Cos(around), MathF.Sin(away) * MathF.Sin(around), MathF.Cos(away));
        var world = _main.SimulationSpace == ParticleSystemSimulationSpace.World;
        var direction = world ? Transform.TransformDirection(local) : local;
        _particles[_count++] = new Particle
        {
            Position = world ? Transform.Position : Vector3.Zero,
            Velocity = direction * _main.StartSpeed,
            StartLifetime = _main.StartLifetimeMultiplier,
            RemainingLifetime = _main.StartLifetimeMultiplier,
            StartSize = _main.StartSizeRange.Pick(_main.StartSize, random),
            GravityModifier = _main.GravityModifierRange.Pick(_main.GravityModifier, random),
            StartColor = _main.StartColor,
        };
    }

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (!_main.PlayOnAwake) return;
        _count = 0;
        _isPaused = false;
        _isPlaying = false;
        PlayOwn();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        _isPlaying = false;
        _isPaused = false;
        _isEmitting = false;
        _count = 0;
    }

    /// <summary>Advances every enabled system by the scaled frame time; run by the frame loop after the animations.</summary>
    internal static void AdvanceAll()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0) return;
        foreach (var c in s_enabled.Members())
        {
            if (c is ParticleSystem ps && ps.IsActiveAndEnabled && !ps._isPaused && (ps._isPlaying || ps._count > 0) && ps._main.SimulationSpeed > 0)
                ps.Advance(dt * ps._main.SimulationSpeed);
        }
    }

    protected override void OnCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap)
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _random = null;
    }

    internal static void ResetForTests() => s_enabled.Clear();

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

        /// <summary>Units per second a particle leaves the emitter at.</summary>
        public float StartSpeed = 5f;

        /// <summary>A particle's size in world units.</summary>
        public float StartSize = 1f;

        public Color StartColor = Color.White;

        /// <summary>Share of the world's gravity (9.81 units per second², down) that pulls the particles.</summary>
        public float GravityModifier;

        /// <summary>With two constants, each particle's start size is drawn between them in place of <see cref="StartSize"/>.</summary>
        public MinMaxCurve StartSizeRange;

        /// <summary>With two constants, each particle's gravity factor is drawn between them in place of <see cref="GravityModifier"/>.</summary>
        public MinMaxCurve GravityModifierRange;

        /// <summary>How fast the system's time runs against the scaled frame time.</summary>
        public float SimulationSpeed = 1f;

        public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;

        /// <summary>The most particles alive at once.</summary>
        public int MaxParticles = 1000;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool Enabled = true;

        /// <summary>Particles emitted per second.</summary>
        public float RateOverTimeMultiplier = 10f;
    }

    [Serializable]
    public sealed class TrailModule
    {
        public bool Enabled;

        /// <summary>A trail's length as a share of the particle's lifetime: it shows where the particle was that long ago.</summary>
        public float Lifetime = 0.2f;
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

public enum MinMaxCurveMode
{
    Constant = 0,
    TwoConstants = 3,
}

/// <summary>A particle setting that is one constant or drawn between two.</summary>
[Serializable]
public struct MinMaxCurve
{
    public MinMaxCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    /// <summary>A value between the two constants, or <paramref name="constant"/> in constant mode.</summary>
    internal readonly float Pick(float constant, Random random)
        => Mode == MinMaxCurveMode.TwoConstants ? ConstantMin + (ConstantMax - ConstantMin) * (float)random.NextDouble() : constant;
}
