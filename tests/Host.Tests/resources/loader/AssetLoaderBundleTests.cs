/*
 * Follows instance requests from the asset loader through the resource manager down to real bundle
 * files and back until those files close. A test asks the loader for a path, runs frames with
 * LoaderFrames until the callback delivers, then releases the instance with its path and handle.
 * Three layers are observed: the loader's record, the manager's reference count, and the list of
 * open bundles. They let go one after the other, so the tests check them at different frames.
 */
using Core;
using Engine;
using Engine.Assets;
using REzivod;
using REzivod.Base;
using Host.Tests.resources.bundles;

namespace Host.Tests.resources;

/// <summary>The road of one request through the asset loader and the bundle back-end, on bundles the builder made.</summary>
public sealed class AssetLoaderBundleTests : BundleBackEndTest
{
    private readonly AssetLoader _loader;

    public AssetLoaderBundleTests()
    {
        Start();
        _loader = Game.AssetLoader;
    }

    /// <summary>One engine frame, then the resource manager's update and the loader's, as the frame loop runs them.</summary>
    private void LoaderFrames(int count, float dt = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // The engine step moves time on and the loader runs last, so it sees what the manager
            // finished in the same frame. With the default dt of 1, a frame counts as one second
            // of pool time.
            EngineLoop.Step(dt);
            Manager.Update();
            _loader.DoUpdate();
        }
    }

    private static bool IsOpen(string bundle) => AssetBundle.GetAllLoadedAssetBundles().Any(b => Path.GetFileName(b.FilePath) == bundle);

    [Fact]
    public void From_request_to_instance_pool_and_back_to_a_closed_bundle()
    {
        var got = new List<SceneObject?>();
        var handle = _loader.LoadInstance(Panel, got.Add, 0);
        Assert.Equal(1, handle);
        // Nothing is delivered inside the call itself; the callback waits for a later loader
        // update.
        Assert.Empty(got);

        // The number of frames a bundle load takes is left open, up to 20; the loop stops at the
        // first delivery so that the pool timing below starts from a known state.
        for (var i = 0; i < 20 && got.Count == 0; i++) LoaderFrames(1);
        var instance = Assert.Single(got)!;
        Assert.Equal("Panel(Clone)", instance.Name);
        Assert.NotNull(instance.Scene);
        var template = _loader.FindRecord(Panel)!.source!;
        Assert.Null(template.Scene);
        // The panel's own bundle is not enough: common.bundle has to be open with it.
        Assert.True(IsOpen("ui.bundle") && IsOpen("common.bundle"));

        // Released and asked for again: the same instance, no new load.
        _loader.Unload(Panel, instance, handle);
        got.Clear();
        handle = _loader.LoadInstance(Panel, got.Add, 0);
        LoaderFrames(1);
        Assert.Same(instance, Assert.Single(got));
        // The manager counts the loader's hold on the template, not the instances, so reuse leaves
        // it at 1.
        Assert.Equal(1, Manager.GetAssetRefCount(Panel));

        // 20 s in the pool, then the template is released and the proxies count down until the bundle closes.
        _loader.Unload(Panel, instance, handle);
        // At 19 s the instance still waits in the pool. The next frame reaches 20 s, which
        // destroys it, removes the record and returns the manager's reference, while the bundle
        // stays open for now.
        LoaderFrames(19);
        Assert.True(instance.IsAlive());
        Assert.Equal(1, Manager.GetAssetRefCount(Panel));
        LoaderFrames(1);
        Assert.False(instance.IsAlive());
        Assert.Null(_loader.FindRecord(Panel));
        Assert.Equal(0, Manager.GetAssetRefCount(Panel));
        Assert.True(IsOpen("ui.bundle"));

        var frames = 0;
        while (IsOpen("ui.bundle") && frames < 30)
        {
            LoaderFrames(1);
            frames++;
        }
        Assert.False(IsOpen("ui.bundle"));
        // A range rather than a number: the test requires a delay before the bundle closes, but
        // does not pin its exact length.
        Assert.InRange(frames, 5, 12);
        Assert.DoesNotContain(Errors, e => e.Contains(Panel, StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_instantiations_per_frame_and_priority_ahead_of_equal_priority()
    {
        var order = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var name = "normal" + i;
            _loader.LoadInstance(Other, _ => order.Add(name), 0);
        }
        // Together with the 12 above this makes 14 requests waiting for one template. Once it is
        // loaded, the first update serves 10 and the next the remaining 4, leaving 14 references,
        // one per instance.
        _loader.LoadInstance(Other, _ => order.Add("first 2"), 2);
        _loader.LoadInstance(Other, _ => order.Add("second 2"), 2);

        var frames = 0;
        while (order.Count == 0 && frames++ < 20) LoaderFrames(1);

        Assert.Equal(10, order.Count);
        // Both have priority 2, and the later one is served first.
        Assert.Equal(new[] { "second 2", "first 2" }, order.Take(2));
        LoaderFrames(1);
        Assert.Equal(14, order.Count);
        Assert.Equal(14, _loader.FindRecord(Other)!.refCount);
    }

    [Fact]
    public void LoadInstanceSync_keeps_the_template_not_a_live_instance()
    {
        var first = _loader.LoadInstanceSync(Other, out _)!;
        var second = _loader.LoadInstanceSync(Other, out _)!;

        // The record must hold the loaded template itself. Were it to hold the first instance,
        // changes to that live object would show up in later copies.
        var template = _loader.FindRecord(Other)!.source!;
        Assert.Null(template.Scene);
        Assert.NotSame(template, first);
        Assert.NotSame(first, second);
        Assert.Equal("Other(Clone)", first.Name);
    }

    [Fact]
    public void Releasing_twice_and_a_path_that_is_not_in_the_mapping_leak_nothing()
    {
        var got = new List<SceneObject?>();
        var handle = _loader.LoadInstance(Other, got.Add, 0);
        var missing = _loader.LoadInstance("Assets/res/ui/None.template", got.Add, 0);
        for (var i = 0; i < 20 && got.Count == 0; i++) LoaderFrames(1);
        var instance = Assert.Single(got)!;

        _loader.Unload(Other, instance, handle);
        // The handle died with the first release, so this one is logged as invalid and the
        // instance is destroyed instead of staying in the pool.
        _loader.Unload(Other, instance, handle);
        // This request never received an instance, so null is passed; the handle alone gives its
        // reference back.
        _loader.Unload("Assets/res/ui/None.template", null, missing);
        LoaderFrames(2);

        Assert.Contains($"invalid handle: {handle}", Errors);
        Assert.False(instance.IsAlive());
        Assert.Null(_loader.FindRecord("Assets/res/ui/None.template"));
        // Long enough for the countdown of the proxies to run out, after which the manager must
        // know neither path and the bundle must be closed.
        LoaderFrames(30);
        Assert.Null(Manager.FindAssetProxy(Other));
        Assert.Null(Manager.FindAssetProxy("Assets/res/ui/None.template"));
        Assert.False(IsOpen("ui.bundle"));
        Assert.Empty(Logs.Exceptions);
    }
}
