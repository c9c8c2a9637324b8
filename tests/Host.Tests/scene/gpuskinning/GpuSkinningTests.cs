/*
 * Tests skinned animation at two levels. Animator builds a whole GPUSkinAnimator, which registers
 * with the static playerManager when activated and shares one resource record per guid and
 * material set. Player builds a bare GPUSkinningPlayer that the test steps by hand through Update,
 * with no manager involved. In both cases the frame shown is read back from the property block on
 * the renderer, through Block and Frame. Animators that share a record also share its culling
 * group and bounds, matched to players by index.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.scene.gpuskinning;

public sealed class GpuSkinningTests : HostTest
{
    private readonly Material _body = new() { Name = "body" };
    private readonly Texture2D _bones = new(4, 4);
    private readonly Mesh _mesh = new();

    /// <summary>
    /// Outside play an animator takes private resources and leaves playerManager empty, so this has
    /// to be set before any animator is activated.
    /// </summary>
    public GpuSkinningTests() => Application.IsPlaying = true;

    private static GPUSkinningClip Clip(string name, GPUSkinningWrapMode mode, float length = 1, int fps = 30, float speed = 1, int pixels = 0,
        params (int Frame, int Id)[] events) => new()
    {
        name = name,
        length = length,
        fps = fps,
        speed = speed,
        wrapMode = mode,
        frames = new GPUSkinningFrame[(int)(length * fps)].Select(_ => new GPUSkinningFrame()).ToArray(),
        pixelSegmentation = pixels,
        events = events.Select(e => new GPUSkinningAnimEvent { frameIndex = e.Frame, eventId = e.Id }).ToArray(),
    };

    /// <summary>
    /// Each call makes a new object, so two results with the default guid can share a record only
    /// through that guid. The two default clips carry different pixel values, 6 and 186, which lets
    /// a test tell whose value was written.
    /// </summary>
    private static GPUSkinningAnimation Anim(string guid = "hero", params GPUSkinningClip[] clips) => new()
    {
        guid = guid,
        boneLenght = 2,
        textureWidth = 4,
        textureHeight = 4,
        sphereRadius = 0.5f,
        clips = clips.Length > 0 ? clips : [Clip("walk", GPUSkinningWrapMode.Loop, pixels: 6, events: (10, 7)), Clip("attack", GPUSkinningWrapMode.Once, pixels: 186)],
    };

    private GPUSkinAnimator Animator(string name, GPUSkinningAnimation anim, Material?[]? materials = null)
    {
        var go = new SceneObject(name);
        // The object stays inactive while its parts are assigned, because activation is what
        // registers the animator and it must find them in place.
        go.SetActive(false);
        var a = go.AddComponent<GPUSkinAnimator>();
        a.anim = anim;
        a.mesh = _mesh;
        a.mtrl = materials ?? [_body];
        a.animTexture = _bones;
        go.SetActive(true);
        return a;
    }

    private GPUSkinningPlayer Player(GPUSkinningAnimation anim)
    {
        var res = new GPUSkinningPlayerResources { anim = anim, mesh = _mesh, texture = _bones };
        res.InitMaterial([_body]);
        // Seen, as the culling group would say of a unit in view.
        return new GPUSkinningPlayer(new SceneObject("unit"), res) { visible = true };
    }

    private static Vector4 Block(GPUSkinningPlayer p, string property)
    {
        // The block is fetched from the renderer anew on each call, so tests see what was really
        // written there and not the player's own state.
        var block = new MaterialPropertyBlock();
        p.mr.GetPropertyBlock(block);
        return block.GetVector(property);
    }

    /// <summary>
    /// X holds the frame index and Y the clip's pixel value.
    /// </summary>
    private static int Frame(GPUSkinningPlayer p) => (int)Block(p, "_GPUSkinning_FrameIndex_PixelSegmentation").X;

    [Fact]
    public void Players_of_one_guid_and_material_set_share_one_record_and_the_last_unregister_destroys_it()
    {
        var anim = Anim();
        var a = Animator("a", anim);
        var b = Animator("b", anim);
        var c = Animator("c", Anim(), [new Material { Name = "other" }]);
        var items = GPUSkinAnimator.playerManager.items;

        // The third animator has the same guid but another material, which is enough to give it a
        // record of its own.
        Assert.Equal(2, items.Count);
        var shared = items[0];
        Assert.Equal(new[] { a, b }, shared.players);
        Assert.Equal(2, shared.cullingGroup!.Count);
        Assert.True(_body.EnableInstancing);
        Assert.Same(_mesh, a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(new Material?[] { _body }, b.GetComponent<MeshRenderer>()!.SharedMaterials);

        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(new[] { b }, shared.players);
        Assert.Equal(1, shared.cullingGroup.Count);
        // The group is kept in a local because the next line tears the record down and the test
        // still has to ask whether it was disposed.
        var group = shared.cullingGroup;
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Single(items);
        Assert.True(group.IsDisposed);
        Assert.Null(shared.players);
        Assert.True(_body.IsAlive()); // the template's, not the record's
        _ = c;
    }

    [Fact]
    public void Removing_the_middle_of_three_moves_the_third_player_and_its_sphere_down_together()
    {
        var anim = Anim();
        var units = Enumerable.Range(0, 3).Select(i => Animator("u" + i, anim)).ToArray();
        for (var i = 0; i < 3; i++) units[i].Transform.Position = new Vector3(i * 10, 0, 0);
        var res = GPUSkinAnimator.playerManager.items[0];
        res.UpdateCullingBounds();
        GPUSkinAnimator.playerManager.Unregister(units[1]);
        res.UpdateCullingBounds();
        Assert.Equal(new[] { units[0], units[2] }, res.players);
        Assert.Equal(2, res.cullingBounds!.size);
        // The third unit stood at x 20, and after the removal slot 1 must hold its sphere. Players
        // and bounds are paired by index, so moving only one of them would make culling results
        // switch the wrong unit.
        Assert.Equal(new Vector3(20, 0, 0), res.cullingBounds[1].Position);
        Assert.Equal(0.5f, res.cullingBounds[1].Radius);
        Assert.Equal(2, res.cullingGroup!.Count);
    }

    [Fact]
    public void A_registration_missing_a_part_yields_nothing_and_an_unknown_unregister_changes_nothing()
    {
        // A manager of its own keeps the static one out of this test. The owner has no parts when
        // it is added, so it serves only as a key.
        var manager = new GPUSkinningPlayerMonoManager();
        var owner = new SceneObject("x").AddComponent<GPUSkinAnimator>();
        // The bone texture is missing here, and that alone leaves the result null.
        manager.Register(Anim(), null, [_body], null, owner, out var res);
        Assert.Null(res);
        manager.Register(Anim(), null, [_body], _bones, owner, out res);
        Assert.NotNull(res); // a missing mesh does not stop it
        manager.Unregister(new SceneObject("y").AddComponent<GPUSkinAnimator>());
        manager.Unregister(null);
        Assert.Single(manager.items);
    }

    [Fact]
    public void The_list_grows_by_its_step_and_ignores_indexes_outside_its_items()
    {
        var ones = new GPUSkinningBetterList<int>(0);
        ones.Add(1);
        ones.Add(2);
        // A step of 0 still has to make room, so the buffer grows by one item per Add.
        Assert.Equal(2, ones.buffer!.Length);
        var list = new GPUSkinningBetterList<int>(100);
        list.AddRange([1, 2, 3, 4, 5]);
        Assert.Equal(100, list.buffer!.Length);
        list.RemoveAt(1);
        list.RemoveAt(9);
        list.RemoveAt(-1);
        Assert.Equal(new[] { 1, 3, 4, 5 }, list.buffer[..list.size]);
        // Removing an item shifts the later ones down and resets the freed slot to the default, so
        // no stale value stays behind the end.
        Assert.Equal(0, list.buffer[4]);
        Assert.Equal(5, list.Pop());
        Assert.Equal(4, list.Peek());
        list.Release();
        // After Release the list is empty, and Pop returns the default instead of throwing.
        Assert.Equal(0, list.Pop());
        list.AddRange(new int[150]);
        // 150 items exceed the step of 100, so the buffer takes exactly the size needed. It is
        // then full, and the next item adds one step: 250.
        Assert.Equal(150, list.buffer!.Length);
        list.AddRange([9]);
        Assert.Equal(250, list.buffer.Length);
    }

    [Fact]
    public void Events_sort_higher_frames_first_and_never_compare_equal()
    {
        var a = new GPUSkinningAnimEvent { frameIndex = 3 };
        var b = new GPUSkinningAnimEvent { frameIndex = 3 };
        Assert.Equal(1, a.CompareTo(b));
        // For equal frames the answer is 1 from either side, so callers can't use 0 to detect a
        // tie.
        Assert.Equal(1, b.CompareTo(a));
        Assert.Equal(-1, new GPUSkinningAnimEvent { frameIndex = 5 }.CompareTo(a));
        Assert.Null(Anim().bones);
    }

    [Fact]
    public void A_once_clip_ends_on_its_last_frame_calls_back_once_and_holds()
    {
        var player = Player(Anim());
        var done = 0;
        player.Play("attack", () => done++);
        // 29 updates bring the time to 29/30 s, one short of the end. The thirtieth reaches the
        // length of 1 s, where the frame is held at 29, the last of 30, and the callback runs.
        for (var i = 0; i < 29; i++) player.Update(1f / 30);
        Assert.Equal(0, done);
        player.Update(1f / 30);
        Assert.Equal(29, Frame(player));
        Assert.Equal(1, done);
        Assert.True(player.IsTimeAtTheEndOfLoop);
        Assert.Equal(1f, player.NormalizedTime);
        player.Update(1f / 30);
        Assert.Equal(1, done);
        Assert.True(player.IsPlaying);
        Assert.Equal(new Vector4(29, 186, 0, 0), Block(player, "_GPUSkinning_FrameIndex_PixelSegmentation"));

        // The same clip again after its end starts over; while it plays, it is not interrupted.
        player.Play("attack");
        Assert.Equal(0, player.time);
        player.Update(0.5f);
        player.Play("attack");
        Assert.Equal(0.5f, player.time);
    }

    [Theory]
    [InlineData(1.5f, 1f, 1f, 15)]
    [InlineData(0.75f, 2f, 0.5f, 22)]  // clip speed 2 and player speed 0.5: time runs at the frame rate
    [InlineData(0.6f, 2f, 1f, 6)]      // into the second loop
    [InlineData(0.5f, 2f, 1f, 29)]     // right at the clip's length: its last frame
    public void A_loop_clip_shows_the_frame_of_its_time(float seconds, float clipSpeed, float playerSpeed, int frame)
    {
        var player = Player(Anim("g", Clip("walk", GPUSkinningWrapMode.Loop, speed: clipSpeed)));
        player.SetPlayerSpeed(playerSpeed);
        player.Play("walk");
        // Time advances by seconds x clip speed x player speed and wraps at 1 s, and the frame is
        // cut to a whole number. 1.5 wraps to 0.5 and gives 15; 0.75 x 2 x 0.5 = 0.75 gives 22.5,
        // so 22; 0.6 x 2 = 1.2 wraps to 0.2 and gives 6. Exactly 1.0 does not wrap to frame 0.
        player.Update(seconds);
        Assert.Equal(frame, Frame(player));
    }

    [Fact]
    public void A_cross_fade_writes_rising_blend_factors_until_it_is_over()
    {
        var player = Player(Anim());
        player.Play("walk");
        player.Update(0.5f);
        var fadeDone = 0;
        // The throwing callback belongs to the clip being left. CrossFade has to discard it, or
        // one of the updates below would fail the test.
        player.Play("walk", () => throw new InvalidOperationException("replaced"));
        player.CrossFade("attack", 0.3f, () => fadeDone++);
        var factors = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            player.Update(0.05f);
            factors.Add(Block(player, "_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade").Z);
        }
        // The progress counts after each frame's write.
        Assert.Equal(new[] { 0, 0.1667f, 0.3333f, 0.5f, 0.6667f, 0.8333f, 1f }, factors.Take(7).Select(f => MathF.Round(f, 4)));
        // After the fade the last written vector stays in the block.
        Assert.All(factors.Skip(7), f => Assert.Equal(1f, f, 1e-4f));
        var blend = Block(player, "_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade");
        Assert.Equal(6f, blend.Y);  // the walk clip's pixels
        for (var i = 0; i < 10; i++) player.Update(0.05f);
        // 22 updates of 0.05 s make 1.1 s, beyond both the 0.3 s fade and the 1 s clip, and the
        // callback has still run only once.
        Assert.Equal(1, fadeDone);
    }

    [Fact]
    public void Frame_events_fire_once_per_reach_and_not_when_jumped_over_even_when_culled()
    {
        var player = Player(Anim());
        var heard = new List<int>();
        player.onAnimEvent += (p, id) => heard.Add(id);
        player.Play("walk");
        // The extra 0.001 s puts the time safely inside frame 10; at exactly 10/30 s float
        // rounding could leave it in frame 9.
        player.Update(10f / 30 + 0.001f);
        player.Update(0.001f);  // the same frame: no second call
        Assert.Equal(new[] { 7 }, heard);
        player.Update(0.9f);    // past frame 10 of the next loop without landing on it
        Assert.Single(heard);

        player.visible = false; // culled by the group: the block is left alone, events still fire
        var shown = Frame(player);
        // Setting the time back lets the same step reach frame 10 again, so a second event proves
        // that culling doesn't silence events.
        player.time = 0;
        player.Update(10f / 30 + 0.001f);
        Assert.Equal(2, heard.Count);
        Assert.Equal(shown, Frame(player));
    }

    [Fact]
    public void Culled_units_keep_their_spheres_on_them_and_animate_again_when_the_camera_turns_to_them()
    {
        var camera = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Transform.Forward = new Vector3(0, 0, -1); // away from the units and from the origin
        var anim = Anim();
        var units = Enumerable.Range(0, 3).Select(i => Animator("u" + i, anim)).ToArray();
        for (var i = 0; i < units.Length; i++) units[i].Transform.Position = new Vector3(100, 0, i * 2);
        var players = units.Select(u => u.GetPlayer()!).ToArray();
        var res = GPUSkinAnimator.playerManager.items[0];

        // Every step moves the 30 fps clip on by three frames, so every update of a culled unit is a frame change.
        Frames(6, 0.1f);
        Assert.All(players, p => Assert.False(p.visible));
        for (var i = 0; i < units.Length; i++) Assert.Equal(new BoundingSphere(units[i].Position, 0.5f), res.cullingBounds![i]);
        units[2].Transform.Position = new Vector3(100, 0, 8);
        Frames(1, 0.1f);
        // The sphere has to follow a unit that moves while out of view. If only visible units
        // refreshed their bounds, the group would test the old place and the unit could stay
        // hidden.
        Assert.Equal(new Vector3(100, 0, 8), res.cullingBounds![2].Position);

        // From the camera at z -10 this direction leads to (100, 0, 4), in the middle of the units
        // at z 0, 2 and 8.
        camera.Transform.Forward = Vector3.Normalize(new Vector3(100, 0, 14));
        Frames(2, 0.1f);
        Assert.All(players, p => Assert.True(p.visible));
        var shown = players.Select(Frame).ToArray();
        Frames(1, 0.1f);
        // A further 0.1 s is three frames at 30 fps, so a unit that animates again can't show the
        // same frame as before.
        Assert.All(players.Zip(shown), x => Assert.NotEqual(x.Second, Frame(x.First)));
    }

    private sealed class Intervals : AnimationEventDispatcherInterface
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Records each interval as text in the invariant culture, so the decimal point doesn't
        /// depend on the machine.
        /// </summary>
        public override void DispatchIntervalTime(string clipName, float startTime, float endTime)
            => Seen.Add(FormattableString.Invariant($"{clipName} {startTime:0.00} {endTime:0.00}"));
    }

    [Fact]
    public void Played_intervals_are_split_at_the_loop_end()
    {
        var player = Player(Anim());
        var intervals = new SceneObject("d").AddComponent<Intervals>();
        player.SetEventDispatcher(intervals);
        player.Play("walk");
        player.Update(0.85f);
        intervals.Seen.Clear();
        player.Update(0.1f);
        // The reported interval starts at the time after the update, 0.85 + 0.1 = 0.95, and
        // reaches one step ahead to 1.05. As the loop is 1 s long, the surplus of 0.05 follows as
        // a second interval from 0.
        Assert.Equal(new[] { "walk 0.95 1.05", "walk 0.00 0.05" }, intervals.Seen);
    }

    [Fact]
    public void Clips_of_fewer_than_two_frames_show_frame_zero_and_no_clip_means_no_step()
    {
        // Both clips end up with no frames at all: 0.02 s at 30 fps is cut to 0, and the other has
        // no length. Neither may index into its frames or divide by their count.
        var player = Player(Anim("tiny", Clip("pose", GPUSkinningWrapMode.Loop, length: 0.02f), Clip("none", GPUSkinningWrapMode.Once, length: 0)));
        player.Force_Update_External(0.1f, 1);
        Assert.Null(player.PlayingClipName);
        Assert.Equal(0f, player.NormalizedTime);
        player.Play("pose");
        player.Update(0.5f);
        Assert.Equal(0, Frame(player));
        Assert.Equal(0f, player.NormalizedTime);
        player.Play("none");
        player.Update(0.5f);
        Assert.Equal(0, Frame(player));
        player.Play("missing");
        // An unknown clip name is ignored and the current clip stays.
        Assert.Equal("none", player.PlayingClipName);
    }

    [Theory]
    [InlineData(7, "attack")]
    [InlineData(-3, "walk")]
    public void The_default_clip_index_is_clamped(int index, string clip)
    {
        var go = new SceneObject("u");
        go.SetActive(false);
        var a = go.AddComponent<GPUSkinAnimator>();
        (a.anim, a.mesh, a.mtrl, a.animTexture, a.defaultPlayingClipIndex) = (Anim(), _mesh, [_body], _bones, index);
        go.SetActive(true);
        Frames(1);
        Assert.Equal(clip, a.GetPlayer()!.PlayingClipName);
        // The clip started by default leaves currentAnim null; only the Play call below sets it.
        Assert.Null(a.currentAnim);
        a.Play("walk");
        Assert.Equal("walk", a.currentAnim);
    }

    [Fact]
    public void Outside_play_the_animator_previews_with_private_resources_and_without_parts_nothing_attaches()
    {
        Application.IsPlaying = false;
        var a = Animator("preview", Anim());
        Assert.NotNull(a.GetPlayer());
        Assert.Empty(GPUSkinAnimator.playerManager.items);
        Assert.True(_bones.DontSave);
        Assert.True(a.Visible);

        var bare = new SceneObject("bare").AddComponent<GPUSkinAnimator>();
        bare.Play("walk");
        Assert.Null(bare.GetPlayer());
        // Without parts there is no player, so Play has no effect and Position falls back to zero.
        Assert.Equal(Vector3.Zero, bare.Position);

        a.ReplaceParts(new SceneObject("no renderer"), true);
        Assert.Contains(Logs.Entries, e => e.message == "ReplaceParts: MeshRenderer is null");
        var parts = new SceneObject("hat");
        parts.AddComponent<MeshRenderer>();
        // The offset makes the reset visible: once attached, the part must sit at local zero and
        // not keep its place in the world.
        parts.Transform.Position = new Vector3(5, 5, 5);
        a.ReplaceParts(parts, false);
        Assert.Same(a.Transform, parts.Transform.Parent);
        Assert.Equal(Vector3.Zero, parts.Transform.LocalPosition);
        a.ClearParts();
        // ClearParts detaches the part from the animator; its transform can still be read here.
        Assert.Null(parts.Transform.Parent);
    }

    [Fact]
    public void A_companion_without_an_animator_logs_its_message()
    {
        new SceneObject("lonely").AddComponent<GpuSkinReplaceParts>();
        // The message comes only once a frame has run, and it carries the object's name.
        Frames(1);
        Assert.Contains(Logs.Entries, e => e.message == "该物体 lonely 没有挂载GPUSkinAnimator脚本");
    }
}
