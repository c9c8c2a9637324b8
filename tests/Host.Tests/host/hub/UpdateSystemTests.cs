/*
 * Checks UpdateSystem, a scheduler whose DoUpdate runs the per-tick callbacks, then the next-frame
 * ones, then the delayed ones that are due. The Scenarios table pairs a script with the log it
 * must leave: Scenario makes a Run on the manual clock, plays the script and compares the joined
 * log. The tests after it look at records, removed lists and the shared pool, which a log cannot
 * show. Engine.Time.Clock is static, so the constructor installs the manual clock before a test
 * registers anything, and Dispose puts the saved clock back.
 */
using Engine;
using REzivod.Base;

namespace Host.Tests.host;

/// <summary>
/// The tests replace a static clock, so they join a named collection: xUnit does not run classes of
/// one collection in parallel with each other.
/// </summary>
[Collection("Statics")]
public sealed class UpdateSystemTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the previous clock
    /// before the constructor overwrites it.
    /// </summary>
    private readonly IClock _savedClock = Engine.Time.Clock;
    private readonly ManualClock _clock = new();

    public UpdateSystemTests() => Engine.Time.Clock = _clock;

    public void Dispose() => Engine.Time.Clock = _savedClock;

    /// <summary>A scheduler, a log of calls and hooks, and named callbacks that log their name.</summary>
    public sealed class Run
    {
        public readonly UpdateSystem Sys = new();
        public readonly List<string> Log = new();
        /// <summary>
        /// Set by the object initializer where a Run is made. It must be the clock installed in
        /// Engine.Time, or advancing it would not make delays due.
        /// </summary>
        public ManualClock Clock = null!;
        private readonly Dictionary<string, Action> _callbacks = new();
        private readonly HashSet<string> _done = new();

        /// <summary>The callback <paramref name="name"/>: logs its name, then runs <paramref name="then"/> if given.</summary>
        public Action Cb(string name, Action? then = null)
        {
            // The scheduler finds a registration by its delegate, so one name must give one
            // delegate. A known name returns the cached delegate and ignores its "then" argument,
            // which lets a script write RemoveUpdate(r.Cb("a")) without repeating the body.
            if (_callbacks.TryGetValue(name, out var cb)) return cb;
            return _callbacks[name] = () =>
            {
                Log.Add(name);
                then?.Invoke();
            };
        }

        /// <summary>True the first time it is asked for <paramref name="key"/>.</summary>
        public bool Once(string key) => _done.Add(key);

        /// <summary>
        /// The hook is handed the unregister action and ignores it here; only the mark in the log
        /// shows when the hook ran.
        /// </summary>
        public Action<Action> Added(string name) => _ => Log.Add("+" + name);
        public Action<Action> Removed(string name) => _ => Log.Add("-" + name);

        public void Tick()
        {
            // Logged before the pass, so entries left of the first bar come from registration, and
            // a later bar separates one DoUpdate from the next.
            Log.Add("|");
            Sys.DoUpdate();
        }

        public override string ToString() => string.Join(" ", Log);
    }

    /// <summary>Two method-group delegates of one object and method are the same key.</summary>
    private sealed class Target(List<string> log)
    {
        public void Hit() => log.Add("hit");
    }

    /// <summary>
    /// In an expected string a bar starts a DoUpdate, a bare name is a callback run, and +name and
    /// -name are the add and remove hooks. "+c | -c |" reads: add hook at registration, an empty
    /// pass, the remove hook between passes, another empty pass.
    /// </summary>
    private static readonly Dictionary<string, (Action<Run> script, string expected)> Scenarios = new()
    {
        ["re-adding keeps one record and its hooks, moves it to the end"] = (r =>
        {
            r.Sys.AddUpdate(r.Cb("a"), r.Added("a"), r.Removed("a"));
            r.Sys.AddUpdate(r.Cb("b"));
            // The key "a" is already registered, so the new hooks are dropped: neither +a2 nor -a2
            // appears, and the later removal logs -a. Only the position changes, which gives "b a"
            // instead of "a b".
            r.Sys.AddUpdate(r.Cb("a"), r.Added("a2"), r.Removed("a2"));
            r.Tick();
            r.Tick();
            r.Sys.RemoveUpdate(r.Cb("a"));
            r.Tick();
        }, "+a | b a | b a -a | b"),

        ["method-group delegates made twice are one key"] = (r =>
        {
            var t = new Target(r.Log);
            // Each conversion of t.Hit makes a new delegate object, but delegates compare equal by
            // target and method. Were keys compared by reference, the tick would log "hit" twice
            // and RemoveUpdate would find nothing.
            r.Sys.AddUpdate(t.Hit);
            r.Sys.AddUpdate(t.Hit);
            r.Tick();
            r.Sys.RemoveUpdate(t.Hit);
            r.Tick();
        }, "| hit |"),

        ["second DelayCall of a pending callback keeps the first due time"] = (r =>
        {
            r.Sys.DelayCall(r.Cb("c"), 5);
            r.Clock.Advance(1);
            // At 1 s this asks for a due time of 2 s, but the pending 5 s stays. The pass at 4.999
            // s is therefore still empty and the one at 5.000 s runs c.
            r.Sys.DelayCall(r.Cb("c"), 1);
            r.Tick();
            r.Clock.Advance(3.999);
            r.Tick();
            r.Clock.Advance(0.001);
            r.Tick();
            r.Clock.Advance(10);
            r.Tick();
        }, "| | | c |"),

        ["CancelDelayCall before due runs the remove hook at once, never the callback"] = (r =>
        {
            r.Sys.DelayCall(r.Cb("c"), 1, r.Added("c"), r.Removed("c"));
            r.Tick();
            r.Clock.Advance(0.5);
            // The -c entry lands before the second bar, which shows that the hook runs inside the
            // cancel call and does not wait for a pass.
            r.Sys.CancelDelayCall(r.Cb("c"));
            r.Clock.Advance(5);
            r.Tick();
        }, "+c | -c |"),

        ["per-tick callback unregistering a later one: it does not run this pass"] = (r =>
        {
            // The inner Cb("b") is looked up when a runs; by then the next line has cached b with
            // its plain body. In the second tick b is already gone, so the repeated removal logs
            // no second -b.
            r.Sys.AddUpdate(r.Cb("a", () => r.Sys.RemoveUpdate(r.Cb("b"))));
            r.Sys.AddUpdate(r.Cb("b"), null, r.Removed("b"));
            r.Sys.AddUpdate(r.Cb("c"));
            r.Tick();
            r.Tick();
        }, "| a -b c | a c"),

        ["per-tick callback unregistering itself finishes its call"] = (r =>
        {
            r.Sys.AddUpdate(r.Cb("a", () =>
            {
                // The remove hook runs inside this call, hence -a comes before a-end, and b still
                // gets its turn in the same pass.
                r.Sys.RemoveUpdate(r.Cb("a"));
                r.Log.Add("a-end");
            }), null, r.Removed("a"));
            r.Sys.AddUpdate(r.Cb("b"));
            r.Tick();
            r.Tick();
        }, "| a -a a-end b | b"),

        ["per-tick callback registering a new one: it first runs in the next DoUpdate"] = (r =>
        {
            // Once limits the registration to the first tick, so the n in the second tick comes
            // from that one registration.
            r.Sys.AddUpdate(r.Cb("a", () => { if (r.Once("n")) r.Sys.AddUpdate(r.Cb("n")); }));
            r.Tick();
            r.Tick();
        }, "| a | a n"),

        ["record moved to the end during a pass runs at its old place this pass"] = (r =>
        {
            // Moving b while the pass is at a must neither skip b nor run it twice: the first tick
            // still gives a b c, and the new order a c b shows from the second tick.
            r.Sys.AddUpdate(r.Cb("a", () => { if (r.Once("move")) r.Sys.AddUpdate(r.Cb("b")); }));
            r.Sys.AddUpdate(r.Cb("b"));
            r.Sys.AddUpdate(r.Cb("c"));
            r.Tick();
            r.Tick();
        }, "| a b c | a c b"),

        ["one-shot callbacks cancelling later due ones: those do not run"] = (r =>
        {
            // x and A run first because they were registered first. Each cancels its successor
            // while that one is already due in the same pass, so the check for a live record has
            // to come right before each call.
            r.Sys.CallNextFrame(r.Cb("x", () => r.Sys.CancelCallNextFrame(r.Cb("y"))));
            r.Sys.CallNextFrame(r.Cb("y"));
            r.Sys.DelayCall(r.Cb("A", () => r.Sys.CancelDelayCall(r.Cb("B"))), 0);
            r.Sys.DelayCall(r.Cb("B"), 0);
            r.Tick();
            r.Tick();
        }, "| x A |"),

        ["CallNextFrame from a per-tick callback runs in the same DoUpdate after all per-tick ones"] = (r =>
        {
            // The next-frame pass starts after the whole per-tick pass, so x follows b and not a.
            // It is one-shot, and a registers it anew in each tick.
            r.Sys.AddUpdate(r.Cb("a", () => r.Sys.CallNextFrame(r.Cb("x"))));
            r.Sys.AddUpdate(r.Cb("b"));
            r.Tick();
            r.Tick();
        }, "| a b x | a b x"),

        ["next-tick callback registering itself again runs once per DoUpdate"] = (r =>
        {
            // The registration made while x runs must count as a new one and wait for the next
            // DoUpdate; otherwise the pass would loop or x would be lost after one run.
            r.Sys.CallNextFrame(r.Cb("x", () => r.Sys.CallNextFrame(r.Cb("x"))));
            r.Tick();
            r.Tick();
            r.Tick();
        }, "| x | x | x"),

        ["DelayCall(cb, 0) from outside a pass runs in the next DoUpdate, once"] = (r =>
        {
            r.Sys.DelayCall(r.Cb("c"), 0);
            r.Tick();
            r.Tick();
        }, "| c |"),

        ["negative delay is due at the next delayed pass"] = (r =>
        {
            r.Sys.DelayCallManualRemove(r.Cb("c"), -3);
            r.Tick();
        }, "| c"),

        ["zero delay from per-tick and next-tick callbacks runs in the same DoUpdate"] = (r =>
        {
            // Both delays are registered before the delayed pass starts: c during the per-tick
            // pass, d during the next-frame pass. That pass then finds them due in registration
            // order, giving a x c d.
            r.Sys.AddUpdate(r.Cb("a", () =>
            {
                if (!r.Once("a")) return;
                r.Sys.DelayCall(r.Cb("c"), 0);
                r.Sys.CallNextFrame(r.Cb("x", () => r.Sys.DelayCall(r.Cb("d"), 0)));
            }));
            r.Tick();
            r.Tick();
        }, "| a x c d | a"),

        ["delay is rounded to the millisecond"] = (r =>
        {
            // 0.4 ms rounds to 0 and is due at once; 0.6 ms rounds to 1 ms and waits until the
            // clock has moved by 0.001 s.
            r.Sys.DelayCall(r.Cb("early"), 0.0004f);
            r.Sys.DelayCall(r.Cb("late"), 0.0006f);
            r.Tick();
            r.Clock.Advance(0.001);
            r.Tick();
        }, "| early | late"),

        ["due delayed calls run in registration order, not due order"] = (r =>
        {
            // At 3 s both are overdue, A since 1 s and B since 2 s, yet A runs first because it
            // was registered first.
            r.Sys.DelayCall(r.Cb("A"), 2);
            r.Sys.DelayCall(r.Cb("B"), 1);
            r.Clock.Advance(3);
            r.Tick();
        }, "| A B"),

        ["re-registering a delayed call moves it to the end"] = (r =>
        {
            r.Sys.DelayCall(r.Cb("A"), 1);
            r.Sys.DelayCall(r.Cb("B"), 1);
            // The due time stays at 1 s for both, so only the order tells that A was moved behind
            // B.
            r.Sys.DelayCall(r.Cb("A"), 1);
            r.Clock.Advance(1);
            r.Tick();
        }, "| B A"),

        ["Clear calls every remove hook and nothing runs until new registrations"] = (r =>
        {
            r.Sys.AddUpdate(r.Cb("a"), r.Added("a"), r.Removed("a"));
            r.Sys.CallNextFrame(r.Cb("b"), r.Added("b"), r.Removed("b"));
            r.Sys.DelayCall(r.Cb("c"), 0, r.Added("c"), r.Removed("c"));
            // Registered without hooks, so Clear drops d without a trace in the log. The hooks of
            // the others run list by list: per-tick, next-frame, delayed.
            r.Sys.AddUpdateManualRemove(r.Cb("d"));
            r.Sys.Clear();
            r.Tick();
            // After Clear this is a new registration and its add hook runs again, unlike a
            // repeated AddUpdate of a live callback.
            r.Sys.AddUpdate(r.Cb("a"), r.Added("a"), r.Removed("a"));
            r.Tick();
        }, "+a +b +c -a -b -c | +a | a"),

        ["Clear from inside a pass stops the rest of it"] = (r =>
        {
            // Clear empties all three lists while a is running, so b later in this pass and x in
            // the following next-frame pass are both dropped.
            r.Sys.AddUpdate(r.Cb("a", r.Sys.Clear));
            r.Sys.AddUpdate(r.Cb("b"));
            r.Sys.CallNextFrame(r.Cb("x"));
            r.Tick();
            r.Tick();
        }, "| a |"),

        ["unregistering from another list does nothing and calls no hook"] = (r =>
        {
            r.Sys.AddUpdate(r.Cb("a"), r.Added("a"), r.Removed("a"));
            r.Sys.CancelCallNextFrame(r.Cb("a"));
            r.Sys.CancelDelayCall(r.Cb("a"));
            r.Sys.RemoveUpdate(r.Cb("never"));
            r.Tick();
        }, "+a | a"),

        ["one callback in two lists has two registrations"] = (r =>
        {
            r.Sys.AddUpdate(r.Cb("a"));
            // The key is unique only within a list. The first tick runs a from the per-tick list
            // and then from the next-frame list; the one-shot is then spent.
            r.Sys.CallNextFrameManualRemove(r.Cb("a"));
            r.Tick();
            r.Tick();
        }, "| a a | a"),
    };

    /// <summary>
    /// Only the names go to xUnit: strings can be serialized as test data, while the script
    /// delegates cannot, so Scenario looks them up by name.
    /// </summary>
    public static TheoryData<string> ScenarioNames => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Scenario(string name)
    {
        var (script, expected) = Scenarios[name];
        var run = new Run { Clock = _clock };
        script(run);
        Assert.Equal(expected, run.ToString());
    }

    /// <summary>
    /// An exception leaves DoUpdate at once, so c, x and y do not run in either failed tick. The
    /// failing record stays registered and the next pass starts again from a. The one-shots are
    /// kept meanwhile and run after "bad" is removed, giving a c x y.
    /// </summary>
    [Fact]
    public void Failing_per_tick_callback_ends_the_pass_and_fails_again_next_pass()
    {
        var r = new Run { Clock = _clock };
        r.Sys.AddUpdate(r.Cb("a"));
        r.Sys.AddUpdate(r.Cb("bad", () => throw new InvalidOperationException("boom")));
        r.Sys.AddUpdate(r.Cb("c"));
        r.Sys.CallNextFrame(r.Cb("x"));
        r.Sys.DelayCall(r.Cb("y"), 0);

        Assert.Throws<InvalidOperationException>(r.Tick);
        Assert.Throws<InvalidOperationException>(r.Tick);
        Assert.Equal("| a bad | a bad", r.ToString());

        r.Sys.RemoveUpdate(r.Cb("bad"));
        r.Tick();
        Assert.Equal("| a bad | a bad | a c x y", r.ToString());
    }

    [Theory]
    [InlineData("next-tick")]
    [InlineData("delayed")]
    public void Failing_one_shot_callback_is_not_run_again_and_its_record_is_pooled_by_a_later_changed_pass(string list)
    {
        var r = new Run { Clock = _clock };
        // Both one-shot lists must behave alike, so the list name picks the container here and the
        // matching register call below.
        var container = list == "next-tick" ? r.Sys.callNextFrameContainer : r.Sys.delayCallContainer;
        void Register(Action cb)
        {
            if (list == "next-tick") r.Sys.CallNextFrame(cb);
            else r.Sys.DelayCall(cb, 0);
        }

        Register(r.Cb("bad", () => throw new InvalidOperationException("boom")));
        Register(r.Cb("after"));
        // Taken before the tick, while index 0 is still "bad", so the same record object can be
        // followed into the removed list and then the pool.
        var badRecord = container.GetUpdateInfos()[0];

        Assert.Throws<InvalidOperationException>(r.Tick);
        // The failed record is already ended, so it cannot run again, but the exception left the
        // pass before it could return records to the pool.
        Assert.False(badRecord.active);
        Assert.Same(badRecord, Assert.Single(container.GetRemovedUpdateInfos()));
        Assert.DoesNotContain(badRecord, r.Sys.updateInfoPool);

        // The rest of the failed pass runs in the next one; that pass changed the list, so it pools.
        r.Tick();
        Assert.Equal("| bad | after", r.ToString());
        Assert.Empty(container.GetRemovedUpdateInfos());
        Assert.Contains(badRecord, r.Sys.updateInfoPool);
        // The two are the record of "bad", left over from the failed pass, and the record of
        // "after", which ended in this one.
        Assert.Equal(2, r.Sys.updateInfoPool.Count);
    }

    [Fact]
    public void Failed_pass_records_wait_until_a_pass_that_changes_the_list()
    {
        var r = new Run { Clock = _clock };
        r.Sys.CallNextFrame(r.Cb("bad", () => throw new InvalidOperationException("boom")));
        var badRecord = r.Sys.callNextFrameContainer.GetUpdateInfos()[0];
        Assert.Throws<InvalidOperationException>(r.Tick);

        r.Tick(); // nothing registered, nothing changes
        Assert.Same(badRecord, Assert.Single(r.Sys.callNextFrameContainer.GetRemovedUpdateInfos()));
        Assert.Empty(r.Sys.updateInfoPool);

        // Adding and running x changes the list, so this pass pools the leftover record of "bad"
        // too; the idle tick above did not.
        r.Sys.CallNextFrame(r.Cb("x"));
        r.Tick();
        Assert.Empty(r.Sys.callNextFrameContainer.GetRemovedUpdateInfos());
        Assert.Contains(badRecord, r.Sys.updateInfoPool);
        Assert.Equal("| bad | | x", r.ToString());
    }

    /// <summary>
    /// Each name steers both switches of the test below: the two "run" endings choose a one-shot
    /// list and end by a tick, the others use the per-tick list and end by a direct call.
    /// </summary>
    public static TheoryData<string> Endings => new() { "unregister action", "RemoveUpdate", "next-tick run", "delayed run", "Clear" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Remove_hook_gets_the_same_action_as_the_add_hook(string ending)
    {
        var r = new Run { Clock = _clock };
        Action? added = null, removed = null;
        int addCalls = 0, removeCalls = 0;
        void OnAdd(Action a) { added = a; addCalls++; }
        void OnRemove(Action a) { removed = a; removeCalls++; }

        switch (ending)
        {
            case "next-tick run": r.Sys.CallNextFrame(r.Cb("a"), OnAdd, OnRemove); break;
            case "delayed run": r.Sys.DelayCall(r.Cb("a"), 0, OnAdd, OnRemove); break;
            // Registered twice on purpose: the second call must not run the add hook again, which
            // the count of one add call checks below.
            default: r.Sys.AddUpdate(r.Cb("a"), OnAdd, OnRemove); r.Sys.AddUpdate(r.Cb("a"), OnAdd, OnRemove); break;
        }
        Assert.NotNull(added);

        switch (ending)
        {
            case "unregister action": added(); break;
            case "RemoveUpdate": r.Sys.RemoveUpdate(r.Cb("a")); break;
            case "Clear": r.Sys.Clear(); break;
            default: r.Tick(); break;
        }

        Assert.Same(added, removed);
        Assert.Equal((1, 1), (addCalls, removeCalls));

        // The ended registration's action does nothing, and nothing of it runs any more.
        added();
        // Dropping the earlier entries leaves only the two bars of the next ticks, so a leftover
        // run of a would show up.
        r.Log.Clear();
        r.Tick();
        r.Tick();
        Assert.Equal("| |", r.ToString());
        Assert.Equal(1, removeCalls);
    }

    [Fact]
    public void Stale_unregister_action_does_nothing_after_its_record_is_reused()
    {
        var r = new Run { Clock = _clock };
        Action? first = null, second = null;
        // The add hook only stores the unregister action, so it can be called after the record has
        // moved on to another registration.
        r.Sys.AddUpdate(r.Cb("a", () => r.Sys.RemoveUpdate(r.Cb("a"))), a => first = a, r.Removed("a"));
        var record = r.Sys.updateContainer.GetUpdateInfos()[0];
        r.Tick(); // a runs and removes itself; the pass changed the list, so the record is pooled
        Assert.Same(record, Assert.Single(r.Sys.updateInfoPool));

        // Pool shared between the lists: the record comes back in the delayed list.
        r.Sys.DelayCall(r.Cb("b"), 10, a => second = a, r.Removed("b"));
        Assert.Same(record, r.Sys.delayCallContainer.GetUpdateInfos()[0]);
        Assert.NotNull(first);
        // The record is the same object but the actions differ, so an action belongs to one
        // registration and not to the record.
        Assert.NotEqual(first, second);

        // Had the stale action acted on the record alone, it would have ended b, the record's
        // present user.
        first();
        Assert.True(record.active);
        Assert.Equal("| a -a", r.ToString());

        // Called twice, but only the first call ends the registration; -b appears once.
        second!();
        second();
        Assert.False(record.active);
        Assert.Equal("| a -a -b", r.ToString());
        _clock.Advance(20);
        r.Tick();
        Assert.Equal("| a -a -b |", r.ToString());
    }

    [Fact]
    public void Hooks_may_reenter_the_list()
    {
        var r = new Run { Clock = _clock };

        // An owner that is already gone unregisters from its add hook.
        r.Sys.AddUpdate(r.Cb("gone"), unregister => unregister(), r.Removed("gone"));
        Assert.Empty(r.Sys.updateContainer.GetUpdateInfos());

        // A remove hook that registers the callback again gets a fresh registration.
        r.Sys.AddUpdate(r.Cb("back"), null, _ => r.Sys.AddUpdateManualRemove(r.Cb("back")));
        r.Sys.RemoveUpdate(r.Cb("back"));
        var back = Assert.Single(r.Sys.updateContainer.GetUpdateInfos());
        Assert.True(back.active);
        Assert.Null(back.removeOnDisposeCallbackAction);

        // Remove hooks run by Clear may register in the same list.
        r.Sys.CallNextFrame(r.Cb("x"), null, _ => r.Sys.CallNextFrame(r.Cb("y")));
        r.Sys.Clear();
        Assert.All(r.Sys.updateContainer.GetRemovedUpdateInfos(), info => Assert.False(info.active));
        r.Tick();
        Assert.Equal("-gone | y", r.ToString());
    }

    [Fact]
    public void Infinite_delay_is_never_due_and_NaN_is_refused()
    {
        var r = new Run { Clock = _clock };
        r.Sys.DelayCall(r.Cb("inf"), float.PositiveInfinity);
        // float.MaxValue seconds is about 3.4e41 ms, far above the largest long of about 9.2e18,
        // so the due time must not wrap round into the past. Negative infinity is the opposite
        // case and is due in the first pass.
        r.Sys.DelayCall(r.Cb("max"), float.MaxValue);
        r.Sys.DelayCall(r.Cb("neg"), float.NegativeInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Sys.DelayCall(r.Cb("nan"), float.NaN));
        _clock.Advance(1e9);
        r.Tick();
        Assert.Equal("| neg", r.ToString());
    }

    /// <summary>
    /// The array is shared by the counters, so many distinct targets add to a single number.
    /// </summary>
    private sealed class Counter(int[] calls)
    {
        public void Tick() => calls[0]++;
    }

    [Fact]
    public void Pass_over_an_unchanged_list_allocates_nothing()
    {
        var sys = new UpdateSystem();
        var calls = new int[1];
        // One target per callback: delegates of one target and method would be one key.
        for (int i = 0; i < 100; i++) sys.AddUpdate(new Counter(calls).Tick, _ => { }, _ => { });
        // Stays pending, because the manual clock does not move in this test. It keeps the delayed
        // list non-empty, and a wrong run would lower the total.
        sys.DelayCall(() => calls[0]--, 60);
        sys.CallNextFrame(() => { });
        // Two passes before measuring: the first runs the one-shot and changes its list, the
        // second is already an unchanged pass.
        sys.DoUpdate();
        sys.DoUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) sys.DoUpdate();
        // The difference is taken before the asserts, so their own allocations do not count, and
        // the counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 100 callbacks times 12 passes, two before the measurement and ten inside it.
        Assert.Equal(1200, calls[0]);
    }
}
