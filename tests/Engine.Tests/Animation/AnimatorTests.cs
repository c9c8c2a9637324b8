/*
 * Drives an Animator through a two-state controller and checks its pose, state information and
 * event calls. Make assembles the clips, transitions and object; the tests then set parameters or
 * play states and advance frames. Events land on the Ears component, which writes into the list
 * shared with the test, so the order and number of calls can be compared.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    private readonly List<string> _heard = new();

    /// <summary>"Idle" (a 1 s loop moving x from 0 to 1, an event at 0.5) and "Wave" (a 0.5 s clip moving y, an event at its end).</summary>
    private Animator Make(out SceneObject obj)
    {
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        idle.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        idle.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Step", StringParameter = "left" });
        var wave = new AnimationClip("wave");
        wave.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 0.5f, 2));
        wave.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Done", IntParameter = 3 });
        // No component has a method of this name, which provokes the warning that a test looks
        // for.
        wave.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Nobody" });
        // The text supplies the default state and the transitions, with "*" standing for any
        // state; the states themselves are added below under the names used here.
        var controller = new AnimationController("hero", """
            {"defaultState": "Idle", "transitions": [
              {"from": "*", "to": "Wave", "trigger": "wave"}, {"from": "Wave", "to": "Idle", "bool": "calm"}]}
            """);
        controller.States.Add(new AnimatorState("Idle", idle, 1, true));
        // At speed 2 the 0.5 s clip is over after 0.25 s.
        controller.States.Add(new AnimatorState("Wave", wave, 2, false));
        obj = new SceneObject("hero");
        obj.AddComponent<Ears>().Heard = _heard;
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void The_default_state_loops_and_its_events_reach_the_object_s_components_every_cycle()
    {
        var animator = Make(out var obj);
        // Thirty frames come to 1.5 s, where the second event is due but not yet heard. Seventy
        // make 3.5 s, with the events of 0.5, 1.5 and 2.5 s heard.
        Frames(30, 0.05f);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(new[] { "Step left idle" }, _heard);
        Frames(40, 0.05f);
        Assert.Equal(new[] { "Step left idle", "Step left idle", "Step left idle" }, _heard);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Normalised time keeps counting whole cycles of a loop instead of wrapping at 1.
        Assert.Equal(3.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-3f);
    }

    [Fact]
    public void A_trigger_is_taken_once_a_state_that_does_not_loop_holds_its_end_and_a_bool_leads_back()
    {
        var animator = Make(out var obj);
        animator.SetTrigger("wave");
        // These 0.5 s outlast the wave, so y holds at 2. "Done" is heard once, although the state
        // stays at its end.
        Frames(10, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.Equal(2, obj.Transform.LocalPosition.Y, 1e-4f);
        Assert.Equal("Done 3", Assert.Single(_heard));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message.Contains("'Nobody'"));
        Assert.Equal("wave", Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).Clip!.Name);

        animator.SetBool("calm", true);
        // One frame is enough for the bool to lead back. A trigger still set would match the "*"
        // transition and lead to "Wave" again.
        Frames(1, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Play takes effect at once: the state's time is read without a frame in between.
        animator.Play("Wave", -1, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
        animator.Play("Jump");
        Assert.Contains(Logs.Entries, e => e.message.Contains("'Jump'"));
    }

    [Fact]
    public void A_timeline_driven_animator_holds_still_in_that_frame()
    {
        var animator = Make(out var obj);
        // Names the coming frame, in which the animator must not move. The next one gives x =
        // 0.25, so the skipped time is not made up.
        animator.DrivenInFrame = Time.FrameCount + 1;
        Frames(1, 0.25f);
        Assert.Equal(0, obj.Transform.LocalPosition.X);
        Frames(1, 0.25f);
        Assert.Equal(0.25f, obj.Transform.LocalPosition.X, 1e-4f);
    }

    /// <summary>
    /// Receives events by method name: Step takes the whole event, while Done takes just its
    /// integer parameter.
    /// </summary>
    private sealed class Ears : Component
    {
        public List<string> Heard = new();

        public void Step(AnimationEvent e) => Heard.Add($"Step {e.StringParameter} {e.AnimatorClipInfo.Clip!.Name}");

        public void Done(int n) => Heard.Add($"Done {n}");
    }
}
