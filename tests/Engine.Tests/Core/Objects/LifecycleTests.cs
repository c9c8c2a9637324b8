/*
 * Covers component callbacks over a whole life, from waking to quitting, and the cost and order of
 * switching many objects on and off. Two kinds of probe are used: Recorder writes readable
 * "id.callback" strings to Calls for exact sequences, and Ticker writes bare numbers to its own
 * static list for tests with hundreds of objects. The constructor clears only Calls, so a test
 * that reads Ticker.Order has to clear that list itself. Time moves only when a test calls
 * EngineLoop.Step or Frames.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Set by Add just before construction, as the generic AddComponent call has no place for an
    /// id.
    /// </summary>
    private static string s_nextId = "";

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Read once, while the component is being built, so later calls to Add do not rename
        /// earlier recorders.
        /// </summary>
        public string Id = s_nextId;
        public Action? DuringUpdate;
        protected override void OnWake() => Calls.Add($"{Id}.wake");
        protected override void OnEnable() => Calls.Add($"{Id}.enable");
        protected override void OnStart() => Calls.Add($"{Id}.start");
        protected override void OnFixedUpdate() => Calls.Add($"{Id}.fixed");
        protected override void OnUpdate()
        {
            Calls.Add($"{Id}.update");
            // The entry above is written first, so whatever the action triggers is listed after
            // this update.
            DuringUpdate?.Invoke();
        }
        protected override void OnLateUpdate() => Calls.Add($"{Id}.late");
        protected override void OnDisable() => Calls.Add($"{Id}.disable");
        protected override void OnDestroy() => Calls.Add($"{Id}.destroy");
        protected override void OnApplicationQuit() => Calls.Add($"{Id}.quit");
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Each test gets a fresh instance from xUnit, but the static list would otherwise keep the
    /// last test's entries.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    private static Recorder Add(SceneObject obj, string id)
    {
        // Must come before AddComponent, which constructs the recorder and on an active object
        // also wakes it.
        s_nextId = id;
        return obj.AddComponent<Recorder>();
    }

    /// <summary>
    /// The first step is exactly one fixed interval long, so each phase shows up once; the second
    /// is shorter and has no fixed phase.
    /// </summary>
    [Fact]
    public void Callbacks_follow_wake_enable_start_then_the_frame_phases()
    {
        var obj = new SceneObject("a");
        Add(obj, "a");
        Assert.Equal(new[] { "a.wake", "a.enable" }, Calls);

        Calls.Clear();
        EngineLoop.Step(0.02f);
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "a.late" }, Calls);

        Calls.Clear();
        EngineLoop.Step(0.01f);
        Assert.Equal(new[] { "a.update", "a.late" }, Calls);
    }

    /// <summary>
    /// Disabling and enabling a sends it behind c, and b then turns c off within the same pass, so
    /// c is passed over.
    /// </summary>
    [Fact]
    public void Phase_runs_in_enable_order_and_a_component_disabled_earlier_in_the_pass_is_skipped()
    {
        var obj = new SceneObject("o");
        var a = Add(obj, "a");
        var b = Add(obj, "b");
        var c = Add(obj, "c");
        a.Enabled = false;
        a.Enabled = true;
        b.DuringUpdate = () => c.Enabled = false;
        Frames(1);
        Calls.Clear();
        // c joins again at the end, behind a, and is disabled by b once more before its turn.
        c.Enabled = true;
        Frames(1);
        var updates = Calls.Where(x => x.EndsWith(".update")).ToArray();
        Assert.Equal(new[] { "b.update", "a.update" }, updates.Take(2));
        Assert.DoesNotContain("c.update", updates);
    }

    /// <summary>
    /// Adds an int and not a formatted string, so recording causes no allocation while the list has
    /// room.
    /// </summary>
    private sealed class Ticker : Component
    {
        public static readonly List<int> Order = new();
        public int Id;
        protected override void OnUpdate() => Order.Add(Id);
    }

    /// <summary>
    /// Has enable and disable callbacks but no update, so toggling must handle a component that
    /// takes no part in the update phase.
    /// </summary>
    private sealed class Sleeper : Component
    {
        protected override void OnEnable() { }
        protected override void OnDisable() { }
    }

    /// <summary>
    /// Compares a plain list model with the engine: leaving removes an id from its place, and
    /// coming back appends it.
    /// </summary>
    [Fact]
    public void After_many_toggles_a_phase_still_runs_in_enable_order()
    {
        Ticker.Order.Clear();
        var tickers = new List<Ticker>();
        for (var i = 0; i < 200; i++)
        {
            var t = new SceneObject("t" + i).AddComponent<Ticker>();
            t.Id = i;
            tickers.Add(t);
        }
        // Every third one goes to sleep, then the even ones of those wake again: they join the end, in that order.
        var expected = Enumerable.Range(0, 200).Where(i => i % 3 != 0).ToList();
        foreach (var t in tickers.Where(t => t.Id % 3 == 0)) t.SceneObject.SetActive(false);
        // Brings back 0, 6, 12 up to 198, which is 34 ids; 3, 9, 15 and the like remain off.
        foreach (var t in tickers.Where(t => t.Id % 6 == 0))
        {
            t.SceneObject.SetActive(true);
            expected.Add(t.Id);
        }
        // One destroyed now, one disabled and enabled again in the same frame.
        EngineObject.DestroyImmediate(tickers[1].SceneObject);
        expected.Remove(1);
        tickers[2].Enabled = false;
        tickers[2].Enabled = true;
        // Id 2 gives up its early place and becomes the last one, leaving 166 ids that begin with
        // 4 and end with 198, 2.
        expected.Remove(2);
        expected.Add(2);

        Frames(1);
        Assert.Equal(expected, Ticker.Order);
    }

    /// <summary>
    /// Pooled objects are toggled every frame, so any garbage made per toggle would add up; after
    /// warming up, the allowance is zero bytes.
    /// </summary>
    [Fact]
    public void Toggling_pooled_objects_among_many_per_frame_components_allocates_nothing()
    {
        for (var i = 0; i < 500; i++) new SceneObject("busy" + i).AddComponent<Ticker>();
        var pooled = new List<SceneObject>();
        for (var i = 0; i < 100; i++)
        {
            var unit = new SceneObject("unit" + i);
            unit.AddComponent<Ticker>();
            unit.AddComponent<Sleeper>();
            // The child makes each toggle pass through a hierarchy and not just one object.
            new SceneObject("part").Transform.SetParent(unit.Transform, false);
            pooled.Add(unit);
        }
        // All units leave before any returns, so a hundred objects are out of the update order at
        // once.
        void Frame()
        {
            foreach (var unit in pooled) unit.SetActive(false);
            foreach (var unit in pooled) unit.SetActive(true);
            EngineLoop.Step(1f / 60);
        }
        // Unmeasured frames let internal buffers grow to their working size and one-time costs
        // pass.
        for (var i = 0; i < 20; i++) Frame();
        Ticker.Order.Clear();
        // 500 busy and 100 pooled tickers give 600 entries a frame; reserving room for 50 frames
        // keeps the list's own growth out of the measurement.
        Ticker.Order.Capacity = 50 * 600;

        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that all 30,000 updates took place, so the zero above was not reached by
        // skipping work.
        Assert.Equal(50 * 600, Ticker.Order.Count);
        Ticker.Order.Clear();
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var obj = new SceneObject("o");
        var a = Add(obj, "a");
        Recorder? late = null;
        a.DuringUpdate = () =>
        {
            // Without this the second frame would add a second "n".
            a.DuringUpdate = null;
            late = Add(obj, "n");
        };
        Frames(1);
        Assert.DoesNotContain("n.update", Calls);
        // Drops the wake and enable entries of the first frame; start and update are both expected
        // in the second.
        Calls.Clear();
        Frames(1);
        Assert.True(Calls.IndexOf("n.start") < Calls.IndexOf("n.update"));
    }

    /// <summary>
    /// The throwing component comes first, so "after" can update only if the pass goes on past the
    /// exception.
    /// </summary>
    [Fact]
    public void Exception_in_one_callback_is_logged_and_the_next_component_still_runs()
    {
        var obj = new SceneObject("o");
        obj.AddComponent<Thrower>();
        Add(obj, "after");
        Frames(2);
        Assert.Equal(2, Logs.Exceptions.Count);
        Assert.All(Logs.Exceptions, e => Assert.Equal("boom", e.Message));
        Assert.Equal(2, Calls.Count(c => c == "after.update"));
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_disable_follows_deactivation_of_a_parent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child itself is active, but its parent is not, and that is enough to hold back
        // waking.
        Add(child, "c");
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.wake", "c.enable" }, Calls);
        Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, Calls);
        // Start is due in the first frame after enabling; the object is off again by then, so it
        // is skipped.
        Frames(1);
        Assert.DoesNotContain("c.start", Calls);
    }

    /// <summary>
    /// Distinguishes the immediate effect, where parent and child stop being alive, from the
    /// delayed one, where the root list shrinks and callbacks run.
    /// </summary>
    [Fact]
    public void Destroy_marks_dead_at_once_and_removes_children_first_at_end_of_frame()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        Frames(1);
        Calls.Clear();

        // Its update comes after those of p and c, as it was enabled last.
        var destroyer = Add(new SceneObject("d"), "d");
        destroyer.DuringUpdate = () =>
        {
            destroyer.DuringUpdate = null;
            EngineObject.Destroy(parent);
            Assert.False(parent.IsAlive());
            Assert.False(child.IsAlive());
            Assert.Equal(1, SceneManager.ActiveScene.GetRootObjects().Count(o => o == parent));
        };
        Frames(1);
        // Marked objects miss the rest of the frame; removal runs children first.
        Assert.DoesNotContain("p.late", Calls);
        // Earlier entries of the frame are skipped; the rest must be exactly the removal, child
        // before parent.
        var tail = Calls.SkipWhile(c => !c.EndsWith(".disable")).ToArray();
        Assert.Equal(new[] { "c.disable", "c.destroy", "p.disable", "p.destroy" }, tail);
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void DestroyImmediate_runs_now_and_delayed_destroy_waits_scaled_time()
    {
        var a = new SceneObject("a");
        Add(a, "a");
        EngineObject.DestroyImmediate(a);
        Assert.Equal(new[] { "a.wake", "a.enable", "a.disable", "a.destroy" }, Calls);

        var b = new SceneObject("b");
        // The delay counts scaled time: 0.05 passes first, then nothing during the twenty frames
        // at scale 0, then 0.06 more, about 0.11 in all.
        EngineObject.Destroy(b, 0.1f);
        Frames(5, 0.01f);
        Assert.True(b.IsAlive());
        Time.TimeScale = 0;
        Frames(20, 0.01f);
        Assert.True(b.IsAlive());
        Time.TimeScale = 1;
        Frames(6, 0.01f);
        Assert.False(b.IsAlive());
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var obj = new SceneObject("o");
        var r = Add(obj, "r");
        EngineObject.Destroy(r);
        // No frame has run yet, but the lookup already ignores the marked component.
        Assert.Null(obj.GetComponent<Recorder>());
        Frames(1);
        Assert.Contains("r.destroy", Calls);
        Assert.True(obj.IsAlive());
        Assert.DoesNotContain(obj.Components, c => c == r);
    }

    /// <summary>
    /// The expected count is the number of whole 0.02 steps in dt times scale, so 0.1 at 0.5 gives
    /// 2 with 0.01 left, and scale 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.019f, 1f, 0)]
    [InlineData(0.1f, 0.5f, 2)]
    [InlineData(0.5f, 0f, 0)]
    public void Fixed_steps_follow_scaled_time(float dt, float scale, int expected)
    {
        var obj = new SceneObject("o");
        Add(obj, "f");
        Time.TimeScale = scale;
        Calls.Clear();
        EngineLoop.Step(dt);
        Assert.Equal(expected, Calls.Count(c => c == "f.fixed"));
    }

    [Fact]
    public void Fixed_step_remainder_carries_to_the_next_frame()
    {
        var obj = new SceneObject("o");
        Add(obj, "f");
        Calls.Clear();
        EngineLoop.Step(0.05f);
        // 0.05 left 0.01 over after two steps, so this frame reaches 0.02 and runs the third.
        EngineLoop.Step(0.01f);
        Assert.Equal(3, Calls.Count(c => c == "f.fixed"));
    }

    [Fact]
    public void Quit_calls_quit_then_disable_and_destroy_on_every_object()
    {
        var obj = new SceneObject("o");
        Add(obj, "o");
        SceneManager.KeepAlive(obj);
        // Lets start and the frame phases pass first, so only the quit sequence is left to record.
        Frames(1);
        Calls.Clear();
        EngineLoop.Quit();
        Assert.Equal(new[] { "o.quit", "o.disable", "o.destroy" }, Calls);
    }
}
