/*
 * Checks the asset loader against a test back-end that records loads and unloads and can hold
 * deliveries back. Most tests queue requests, run frames, and compare the callbacks with two
 * counts: the record's refCount inside the loader, and the back-end's RefCount for the path. A
 * reference passes from a waiting request to its instance, stays with the instance in the pool,
 * and is returned when that instance is destroyed; a record without references is unloaded in an
 * update. Handles identify requests, and a release needs both path and handle. Warm puts a
 * template in place first, where loading would blur what is tested.
 */
using Core;
using Engine;
using REzivod;
using REzivod.Base;

namespace Host.Tests.resources;

public sealed class AssetLoaderTests : HostTest
{
    private const string Hero = "Assets/res/hero.template";
    private const string Tree = "Assets/res/tree.template";

    private readonly LoaderTestBackEnd _rm;
    private readonly AssetLoader _loader;
    private readonly SceneObject _heroTemplate;

    public AssetLoaderTests()
    {
        // The back-end and its templates are in place before the loader is fetched and the frames
        // begin, so no request can meet an empty back-end.
        _rm = LoaderTestBackEnd.Install();
        _heroTemplate = _rm.AddTemplate(Hero, "hero");
        _rm.AddTemplate(Tree, "tree");
        _loader = Game.AssetLoader;
        LoaderFrameDriver.Start();
    }

    private int Request(string path, List<SceneObject?> got, int priority = 0)
        => _loader.LoadInstance(path, got.Add, priority);

    /// <summary>
    /// Counts exact matches, so a test can tell an error logged once from one that is repeated.
    /// </summary>
    private int Errors(string text) => Logs.Entries.Count(e => e.type == LogType.Error && e.message == text);

    /// <summary>Loads the template of a path and leaves one instance handed out, so the template is present.</summary>
    private (SceneObject instance, int handle) Warm(string path)
    {
        var got = new List<SceneObject?>();
        var handle = Request(path, got);
        // A new path needs two frames, one to start the load and one to copy the delivered
        // template. The handed-out instance holds a reference that keeps the record alive for the
        // rest of the test.
        Frames(2);
        Assert.Single(got);
        return (got[0]!, handle);
    }

    [Fact]
    public void One_request_from_handle_to_instance_pool_expiry_and_template_release()
    {
        var got = new List<SceneObject?>();
        var handle = Request(Hero, got);

        Assert.Equal(1, handle);
        Assert.Empty(got);
        Frames(1);
        Assert.Equal(new[] { (Hero, EResourceType.AnyObject) }, _rm.AsyncLoads);
        // After the first frame the load has been issued, but the callback has to wait for the
        // next update.
        Assert.Empty(got);
        Frames(1);

        var instance = Assert.Single(got)!;
        Assert.NotSame(_heroTemplate, instance);
        Assert.Equal("hero(Clone)", instance.Name);
        Assert.Equal(1, instance.Transform.ChildCount);
        Assert.True(instance.ActiveInHierarchy);
        Assert.Null(_heroTemplate.Scene);
        // The reference of the request has passed to the instance, and the finished load keeps
        // none.
        Assert.Equal(1, _loader.FindRecord(Hero)!.refCount);

        // Released: it waits inactive under the pool root, still holding the template.
        _loader.Unload(Hero, instance, handle);
        Assert.False(instance.ActiveSelf);
        Assert.Same(_loader.ScenePool.PoolRoot.Transform, instance.Transform.Parent);
        Assert.Equal("SceneObjectPool", _loader.ScenePool.PoolRoot.Name);
        Assert.Equal(SceneManager.KeepAliveScene, instance.Scene);

        // Re-requested within 20 s: the same instance, no new load.
        got.Clear();
        var again = Request(Hero, got);
        Frames(1);
        Assert.Same(instance, Assert.Single(got));
        Assert.True(instance.ActiveSelf);
        Assert.Single(_rm.AsyncLoads);

        // 20 s of scaled time without a request: destroyed, reference back, path unloaded once.
        _loader.Unload(Hero, instance, again);
        // Half speed shows that the pool counts scaled time: 39 frames of 1 s make 19.5 s and the
        // instance survives, while the 40th reaches 20 s and destroys it.
        Time.TimeScale = 0.5f;
        Frames(39, 1f);
        Assert.True(instance.IsAlive());
        Assert.Empty(_rm.Unloads);
        Frames(1, 1f);
        Assert.False(instance.IsAlive());
        Assert.Null(_loader.FindRecord(Hero));
        Assert.Equal(new[] { Hero }, _rm.Unloads);
        Assert.Equal(0, _rm.RefCount(Hero));

        // The next request loads the template again.
        got.Clear();
        Request(Hero, got);
        Frames(2);
        Assert.Equal(2, _rm.AsyncLoads.Count);
        Assert.Single(got);
    }

    /// <summary>
    /// Budget, requests, deliveries in the first update. With 3 and 5 the second update reaches
    /// Min(5, 6) = 5; with 10 and 12 it reaches Min(12, 20) = 12. A budget of 0 delivers nothing,
    /// so the test ends there.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 10)]
    [InlineData(3, 5, 3)]
    [InlineData(0, 2, 0)]
    public void Instantiations_per_update_stay_within_the_budget(int budget, int requests, int firstFrame)
    {
        // With the template already loaded, the budget is the one thing that can delay a request.
        Warm(Hero);
        _loader.MAX_INSTANTIATE_NUM = budget;
        var got = new List<SceneObject?>();
        for (var i = 0; i < requests; i++) Request(Hero, got);

        Frames(1);
        Assert.Equal(firstFrame, got.Count);
        if (budget == 0) return;
        Frames(1);
        Assert.Equal(Math.Min(requests, 2 * budget), got.Count);
        // No instance may be handed to two requests.
        Assert.Equal(requests, got.Distinct().Count());
    }

    [Fact]
    public void Priority_requests_come_first_and_ahead_of_waiting_requests_of_equal_priority()
    {
        Warm(Hero);
        // One instantiation per update makes the order of the queue visible in the order of the
        // callbacks.
        _loader.MAX_INSTANTIATE_NUM = 1;
        var order = new List<string>();
        void Ask(string name, int priority) => _loader.LoadInstance(Hero, _ => order.Add(name), priority);
        Ask("zero", 0);
        Ask("five", 5);
        Ask("three", 3);
        Ask("minus two", -2);
        // Queue before this call: five, three, zero, minus two. An equal priority above zero goes
        // in front, so "new five" overtakes "five".
        Ask("new five", 5);

        Frames(5);

        Assert.Equal(new[] { "new five", "five", "three", "zero", "minus two" }, order);
    }

    [Fact]
    public void Two_requests_of_a_new_path_share_one_record_and_one_load()
    {
        // Loads stay in flight until Deliver, which allows the counts to be read in between.
        _rm.Hold = true;
        var got = new List<SceneObject?>();
        Request(Hero, got);
        Request(Hero, got);

        Frames(3);
        var record = _loader.FindRecord(Hero)!;
        Assert.Single(_rm.AsyncLoads);
        // Two waiting requests and the load in flight hold one reference each.
        Assert.Equal(3, record.refCount);
        Assert.Empty(got);

        _rm.Deliver();
        // Delivery ends the load's own reference; the two requests keep theirs and pass them on to
        // their instances in the next update.
        Assert.Equal(2, record.refCount);
        Frames(1);
        Assert.Equal(2, got.Count);
        Assert.Equal(2, record.refCount);
        // The back-end sees a single load and so a single reference, however many instances were
        // copied.
        Assert.Equal(1, _rm.RefCount(Hero));
    }

    [Fact]
    public void Pool_hits_cost_no_budget_but_the_scan_stops_at_a_spent_budget()
    {
        // Both templates must be present, so that neither request further down waits for a load.
        Warm(Tree);
        var (a, ha) = Warm(Hero);
        var (b, hb) = Warm(Hero);
        _loader.Unload(Hero, a, ha);
        _loader.Unload(Hero, b, hb);
        _loader.MAX_INSTANTIATE_NUM = 1;

        // Two pool hits and one instantiation fit in one update.
        var got = new List<SceneObject?>();
        var h1 = Request(Hero, got);
        var h2 = Request(Hero, got);
        // The pool holds two instances, so this third request needs a copy and takes the whole
        // budget of 1.
        Request(Hero, got);
        Frames(1);
        Assert.Equal(3, got.Count);
        // The pool hands out the instance that was returned first.
        Assert.Same(a, got[0]);
        Assert.Same(b, got[1]);

        // An instantiation first spends the budget: the pooled request behind it waits a frame.
        _loader.Unload(Hero, got[0], h1);
        _loader.Unload(Hero, got[1], h2);
        got.Clear();
        // Priority 1 puts the tree ahead of the hero request. Its pool is empty, so it must be
        // instantiated, which uses up the budget.
        _loader.LoadInstance(Tree, got.Add, 1);
        Request(Hero, got);
        Frames(1);
        Assert.Equal("tree(Clone)", Assert.Single(got)!.Name);
        Frames(1);
        Assert.Equal(2, got.Count);
        Assert.Same(a, got[1]);
    }

    [Fact]
    public void Releasing_a_waiting_request_gives_its_reference_back_and_calls_nothing()
    {
        _rm.Hold = true;
        var got = new List<SceneObject?>();
        // Stands for an object a caller wrongly passes along with a request that has received
        // nothing yet; it must be neither destroyed nor moved into the pool.
        var bystander = new SceneObject("bystander");
        var handle = Request(Hero, got);
        Frames(1);
        // One reference for the waiting request, one for the load in flight.
        Assert.Equal(2, _loader.FindRecord(Hero)!.refCount);

        _loader.Unload(Hero, bystander, handle);
        Frames(1);
        // The load still holds the record, so the path cannot be unloaded before the back-end has
        // answered.
        Assert.Equal(1, _loader.FindRecord(Hero)!.refCount);

        _rm.Deliver();
        Frames(1);
        Assert.Empty(got);
        Assert.True(bystander.IsAlive());
        Assert.Null(bystander.Transform.Parent);
        // Delivery takes away the last reference, so the template is unloaded at once without
        // having been copied.
        Assert.Null(_loader.FindRecord(Hero));
        Assert.Equal(new[] { Hero }, _rm.Unloads);
        Assert.Equal(0, _rm.RefCount(Hero));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handle_that_is_not_live_is_logged_then_released_as_minus_one(bool releasedBefore)
    {
        var (instance, handle) = Warm(Hero);
        // A plain load takes a reference at the back-end that is returned with handle -1. The
        // release below falls back to exactly that, which is why this reference disappears.
        var other = _loader.LoadAssetSync(Tree, EResourceType.Unknow);
        if (releasedBefore) _loader.Unload(Hero, instance, handle);
        // Either a handle that was valid once or a number that was not given out; both must take
        // the same path.
        var stale = releasedBefore ? handle : 999;
        var fresh = releasedBefore ? instance : new SceneObject("loose");

        _loader.Unload(Tree, fresh, stale);
        Frames(1);

        Assert.Equal(1, Errors($"invalid handle: {stale}"));
        // An object without a live handle is destroyed rather than pooled, even when it was lying
        // in the pool already.
        Assert.False(fresh.IsAlive());
        Assert.Equal(new[] { Tree }, _rm.Unloads);
        Assert.Equal(0, _rm.RefCount(Tree));
        Assert.NotNull(other);
    }

    [Fact]
    public void A_path_that_fails_to_load_leaks_nothing_and_is_tried_again()
    {
        const string missing = "Assets/res/missing.template";
        var got = new List<SceneObject?>();
        var plain = new List<EngineObject?>();
        var h1 = Request(missing, got);
        var h2 = Request(missing, got, 3);
        _loader.LoadAsset(missing, plain.Add, EResourceType.Unknow);

        Frames(5);
        Assert.Empty(got);
        Assert.Equal(new EngineObject?[] { null }, plain);
        // The failed load gave up its own reference, but the two instance requests keep waiting
        // without a callback and hold theirs until released. The plain load has already reported
        // null.
        Assert.Equal(2, _loader.FindRecord(missing)!.refCount);

        _loader.Unload(missing, null, h1);
        _loader.Unload(missing, null, h2);
        // Handle -1 returns the reference of the plain load, which has no handle of its own.
        _loader.Unload(missing, null, -1);
        Frames(1);
        Assert.Null(_loader.FindRecord(missing));
        Assert.Equal(0, _rm.RefCount(missing));
        Assert.Equal(0, _rm.UnpairedUnloads);

        Request(missing, got);
        Frames(1);
        // One load for the two instance requests together, one for the plain load, and one for the
        // new request: a failure is not remembered for the path.
        Assert.Equal(3, _rm.AsyncLoads.Count(l => l.path == missing));
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void A_pooled_instance_destroyed_while_pooled_gives_its_reference_back_and_the_next_one_is_taken()
    {
        var (a, ha) = Warm(Hero);
        var (b, hb) = Warm(Hero);
        _loader.Unload(Hero, a, ha);
        _loader.Unload(Hero, b, hb);
        var record = _loader.FindRecord(Hero)!;
        // Both instances lie in the pool, and each still holds its reference.
        Assert.Equal(2, record.refCount);

        // Destroyed from outside, without telling the loader. The next request must skip the dead
        // entry, return its reference and take b, which leaves 1.
        EngineObject.DestroyImmediate(a);
        var got = new List<SceneObject?>();
        var h = Request(Hero, got);
        Frames(1);
        Assert.Same(b, Assert.Single(got));
        Assert.Equal(1, record.refCount);

        // The only pooled instance lost: a new copy is made from the template.
        _loader.Unload(Hero, b, h);
        EngineObject.DestroyImmediate(b);
        got.Clear();
        // The reference of the dead b goes back and the new copy takes one, so the count stays at
        // 1. The template was still held, hence no synchronous load.
        Assert.NotNull(_loader.LoadInstanceSync(Hero, out _));
        Assert.Equal(1, record.refCount);
        Assert.Empty(_rm.SyncLoads);

        // Released already destroyed: its reference comes back too.
        var (c, hc) = Warm(Hero);
        EngineObject.DestroyImmediate(c);
        _loader.Unload(Hero, c, hc);
        Assert.Equal(1, record.refCount);
    }

    [Fact]
    public void A_stale_completion_leaves_the_reused_record_alone_and_gives_back_its_reference()
    {
        _rm.Hold = true;
        var got = new List<SceneObject?>();
        Request(Hero, got);
        Frames(1);
        var record = _loader.FindRecord(Hero)!;

        // Clears the loader while the hero load is still in flight, so its answer will arrive
        // after its record has been given up.
        _loader.Clear();
        Request(Tree, got);
        Frames(1);
        // Records are recycled: the same object now serves the tree. A late answer therefore
        // cannot be matched by the record object alone.
        Assert.Same(record, _loader.FindRecord(Tree));

        // The hero's late answer must not become the tree's template. Its back-end reference is
        // returned, and the record keeps its 2, one for the tree request and one for the tree
        // load.
        _rm.Deliver(Hero);
        Assert.Equal(0, _rm.RefCount(Hero));
        Assert.Null(record.source);
        Assert.Equal(2, record.refCount);

        _rm.Deliver(Tree);
        Frames(1);
        Assert.Equal("tree(Clone)", Assert.Single(got)!.Name);
    }

    [Fact]
    public void LoadInstanceSync_copies_the_template_and_keeps_it_out_of_the_scene()
    {
        var first = _loader.LoadInstanceSync(Hero, out var h1)!;
        var second = _loader.LoadInstanceSync(Hero, out var h2)!;

        // One synchronous load serves both calls; the second copies the template that is already
        // held.
        Assert.Equal(new[] { (Hero, EResourceType.AnyObject) }, _rm.SyncLoads);
        Assert.NotSame(first, second);
        Assert.Equal("hero(Clone)", first.Name);
        Assert.Null(_heroTemplate.Scene);
        Assert.Same(_heroTemplate, _loader.FindRecord(Hero)!.source);
        // Two instances, two references; unlike an asynchronous load, none is left in flight.
        Assert.Equal(2, _loader.FindRecord(Hero)!.refCount);
        Assert.Equal((1, 2), (h1, h2));

        // A pooled instance comes back unchanged, without a load.
        _loader.Unload(Hero, first, h1);
        Assert.Same(first, _loader.LoadInstanceSync(Hero, out var h3));
        Assert.True(first.ActiveSelf);
        // The instance is the same as before, but it gets a new handle, so the old h1 cannot
        // release it again.
        Assert.Equal(3, h3);
        Assert.Single(_rm.SyncLoads);
    }

    [Fact]
    public void LoadInstanceSync_without_template_gives_no_handle_and_releases_the_path()
    {
        Assert.Null(_loader.LoadInstanceSync("Assets/res/none.template", out var handle));
        Assert.Equal(-1, handle);
        Assert.Equal(1, Errors("LoadInstanceSync: load failed: Assets/res/none.template"));
        // Handles start at 1, so this is the one the failed call would have given out; no live
        // handle may remain, since the caller has nothing to release.
        Assert.False(_loader.IsHandleLive(1));

        Frames(1);
        Assert.Null(_loader.FindRecord("Assets/res/none.template"));
        Assert.Equal(0, _rm.RefCount("Assets/res/none.template"));

        // A synchronous load delivers while the asynchronous one is in flight: the late one gives its reference back.
        _rm.Hold = true;
        var got = new List<SceneObject?>();
        Request(Hero, got);
        Frames(1);
        // Two loads of one path are now open at the back-end. When the asynchronous one is
        // delivered, the template is already set, so its reference is surplus and only one stays.
        Assert.NotNull(_loader.LoadInstanceSync(Hero, out _));
        _rm.Deliver();
        Frames(1);
        Assert.Single(got);
        Assert.Equal(1, _rm.RefCount(Hero));
    }

    /// <summary>
    /// The extension is compared with its case: ".png" is known and ".PNG" is not. An unknown one
    /// such as ".prefab" falls back to AnyObject, and in "a.mat/b" the dot belongs to the folder,
    /// so there is no extension.
    /// </summary>
    [Theory]
    [InlineData("a/b.mat", EResourceType.Material)]
    [InlineData("a/b.PNG", EResourceType.AnyObject)]
    [InlineData("a/b.png", EResourceType.Texture2D)]
    [InlineData("a/b.template", EResourceType.Template)]
    [InlineData("a/b.prefab", EResourceType.AnyObject)]
    [InlineData("a/b.controller", EResourceType.AnimationController)]
    [InlineData("a.mat/b", EResourceType.AnyObject)]
    public void LoadAsset_takes_the_type_from_the_extension_when_it_is_unknown(string path, EResourceType expected)
    {
        Assert.Equal(0, _loader.LoadAsset(path, null, EResourceType.Unknow));
        // A type given by the caller is passed on unchanged, whatever the extension says. No frame
        // runs here, so plain loads reach the back-end within the call.
        _loader.LoadAsset(path, null, EResourceType.Font);
        _loader.LoadAssetSync(path, EResourceType.Unknow);

        Assert.Equal(new[] { (path, expected), (path, EResourceType.Font) }, _rm.AsyncLoads);
        Assert.Equal(new[] { (path, expected) }, _rm.SyncLoads);
    }

    [Fact]
    public void Plain_loads_deliver_once_record_their_paths_and_refuse_empty_paths()
    {
        var text = new TextAssetStub("t");
        _rm.Assets["a/t.txt"] = text;
        var got = new List<EngineObject?>();

        _loader.ToggleRecordAssetLoaded(true);
        _loader.LoadAsset("a/t.txt", got.Add, EResourceType.Text);
        // Differs from the path above in case alone and adds no second entry to the list.
        _loader.LoadAssetSync("A/T.TXT", EResourceType.Text);
        _loader.ToggleRecordAssetLoaded(false);
        // Asked for after recording was switched off, so it must be missing from the list.
        _loader.LoadAsset("other", null, EResourceType.Text);
        Frames(2);

        Assert.Same(text, Assert.Single(got));
        Assert.Equal(new[] { "a/t.txt" }, _loader.GetAssetLoadedList());

        got.Clear();
        // An empty path is answered inside the call: the callback receives null straight away and
        // the handle is -1.
        Assert.Equal(-1, _loader.LoadAsset("", got.Add, EResourceType.Text));
        Assert.Equal(new EngineObject?[] { null }, got);
        Assert.Null(_loader.LoadAssetSync(null!, EResourceType.Text));
        Assert.Equal(-1, _loader.LoadInstance("", got.Add, 0));
        Assert.Null(_loader.LoadInstanceSync("", out var handle));
        Assert.Equal(-1, handle);
        Assert.Equal(1, Errors("LoadAsset: 指定的assetPath为空"));
        Assert.Equal(1, Errors("LoadAssetSync: 指定的assetPath为空"));
        Assert.Equal(1, Errors("LoadInstance: 指定的assetPath为空"));
        Assert.Equal(1, Errors("LoadInstanceSync: 指定的assetPath为空"));
        // One null from LoadAsset and one from LoadInstance; the synchronous calls have no
        // callback.
        Assert.Equal(2, got.Count);

        _loader.Unload("a/t.txt", null, -1);
        Assert.Equal(0, _rm.RefCount("a/t.txt"));
        // Unloading returns the reference but must not destroy the asset, unlike the release of an
        // instance.
        Assert.True(text.IsAlive());
    }

    [Fact]
    public void Callbacks_may_release_and_request_and_a_throwing_one_does_not_stop_the_rest()
    {
        Warm(Hero);
        var handles = new List<int>();
        var got = new List<SceneObject?>();
        var later = new List<SceneObject?>();
        // Runs in the coming update, after all three handles have been added, so handles[1] exists
        // by then. The callback releases the second request before its turn, makes a new one and
        // then throws.
        handles.Add(_loader.LoadInstance(Hero, obj =>
        {
            got.Add(obj);
            _loader.Unload(Hero, null, handles[1]);
            Request(Hero, later);
            throw new InvalidOperationException("script error");
        }, 0));
        handles.Add(Request(Hero, got));
        handles.Add(Request(Hero, got));

        Frames(1);
        // The first and the third request are served; the exception is logged and does not end the
        // update.
        Assert.Equal(2, got.Count);
        Assert.Single(Logs.Exceptions);
        // A request made from a callback waits for the next update, even though the pool already
        // holds an instance for it.
        Assert.Empty(later);
        Assert.Equal(1, _loader.ScenePool.GetCount(Hero));

        // The instance of the released request waits in the pool and serves the request the callback made.
        var record = _loader.FindRecord(Hero)!;
        // The warm instance, the two delivered ones and the pooled one. When the new request takes
        // the pooled instance, its reference moves along, so the count is still 4 afterwards.
        Assert.Equal(4, record.refCount);
        Frames(1);
        Assert.Single(later);
        Assert.Equal(0, _loader.ScenePool.GetCount(Hero));
        Assert.Equal(4, record.refCount);
    }

    [Fact]
    public void Clone_to_pool_holds_a_reference_like_any_pooled_instance()
    {
        var (instance, handle) = Warm(Hero);
        _loader.CloneToSceneObjectPool(Hero, instance);
        // A null instance and an empty path add nothing, as the counts below show.
        _loader.CloneToSceneObjectPool(Hero, null);
        _loader.CloneToSceneObjectPool("", instance);
        var record = _loader.FindRecord(Hero)!;
        // One reference for the instance handed out by Warm, one for the copy in the pool.
        Assert.Equal(2, record.refCount);
        Assert.Equal(1, _loader.ScenePool.GetCount(Hero));

        _loader.Unload(Hero, instance, handle);
        // Past the 20 s of both the copy and the released instance. Had the copy been pooled
        // without a reference, its expiry would find no record or return one too many.
        Frames(21, 1f);
        Assert.Null(_loader.FindRecord(Hero));
        Assert.Equal(0, _rm.RefCount(Hero));
        Assert.Equal(0, _rm.UnpairedUnloads);
        Assert.Equal(0, Errors("handle is null:" + Hero));
    }

    [Fact]
    public void Expiry_of_a_path_without_record_is_logged()
    {
        _loader.OnSceneObjectDispose("Assets/res/gone.template");
        Assert.Equal(1, Errors("handle is null:Assets/res/gone.template"));
    }

    [Fact]
    public void Clear_drops_requests_handles_and_records_and_starts_a_new_pool()
    {
        var (instance, handle) = Warm(Hero);
        var other = Warm(Hero);
        // Leaves one instance in the pool and one in use, so that both states go through the
        // clearing.
        _loader.Unload(Hero, other.instance, other.handle);
        var oldRoot = _loader.ScenePool.PoolRoot;
        var got = new List<SceneObject?>();
        Request(Tree, got);

        // Closing the game clears the loader, which stays the same object with a new pool root.
        Game.Close();
        Frames(3);

        Assert.Empty(got);
        Assert.Null(_loader.FindRecord(Hero));
        // Clearing forgets the record without unloading its path at the back-end.
        Assert.DoesNotContain(Hero, _rm.Unloads);
        Assert.NotSame(oldRoot, _loader.ScenePool.PoolRoot);
        // The old root is not destroyed; it stays alive with the pooled instance still under it.
        Assert.True(oldRoot.IsAlive());
        Assert.Same(oldRoot.Transform, other.instance.Transform.Parent);
        Assert.Same(_loader, Game.AssetLoader);

        // Handles keep counting; an old handle is no longer live.
        Assert.Equal(4, Request(Hero, got));
        _loader.Unload(Hero, instance, handle);
        Assert.Equal(1, Errors($"invalid handle: {handle}"));
    }

    [Fact]
    public void Pooled_instances_survive_a_single_scene_load()
    {
        var (instance, handle) = Warm(Hero);
        _loader.Unload(Hero, instance, handle);
        SceneManager.RegisterScene("Next", _ => { });

        // A single load replaces the current scene. The pool root lives in the keep-alive scene,
        // so what hangs under it must survive and still be served from the pool.
        SceneManager.LoadScene("Next");
        Frames(1);

        Assert.True(instance.IsAlive());
        var got = new List<SceneObject?>();
        Request(Hero, got);
        Frames(1);
        Assert.Same(instance, Assert.Single(got));
    }

    private sealed class TextAssetStub : EngineObject
    {
        /// <summary>
        /// A bare engine object is enough here, since the loader passes plain assets through and
        /// the test compares the reference.
        /// </summary>
        public TextAssetStub(string name) => Name = name;
    }
}
