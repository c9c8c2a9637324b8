/*
 * Exercises the Animation component on the fixture panel, mostly by playing a state, advancing
 * frames of a chosen length and reading the pose. The clip lasts 1 s and moves the icon linearly
 * to x = 100, so x reads as the percentage of the clip that has played. The tests cover stopping,
 * wrapping, switching states, enabling, copying and allocation, and the last one samples a clip
 * directly without the component playing.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Animation;

public sealed class AnimationTests : EngineTest
{
    [Fact]
    public void A_once_clip_runs_on_scaled_time_poses_its_end_and_stops()
    {
        var p = AnimationFixtures.MakePanel();
        Assert.True(p.Animation.Play());
        Frames(1, 0.25f);
        Assert.Equal((25f, 0.25f, false), (p.X, p.Group.Alpha, p.Badge.ActiveSelf));
        Assert.Equal(2.5f, p.Gauge.Level);
        Assert.Equal(0.75f, p.Gauge.Tint.A);

        // With the time scale at 0 the three frames add no clip time, so x must stay at 25.
        Time.TimeScale = 0;
        Frames(3, 0.25f);
        Assert.Equal(25f, p.X);
        Time.TimeScale = 1;

        Frames(1, 0.25f);
        Assert.True(p.Badge.ActiveSelf);
        Assert.True(p.Animation.IsPlaying);
        // These frames bring the total to 1 s: the end pose is applied, then the state stops and
        // its time returns to 0 while the pose remains.
        Frames(2, 0.25f);
        Assert.Equal((new Vector3(100, 50, 0), 1f, 10f), (p.Icon.LocalPosition, p.Group.Alpha, p.Gauge.Level));
        Assert.False(p.Animation.IsPlaying);
        Assert.Equal(0f, p.Animation["pop"]!.Time);
    }

    [Fact]
    public void A_state_set_to_a_normalised_time_and_sampled_shows_that_pose_without_running()
    {
        var p = AnimationFixtures.MakePanel();
        var state = p.Animation["pop"]!;
        // The time is set before Play, which does not rewind it. Sample then writes the pose at
        // once, and Stop leaves it in place.
        state.NormalizedTime = 0.5f;
        p.Animation.Play("pop");
        p.Animation.Sample();
        p.Animation.Stop();

        Assert.Equal((50f, 0.5f, true), (p.X, p.Group.Alpha, p.Badge.ActiveSelf));
        Frames(2);
        Assert.Equal(50f, p.X);
        Assert.False(p.Animation.IsPlaying);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 25f, true)]
    [InlineData(WrapMode.PingPong, 75f, true)]
    [InlineData(WrapMode.ClampForever, 100f, true)]
    [InlineData(WrapMode.Once, 100f, false)]
    public void The_wrap_mode_decides_what_follows_the_end(WrapMode mode, float x, bool playing)
    {
        var p = AnimationFixtures.MakePanel();
        p.Animation["pop"]!.WrapMode = mode;
        p.Animation.Play();
        // Five frames make 1.25 s on a 1 s clip: Loop wraps to 0.25 s (x 25), PingPong runs back
        // to 0.75 s (x 75), and the other two hold the end at 100, with only Once no longer
        // playing.
        Frames(5, 0.25f);
        Assert.Equal((x, playing), (p.X, p.Animation.IsPlaying));
    }

    [Fact]
    public void Playing_one_state_stops_the_others_and_an_unknown_name_plays_nothing()
    {
        var slide = new AnimationClip("slide");
        slide.SetCurve("Icon", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 10));
        var p = AnimationFixtures.MakePanel(false, AnimationFixtures.Pop(), slide);

        Assert.Equal(["pop", "slide"], p.Animation.Select(s => s.Name));
        p.Animation.Play();
        p.Animation["slide"]!.Speed = 2;
        Frames(1, 0.25f);
        // Stopping "pop" rewinds its time but leaves the icon where it was. At double speed a 0.25
        // s frame takes "slide" to 0.5 s, so z becomes 5 beside the x of 25 and y of 12.5 left by
        // "pop".
        Assert.True(p.Animation.Play("slide", PlayMode.StopAll));
        Assert.False(p.Animation.IsStatePlaying("pop"));
        Assert.Equal(0f, p.Animation["pop"]!.Time);
        Frames(1, 0.25f);
        Assert.Equal(new Vector3(25, 12.5f, 5), p.Icon.LocalPosition);

        // An unknown name returns false and logs a warning, and must not disturb the state already
        // playing.
        Assert.False(p.Animation.Play("missing"));
        Assert.True(p.Animation.IsStatePlaying("slide"));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message.Contains("missing"));
        Assert.Null(p.Animation["missing"]);
    }

    [Fact]
    public void Playing_automatically_starts_the_default_clip_afresh_whenever_the_component_is_enabled()
    {
        var p = AnimationFixtures.MakePanel(playAutomatically: true);
        Assert.True(p.Animation.IsPlaying);
        Frames(2, 0.25f);
        Assert.Equal(50f, p.X);

        p.Root.SetActive(false);
        Frames(2, 0.25f);
        // Reactivating starts again from 0, so one frame gives 25; carrying on from 0.5 s would
        // have given 75.
        p.Root.SetActive(true);
        Frames(1, 0.25f);
        Assert.Equal(25f, p.X);

        p.Animation.Enabled = false;
        // With automatic play off, enabling does not restart the clip: it goes on from 0.25 s to
        // 0.5 s, giving 50 instead of 25.
        p.Animation.PlayAutomatically = false;
        p.Animation.Enabled = true;
        Frames(1, 0.25f);
        Assert.Equal(50f, p.X);
    }

    [Fact]
    public void A_playing_animation_allocates_nothing_per_frame()
    {
        var p = AnimationFixtures.MakePanel();
        p.Animation["pop"]!.WrapMode = WrapMode.Loop;
        p.Animation.Play();
        // Warm-up frames, so that one-time allocations fall before the measurement.
        Frames(2);

        // A third of a second, in which the badge's active flag stays: activating objects is the lifecycle's cost.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Advances the animations directly, which keeps the frame helper's own allocations out of
        // the count.
        for (var i = 0; i < 20; i++) Engine.Animation.AdvanceAll();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero count that merely means nothing was animated.
        Assert.True(p.X > 0);
    }

    [Fact]
    public void A_copy_animates_its_own_children()
    {
        var p = AnimationFixtures.MakePanel();
        // Copies the live instance, not its template. If the copy kept bindings to the first
        // panel's icon, the original's x would move.
        var copy = new AnimationFixtures.Panel(EngineObject.Instantiate(p.Root));
        copy.Animation.Play();
        Frames(1, 0.5f);
        Assert.Equal((0f, 50f), (p.X, copy.X));
    }

    [Fact]
    public void Sampling_a_clip_poses_what_it_finds_and_passes_over_what_is_missing()
    {
        var clip = AnimationFixtures.Pop();
        // The three extra curves miss in different ways: no such object, no such component on the
        // icon, and no such member on the gauge. The valid curves must still apply.
        clip.SetCurve("Gone/Away", typeof(Transform), "localScale.x", AnimationCurve.Constant(0, 1, 3));
        clip.SetCurve("Icon", typeof(AnimationFixtures.Gauge), "Level", AnimationCurve.Constant(0, 1, 3));
        clip.SetCurve("", typeof(AnimationFixtures.Gauge), "nothing", AnimationCurve.Constant(0, 1, 3));
        var p = AnimationFixtures.MakePanel();

        clip.SampleAnimation(p.Root, 0.5f);

        Assert.Equal((50f, 5f), (p.X, p.Gauge.Level));
        Assert.Equal(1f, clip.Length);

        // Setting a null curve removes it. What remains is the six curves of Pop, counted by part
        // because a track can hold several.
        clip.SetCurve("Icon", typeof(AnimationFixtures.Gauge), "Level", null);
        clip.SetCurve("Gone/Away", typeof(Transform), "localScale.x", null);
        clip.SetCurve("", typeof(AnimationFixtures.Gauge), "nothing", null);
        Assert.Equal(6, clip.Tracks.Sum(t => t.Parts.Count(c => c is not null)));
    }
}
