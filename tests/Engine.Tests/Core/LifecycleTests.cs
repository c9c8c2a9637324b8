/*
 * Checks the order in which the engine calls component callbacks, and when destruction and fixed
 * steps take effect. Recorder components append "id.callback" strings to the static Calls list;
 * each test drives the loop through EngineLoop.Step or Frames and compares the list with the
 * expected sequence. Since the list outlives a test, the constructor empties it, and tests clear
 * it again midway to look at one stretch alone. Recorders are created through Add, which passes
 * the id by way of a static field.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// AddComponent&lt;Recorder&gt;() takes no id, so Add leaves it here for the constructor to
    /// pick up.
    /// </summary>
    private static string s_nextId = "";

    private sealed class Recorder : Component
    {
        /// <summary>
        /// The initializer runs during construction, so the id is set before OnWake writes the
        /// first entry.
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
            // Runs after the update entry is written, so entries caused by the action come later
            // in Calls.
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
    /// xUnit builds a new instance for each test, so entries from the previous test are dropped
    /// here.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    private static Recorder Add(SceneObject obj, string id)
    {
        s_nextId = id;
        return obj.AddComponent<Recorder>();
    }

    /// <summary>
    /// Wake and enable happen inside AddComponent, before any frame; start waits for the first step
    /// and precedes even the fixed phase.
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
        // The 0.02 step used up one whole fixed interval, and 0.01 is too short for another, so no
        // fixed entry appears; start does not repeat.
        EngineLoop.Step(0.01f);
        Assert.Equal(new[] { "a.update", "a.late" }, Calls);
    }

    /// <summary>
    /// Toggling a moves it to the end, giving b, c, a. In the first frame b switches c off before
    /// its turn.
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
        // Enabling c again puts it last, so the order is now b, a, c; b still runs first and
        // disables c before the pass reaches it.
        c.Enabled = true;
        Frames(1);
        var updates = Calls.Where(x => x.EndsWith(".update")).ToArray();
        Assert.Equal(new[] { "b.update", "a.update" }, updates.Take(2));
        Assert.DoesNotContain("c.update", updates);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var obj = new SceneObject("o");
        var a = Add(obj, "a");
        Recorder? late = null;
        a.DuringUpdate = () =>
        {
            // Cleared on the first call so that the second frame does not add another "n".
            a.DuringUpdate = null;
            late = Add(obj, "n");
        };
        Frames(1);
        Assert.DoesNotContain("n.update", Calls);
        Calls.Clear();
        Frames(1);
        Assert.True(Calls.IndexOf("n.start") < Calls.IndexOf("n.update"));
    }

    /// <summary>
    /// Thrower is added first and so updates first; two frames must give two logged exceptions and
    /// still two updates of the component behind it.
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

    /// <summary>
    /// A component added under an inactive parent stays silent until the parent is activated, then
    /// wakes and is enabled at once.
    /// </summary>
    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_disable_follows_deactivation_of_a_parent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Add(child, "c");
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.wake", "c.enable" }, Calls);
        Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, Calls);
        // The object was switched off before any frame ran, so its pending start must not be
        // carried out.
        Frames(1);
        Assert.DoesNotContain("c.start", Calls);
    }

    /// <summary>
    /// Destroying a parent marks the whole subtree dead immediately, while the scene's root list
    /// and the callbacks change only when the frame ends.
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

        // Added last, so it updates after p and c; their updates have already run when it destroys
        // them, and the late phase is the first they miss.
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
        // Keeps everything from the first disable onward, so the comparison also fails if any
        // callback is recorded after the removal.
        var tail = Calls.SkipWhile(c => !c.EndsWith(".disable")).ToArray();
        Assert.Equal(new[] { "c.disable", "c.destroy", "p.disable", "p.destroy" }, tail);
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.GetRootObjects());
    }

    /// <summary>
    /// The immediate form finishes disable and destroy before it returns, with no frame needed.
    /// </summary>
    [Fact]
    public void DestroyImmediate_runs_now_and_delayed_destroy_waits_scaled_time()
    {
        var a = new SceneObject("a");
        Add(a, "a");
        EngineObject.DestroyImmediate(a);
        Assert.Equal(new[] { "a.wake", "a.enable", "a.disable", "a.destroy" }, Calls);

        var b = new SceneObject("b");
        EngineObject.Destroy(b, 0.1f);
        // Five frames of 0.01 reach 0.05, half of the 0.1 delay.
        Frames(5, 0.01f);
        Assert.True(b.IsAlive());
        // With time scaled to zero these twenty frames add nothing to the delay, though they would
        // have exceeded it unscaled.
        Time.TimeScale = 0;
        Frames(20, 0.01f);
        Assert.True(b.IsAlive());
        Time.TimeScale = 1;
        // Six more frames bring scaled time to about 0.11, past the delay.
        Frames(6, 0.01f);
        Assert.False(b.IsAlive());
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
    }

    /// <summary>
    /// GetComponent stops returning the component as soon as it is marked, before the frame that
    /// removes it from Components.
    /// </summary>
    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var obj = new SceneObject("o");
        var r = Add(obj, "r");
        EngineObject.Destroy(r);
        Assert.Null(obj.GetComponent<Recorder>());
        Frames(1);
        Assert.Contains("r.destroy", Calls);
        Assert.True(obj.IsAlive());
        Assert.DoesNotContain(obj.Components, c => c == r);
    }

    /// <summary>
    /// Steps are 0.02 of scaled time and only whole ones run: 0.05 gives 2, 0.019 gives none, and
    /// 0.1 at half speed counts as 0.05 and gives 2.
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

    /// <summary>
    /// The first frame runs two steps and leaves 0.01; the next 0.01 completes a third. Dropping
    /// the remainder would give only two.
    /// </summary>
    [Fact]
    public void Fixed_step_remainder_carries_to_the_next_frame()
    {
        var obj = new SceneObject("o");
        Add(obj, "f");
        Calls.Clear();
        EngineLoop.Step(0.05f);
        EngineLoop.Step(0.01f);
        Assert.Equal(3, Calls.Count(c => c == "f.fixed"));
    }

    /// <summary>
    /// The object is kept alive across scene loads, so this also shows that quitting reaches such
    /// objects.
    /// </summary>
    [Fact]
    public void Quit_calls_quit_then_disable_and_destroy_on_every_object()
    {
        var obj = new SceneObject("o");
        Add(obj, "o");
        SceneManager.KeepAlive(obj);
        Frames(1);
        Calls.Clear();
        EngineLoop.Quit();
        Assert.Equal(new[] { "o.quit", "o.disable", "o.destroy" }, Calls);
    }
}
