/*
 * Checks how a recorded cut-scene finds its scene objects again and binds them to timeline
 * outputs, and how small companion components behave around a director. For the helper, the
 * constructor builds one stage and one timeline, Rec describes a binding, and Cut makes a
 * cut-scene from a template with those records. A test then binds through Rebind, Play or
 * autoplay, steps frames and checks bindings, log messages and what destruction undoes. The later
 * class builds its own small scenes for the canvas helper, attach clips and the speed setting.
 * Destroyed objects are checked after a frame step.
 */
using Engine.Playables;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.CameraRig;
using Engine.Rendering;
using Engine.Timeline;
using REzivod;
using TimelineAnimationTrack = Engine.Timeline.AnimationTrack;

namespace Host.Tests.scene.timeline;

/// <summary>
/// One stage in the active scene (a banner twice, a hero with an animator, a crowd without, a speaker, ears, three
/// flares, a main camera) and a timeline whose first output has no track.
/// </summary>
public sealed class TimelineHelperTests : HostTest
{
    private readonly TimelineAsset _timeline = new();
    private readonly ActivationTrack _banner = new() { Name = "banner" };
    private readonly TimelineAnimationTrack _heroTrack = new() { Name = "hero" };
    private readonly TimelineAnimationTrack _crowdTrack = new() { Name = "crowd" };
    private readonly AudioTrack _audio = new() { Name = "audio" };
    private readonly SignalTrack _signals = new() { Name = "signals" };
    private readonly ControlTrack _control = new() { Name = "control" };
    private readonly RigTrack _rig = new() { Name = "rig" };
    private readonly SceneObject _firstBanner;
    private readonly Animator _heroAnimator;
    private readonly SceneObject _crowd;
    private readonly Camera _camera;

    public TimelineHelperTests()
    {
        // Creation order matters: Stage comes before the root named Banner, so a search in root
        // order meets the banner under Stage first.
        var stage = new SceneObject("Stage");
        _firstBanner = Child(stage, "Banner");
        new SceneObject("Banner");
        _heroAnimator = new SceneObject("Hero").AddComponent<Animator>();
        _crowd = new SceneObject("Crowd");
        new SceneObject("Speaker").AddComponent<AudioSource>();
        new SceneObject("Ears").AddComponent<SignalReceiver>();
        // The flares start inactive, so binding them by name must reach inactive objects, and a
        // later active flare proves that a control clip switched it on.
        for (var i = 1; i <= 3; i++) Child(stage, "Flare" + i).SetActive(false);
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = eye.AddComponent<Camera>();
        // This position is what the camera must return to once a cut-scene with isResetCam is
        // destroyed.
        eye.Transform.Position = new Vector3(1, 2, 3);

        _banner.Clips.Add(new TimelineClip { Start = 0, Duration = 1, Asset = new ActivationPlayableAsset() });
        // The clips cover 0 to 1, 1 to 2 and 2 to 3. The last one ends latest of all clips, which
        // makes the timeline 3 seconds long.
        for (var i = 0; i < 3; i++) _control.Clips.Add(new TimelineClip { Start = i, Duration = 1, Asset = new ControlPlayableAsset() });
        var shot = new SceneObject("shot").AddComponent<RigCamera>();
        // The shot stands far from the camera's start, so the camera's position tells whether the
        // rig has taken over.
        shot.Transform.Position = new Vector3(0, 50, 0);
        _rig.Clips.Add(new TimelineClip { Start = 0, Duration = 0.5, Asset = new RigShot { VirtualCamera = new ExposedReference<RigCamera>("", shot) } });
        // Records number outputs from 1 and count the null: _banner at index 1 is output 2,
        // _control at index 6 is output 7 and _rig at index 8 is output 9. Inserting or removing a
        // track here shifts the numbers used in the tests below.
        _timeline.Tracks.AddRange(new TrackAsset?[] { null, _banner, _heroTrack, _crowdTrack, _audio, _signals, _control, new PlayableTrack(), _rig });
    }

    /// <summary>
    /// Parents the new object while both still stand at their starting positions; callers move or
    /// deactivate it afterwards.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>
    /// For control tracks, extra is the clip's number counted from 1; other records leave it at -1.
    /// An orderName holds a full path that is tried before the object name.
    /// </summary>
    private static TimelineStruct Rec(int output, string name, TrackType type, int extra = -1, string orderName = "")
        => new() { orderTrack = output, orderExtra = extra, objectName = name, typeTrack = type, orderName = orderName };

    /// <summary>A cut-scene copied from a template: director and helper in the given order.</summary>
    private TimelineHelper Cut(bool playOnAwake, bool helperFirst = false, bool resetCam = false, params TimelineStruct[] records)
    {
        // Everything is set on the template and copied afterwards, so the copy starts with its
        // director, records and flags in place. That matters with playOnAwake, where binding
        // happens during Instantiate.
        var template = SceneObject.CreateTemplate("cut");
        TimelineHelper helper = null!;
        // The order in which components are added decides which of the two is enabled first, which
        // the autoplay test varies.
        if (helperFirst) helper = template.AddComponent<TimelineHelper>();
        var director = template.AddComponent<TimelineDirector>();
        if (!helperFirst) helper = template.AddComponent<TimelineHelper>();
        director.PlayableAsset = _timeline;
        director.PlayOnAwake = playOnAwake;
        helper.director = director;
        helper.isResetCam = resetCam;
        helper.timelineStructs = records;
        // Returns the helper on the copy; the template's own helper is not the one under test.
        return EngineObject.Instantiate(template).GetComponent<TimelineHelper>()!;
    }

    /// <summary>
    /// The query is lazy and reads the log when enumerated, so call it after the action whose
    /// messages are wanted.
    /// </summary>
    private IEnumerable<string> Messages(LogType type) => Logs.Entries.Where(e => e.type == type).Select(e => e.message);

    [Fact]
    public void Records_bind_outputs_by_number_counting_the_empty_one_and_report_what_they_cannot_find()
    {
        // Good and bad records are mixed to show that a bad one neither stops the rest nor clears
        // an earlier binding: output 5 keeps Speaker after Ears fails for lack of an AudioSource,
        // and output 6 keeps Ears after Nobody. Clip 9 and output 40 do not exist and must not
        // throw.
        var cut = Cut(false, false, false,
            Rec(2, "Banner", TrackType.ActivationTrack),
            Rec(3, "Hero", TrackType.AnimationTrack),
            Rec(4, "Crowd", TrackType.AnimationTrack),
            Rec(5, "Speaker", TrackType.AudioTrack),
            Rec(5, "Ears", TrackType.AudioTrack),
            Rec(6, "Ears", TrackType.SignalTrack),
            Rec(6, "Nobody", TrackType.SignalTrack),
            Rec(7, "Flare1", TrackType.ControlTrack, 1),
            Rec(7, "Flare3", TrackType.ControlTrack, 3),
            Rec(7, "Flare2", TrackType.ControlTrack, 9),
            Rec(40, "Banner", TrackType.ActivationTrack));
        cut.Rebind();
        var director = cut.Director!;
        Assert.Same(_firstBanner, director.GetGenericBinding(_banner));
        Assert.Same(_heroAnimator, director.GetGenericBinding(_heroTrack));
        // Crowd has no Animator, so binding adds one to it.
        var added = Assert.IsType<Animator>(director.GetGenericBinding(_crowdTrack));
        Assert.Same(_crowd, added.SceneObject);
        Assert.Equal("Speaker", ((Component)director.GetGenericBinding(_audio)!).Name);
        Assert.Equal("Ears", ((Component)director.GetGenericBinding(_signals)!).Name);
        var sources = _control.Clips.Select(c => ((ControlPlayableAsset)c.Asset!).SourceGameObject.DefaultValue?.Name).ToArray();
        // The control records name clips 1 and 3, so the middle clip keeps no source.
        Assert.Equal(new[] { "Flare1", null, "Flare3" }, sources);
        Assert.Contains("Record data error, Ears is not AudioSource", Messages(LogType.Error));
        Assert.Contains("Record data error, there is no Nobody", Messages(LogType.Error));
        // The search list serves one binding pass and is dropped afterwards, so it holds no
        // references to scene objects.
        Assert.Null(cut.listSearch);

        // Destroying the cut-scene takes back the Animator that binding added, but leaves the
        // hero's, which was there before.
        EngineObject.Destroy(cut.SceneObject);
        Frames(1);
        Assert.False(added.IsAlive());
        Assert.True(_heroAnimator.IsAlive());
    }

    [Fact]
    public void A_path_that_is_not_found_is_a_warning_before_the_name_search_and_a_missing_animated_object_only_a_warning()
    {
        // No object has the path /Stage/Gone, so the helper warns and then looks for the name
        // Banner. Ghost has neither path nor object, and for an animation track that is a warning
        // where other track types log an error.
        var cut = Cut(false, false, false,
            Rec(2, "Banner", TrackType.ActivationTrack, orderName: "/Stage/Gone"),
            Rec(3, "Ghost", TrackType.AnimationTrack));
        cut.Rebind();
        Assert.Contains("Find no /Stage/Gone", Messages(LogType.Warning));
        Assert.Contains("Record data error, there is no Ghost", Messages(LogType.Warning));
        Assert.Same(_firstBanner, cut.Director!.GetGenericBinding(_banner));
        Assert.Equal("/Stage/Banner", TimelineHelper.FindOrderName(_firstBanner.Transform));
    }

    [Fact]
    public void A_camera_rig_record_falls_back_to_the_main_camera_adding_a_brain_and_destruction_restores_its_first_saved_state()
    {
        // The reset flag is on before Play binds the records, so the camera's state is saved
        // before the rig moves it. The setup gives the camera no RigBrain, so the one found below
        // was added while binding.
        var cut = Cut(false, false, true, Rec(9, "Nobody", TrackType.CamrigTrack), Rec(9, "Main Camera", TrackType.CamrigTrack));
        cut.Play();
        Assert.Contains("Record data error, Nobody is not brain", Messages(LogType.Error));
        var brain = _camera.GetComponent<RigBrain>()!;
        Assert.Same(brain, cut.Director!.GetGenericBinding(_rig));
        // Two steps of 0.1 stay inside the 0.5 second shot, so the camera stands at the shot's
        // position.
        Frames(2, 0.1f);
        Assert.Equal(new Vector3(0, 50, 0), _camera.Transform.Position);

        EngineObject.Destroy(cut.SceneObject);
        Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), _camera.Transform.Position);
        // The added brain has to go too, or it could keep steering the camera after the cut-scene.
        Assert.False(brain.IsAlive());
    }

    /// <summary>
    /// The camera's state is saved at binding time and only if the flag is set by then. Here it
    /// comes too late, so nothing was saved and the camera stays at the shot's position.
    /// </summary>
    [Fact]
    public void Reset_cam_set_only_after_binding_restores_nothing()
    {
        var cut = Cut(false, false, false, Rec(9, "Main Camera", TrackType.CamrigTrack));
        cut.Play();
        Frames(2, 0.1f);
        cut.isResetCam = true;
        EngineObject.Destroy(cut.SceneObject);
        Frames(1);
        Assert.Equal(new Vector3(0, 50, 0), _camera.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_autoplay_the_bindings_hold_whichever_of_director_and_helper_is_enabled_first(bool helperFirst)
    {
        var cut = Cut(true, helperFirst, false, Rec(2, "Banner", TrackType.ActivationTrack), Rec(7, "Flare1", TrackType.ControlTrack, 1));
        // Switched off after the copy is made, so that finding the banner active later proves the
        // running activation clip reached it.
        _firstBanner.SetActive(false);
        Assert.True(cut.hasBind);
        // After 0.3 seconds both the activation clip and the first control clip, each covering 0
        // to 1, are running.
        Frames(3, 0.1f);
        Assert.True(_firstBanner.ActiveSelf);
        Assert.True(SceneObject.Find("Flare1")!.ActiveSelf);
        // An autoplay run reports no end.
        var ends = 0;
        // The callback is in place before the end is reached: 40 more steps of 0.1 run past the 3
        // seconds, so a count of 0 is not caused by a late subscription.
        cut.SetCallback(() => ends++);
        Frames(40, 0.1f);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void Each_play_reports_its_end_once_and_a_later_play_binds_nothing_again()
    {
        var cut = Cut(false, false, false, Rec(2, "Banner", TrackType.ActivationTrack));
        var ends = 0;
        cut.SetCallback(() => ends++);
        Assert.Equal(3.0, cut.GetDuration());
        // The second call arrives while the first run is still going and must not lead to a second
        // end report.
        cut.Play();
        cut.Play();
        Frames(40, 0.1f);
        Assert.Equal(1, ends);
        // The log count is taken before the later play; if it is unchanged at the end, that run
        // reported nothing new.
        var bound = Logs.Entries.Count;
        cut.Play();
        cut.SetSpeed(3);
        // Eleven steps of 0.1 at speed 3 cover 3.3 seconds of timeline, enough to pass its end at
        // 3.
        Frames(11, 0.1f);
        Assert.Equal(2, ends);
        Assert.Equal(bound, Logs.Entries.Count);
    }

    [Fact]
    public void Without_a_director_enabling_playing_and_asking_for_the_duration_are_logged_errors()
    {
        var helper = new SceneObject("bare").AddComponent<TimelineHelper>();
        helper.Play();
        helper.SetSpeed(2);
        Assert.Equal(0, helper.GetDuration());
        Assert.Contains("This Template has not recorded", Messages(LogType.Error));
        // The three messages match enabling, Play and GetDuration; SetSpeed is expected to add
        // none.
        Assert.Equal(3, Messages(LogType.Error).Count(m => m.Contains("has no director")));
    }

    [Fact]
    public void A_name_that_exists_twice_resolves_to_the_first_in_root_order_and_the_occurrence_searches_count_alike()
    {
        var cut = Cut(false, false, false, Rec(2, "Banner", TrackType.ActivationTrack));
        cut.Rebind();
        Assert.Same(_firstBanner, cut.Director!.GetGenericBinding(_banner));
        var second = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == "Banner");
        // Occurrences count from 1 in both directions: the root banner is number 2, and asking for
        // number 2 returns it. Asking for 0 gives the first match, and a number past the last
        // gives null.
        Assert.Equal(2, cut.FindGoFromRoot(second));
        Assert.Same(second, cut.FindGoFromRoot("Banner", 2));
        Assert.Same(_firstBanner, cut.FindGoFromRoot("Banner", 0));
        Assert.Null(cut.FindGoFromRoot("Banner", 3));
        Assert.True(TimelineHelper.IsChild(_firstBanner.Transform.Parent, _firstBanner.Transform));
        // The relation is strict: a transform is not its own child.
        Assert.False(TimelineHelper.IsChild(_firstBanner.Transform, _firstBanner.Transform));
    }

    [Fact]
    public void Recording_writes_a_record_for_each_bound_output_outside_the_cut_scene()
    {
        var cut = Cut(false, false, false);
        // Set before Record, so the expected records carry full paths next to the names, which
        // tells objects with the same name apart.
        cut.hasSameName = true;
        var director = cut.Director!;
        // Prop belongs to the cut-scene and travels with it, so the output bound to it needs no
        // record and is missing from the expected list.
        var inside = Child(cut.SceneObject, "Prop");
        director.SetGenericBinding(_banner, _firstBanner);
        director.SetGenericBinding(_heroTrack, _heroAnimator);
        director.SetGenericBinding(_crowdTrack, inside.AddComponent<Animator>());
        cut.Record();
        Assert.False(director.PlayOnAwake);
        Assert.Equal(new[] { (2, "Banner", "/Stage/Banner", TrackType.ActivationTrack), (3, "Hero", "/Hero", TrackType.AnimationTrack) },
            cut.timelineStructs.Select(r => (r.orderTrack, r.objectName, r.orderName, r.typeTrack)));
        // Outputs with nothing bound are reported as errors and yield no record.
        Assert.Contains("audio has null AudioTrack", Messages(LogType.Error));
        Assert.Contains("rig has null CamrigTrack", Messages(LogType.Error));
    }
}

public sealed class TimelineExtrasTests : HostTest
{
    [Fact]
    public void The_extra_helper_points_the_canvas_at_the_camera_found_and_shows_the_variant_whose_path_exists()
    {
        var ui = new SceneObject("UIRoot");
        var uiCamera = ui.AddComponent<Camera>();
        var cut = new SceneObject("cut");
        var male = new SceneObject("male");
        male.Transform.SetParent(cut.Transform);
        var female = new SceneObject("female");
        female.Transform.SetParent(cut.Transform);
        // The cut is inactive while the helper is added and filled in, because the helper does its
        // work on being enabled; activating it first would run it with empty fields.
        cut.SetActive(false);
        var canvas = new SceneObject("canvas", typeof(RectTransform)).AddComponent<Engine.UI.Canvas>();
        var extra = cut.AddComponent<TimelineExtraHelper>();
        extra.canvas = canvas;
        extra.camSortingOrder = 7;
        extra.maleGo = male;
        extra.maleStr = "male";
        extra.femaleGo = female;
        // No object is called nobody, so the female variant has to end up hidden while the male
        // one is shown.
        extra.femaleStr = "nobody";
        cut.SetActive(true);
        Assert.Same(uiCamera, canvas.WorldCamera);
        Assert.Equal(7, canvas.SortingOrder);
        Assert.Equal((true, false), (male.ActiveSelf, female.ActiveSelf));
    }

    [Fact]
    public void An_attach_clip_whose_bone_is_not_listed_makes_the_object_a_root_at_the_offset_and_puts_it_back_at_the_stop()
    {
        var holder = new SceneObject("holder");
        var flag = new SceneObject("Flag");
        flag.Transform.SetParent(holder.Transform);
        flag.Transform.Position = new Vector3(4, 5, 6);
        var hero = new SceneObject("Hero");
        // The bone list is left unset, so R_Hand cannot be resolved. The flag then has no parent
        // to follow and its offset serves as a world position.
        hero.AddComponent<BoneHelper>();
        var track = new PlayableTrack();
        track.Clips.Add(new TimelineClip { Duration = 1, Asset = new AttachPlayableAsset { objectName = "Flag", attachObjectName = "Hero", boneName = "R_Hand", offset = new Vector3(0, 1, 0) } });
        var director = new SceneObject("cut").AddComponent<TimelineDirector>();
        director.PlayableAsset = new TimelineAsset { Tracks = { track } };
        director.Play();
        Assert.Null(flag.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), flag.Transform.Position);
        // Stop has to restore both the parent and the world position, since the clip changed both.
        director.Stop();
        Assert.Same(holder.Transform, flag.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), flag.Transform.Position);
    }

    [Fact]
    public void An_attach_clip_puts_the_object_on_the_bone_and_the_config_sets_the_speed()
    {
        var flag = new SceneObject("Flag");
        var hero = new SceneObject("Hero");
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(hero.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Maps the name used by the clip to a transform. The hand is 1 along X from a hero at the
        // origin, so a flag attached without an offset ends up at 1, 0, 0.
        hero.AddComponent<BoneHelper>().Bones = new[] { new BoneStruct { Name = "R_Hand", Bone = hand.Transform } };
        var track = new PlayableTrack();
        track.Clips.Add(new TimelineClip { Duration = 1, Asset = new AttachPlayableAsset { objectName = "Flag", attachObjectName = "Hero", boneName = "R_Hand" } });
        var cut = new SceneObject("cut");
        var director = cut.AddComponent<TimelineDirector>();
        director.PlayableAsset = new TimelineAsset { Tracks = { track } };
        var config = cut.AddComponent<TimelineConfig>();
        config.m_speed = 2;
        // Called by hand to pass m_speed on to the root playable. The speed can be read before
        // Play, so the graph must already exist by then.
        config.OnValidate();
        Assert.Equal(2.0, director.PlayableGraph.GetRootPlayable(0).GetSpeed());
        director.Play();
        Assert.Same(hand.Transform, flag.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), flag.Transform.Position);
    }
}
