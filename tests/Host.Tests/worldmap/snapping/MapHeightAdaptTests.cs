/*
 * Checks MapHeightAdapt, the service that casts for the ground under transforms and points and
 * reports or applies the height found. Requests come in two kinds: one-shot ones, queued in order
 * and dropped after a hit or too many misses, and kept ones, which are snapped again in turn.
 * Casting happens once a frame, so a test queues requests, runs Frames and then reads _trace,
 * where the Hit and Fail callbacks leave their names in calling order. The constructor lays flat
 * ground at height 3, which is why that number recurs.
 */
using System.Numerics;
using Engine;
using REzivod.Map;

namespace Host.Tests.worldmap.snapping;

public sealed class MapHeightAdaptTests : WorldMapTest
{
    private readonly List<string> _trace = new();
    private readonly MapHeightAdapt _adapt;

    public MapHeightAdaptTests()
    {
        TestGround.Flat(3f);
        _adapt = MapHeightAdapt.Instance;
    }

    /// <summary>
    /// Starts at 20 by default, well above the ground at 3, so an unmoved transform is easy to
    /// tell.
    /// </summary>
    private static Transform Unit(string name, float x, float z, float y = 20)
    {
        var t = new SceneObject(name).Transform;
        t.Position = new Vector3(x, y, z);
        return t;
    }

    /// <summary>
    /// Writes name:height for a hit, while Fail writes name! for a failure, so one list shows kind,
    /// value and order.
    /// </summary>
    private Action<float> Hit(string name) => h => _trace.Add($"{name}:{h:0.##}");

    private Action Fail(string name) => () => _trace.Add($"{name}!");

    /// <summary>
    /// The mask stays 0 until the service's first frame. Destroying the object makes the next
    /// access create another.
    /// </summary>
    [Fact]
    public void The_service_is_one_kept_object_whose_mask_is_set_when_it_starts()
    {
        Assert.Same(_adapt, MapHeightAdapt.Instance);
        Assert.Equal("MapHeightAdapt", _adapt.SceneObject.Name);
        Assert.Equal(0, _adapt.Layer);
        Frames(1);
        Assert.Equal(1 << 8, _adapt.Layer);
        Assert.Equal(SceneManager.KeepAliveScene, _adapt.SceneObject.Scene);
        EngineObject.DestroyImmediate(_adapt.SceneObject);
        Assert.NotSame(_adapt, MapHeightAdapt.Instance);
    }

    /// <summary>
    /// The transform gets 3 + 0.5 while the callback hears 3. Two more frames add nothing, as the
    /// request ended with its hit.
    /// </summary>
    [Fact]
    public void A_transform_lands_at_the_hit_plus_its_offset_and_hears_the_bare_height()
    {
        var unit = Unit("u", 10, 10);
        _adapt.AddAdaptOnce(unit, 0, 0.5f, Hit("u"), Fail("u"));
        Frames(1);
        Assert.Equal(new Vector3(10, 3.5f, 10), unit.Position);
        Assert.Equal(new[] { "u:3" }, _trace);
        Frames(2);
        Assert.Single(_trace);
    }

    /// <summary>
    /// The 300 casts of a frame go to the queue first. The first frame serves p1 to p300, leaving
    /// none for the kept transforms; the second serves p301 and has room for both. a1 and a2 were
    /// kept before they were asked once, so they wait in the round-robin and not in the queue.
    /// </summary>
    [Fact]
    public void Of_301_requests_300_are_cast_and_the_last_leads_the_next_frame_before_the_round_robin()
    {
        var a1 = Unit("a1", 5, 5);
        var a2 = Unit("a2", 6, 6);
        _adapt.AddAdaptAlways(a1, 0);
        _adapt.AddAdaptAlways(a2, 0);
        _adapt.AddAdaptOnce(a1, 0, 0, Hit("a1"));
        _adapt.AddAdaptOnce(a2, 0, 0, Hit("a2"));
        for (var i = 1; i <= 301; i++) _adapt.AddAdaptOnce(i * 0.1f, 1, Hit("p" + i));

        Frames(1);
        Assert.Equal(300, _trace.Count);
        Assert.Equal("p300:3", _trace[^1]);
        Assert.Equal(20f, a1.Position.Y);
        _trace.Clear();

        Frames(1);
        Assert.Equal(new[] { "p301:3", "a2:3", "a1:3" }, _trace);
        Assert.Equal(3f, a1.Position.Y);
    }

    /// <summary>
    /// retryTimes acts as the number of misses already counted towards ten: 4 leaves 10 − 4 = 6
    /// casts, and 9 or more still leaves one. A negative value has no limit.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(4, 6)]
    [InlineData(9, 1)]
    [InlineData(15, 1)]
    [InlineData(-1, -1)]
    [InlineData(-5, -1)]
    public void Missed_requests_retry_until_the_limit_or_for_ever(int retryTimes, int casts)
    {
        var lost = Unit("lost", -50, -50);
        _adapt.AddAdaptOnce(lost, retryTimes, 0, Hit("lost"), Fail("lost"));
        var frames = 0;
        while (_trace.Count == 0 && frames < 60)
        {
            Frames(1);
            frames++;
        }
        if (casts < 0)
        {
            Assert.Empty(_trace);
            // Still queued: brought over the ground it lands.
            lost.Position = new Vector3(50, 20, 50);
            Frames(1);
            Assert.Equal(new[] { "lost:3" }, _trace);
            return;
        }
        Assert.Equal(new[] { "lost!" }, _trace);
        Assert.Equal(casts, frames);
    }

    [Fact]
    public void A_point_over_empty_ground_is_cast_ten_times_then_fails_once()
    {
        _adapt.AddAdaptOnce(-1f, -1f, Hit("p"), Fail("p"));
        Frames(9);
        Assert.Empty(_trace);
        Frames(1);
        Assert.Equal(new[] { "p!" }, _trace);
        Frames(5);
        Assert.Single(_trace);
    }

    /// <summary>
    /// Both calls name the same transform, one of them through its SceneObject, and so share one
    /// request; the landing height is 3 + 2 = 5.
    /// </summary>
    [Fact]
    public void A_second_AddAdaptOnce_before_the_cast_replaces_callbacks_offset_and_retries()
    {
        var unit = Unit("u", 10, 10);
        _adapt.AddAdaptOnce(unit, 0, 1f, Hit("first"));
        _adapt.AddAdaptOnce(unit.SceneObject, 0, 2f, Hit("second"));
        Frames(1);
        Assert.Equal(new[] { "second:3" }, _trace);
        Assert.Equal(5f, unit.Position.Y);
    }

    /// <summary>
    /// The later call changes the offset, giving 3 + 1 = 4, but neither the kind nor the callback.
    /// After the hit the request is gone, so the transform stays at 30.
    /// </summary>
    [Fact]
    public void A_one_shot_request_stays_one_shot_when_asked_to_stay_snapped()
    {
        var unit = Unit("u", 10, 10);
        _adapt.AddAdaptOnce(unit, 0, 0, Hit("u"));
        _adapt.AddAdaptAlways(unit, 1f);
        Frames(1);
        Assert.Equal(4f, unit.Position.Y);
        unit.Position = new Vector3(10, 30, 10);
        Frames(3);
        Assert.Equal(30f, unit.Position.Y);
        Assert.Single(_trace);
    }

    /// <summary>
    /// The once call adds its callbacks and offset to the kept request, which then reports every
    /// frame. Off the ground its misses do not lead to a failure.
    /// </summary>
    [Fact]
    public void An_always_transform_asked_once_calls_back_on_every_hit_and_never_fails()
    {
        var unit = Unit("u", 10, 10);
        _adapt.AddAdaptAlways(unit, 0);
        _adapt.AddAdaptOnce(unit, 0, 0.25f, Hit("u"), Fail("u"));
        Frames(3);
        Assert.Equal(new[] { "u:3", "u:3", "u:3" }, _trace);
        Assert.Equal(3.25f, unit.Position.Y);
        unit.Position = new Vector3(-40, 0, -40);
        Frames(20);
        Assert.Equal(3, _trace.Count);
    }

    /// <summary>
    /// The chain runs before a request's own callback, and hears nothing of kept transforms or
    /// misses. One removal is enough, as the function was stored once.
    /// </summary>
    [Fact]
    public void The_chain_hears_one_shot_successes_first_and_once_per_function()
    {
        Action<float, float, Vector3> chain = (x, z, p) => _trace.Add($"chain {x:0.#},{z:0.#}:{p.Y:0.#}");
        _adapt.AddSuccessFuncToChain(chain);
        _adapt.AddSuccessFuncToChain(chain);
        var kept = Unit("kept", 20, 20);
        _adapt.AddAdaptAlways(kept, 0);
        var moving = Unit("moving", 1, 1);
        _adapt.AddAdaptOnce(moving, 0, 0, Hit("moving"));
        _adapt.AddAdaptOnce(7.5f, 8f, Hit("point"));
        _adapt.AddAdaptOnce(-5f, 8f, Hit("miss"));
        // The transform moves before its cast: the chain gets where the ray went.
        moving.Position = new Vector3(2.5f, 20, 4);
        Frames(2);
        Assert.Equal(new[] { "chain 2.5,4:3", "moving:3", "chain 7.5,8:3", "point:3" }, _trace);

        _trace.Clear();
        _adapt.RemoveSuccessFuncFromChain(chain);
        _adapt.AddAdaptOnce(1f, 1f, Hit("alone"));
        Frames(1);
        Assert.Equal(new[] { "alone:3" }, _trace);
    }

    /// <summary>
    /// The second add must recognise the Lua function as the one already there. It is a global so
    /// that the second script can still name it for removal.
    /// </summary>
    [Fact]
    public void A_Lua_function_added_twice_joins_the_chain_once_and_leaves_it()
    {
        using var lua = NewLua();
        lua.Run("""
            local adapt = CS.REzivod.Map.MapHeightAdapt.Instance
            heard = 0
            function on_hit(x, z, p) heard = heard + 1; height = p.y end
            adapt:AddSuccessFuncToChain(on_hit)
            adapt:AddSuccessFuncToChain(on_hit)
            adapt:AddAdaptOnce(10, 10, nil, nil)
            """);
        Frames(1);
        Assert.Equal(1L, lua.Global<long>("heard"));
        Assert.Equal(3.0, lua.Global<double>("height"), 4);
        lua.Run("""
            local adapt = CS.REzivod.Map.MapHeightAdapt.Instance
            adapt:RemoveSuccessFuncFromChain(on_hit)
            adapt:AddAdaptOnce(10, 10, nil, nil)
            """);
        Frames(1);
        Assert.Equal(1L, lua.Global<long>("heard"));
    }

    /// <summary>
    /// The killer's callback withdraws kept and destroys doomed while both still wait for their
    /// turn in the same frame. doomed's callback runs regardless, kept is not moved, and self has
    /// landed before its own callback withdraws it.
    /// </summary>
    [Fact]
    public void Withdrawing_or_destroying_inside_the_batch_stops_moves_but_not_callbacks()
    {
        var killer = Unit("killer", 1, 1);
        var kept = Unit("kept", 2, 2);
        var doomed = Unit("doomed", 3, 3);
        var self = Unit("self", 4, 4);
        _adapt.AddAdaptOnce(killer, 0, 0, h =>
        {
            _trace.Add("killer");
            _adapt.RemoveAdaptTarget(kept);
            EngineObject.Destroy(doomed.SceneObject);
        });
        _adapt.AddAdaptOnce(doomed, 0, 0, Hit("doomed"));
        _adapt.AddAdaptOnce(self, 0, 0, h =>
        {
            _trace.Add("self");
            _adapt.RemoveAdaptTarget(self);
        });
        _adapt.AddAdaptAlways(kept, 0);
        Frames(1);
        Assert.Equal(new[] { "killer", "doomed:3", "self" }, _trace);
        Assert.Equal(20f, kept.Position.Y);
        Assert.Equal(3f, self.Position.Y);

        // The round-robin recycles the withdrawn request; nothing moves the transform again.
        Frames(3);
        Assert.Equal(20f, kept.Position.Y);

        // Every recycled request serves exactly one new request.
        _trace.Clear();
        // A request handed back twice would serve two of these eight and lose one of the
        // callbacks.
        for (var i = 0; i < 8; i++) _adapt.AddAdaptOnce(10 + i, 10, Hit("n" + i));
        Frames(3);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"n{i}:3"), _trace);
    }

    /// <summary>
    /// Ten casts fail, the callback queues a new point, and ten more fail: 20 frames, within the 25
    /// run. The count guard stops a third round.
    /// </summary>
    [Fact]
    public void A_request_queued_again_by_its_own_fail_callback_is_cast_again()
    {
        var unit = Unit("u", -10, -10);
        var fails = 0;
        void Again()
        {
            fails++;
            if (fails == 1) _adapt.AddAdaptOnce(-3f, -3f, null, Again);
        }
        _adapt.AddAdaptOnce(-1f, -1f, null, Again);
        Frames(25);
        Assert.Equal(2, fails);
    }

    [Fact]
    public void A_transform_destroyed_while_it_waits_is_dropped_without_callbacks()
    {
        var once = Unit("once", 1, 1);
        var always = Unit("always", 2, 2);
        _adapt.AddAdaptOnce(once, 0, 0, Hit("once"), Fail("once"));
        _adapt.AddAdaptAlways(always, 0);
        EngineObject.DestroyImmediate(once.SceneObject);
        EngineObject.DestroyImmediate(always.SceneObject);
        Frames(2);
        Assert.Empty(_trace);

        // Their entries are gone: new objects are served as new requests.
        var again = Unit("again", 3, 3);
        _adapt.AddAdaptOnce(again, 0, 0, Hit("again"));
        Frames(1);
        Assert.Equal(new[] { "again:3" }, _trace);
    }

    [Fact]
    public void A_steady_flow_of_point_requests_allocates_nothing()
    {
        // Lets the service start, since LateUpdate is called directly from here on.
        Frames(1);
        var always = Enumerable.Range(0, 50).Select(i => Unit("a" + i, i, 50)).ToArray();
        foreach (var t in always) _adapt.AddAdaptAlways(t, 0);
        Action<float> onHit = _ => { };
        // Unmeasured rounds let the service's storage grow to its working size. 250 points and 50
        // kept transforms fill the 300 casts exactly, so no point is left over from one round to
        // the next.
        for (var warm = 0; warm < 3; warm++)
        {
            for (var i = 0; i < 250; i++) _adapt.AddAdaptOnce(i * 0.3f, 7f, onHit, null);
            _adapt.LateUpdate();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 20; frame++)
        {
            for (var i = 0; i < 250; i++) _adapt.AddAdaptOnce(i * 0.3f, 7f, onHit, null);
            _adapt.LateUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The casts pick an overload, as a bare null fits both Transform and SceneObject.
    /// </summary>
    [Fact]
    public void Passing_no_target_is_an_error()
    {
        Assert.Throws<ArgumentNullException>(() => _adapt.AddAdaptOnce((Transform)null!, 0, 0));
        Assert.Throws<ArgumentNullException>(() => _adapt.AddAdaptAlways((SceneObject)null!, 0));
    }
}
