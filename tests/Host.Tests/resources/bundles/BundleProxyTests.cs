/*
 * Exercises loading, reference counting, timed unloading and asynchronous group loading of asset
 * bundles. The constructor calls Start, and xUnit builds a new instance for each test case, so
 * every case begins with a started back end. Tests load and release through Bundles, then advance
 * time by hand with Frame, Steps or EngineLoop.Step. Dropping the last reference starts a
 * countdown that later frames tick down; when it ends the bundle is unloaded and GetBundleProxy
 * answers null, so a proxy or bundle that is checked afterwards must be fetched beforehand.
 */
using Core.AssetBundleInternal;
using Engine;
using Engine.Assets;

namespace Host.Tests.resources.bundles;

public sealed class BundleProxyTests : BundleBackEndTest
{
    public BundleProxyTests() => Start();

    [Fact]
    public void A_list_load_stops_at_the_first_bundle_that_does_not_open()
    {
        // The failing path sits in the middle: the one before it shows what a failed call leaves
        // behind, the one after it whether loading went on.
        string[] list = [BundlePath("solo.bundle"), BundlePath("missing.bundle"), BundlePath("common.bundle")];
        Assert.False(Bundles.LoadAssetBundle(list, forceAddRef: true));

        var solo = Bundles.GetBundleProxy(list[0])!;
        // A false result does not roll back: solo stays loaded with its one reference, and the
        // failed bundle stays registered in state Fail with none.
        Assert.Equal((AssetBundleState.Loaded, 1), (solo.State, solo.RefCount));
        var missing = Bundles.GetBundleProxy(list[1])!;
        Assert.Equal((AssetBundleState.Fail, 0), (missing.State, missing.RefCount));
        Assert.Null(Bundles.GetBundleProxy(list[2]));
        Assert.Contains(Errors, e => e.Contains("missing.bundle"));
    }

    /// <summary>
    /// The last value is the frame on which the bundle must be gone: an immediate release takes one
    /// frame, a normal one 5, or 6 for common.bundle.
    /// </summary>
    [Theory]
    [InlineData("solo.bundle", false, 5)]
    [InlineData("solo.bundle", true, 1)]
    [InlineData("common.bundle", false, 6)] // ui.bundle depends on it
    [InlineData("common.bundle", true, 1)]
    public void A_bundle_without_references_is_unloaded_after_its_countdown(string name, bool immediate, int ticks)
    {
        string[] list = [BundlePath(name)];
        Assert.True(Bundles.LoadAssetBundle(list, forceAddRef: true));
        var bundle = Bundles.GetAssetBundle(list[0])!;
        Bundles.ReduceReference(list, immediate);

        // Runs ticks - 1 frames, so for 5 the bundle must survive four and go on the fifth; for 1
        // the body is skipped.
        for (var tick = 1; tick < ticks; tick++)
        {
            Frame();
            Assert.True(bundle.IsLoaded, $"unloaded at tick {tick}");
        }
        Frame();
        Assert.False(bundle.IsLoaded);
        Assert.Null(Bundles.GetBundleProxy(list[0]));
        Assert.Contains("BundleProxy: Unload var: True Bundle: " + (name == "common.bundle" ? "common" : name), Infos);
    }

    [Fact]
    public void A_reference_taken_during_the_countdown_stops_it_and_the_next_release_starts_it_over()
    {
        string[] list = [BundlePath("solo.bundle")];
        Bundles.LoadAssetBundle(list, forceAddRef: true);
        var proxy = Bundles.GetBundleProxy(list[0])!;
        Bundles.ReduceReference(list, false);
        // Three ticks from a start of 5 leave 2.
        Steps(3);
        Assert.Equal(2, proxy.ExpirationCountdown);

        Bundles.AddReference(list);
        // Ten steps are far more than the 2 left, so a countdown that kept running would have
        // unloaded the bundle.
        Steps(10);
        Assert.Equal(AssetBundleState.Loaded, proxy.State);

        Bundles.ReduceReference(list, false);
        // Four ticks would also use up the 2 left over from before; surviving them shows that the
        // countdown began at 5 again.
        Steps(4);
        Assert.Equal(AssetBundleState.Loaded, proxy.State);
        Frame();
        Assert.Null(Bundles.GetBundleProxy(list[0]));
    }

    [Fact]
    public void Expiry_ticks_once_per_second_of_scaled_time_and_a_long_frame_leaves_the_rest_for_later_frames()
    {
        string[] list = [BundlePath("solo.bundle")];
        Bundles.LoadAssetBundle(list, forceAddRef: true);
        var proxy = Bundles.GetBundleProxy(list[0])!;
        Bundles.ReduceReference(list, false);

        // Three frames of 0.25 add up to 0.75 seconds, short of a tick; the fourth reaches exactly
        // 1.
        Steps(3, dt: 0.25f);
        Assert.Equal(5, proxy.ExpirationCountdown);
        Frame(0.25f);
        Assert.Equal(4, proxy.ExpirationCountdown);

        // A frame ticks once at most: 2.5 seconds give one tick and leave 1.5, the next frame of
        // length 0 takes another and leaves 0.5, and the third has too little for a tick.
        Frame(2.5f);
        Assert.Equal(3, proxy.ExpirationCountdown);
        Frame(0);
        Assert.Equal(2, proxy.ExpirationCountdown);
        Frame(0);
        Assert.Equal(2, proxy.ExpirationCountdown);
    }

    [Fact]
    public void The_forced_expiry_unloads_every_bundle_without_references_and_keeps_the_others()
    {
        string[] solo = [BundlePath("solo.bundle")];
        string[] common = [BundlePath("common.bundle")];
        Bundles.LoadAssetBundle(solo, forceAddRef: true);
        Bundles.LoadAssetBundle(common, forceAddRef: true);
        Bundles.ReduceReference(common, false);

        // No frame has run since the release, so only the skipped countdown can explain the
        // unloading.
        Bundles.UpdateOutdatedBundle(skipCountDownTime: true);

        Assert.Null(Bundles.GetBundleProxy(common[0]));
        Assert.Equal(AssetBundleState.Loaded, Bundles.GetBundleProxy(solo[0])!.State);
    }

    [Fact]
    public void Unpaired_releases_are_logged_and_change_nothing()
    {
        string[] list = [BundlePath("solo.bundle")];
        // Without forceAddRef the count stays 0, which leaves the release below with nothing to
        // pair with.
        Bundles.LoadAssetBundle(list, forceAddRef: false);
        var proxy = Bundles.GetBundleProxy(list[0])!;
        proxy.ExpirationCountdown = 3;

        proxy.ReduceRef(false);
        Bundles.ReduceReference([BundlePath("unknown.bundle")], false);

        // Comparing the whole list also shows that releasing an unknown path logs no error.
        Assert.Equal([$"BundleProxy: 未成对调用ReduceRef -> bundle: {list[0]} RefCount: 0 "], Errors);
        Assert.Equal((0, 3), (proxy.RefCount, proxy.ExpirationCountdown));
        Assert.Null(Bundles.GetBundleProxy(BundlePath("unknown.bundle")));
    }

    [Fact]
    public void A_group_ends_as_soon_as_one_bundle_fails_even_while_another_is_still_opening()
    {
        var group = Bundles.LoadAssetBundleAsync([BundlePath("solo.bundle"), ""]);
        group.Update();
        // Progress reads 1 once the group is done, even when it failed, so callers must look at
        // Succ.
        Assert.Equal((true, false, 1f), (group.IsDone, group.Succ, group.Progress));
        Assert.Equal(AssetBundleState.Loading, Bundles.GetBundleProxy(BundlePath("solo.bundle"))!.State);
    }

    [Fact]
    public void A_group_of_good_bundles_opens_them_over_a_frame_and_succeeds()
    {
        var group = Bundles.LoadAssetBundleAsync([BundlePath("ui.bundle"), BundlePath("common.bundle")]);
        group.Update();
        Assert.Equal((false, 0f), (group.IsDone, group.Progress));

        // Bundles finish opening in an engine step, not in the group's Update, and a step of zero
        // length is enough; the group notices at its next Update.
        EngineLoop.Step(0);
        group.Update();
        Assert.Equal((true, true, 1f), (group.IsDone, group.Succ, group.Progress));
        Assert.NotNull(Bundles.GetAssetBundle(BundlePath("common.bundle")));
    }

    [Fact]
    public void A_path_the_location_registry_does_not_know_fails_its_group_and_its_list_load()
    {
        var group = Bundles.LoadAssetBundleAsync([BundlePath("solo.bundle"), null]);
        group.Update();
        Assert.Equal((true, false), (group.IsDone, group.Succ));
        Assert.False(Bundles.LoadAssetBundle([null], forceAddRef: true));
    }

    [Fact]
    public void Unloading_a_bundle_destroys_what_was_loaded_from_it()
    {
        string[] list = [BundlePath("common.bundle")];
        Bundles.LoadAssetBundle(list, forceAddRef: false);
        var text = Bundles.GetAssetBundle(list[0])!.LoadAsset<TextAsset>(CommonText)!;

        // Takes effect within the call, with no reference to release and no frame to wait for.
        Bundles.UnloadBundleByName(list[0], forceUnloadTrue: true);

        Assert.False(text.IsAlive());
        Assert.Null(Bundles.GetBundleProxy(list[0]));
        Assert.Contains("BundleProxy: Unload True Bundle: common", Infos);
    }
}
