using Engine;
using ZvAnimation;

namespace Host.Tests.ui.animation;

/// <summary>A one-channel animator that keeps the last value it was posed at and writes what happens to a shared trace.</summary>
public sealed class Probe : ZvAnimator
{
    public Probe() : base(1) { }

    public float Pose = float.NaN;
    public int Poses;
    public List<string>? Trace;

    protected override void Interpolate(float[] args)
    {
        Pose = args[0];
        Poses++;
    }

    protected override void OnStop() => Trace?.Add($"{Name}:stop");

    public override bool Play()
    {
        Trace?.Add($"{Name}:play");
        return base.Play();
    }

    public override void ResetToInitialState()
    {
        Trace?.Add($"{Name}:reset");
        base.ResetToInitialState();
    }
}

/// <summary>Scenes of probes and groups, stepped frame by frame.</summary>
public abstract class AnimationTest : HostTest
{
    protected static Probe AddProbe(SceneObject on, float delay, float length, ZvAnimator.ELoopMode loop = ZvAnimator.ELoopMode.ONCE)
    {
        var p = on.AddComponent<Probe>();
        p.AnimationDelay = delay;
        p.AnimationLength = length;
        p.LoopMode = loop;
        return p;
    }

    protected static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    protected string[] Errors() => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message).ToArray();

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/> or <paramref name="maxSeconds"/>; the seconds stepped.</summary>
    protected static float StepUntil(Func<bool> done, float dt = 0.05f, float maxSeconds = 10f)
    {
        var elapsed = 0f;
        while (!done() && elapsed < maxSeconds)
        {
            EngineLoop.Step(dt);
            elapsed += dt;
        }
        return elapsed;
    }
}
