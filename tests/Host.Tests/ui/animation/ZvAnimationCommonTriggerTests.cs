/*
 * Exercises ZvAnimationCommonTrigger, which holds entries by trigger type and starts their
 * animator groups, clips, effects and sounds, with delays and an entry speed. The constructor
 * leaves the button inactive, so a test can fill the lists first and then activate it; after that
 * the test calls PlayAll or a pointer handler and steps scaled time with Until. Outcomes are read
 * from the probes' state and pose, from clip states, from the object tree and from _heard, which
 * collects the sounds with their start times.
 */
using Engine;
using Engine.Effects;
using REzivod;
using ZvAnimation;
using static ZvAnimation.CommonTriggerType;

namespace Host.Tests.ui.animation;

public sealed class ZvAnimationCommonTriggerTests : AnimationTest
{
    private readonly SceneObject _ui;
    private readonly SceneObject _button;
    private readonly ZvAnimationCommonTrigger _trigger;
    /// <summary>
    /// An entry holds the scaled time, the sound name and the object it plays on, so one comparison
    /// covers order, time and target.
    /// </summary>
    private readonly List<string> _heard = new();

    public ZvAnimationCommonTriggerTests()
    {
        // This moves real time only. Scaled time still starts at 0 and moves with the stepped
        // frames, so the times in _heard count from the start of the test.
        Clock.Advance(5); // well past start-up
        Application.IsPlaying = true;
        _ui = new SceneObject("ui", typeof(RectTransform));
        // The siblings on both sides of the button let a test see exactly where a new object is
        // inserted.
        Child(_ui, "before");
        _button = Child(_ui, "button");
        Child(_ui, "after");
        // Adding the trigger to an active object would run its enable logic before a test has
        // filled any entry.
        _button.SetActive(false);
        _trigger = _button.AddComponent<ZvAnimationCommonTrigger>();
        AudioHelper.RegisterLuaPlaySoundAction((name, on) => _heard.Add($"{Time.ScaledTime:0.00} {name} on {on?.Name}"));
    }

    /// <summary>
    /// The entry is already in the trigger's list when it is returned, so callers fill its item
    /// lists in place.
    /// </summary>
    private ZvAnimTrigger Entry(CommonTriggerType type)
    {
        var entry = new ZvAnimTrigger { triggerType = type };
        _trigger.TriggerList.Add(entry);
        return entry;
    }

    /// <summary>
    /// The probe sits on a child named after the group with "-anim" added, and that is the name its
    /// trace lines carry.
    /// </summary>
    private static ZvAnimatorTotalCommander Group(SceneObject under, string name, float delay, float length, out Probe probe)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(under.Transform, false);
        var group = holder.AddComponent<ZvAnimatorTotalCommander>();
        probe = AddProbe(Child(holder, name + "-anim"), delay, length);
        return group;
    }

    /// <summary>
    /// Has the same shape as Group but is built from templates, so the trigger has to copy it
    /// before it can play it.
    /// </summary>
    private static ZvAnimatorTotalCommander GroupTemplate(string name, float length)
    {
        var template = SceneObject.CreateTemplate(name, true);
        var group = template.AddComponent<ZvAnimatorTotalCommander>();
        var child = SceneObject.CreateTemplate(name + "-anim", true);
        child.Transform.SetParent(template.Transform, false);
        AddProbe(child, 0, length);
        return group;
    }

    /// <summary>
    /// The clip moves x from 0 to 100 over its length, so the position shows how far it has run.
    /// Automatic play is off, which leaves starting it to the trigger.
    /// </summary>
    private static Animation Clip(SceneObject on, float length, string name = "slide")
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, 100));
        var animation = on.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = clip;
        return animation;
    }

    /// <summary>
    /// The argument is a point in scaled time, not a duration. The small slack prevents one extra
    /// frame when the summed steps fall just short of it. Time.TimeScale must be above 0, otherwise
    /// the loop waits for a time that does not move.
    /// </summary>
    private static void Until(double seconds, float dt = 0.05f)
    {
        while (Time.ScaledTime < seconds - 1e-6) EngineLoop.Step(dt);
    }

    private static ZvAnimTrigger_SoundObject Sound(string name, float delay = 0) => new() { soundEvent = name, delay = delay };

    [Fact]
    public void An_entry_at_speed_two_starts_its_clip_at_once_and_its_delayed_items_at_half_their_delay()
    {
        // At speed 2 the group's delay of 0.5 s becomes 0.25 s, which lies between the checks at
        // 0.2 and 0.3, and the sound's delay of 1 s becomes 0.5 s. The clip has no delay and runs
        // before any frame is stepped.
        var group = Group(_button, "g", 0, 1, out var probe);
        var animation = Clip(_button, 2);
        var entry = Entry(Custom1);
        entry.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = group, delay = 0.5f });
        entry.engineAnimationList.Add(new ZvAnimTrigger_EngineAnim { animation = animation });
        entry.soundList.Add(Sound("whoosh", 1));
        _button.SetActive(true);

        _trigger.PlayAll(Custom1, null, 2, true);
        var state = animation["slide"]!;
        Assert.True(state.Enabled);
        Assert.Equal(2f, state.Speed);
        Until(0.2);
        Assert.Equal(ZvAnimator.EState.STOP, probe.State);
        Until(0.3);
        Assert.NotEqual(ZvAnimator.EState.STOP, probe.State);
        // The entry speed is handed down through the group to its animators, so the items run
        // faster as well as start earlier.
        Assert.Equal(2f, group.PlaySpeed);
        Assert.Equal(2f, probe.PlaySpeed);
        Until(0.45);
        Assert.Empty(_heard);
        Until(0.6);
        Assert.Equal(new[] { "0.50 whoosh on button" }, _heard);
    }

    /// <summary>
    /// A clip follows scaled time by itself, so unscaled playback has to divide the time scale out:
    /// 2 / 0.5 = 4. At time scale 0 there is nothing to divide by and the speed is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2f)]
    [InlineData(false, 0.5f, 4f)]
    [InlineData(false, 0f, 0f)]
    public void A_clip_on_unscaled_time_runs_at_the_entry_speed_over_the_time_scale(bool useTimeScale, float timeScale, float clipSpeed)
    {
        var animation = Clip(_button, 1);
        Entry(Custom1).engineAnimationList.Add(new ZvAnimTrigger_EngineAnim { animation = animation });
        _button.SetActive(true);
        Time.TimeScale = timeScale;
        _trigger.PlayAll(Custom1, null, 2, useTimeScale);
        Assert.Equal(clipSpeed, animation["slide"]!.Speed);
    }

    [Fact]
    public void Playing_a_type_again_cancels_the_pending_starts_of_the_first_play()
    {
        var entry = Entry(Custom1);
        entry.soundList.Add(Sound("later", 0.5f));
        _button.SetActive(true);
        _trigger.PlayAll(Custom1);
        Until(0.2);
        _trigger.PlayAll(Custom1);
        Until(1.5);
        // The first play would have sounded at 0.50. The second starts at 0.20 and waits its own
        // 0.5 s, so a single sound at 0.70 proves that the first start was cancelled.
        Assert.Equal(new[] { "0.70 later on button" }, _heard);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("finish")]
    [InlineData("replay")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void The_finish_callback_is_dropped_when_the_type_is_reset_finished_played_again_or_the_trigger_goes(string what)
    {
        var group = Group(_button, "g", 0, 1, out _);
        var entry = Entry(Custom2);
        entry.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = group });
        _button.SetActive(true);
        var calls = 0;
        // The group lasts 1 s, so the callback is still pending at 0.5 s when the type is
        // interrupted.
        _trigger.PlayAll(Custom2, () => calls++);
        Until(0.5);
        switch (what)
        {
            case "reset": _trigger.ResetAll(Custom2); break;
            case "finish": _trigger.FinishAll(Custom2); break;
            // The replay passes no callback and must not inherit the earlier one. Waiting until 3
            // s covers its whole run, which ends at about 1.5 s.
            case "replay": _trigger.PlayAll(Custom2); break;
            case "disable": _trigger.Enabled = false; break;
            default: EngineObject.Destroy(_trigger); break;
        }
        Until(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_finish_callback_runs_after_the_longest_item_of_the_type()
    {
        var group = Group(_button, "g", 0, 1, out _);
        var entry = Entry(Custom3);
        entry.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = group, delay = 0.5f });
        entry.engineAnimationList.Add(new ZvAnimTrigger_EngineAnim { animation = Clip(_button, 2) });
        entry.soundList.Add(Sound("s", 5));
        var soundsOnly = Entry(Custom4);
        soundsOnly.soundList.Add(Sound("s", 5));
        _button.SetActive(true);
        // The group ends at 0.5 + 1 = 1.5 s and the clip at 2 s, so the clip decides. Sounds do
        // not count, whatever their delay, which is why a type with sounds alone has length 0.
        Assert.Equal(2f, _trigger.GetTriggerTypeAnimLength(Custom3));
        Assert.Equal(0f, _trigger.GetTriggerTypeAnimLength(Custom4));

        var at = -1.0;
        _trigger.PlayAll(Custom3, () => at = Time.ScaledTime);
        Until(3);
        // The window allows for one frame of 0.05 s, since the callback can run only when a frame
        // is stepped.
        Assert.InRange(at, 2.0, 2.06);

        at = -1;
        // At speed 4 the length of 2 s shrinks to 0.5 s, and the callback has to follow the
        // shortened time.
        _trigger.PlayAll(Custom3, () => at = Time.ScaledTime, 4);
        var start = Time.ScaledTime;
        Until(start + 1);
        Assert.InRange(at - start, 0.5, 0.56);
    }

    [Fact]
    public void Custom1_is_101_and_plays_only_its_own_entries()
    {
        Assert.Equal(101, (int)Custom1);
        Entry(Custom1).soundList.Add(Sound("custom"));
        // The other two types share the list with Custom1 and must stay silent.
        Entry((CommonTriggerType)7).soundList.Add(Sound("seven"));
        Entry(OnClick).soundList.Add(Sound("click"));
        _button.SetActive(true);
        _trigger.PlayAll(Custom1);
        // No frame has been stepped, so an item without delay plays inside the PlayAll call
        // itself.
        Assert.Equal(new[] { "0.00 custom on button" }, _heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_stop_rule_a_new_type_first_brings_the_playing_one_to_its_end(bool stopRule)
    {
        // With a length of 5 s the animation is far from its end when the second type starts, so
        // an end pose can come only from the stop rule.
        var longGroup = Group(_button, "long", 0, 5, out var longProbe);
        var spark = Child(_button, "spark");
        var two = Entry(Custom2);
        two.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = longGroup });
        two.fxObjectList.Add(new ZvAnimTrigger_FxObject { fxObject = spark });
        Entry(Custom1).soundList.Add(Sound("one"));
        _button.SetActive(true);
        Frames(1, 0.05f); // the start event plays first (and counts as a type played)
        _trigger.StopPlayingTypeAnims = stopRule;

        _trigger.PlayAll(Custom2);
        Until(1.05);
        Assert.True(spark.ActiveSelf);
        _trigger.PlayAll(Custom1);
        Assert.Equal(stopRule, longProbe.State == ZvAnimator.EState.STOP);
        // Stopped by the rule, the probe is posed at its end, 1. Without the rule it stays at
        // 0.19, which is 0.95 s of 5 s, one step of 0.05 s less than the second that has passed.
        Assert.Equal(stopRule ? 1f : 0.19f, longProbe.Pose, 3);
        Assert.Equal(!stopRule, spark.ActiveSelf);
    }

    [Fact]
    public void A_press_brings_the_release_animation_to_its_end_before_the_press_animation_starts()
    {
        var up = Group(_button, "up", 0, 1, out var upProbe);
        var down = Group(_button, "down", 0, 1, out var downProbe);
        Entry(OnPointerUp).zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = up });
        Entry(OnPointerDown).zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = down });
        _button.SetActive(true);
        // The handlers are called without event data, so they have to work without reading it.
        _trigger.OnPointerUp(null!);
        Until(0.5);
        Assert.Equal(ZvAnimator.EState.PLAY, upProbe.State);

        // The traces are attached only now, so the list holds nothing but what the press causes.
        var trace = new List<string>();
        upProbe.Trace = trace;
        downProbe.Trace = trace;
        _trigger.OnPointerDown(null!);
        Assert.Equal(1f, upProbe.Pose);
        // The release probe has to stop before the press probe is touched, or both could write to
        // the same target in one press. The list is exact, so it also pins the two resets before
        // the play.
        Assert.Equal(new[] { "up-anim:stop", "down-anim:reset", "down-anim:reset", "down-anim:play" }, trace);
    }

    [Fact]
    public void Enabling_plays_the_enable_entries_each_time_also_within_a_tenth_of_a_second_after_a_disable()
    {
        Entry(OnEnable).soundList.Add(Sound("open"));
        _button.SetActive(true);
        _button.SetActive(false);
        // The pause is real time and shorter than a tenth of a second, and no frame runs, so both
        // sounds have to come straight from the enabling.
        Clock.Advance(0.05);
        _button.SetActive(true);
        Assert.Equal(2, _heard.Count);
    }

    [Fact]
    public void The_first_enable_plays_even_within_a_tenth_of_a_second_of_start_up()
    {
        // This discards the 5 s that the constructor let pass. At time 0 a stored last time that
        // defaults to 0 would make the first enable look like a quick repeat.
        Time.ResetForTests(new ManualClock());
        Entry(OnEnable).soundList.Add(Sound("open"));
        Clock.Advance(0); // the trigger reads the engine's clock, now at 0.0 s of real time
        _button.SetActive(true);
        Assert.Single(_heard);
    }

    [Fact]
    public void Start_click_and_enable_play_at_speed_one_on_scaled_time()
    {
        var start = Entry(OnStart);
        start.soundList.Add(Sound("start"));
        var click = Entry(OnClick);
        click.soundList.Add(Sound("click", 1));
        _button.SetActive(true);
        // The speed set here must not survive the click, which plays at speed 1 on scaled time.
        // The sound therefore comes at 0.05 + 1 = 1.05 s; at speed 4 it would have come at 0.30 s.
        _trigger.SetTriggerPlaySpeed(OnClick, 4, false);
        Frames(1, 0.05f);
        _trigger.OnPointerClick(null!);
        Assert.Equal((1f, true), (click.playSpeed, click.useTimeScale));
        Until(1.2);
        Assert.Equal(new[] { "0.05 start on button", "1.05 click on button" }, _heard);
    }

    /// <summary>
    /// Without ForceZvAnimTargetSelf the trigger still points the copy at itself but logs an error,
    /// which says that a template group should have the trigger's own object as its target.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_template_group_is_copied_under_the_trigger_once_and_targets_it(bool forceSelf, bool logs)
    {
        var template = GroupTemplate("pop", 0.5f);
        Entry(Custom1).zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = template });
        _trigger.ForceZvAnimTargetSelf = forceSelf;
        _button.SetActive(true);
        // The count before the play is also the index of the copy, since a new child goes to the
        // end.
        var children = _button.Transform.ChildCount;

        _trigger.PlayAll(Custom1);
        Assert.Equal(children + 1, _button.Transform.ChildCount);
        var copy = _button.Transform.GetChild(children).SceneObject;
        Assert.Equal("pop", copy.Name);
        var group = copy.GetComponent<ZvAnimatorTotalCommander>()!;
        // The copy takes the template's place in the entry, which is why the second play finds a
        // group that is ready and adds no other child.
        Assert.Same(group, _trigger.TriggerList[0].zvTotalCommanderList[0].zvTotalCommander);
        Assert.Same(_button, group.target);
        Assert.All(group.AllZvAnimators, a => Assert.Same(_button, a.Target));
        Assert.Equal(logs ? new[] { "Template类型的ZvAnim应该把目标设定为Trigger SceneObject自己!" } : Array.Empty<string>(), Errors());

        Until(1);
        _trigger.PlayAll(Custom1);
        Assert.Equal(children + 1, _button.Transform.ChildCount);
    }

    [Fact]
    public void A_behind_effect_template_gets_a_root_just_before_the_trigger_and_stays_off_until_it_starts()
    {
        var template = SceneObject.CreateTemplate("spark");
        template.AddComponent<ParticleSystem>();
        Entry(Custom1).fxObjectList.Add(new ZvAnimTrigger_FxObject { fxObject = template, fxLayer = FxUIDepthType.Behind, delay = 0.5f });
        _ui.Layer = 5;
        _button.Layer = 5;
        _button.SetActive(true);
        _button.Transform.LocalPosition = new System.Numerics.Vector3(30, 40, 0);

        // Resetting alone already prepares the effect: the copy and its root exist before anything
        // has played, with the effect switched off.
        _trigger.ResetAll(Custom1);
        var names = Enumerable.Range(0, _ui.Transform.ChildCount).Select(i => _ui.Transform.GetChild(i).SceneObject.Name);
        Assert.Equal(new[] { "before", "spark_Root", "button", "after" }, names);
        var root = _ui.Transform.GetChild(1);
        Assert.Equal(5, root.SceneObject.Layer);
        // The root takes over the button's layer and position, so an effect that is the button's
        // sibling and not its child still appears in the same place.
        Assert.Equal(_button.Transform.Position, root.Position);
        var fx = root.GetChild(0).SceneObject;
        Assert.Equal("spark", fx.Name);
        Assert.False(fx.ActiveSelf);
        var particle = fx.GetComponent<UIParticle>()!;
        Assert.Equal((false, 1f), (particle.IgnoreCanvasScaler, particle.Scale));
        Assert.Single(particle.Particles);

        _trigger.PlayAll(Custom1);
        // The delay is 0.5 s, so the checks at 0.4 and 0.6 enclose the moment when the effect is
        // switched on and its particles start.
        Until(0.4);
        Assert.False(fx.ActiveSelf);
        Until(0.6);
        Assert.True(fx.ActiveSelf);
        Assert.True(particle.Particles[0].IsPlaying);
    }

    [Fact]
    public void A_front_effect_template_is_copied_under_the_trigger_with_an_identity_pose()
    {
        var template = SceneObject.CreateTemplate("glow");
        // The odd position would show up in the copy if the template's pose were carried over.
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        Entry(Custom1).fxObjectList.Add(new ZvAnimTrigger_FxObject { fxObject = template });
        _button.SetActive(true);
        _trigger.PlayAll(Custom1);
        var fx = _trigger.TriggerList[0].fxObjectList[0].fxObject!;
        Assert.Same(_button.Transform, fx.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, fx.Transform.LocalPosition);
        Assert.True(fx.ActiveSelf);
    }

    /// <summary>
    /// Dividing a delay by 0 or -1 gives no usable waiting time, so such a speed logs one error and
    /// leaves the delays as they are: the sound comes at 0.50 s and the group keeps speed 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_entry_speed_not_above_zero_keeps_its_delays_whole(float speed)
    {
        var group = Group(_button, "g", 0, 1, out _);
        var entry = Entry(Custom1);
        entry.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = group, delay = 0.25f });
        entry.soundList.Add(Sound("late", 0.5f));
        _button.SetActive(true);
        _trigger.PlayAll(Custom1, null, speed);
        Until(1);
        Assert.Equal(new[] { "0.50 late on button" }, _heard);
        Assert.Equal(new[] { "Play speed can not < 0" }, Errors());
        Assert.Equal(1f, group.PlaySpeed);
    }

    [Fact]
    public void Starting_an_effect_again_sets_its_clip_to_the_base_speed_times_the_entry_speed()
    {
        var fx = Child(_button, "fx");
        var animation = Clip(fx, 1, "burst");
        animation["burst"]!.Speed = 1.5f;
        var entry = Entry(Custom1);
        entry.playSpeed = 2;
        var item = new ZvAnimTrigger_FxObject { fxObject = fx };
        entry.fxObjectList.Add(item);
        _button.SetActive(true);
        // The speed has to be worked out from the clip's base speed at each start: 1.5 * 2 = 3.
        // Multiplying the current speed instead would give 1.5 * 2 * 2 * 2 = 12 after three
        // starts.
        for (var i = 0; i < 3; i++) _trigger.StartFx(entry, item);
        Assert.Equal(3f, animation["burst"]!.Speed);
    }

    [Fact]
    public void Reset_and_finish_pose_every_clip_state_at_its_start_and_end_and_stop_it()
    {
        var animation = Clip(_button, 2);
        // A second state on the same clip checks that the trigger handles the states beyond the
        // default one.
        animation.AddClip(animation.Clip!, "again");
        Entry(Custom1).engineAnimationList.Add(new ZvAnimTrigger_EngineAnim { animation = animation });
        _button.SetActive(true);
        _trigger.FinishAll(Custom1);
        // No frame runs between the call and the check, so the end pose has to be written at once
        // and must not depend on the clip playing.
        Assert.Equal(100f, _button.Transform.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying);
        _trigger.ResetAll(Custom1);
        Assert.Equal(0f, _button.Transform.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void Parameters_reach_the_template_before_preparation_and_the_copies_after_it()
    {
        var template = GroupTemplate("pop", 0.5f);
        Entry(Custom1).zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = template });
        _trigger.ForceZvAnimTargetSelf = true;
        _button.SetActive(true);
        var before = new Dictionary<string, object> { ["k"] = 1 };
        _trigger.SetPlayParam(Custom1, before);
        // Until the first play the entry still points at the template, so the parameters go there,
        // as the same dictionary object.
        Assert.Same(before, template.AllZvAnimators[0].passInParam);

        _trigger.PlayAll(Custom1);
        var copy = _trigger.TriggerList[0].zvTotalCommanderList[0].zvTotalCommander!;
        // Preparation does not carry the parameters over to the copy, so a caller has to set them
        // again after it.
        Assert.Null(copy.AllZvAnimators[0].passInParam);
        var after = new Dictionary<string, object> { ["k"] = 2 };
        _trigger.SetPlayParam(Custom1, after);
        Assert.Same(after, copy.AllZvAnimators[0].passInParam);
    }

    [Fact]
    public void The_initial_state_list_puts_groups_into_their_start_or_end_pose()
    {
        var begin = Group(_button, "begin", 0, 1, out var beginProbe);
        var end = Group(_button, "end", 0, 1, out var endProbe);
        _trigger.InitStateItemList.Add(new InitStateSetterItem { zvTotalCommander = begin, BeginOrEndEnum = InitBeginOrEndEnum.Begin });
        _trigger.InitStateItemList.Add(new InitStateSetterItem { zvTotalCommander = end, BeginOrEndEnum = InitBeginOrEndEnum.End });
        _button.SetActive(true);
        _trigger.InitUIState();
        // Begin poses the probe at 0 and End at 1, at once and without playing.
        Assert.Equal((0f, 1f), (beginProbe.Pose, endProbe.Pose));
    }

    [Fact]
    public void A_script_plays_a_custom_type_with_parameters_and_takes_its_sound_and_finish()
    {
        var panel = new SceneObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(_button.Transform, false);
        var move = panel.AddComponent<ZvAnimatorMovementRelative>();
        // The group sits on the same object as its animator here, not on a parent as in Group.
        move.SceneObject.AddComponent<ZvAnimatorTotalCommander>();
        move.UsePassInTargetPosition = true;
        move.passInTargetPositionKey = "offset";
        move.AnimationLength = 0.2f;
        var entry = Entry(Custom1);
        entry.zvTotalCommanderList.Add(new ZvAnimTrigger_ZvAnim { zvTotalCommander = move.GetComponent<ZvAnimatorTotalCommander>() });
        entry.soundList.Add(Sound("ui_pop"));
        _button.SetActive(true);
        var env = REzivod.Base.LuaTool.Instance.GetEnv();
        // The script registers its own sound handler, finds the trigger by the button's name,
        // passes a Lua table as the parameters and starts Custom1 by its number, 101. Its finish
        // function is called back from the engine's frames, so the log is read only after
        // stepping.
        env.Run("""
            log = {}
            CS.REzivod.AudioHelper.RegisterLuaPlaySoundAction(function(name, go) log[#log + 1] = name .. '@' .. go.Name end)
            local trigger = CS.Engine.SceneObject.Find('button'):GetComponent(CS.ZvAnimation.ZvAnimationCommonTrigger)
            trigger:SetPlayParam(CS.ZvAnimation.CommonTriggerType.Custom1, { offset = CS.Engine.Vector3(0, 30, 0) })
            trigger:PlayAll(101, function() log[#log + 1] = 'done' end)
            """);
        Until(0.5);
        // Lua integers arrive as long, hence 2L; the count shows that nothing else was logged.
        Assert.Equal(new object?[] { "ui_pop@button", "done", 2L }, env.Run("return log[1], log[2], #log"));
        // The current position counts as the target, so the panel ends at home, which takes no
        // offset. With that setting off, Finish leaves it at the target plus the offset passed
        // from the script, 0 + 30.
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), ((RectTransform)move.Transform).AnchoredPosition3D);
        move.CurrentPosAsTarget = false;
        move.Finish();
        Assert.Equal(30f, ((RectTransform)move.Transform).AnchoredPosition3D.Y);
    }
}
