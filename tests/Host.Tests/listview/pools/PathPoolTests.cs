/*
 * Covers the helpers that create objects by resource path, the reuse of template instances by
 * name, and BiDictionary. A pooled asynchronous create loads the template, registers it under the
 * pool object and serves its waiters from it; later requests for that path are answered at once.
 * Registered and the tests step time with Frames, because loads, callbacks and the expiry of empty
 * pools advance there. The constructor writes real template files to a temporary folder, which
 * Dispose deletes.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview.pools;

/// <summary>Path-keyed pools over real templates of the package's resources folder ("child_1", "child_2").</summary>
public sealed class PathPoolTests : HostTest
{
    /// <summary>
    /// The Guid gives each instance its own folder, so concurrent runs do not touch each other's
    /// templates.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pathpool-" + Guid.NewGuid().ToString("N"));
    private readonly Transform _parent;

    public PathPoolTests()
    {
        // The folders have to be configured before ResourcesPath is read below, since the template
        // files are written there.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        foreach (var name in new[] { "child_1", "child_2" })
        {
            var full = Path.Combine(Application.ResourcesPath, name + ".template");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // With three dollar signs, only triple braces interpolate, so the single and double
            // braces of the JSON stay literal. FullName writes the nested type with a plus sign,
            // as PathPoolTests+Resetter, and the loader has to resolve that name; renaming or
            // moving Resetter is therefore picked up here by itself.
            File.WriteAllText(full, $$$"""{"objects":[{"name":"{{{name}}}","components":[{"type":"{{{typeof(Resetter).FullName}}}","fields":{}}]}]}""");
        }
        _parent = new SceneObject("parent").Transform;
        _ = ObjectPool.instance;
    }

    public override void Dispose()
    {
        base.Dispose();
        // An IOException during clean-up, such as from a file still in use, is swallowed so that
        // it cannot fail a test that passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    public sealed class Resetter : Component, IPooledComponent
    {
        public int resets;

        public void ResetPool() => resets++;
    }

    private SceneObject[] Children() => Enumerable.Range(0, _parent.ChildCount).Select(i => _parent.GetChild(i).SceneObject).ToArray();

    // "child_1" registered as a path pool through a pooled asynchronous create; the instance it handed out.
    private SceneObject Registered()
    {
        SceneObject? got = null;
        PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", _parent, o => got = o);
        // Two frames are enough for the load and its callback, which is why got can be returned as
        // not null.
        Frames(2, 0.25f);
        return got!;
    }

    [Fact]
    public void Pooled_waiters_of_one_load_are_served_from_the_registered_template_the_last_first()
    {
        var served = new List<(int, SceneObject?)>();
        // The three requests share one load. Their ids count up from 0, nothing is served inside
        // the call, and the callbacks then run from the last waiter to the first, so callers must
        // not rely on request order.
        var ids = Enumerable.Range(0, 3).Select(k => PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", _parent, o => served.Add((k, o)))).ToArray();
        Assert.Equal([0, 1, 2], ids);
        Assert.Empty(served);

        Frames(2, 0.25f);
        Assert.Equal([2, 1, 0], served.Select(s => s.Item1));
        var template = served[0].Item2!.GetPoolTemplate()!;
        Assert.Equal("child_1", template.Name);
        Assert.False(template.ActiveSelf);
        Assert.Same(ObjectPool.instance.Transform, template.Transform.Parent);
        Assert.Equal(3, template.CountSpawned());
        Assert.All(served, s => Assert.True(s.Item2!.ActiveSelf && s.Item2.Transform.Parent == _parent));

        // Registered now: the next request is served at once and answers no id.
        SceneObject? now = null;
        // -1 means there is nothing to cancel, not that the request failed: it is returned here
        // after an immediate success, and also for an absent parent or an empty path.
        Assert.Equal(-1, PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", _parent, o => now = o));
        Assert.Same(template, now!.GetPoolTemplate());
    }

    [Fact]
    public void Unpooled_waiters_get_the_loaded_copy_and_loader_copies_that_recycling_destroys()
    {
        var served = new List<SceneObject?>();
        SceneObjectHelper.CreateSceneObjectAsync("child_2", _parent, served.Add);
        SceneObjectHelper.CreateSceneObjectAsync("child_2", _parent, served.Add);
        Frames(2, 0.25f);
        Assert.Equal(2, served.Count);
        Assert.All(served, o => Assert.Equal(("child_2", true, (SceneObject?)null), (o!.Name, o.ActiveSelf, o.GetPoolTemplate())));
        Assert.Equal(2, _parent.ChildCount);

        // These objects have no pool template, so recycling has nowhere to keep them and destroys
        // them.
        SceneObjectHelper.RecycleAll(_parent);
        Assert.All(served, o => Assert.False(o.IsAlive()));
        // Not registered: a synchronous pooled create goes to the loader.
        Assert.Null(PoolSceneObjectHelper.CreateSceneObject("child_2", _parent)!.GetPoolTemplate());
    }

    [Fact]
    public void Absent_parents_empty_paths_unknown_paths_and_cancelled_waiters_call_nothing_or_none()
    {
        var calls = new List<SceneObject?>();
        // An absent parent drops the request without a callback, whereas an empty path calls back
        // at once with null. A path that cannot be loaded, tried further down, never calls back.
        Assert.Equal(-1, PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", null, calls.Add));
        Assert.Empty(calls);
        Assert.Equal(-1, PoolSceneObjectHelper.CreateSceneObjectAsync("", _parent, calls.Add));
        Assert.Equal([null], calls);
        calls.Clear();

        Assert.Null(PoolSceneObjectHelper.CreateSceneObject("nothing/here", _parent));
        Assert.Null(PoolSceneObjectHelper.CreateSceneObject("../outside", _parent));
        PoolSceneObjectHelper.CreateSceneObjectAsync("nothing/here", _parent, calls.Add);
        var id = PoolSceneObjectHelper.CreateSceneObjectAsync("child_1", _parent, calls.Add);
        // The first cancel pairs the id with a path it was not issued for, the second gives the id
        // alone. After both, neither a callback nor a stray child_1 under the parent may appear.
        PoolSceneObjectHelper.CancelAsyncCreate(id, "child_2");
        PoolSceneObjectHelper.CancelAsyncCreate(id);
        Frames(2, 0.25f);
        Assert.Empty(calls);
        Assert.DoesNotContain(Children(), c => c.Name == "child_1");
    }

    [Fact]
    public void A_recycled_instance_is_reset_and_takes_the_template_anchors()
    {
        var instance = Registered();
        var resetter = instance.GetComponent<Resetter>()!;
        PoolSceneObjectHelper.Recycle(instance);
        // Recycling calls ResetPool on the pooled component once, before the instance is handed
        // out again.
        Assert.Equal(1, resetter.resets);
        Assert.False(instance.ActiveSelf);
        Assert.Equal(0, instance.GetPoolTemplate().CountSpawned());

        // Objects of no pool: a reusable template instance sleeps, anything else is destroyed.
        var keep = new SceneObject("x" + PoolSceneObjectHelper.templateEnd);
        var other = new SceneObject("x");
        PoolSceneObjectHelper.Recycle(keep);
        PoolSceneObjectHelper.Recycle(other);
        Assert.True(keep.IsAlive() && !keep.ActiveSelf);
        Assert.False(other.IsAlive());
    }

    [Fact]
    public void An_empty_path_pool_is_destroyed_by_the_first_frame_after_600_seconds_unless_spawned_again()
    {
        var instance = Registered();
        var template = instance.GetPoolTemplate()!;
        PoolSceneObjectHelper.Recycle(instance);
        var again = PoolSceneObjectHelper.CreateSceneObject("child_1", _parent)!;
        Assert.Same(template, again.GetPoolTemplate());
        // The first recycle started a countdown that the new spawn must cancel. The pool empties
        // again 300 seconds later, so at the check after 600 more, 900 have passed since the first
        // emptying and the template still has to be alive.
        Frames(1, 300);
        PoolSceneObjectHelper.Recycle(again);
        var emptied = Time.ScaledTime;

        Frames(1, 600);
        // Exactly 600 seconds is not yet too old; the pool goes in the next frame, at 600.25.
        // After that the path is unregistered and creates go to the loader again.
        Assert.Equal(emptied + 600, Time.ScaledTime);
        Assert.True(template.IsAlive());
        Frames(1, 0.25f);
        Assert.False(template.IsAlive());
        Assert.Null(PoolSceneObjectHelper.CreateSceneObject("child_1", _parent)!.GetPoolTemplate());
    }

    [Fact]
    public void A_low_memory_notice_destroys_empty_path_pools_at_once_and_the_pool_destroy_hook_clears_the_registry()
    {
        var instance = Registered();
        var template = instance.GetPoolTemplate()!;
        PoolSceneObjectHelper.Recycle(instance);
        // No frame is stepped here: the empty pool goes inside the call, without waiting for the
        // 600 seconds.
        PoolSceneObjectHelper.OnReceiveLowMemory();
        Assert.False(template.IsAlive());

        var second = Registered().GetPoolTemplate()!;
        var calls = new List<SceneObject?>();
        // This load is still pending when everything is destroyed, so the empty list below shows
        // that its waiter was dropped as well.
        PoolSceneObjectHelper.CreateSceneObjectAsync("child_2", _parent, calls.Add);
        ObjectPoolExtensions.RecycleAndDestroyAll();
        Frames(2, 0.25f);
        Assert.False(second.IsAlive());
        Assert.Empty(calls);
    }

    [Fact]
    public void Reuse_by_name_keeps_template_instances_under_the_parent()
    {
        var template = new SceneObject("card");
        var a = PoolSceneObjectHelper.CreateSceneObject(template, _parent)!;
        // The first instance is still active and so counts as in use, which forces a second one.
        // Once b sleeps, the next create finds it under the parent by its suffixed name and wakes
        // it.
        var b = PoolSceneObjectHelper.CreateSceneObject(template, _parent)!;
        Assert.NotSame(a, b);
        Assert.Equal(["card_po_template", "card_po_template"], Children().Select(c => c.Name));

        b.SetActive(false);
        Assert.Same(b, PoolSceneObjectHelper.CreateSceneObject(template, _parent));
        Assert.True(b.ActiveSelf);
        Assert.Null(PoolSceneObjectHelper.CreateSceneObject(template, null));
        Assert.Null(PoolSceneObjectHelper.CreateSceneObject((SceneObject?)null, _parent));
    }

    [Theory]
    [InlineData("a", 2)]
    [InlineData("b", 1)]
    public void A_duplicate_key_or_value_is_refused_and_leaves_both_maps(string key, int value)
    {
        var map = new BiDictionary<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        // Both cases collide twice, with two different pairs: "a" already maps to 1 while 2
        // belongs to "b". Checking the two maps afterwards proves that a refused add leaves no
        // half-written entry.
        Assert.Throws<ArgumentException>(() => map.Add(key, value));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, map.keyToValue);
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, map.valueToKey);

        // Removal clears both directions, and an absent key is ignored. Lookups that miss return
        // the default, so a 0 from GetValue does not prove that the key exists.
        map.Remove("a");
        map.Remove("zz");
        Assert.Equal(("b", 0, (string?)null), (map.GetKey(2), map.GetValue("a"), map.GetKey(1)));
        Assert.False(map.ContainsValue(1));
    }
}
