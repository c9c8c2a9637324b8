/*
 * Plays timelines frame by frame and checks what each kind of track does to the object bound to
 * it. A test builds a TimelineAsset, gets a director from the Director helper, binds the tracks,
 * calls Play and then steps time with Frames, whose arguments are a frame count and seconds per
 * frame. The recording classes write every traced hook into one shared list, so that the order of
 * calls can be compared as text. TimelineCostTests does without that tracing and measures the
 * memory allocated per frame instead.
 */
using Engine.Playables;
using System.Numerics;
using Engine.CameraRig;
using Engine.Rendering;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public sealed class TimelineTests : EngineTest
{
    /// <summary>
    /// Times are in seconds. An activation asset stands in when the test does not care what the
    /// clip plays.
    /// </summary>
    private static TimelineClip Clip(double start, double duration, PlayableAsset? asset = null, double easeIn = 0, double easeOut = 0)
        => new() { Start = start, Duration = duration, Asset = asset ?? new ActivationPlayableAsset(), EaseInDuration = easeIn, EaseOutDuration = easeOut };

    /// <summary>
    /// The asset and the play-on-awake flag are set on a template, so the instantiated copy has
    /// them from the start. The flag is false by default, which leaves the caller time to set
    /// bindings before Play.
    /// </summary>
    private static TimelineDirector Director(TimelineAsset timeline, bool playOnAwake = false)
    {
        var template = SceneObject.CreateTemplate("cut");
        var d = template.AddComponent<TimelineDirector>();
        d.PlayableAsset = timeline;
        d.PlayOnAwake = playOnAwake;
        return EngineObject.Instantiate(d);
    }

    [Fact]
    public void An_activation_track_shows_its_object_while_a_clip_counts_and_the_director_stops_at_the_end()
    {
        var track = new ActivationTrack { Name = "banner" };
        track.Clips.Add(Clip(0.5, 0.5));
        var timeline = new TimelineAsset { Tracks = { track } };
        // A null entry in the track list must not break playback, and it still counts as an
        // output.
        timeline.Tracks.Add(null);
        var banner = new SceneObject("banner");
        banner.SetActive(false);
        var director = Director(timeline);
        director.SetGenericBinding(track, banner);
        // The duration is the end of the last clip, 0.5 + 0.5.
        Assert.Equal(1.0, director.Duration);
        Assert.Equal(new[] { "banner", "" }, timeline.Outputs.Select(o => o.StreamName));

        director.Play();
        // Nine frames of 0.05 s reach 0.45, just before the clip; two more reach 0.55, inside it.
        Frames(9, 0.05f);
        Assert.False(banner.ActiveSelf);
        Frames(2, 0.05f);
        Assert.True(banner.ActiveSelf);
        Assert.Equal(PlayState.Playing, director.State);
        // The time would now be 1.05, past the end. The director pauses itself, gives up its graph
        // and leaves the banner hidden.
        Frames(10, 0.05f);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.False(director.PlayableGraph.IsValid);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void A_custom_track_mixes_clip_playables_copied_from_templates_by_their_weights_with_every_hook_in_order()
    {
        var trace = new List<string>();
        var track = new RecordingTrack { Trace = trace };
        // Clip a runs from 0 to 1 and fades in over 0.5 s; clip b runs from 0.75 to 1.75. Their
        // overlap from 0.75 to 1 works as a cross-fade, although neither clip asks for one through
        // its ease durations.
        track.Clips.Add(Clip(0, 1, new RecordingAsset { Template = new RecordingBehaviour { Label = "a", Trace = trace } }, easeIn: 0.5));
        track.Clips.Add(Clip(0.75, 1, new RecordingAsset { Template = new RecordingBehaviour { Label = "b", Trace = trace } }));
        var timeline = new TimelineAsset { Tracks = { track } };
        var target = new SceneObject("target");
        var director = Director(timeline);
        director.SetGenericBinding(track, target);
        director.Play();
        // Play alone starts the graph, the mixer before its inputs. No frame has been evaluated
        // yet.
        Assert.Equal(new[] { "mixer:start", "a:start", "b:start" }, trace);
        trace.Clear();

        Frames(1, 0.25f);
        // At 0.25 s clip a is half way through its ease-in, so it weighs 0.25 / 0.5 = 0.5. Inputs
        // are processed before the mixer, and b gets no call because its clip has not begun.
        Assert.Equal(new[] { "a:play", "a:prepare", "a:process target 0.25", "mixer:process a=0.50 b=0.00" }, trace);
        trace.Clear();
        // The time is now 0.75, where b begins. It is played although its weight is still 0.
        Frames(2, 0.25f);
        Assert.Equal("mixer:process a=1.00 b=0.00", trace[^1]);
        Assert.Contains("b:play", trace);
        trace.Clear();
        // Half way through the overlap each weighs half; at its end the second clip alone.
        Frames(1, 0.125f);
        Assert.Equal("mixer:process a=0.50 b=0.50", trace[^1]);
        Frames(1, 0.125f);
        Assert.Equal("mixer:process a=0.00 b=1.00", trace[^1]);
        trace.Clear();
        director.Stop();
        // Stop pauses both clips before any stop hook runs. Clip a is among them even though its
        // weight has already fallen to 0.
        Assert.Equal(new[] { "a:pause", "b:pause", "mixer:stop", "a:stop", "b:stop" }, trace);
    }

    [Fact]
    public void The_root_speed_scales_time_and_hold_and_loop_keep_the_director_playing()
    {
        var track = new ActivationTrack();
        track.Clips.Add(Clip(0, 2));
        var director = Director(new TimelineAsset { Tracks = { track } });
        director.Play();
        // Speed belongs to the root playable of the running graph, not to the director. Five
        // frames of 0.1 s at speed 2 give a time of 1.0.
        director.PlayableGraph.GetRootPlayable(0).SetSpeed(2);
        Frames(5, 0.1f);
        Assert.Equal(1.0, director.Time, 1e-5);
        director.ExtrapolationMode = DirectorWrapMode.Loop;
        // Six frames add 1.2 and reach 2.2, which wraps over the duration of 2 to 0.2.
        Frames(6, 0.1f);
        Assert.Equal(0.2, director.Time, 1e-4);
        director.ExtrapolationMode = DirectorWrapMode.Hold;
        // Another 4 s of timeline time would run far past the end. Hold pins the time at 2 and,
        // unlike the default mode, does not pause the director.
        Frames(20, 0.1f);
        Assert.Equal((2.0, PlayState.Playing), (director.Time, director.State));
        // The null playable answers with 0 and does not throw.
        Assert.Equal(0.0, Playable.Null.GetSpeed());
    }

    [Fact]
    public void An_animation_track_poses_its_animator_s_object_and_holds_the_animator_still()
    {
        var clip = new AnimationClip("rise");
        // The empty path aims the curve at the bound object itself. It rises from 0 to 10 in one
        // second, so y is 5 after half a second.
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 10));
        var track = new AnimationTrack();
        track.Clips.Add(Clip(0, 1, new AnimationPlayableAsset { Clip = clip }));
        var hero = new SceneObject("hero");
        var animator = hero.AddComponent<Animator>();
        var director = Director(new TimelineAsset { Tracks = { track } });
        director.SetGenericBinding(track, animator);
        director.Play();
        Frames(5, 0.1f);
        Assert.Equal(5, hero.Transform.LocalPosition.Y, 1e-3f);
        // The track marks the animator with the number of the current frame, the sign that the
        // timeline posed it in this frame.
        Assert.Equal(Time.FrameCount, animator.DrivenInFrame);
    }

    [Fact]
    public void Signals_reach_the_receiver_when_their_time_passes_and_control_clips_show_their_source_found_by_name()
    {
        var signal = new SignalAsset { Name = "boom" };
        var signals = new SignalTrack { Markers = { new SignalEmitter { Time = 0.3, Asset = signal } } };
        var control = new ControlTrack();
        // The reference holds only the name and a null default, so the clip can find its object
        // solely through SetReferenceValue on the director.
        control.Clips.Add(Clip(0.2, 0.2, new ControlPlayableAsset { SourceGameObject = new ExposedReference<SceneObject>("flare", null) }));
        var receiver = new SceneObject("ears").AddComponent<SignalReceiver>();
        var heard = 0;
        receiver.GetReaction(signal).AddListener(() => heard++);
        var flare = new SceneObject("flare");
        flare.SetActive(false);
        var director = Director(new TimelineAsset { Tracks = { signals, control } });
        director.SetGenericBinding(signals, receiver);
        director.SetReferenceValue("flare", flare);
        director.Play();
        // Three frames reach 0.24 s: inside the control clip, which runs from 0.2 to 0.4, but
        // before the signal at 0.3. The fourth reaches 0.32 and passes it.
        Frames(3, 0.08f);
        Assert.Equal(0, heard);
        Assert.True(flare.ActiveSelf);
        Frames(1, 0.08f);
        Assert.Equal(1, heard);
        // At 0.48 s the signal lies behind and must not fire again, and the control clip is over,
        // so the flare is hidden.
        Frames(2, 0.08f);
        Assert.Equal(1, heard);
        Assert.False(flare.ActiveSelf);
    }

    [Fact]
    public void A_camera_rig_track_puts_the_brain_s_camera_on_its_shots_and_blends_across_an_overlap()
    {
        var eye = new SceneObject("eye");
        var camera = eye.AddComponent<Camera>();
        var brain = eye.AddComponent<RigBrain>();
        // Each shot sits on its own object, so the brain's camera can reach these positions and
        // fields of view only through the track.
        RigCamera Shot(string name, Vector3 at, float fov)
        {
            var shot = new SceneObject(name).AddComponent<RigCamera>();
            shot.Transform.Position = at;
            shot.Lens = LensSettings.Default with { FieldOfView = fov };
            return shot;
        }
        var wide = Shot("wide", new Vector3(0, 10, 0), 60);
        var close = Shot("close", new Vector3(0, 2, 0), 30);
        var track = new RigTrack();
        track.Clips.Add(Clip(0, 1, new RigShot { VirtualCamera = new ExposedReference<RigCamera>("", wide) }));
        track.Clips.Add(Clip(0.5, 1, new RigShot { VirtualCamera = new ExposedReference<RigCamera>("", close) }));
        var director = Director(new TimelineAsset { Tracks = { track } });
        director.SetGenericBinding(track, brain);
        director.Play();
        Frames(2, 0.1f);
        Assert.Equal(new Vector3(0, 10, 0), eye.Transform.Position);
        // At 0.7 s the first shot weighs 0.6 and the second 0.4.
        Frames(5, 0.1f);
        // With those weights the height is 10 - 3.2 = 6.8 and the field of view 60 - 12 = 48.
        Assert.Equal(10 - 8 * 0.4f, eye.Transform.Position.Y, 1e-3f);
        Assert.Equal(60 - 30 * 0.4f, camera.FieldOfView, 1e-3f);
        Assert.Equal(eye.Transform.Position, brain.CurrentCameraState.FinalPosition);
    }

    private sealed class RecordingTrack : TrackAsset
    {
        public List<string> Trace = new();

        /// <summary>
        /// Tells the director what kind of object is bound here. The clips receive it as player
        /// data and cast it to SceneObject.
        /// </summary>
        public override Type? OutputType => typeof(SceneObject);

        /// <summary>
        /// The mixer gets one input per clip. It is given the track's own list, so its entries fall
        /// in line with those of the clips.
        /// </summary>
        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
            => ScriptPlayable<RecordingBehaviour>.Create(graph, new RecordingBehaviour { Label = "mixer", Trace = Trace, IsMixer = true }, inputCount);
    }

    private sealed class RecordingAsset : PlayableAsset
    {
        public RecordingBehaviour? Template;

        /// <summary>
        /// The template is copied for the playable, yet the copy still writes to the same list,
        /// which is how the test can read its entries.
        /// </summary>
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<RecordingBehaviour>.Create(graph, Template);
    }

    private sealed class RecordingBehaviour : PlayableBehaviour
    {
        public string Label = "";
        public List<string> Trace = new();
        public bool IsMixer;

        public override void OnGraphStart(Playable playable) => Trace.Add(Label + ":start");
        public override void OnGraphStop(Playable playable) => Trace.Add(Label + ":stop");
        /// <summary>
        /// Records the mixer as well. The exact lists in the test thus also show that the mixer
        /// gets no play call in the first frame and no pause call on Stop.
        /// </summary>
        public override void OnBehaviourPlay(Playable playable, FrameData info) => Trace.Add(Label + ":play");
        public override void OnBehaviourPause(Playable playable, FrameData info) => Trace.Add(Label + ":pause");

        public override void PrepareFrame(Playable playable, FrameData info)
        {
            // The mixer's own prepare call is left out of the trace, so the expected lists do not
            // mention it.
            if (!IsMixer) Trace.Add(Label + ":prepare");
        }

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (!IsMixer)
            {
                // Invariant formatting keeps the decimal point the same on every machine; the
                // expected strings depend on it.
                Trace.Add(FormattableString.Invariant($"{Label}:process {((SceneObject)playerData!).Name} {playable.GetTime():0.##}"));
                return;
            }
            // Reads inputs 0 and 1 by number, so a track using this mixer needs two clips.
            Trace.Add(FormattableString.Invariant($"mixer:process a={playable.GetInputWeight(0):0.00} b={playable.GetInputWeight(1):0.00}"));
        }
    }
}

public sealed class TimelineCostTests : EngineTest
{
    private sealed class QuietMixer : PlayableBehaviour
    {
        public float Sum;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            // Reads every input weight, as a real mixer would, without allocating anything that
            // would spoil the measurement.
            for (var i = 0; i < playable.GetInputCount(); i++) Sum += playable.GetInputWeight(i);
        }
    }

    private sealed class QuietTrack : TrackAsset
    {
        public override Type? OutputType => typeof(SceneObject);

        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => ScriptPlayable<QuietMixer>.Create(graph, null, inputCount);
    }

    [Fact]
    public void Evaluating_a_cut_scene_of_40_tracks_and_400_clips_allocates_nothing_per_frame()
    {
        var timeline = new TimelineAsset();
        var target = new SceneObject("target");
        for (var t = 0; t < 40; t++)
        {
            var track = new QuietTrack();
            // Clips start every 0.5 s and last 0.75 s, so neighbours overlap by 0.25 s and
            // blending is part of what is measured. The last one ends at 5.25 s.
            for (var c = 0; c < 10; c++) track.Clips.Add(new TimelineClip { Start = c * 0.5, Duration = 0.75, Asset = new ActivationPlayableAsset() });
            timeline.Tracks.Add(track);
        }
        var director = new SceneObject("cut").AddComponent<TimelineDirector>();
        director.PlayableAsset = timeline;
        foreach (var track in timeline.Tracks) director.SetGenericBinding(track, target);
        // These frames let first-time work such as JIT compilation finish. The same is done again
        // after Play, whose graph brings new code into use.
        Frames(30);
        var idle = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        // Shows that the frame loop allocates nothing before Play, so any bytes counted later come
        // from playing the timeline. The counter covers the current thread only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - idle);
        director.Play();
        Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Had the timeline ended during the count, the zero above would partly describe an idle
        // director.
        Assert.Equal(PlayState.Playing, director.State);
    }
}
