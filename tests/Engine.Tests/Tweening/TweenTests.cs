/*
 * Checks fades of a canvas group's alpha and of a graphic's colour by stepping simulated frames
 * and reading the value afterwards. A test starts a fade through Tweens, advances time with
 * Frames, then inspects the target, the returned tween and a completion callback. Starting a fade
 * leaves the value as it was; frames have to run before it moves. The last test starts its fade
 * from inside a component's update, to pin down which frame moves it first.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    private static CanvasGroup Group(float alpha)
    {
        var group = new SceneObject("panel").AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    [Fact]
    public void A_fade_runs_on_scaled_time_through_its_ease_and_completes_once_on_the_exact_end()
    {
        var group = Group(0.2f);
        var completed = 0;
        var tween = Tweens.Fade(group, 1f, 1f, TweenEase.Linear, () => completed++);

        Assert.Equal(0.2f, group.Alpha);
        Frames(5, 0.1f);
        // Five frames make 0.5 of the 1 second, so the linear ease gives 0.2 + 0.8 × 0.5 = 0.6.
        Assert.Equal(0.6f, group.Alpha, 4);
        Time.TimeScale = 0;
        Frames(3, 0.1f);
        Assert.Equal(0.6f, group.Alpha, 4);
        Time.TimeScale = 1;
        // The three frames at time scale 0 added nothing, so these four reach 0.9 seconds, just
        // short of the end. The next three pass it at 1.2, where alpha must stop at exactly 1.
        Frames(4, 0.1f);
        Assert.Equal(0, completed);
        Assert.True(Tweens.IsTweening(group));
        Frames(3, 0.1f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(group));
    }

    [Fact]
    public void A_graphic_fade_changes_only_the_alpha_and_the_default_ease_is_out_quad()
    {
        var label = new SceneObject("label").AddComponent<Text>();
        label.Color = new Color(0.1f, 0.2f, 0.3f, 0f);
        Tweens.Fade(label, 1f, 1f);

        Frames(5, 0.1f);
        // Out-quad at half time gives 1 - (1 - 0.5)² = 0.75.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.75f), label.Color);
    }

    [Fact]
    public void Kill_stops_the_targets_tweens_without_completing_them()
    {
        var group = Group(0f);
        var other = Group(0f);
        var completed = 0;
        Tweens.Fade(group, 1f, 1f, TweenEase.Linear, () => completed++);
        Tweens.Fade(group, 1f, 2f, TweenEase.Linear, () => completed++);
        var untouched = Tweens.Fade(other, 1f, 1f, TweenEase.Linear);
        Frames(2, 0.1f);

        Assert.Equal(2, Tweens.Kill(group));
        Assert.Equal(0, Tweens.Kill(group));
        Assert.Equal(0, Tweens.Kill(null));
        var alpha = group.Alpha;
        // Twenty frames are 2 seconds, long enough for either killed fade to have ended had it
        // still been running.
        Frames(20, 0.1f);
        Assert.Equal(alpha, group.Alpha);
        Assert.Equal(0, completed);
        Assert.True(untouched.IsComplete);

        var single = Tweens.Fade(group, 0f, 1f, TweenEase.Linear, () => completed++);
        single.Kill();
        Frames(20, 0.1f);
        Assert.Equal(0, completed);
        Assert.False(single.IsComplete);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently_and_a_throwing_callback_is_logged()
    {
        var group = Group(0f);
        var completed = false;
        var tween = Tweens.Fade(group, 1f, 1f, TweenEase.Linear, () => completed = true);
        EngineObject.Destroy(group.SceneObject);
        Frames(20, 0.1f);
        Assert.False(completed);
        Assert.False(tween.IsActive);

        var other = Group(0f);
        // With a duration of zero the first frame ends the fade, so the callback throws there;
        // alpha must still have reached 1.
        Tweens.Fade(other, 1f, 0f, TweenEase.Linear, () => throw new InvalidOperationException("boom"));
        Frames(1);
        Assert.Equal(1f, other.Alpha);
        Assert.Single(Logs.Exceptions);
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_in_the_next_one()
    {
        var group = Group(0f);
        group.SceneObject.AddComponent<FadeOnFirstUpdate>();
        Frames(1, 0.1f);
        Assert.Equal(0f, group.Alpha);
        Frames(1, 0.1f);
        Assert.Equal(0.5f, group.Alpha, 4);
    }

    private sealed class FadeOnFirstUpdate : Component
    {
        /// <summary>
        /// Without this flag a further fade would start at each update and disturb the value the
        /// test reads.
        /// </summary>
        private bool _started;

        protected override void OnUpdate()
        {
            if (_started) return;
            _started = true;
            Tweens.Fade(GetComponent<CanvasGroup>()!, 1f, 0.2f, TweenEase.Linear);
        }
    }
}
