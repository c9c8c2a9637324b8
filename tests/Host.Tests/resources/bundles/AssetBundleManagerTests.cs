/*
 * Exercises the asset side of AssetBundleManager over real bundles: queued and synchronous loads,
 * reference counts, expiry, failures and cleaning. A request gets or creates the proxy for its
 * path, adds a reference, and is answered through its callback from a later update; a release
 * lowers the count, and at zero a countdown starts. When an asset proxy expires, its hold on its
 * bundle ends and the bundle counts down in turn. Tests call Start first and then move time with
 * Frame, Steps or FramesUntil, which step the engine before the manager, so the expected frame
 * numbers depend on that order.
 */
using Core;
using Core.AssetBundleInternal;
using Engine;
using Engine.Assets;

namespace Host.Tests.resources.bundles;

public sealed class AssetBundleManagerTests : BundleBackEndTest
{
    [Fact]
    public void Ten_loads_fly_at_once_and_the_eleventh_starts_in_the_update_where_the_first_finishes()
    {
        Start();
        // Loading s0 to the end first opens solo.bundle and leaves s0 with one reference, so the
        // repeated request below has no file work to wait for.
        var first = LoadNow(Solo(0), EResourceType.Text);
        var soloBundle = Bundles.GetBundleProxy(BundlePath("solo.bundle"))!;
        var openBundles = AssetBundle.GetAllLoadedAssetBundles().Length;

        // A loaded path first: it finishes in the next update, ahead of the nine that still load their assets.
        var again = new Answers();
        // Filled inside the callback, to catch the state of s10 at the moment the first load ends
        // and before the same update starts the next one.
        AssetLoadState? eleventhWhenFirstFinished = null;
        Manager.LoadAsync(Solo(0), EResourceType.Text, o =>
        {
            again.Take(o);
            eleventhWhenFirstFinished = Manager.FindAssetProxy(Solo(10))!.State;
        });
        var answers = new Answers();
        // With the repeated s0 this makes 11 requests: s0 to s9 take the ten places and s10 waits.
        for (var i = 1; i <= 10; i++) Manager.LoadAsync(Solo(i), EResourceType.Text, answers.Take);

        Assert.Equal((10, 1), (Manager.LoadingTaskCount, Manager.WaitingTaskCount));
        Assert.Equal(AssetLoadState.WaitingAssetBundle, Manager.FindAssetProxy(Solo(9))!.State);
        Assert.Equal(AssetLoadState.Empty, Manager.FindAssetProxy(Solo(10))!.State);

        Frame();
        Assert.Same(first, again.Single);
        Assert.Equal(AssetLoadState.Empty, eleventhWhenFirstFinished);
        // One load ended and the waiting one took its place, so the count is still 10 (10 - 1 +
        // 1).
        Assert.Equal((10, 0), (Manager.LoadingTaskCount, Manager.WaitingTaskCount));
        Assert.Equal(AssetLoadState.WaitingAssetBundle, Manager.FindAssetProxy(Solo(10))!.State);
        Assert.Empty(answers.Results);

        // The second request of the loaded path did no bundle work.
        Assert.Equal(2, Manager.GetAssetRefCount(Solo(0)));
        // A bundle counts asset proxies, not requests: s0 to s10 give 11, although s0 itself was
        // requested twice.
        Assert.Equal(11, soloBundle.RefCount);
        Assert.Equal(openBundles, AssetBundle.GetAllLoadedAssetBundles().Length);

        FramesUntil(() => answers.Results.Count == 10);
        // Both sides are sorted as strings, since the order in which the ten loads finish is not
        // part of the check.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"s{i}").Order(), answers.Results.Select(o => o!.Name).Order());
        Assert.Equal(0, Manager.LoadingTaskCount);
    }

    [Fact]
    public void With_a_limit_of_zero_or_less_every_load_starts_at_once()
    {
        Start();
        Manager.MaxLoadCountPerFrame = 0;
        // Eleven loads are one more than the usual limit of ten, so a limit still in force would
        // leave one waiting.
        for (var i = 0; i <= 10; i++) Manager.LoadAsync(Solo(i), EResourceType.Text, null);
        Assert.Equal((11, 0), (Manager.LoadingTaskCount, Manager.WaitingTaskCount));
    }

    [Fact]
    public void A_template_request_gets_a_new_instance_each_time_and_an_any_object_request_gets_the_template()
    {
        Start();
        var answers = new Answers();
        Manager.LoadAsync(Panel, EResourceType.Template, answers.Take);
        Manager.LoadAsync(Panel, EResourceType.Template, answers.Take);
        FramesUntil(() => answers.Results.Count == 2);
        var template = Manager.FindAssetProxy(Panel)!.AssetObject;
        Assert.IsType<SceneObject>(template);
        Assert.All(answers.Results, o => Assert.NotSame(template, o));
        Assert.NotSame(answers.Results[0], answers.Results[1]);
        // The label lives in common.bundle, so the copy has a child only if the dependency of
        // ui.bundle was opened as well.
        Assert.Equal("Label", ((SceneObject)answers.Results[0]!).GetComponent<AssetHolder>()!.child!.Name);

        var first = LoadNow(Other, EResourceType.AnyObject);
        Assert.Same(Manager.FindAssetProxy(Other)!.AssetObject, first);
        Assert.Same(first, LoadNow(Other, EResourceType.AnyObject));

        // The type of the first request stays.
        var typed = LoadNow(Other, EResourceType.Template);
        // Other was first requested as AnyObject, so the Template request logs an error and
        // receives the shared template, not a copy. A caller that changed it would change it for
        // the others too.
        Assert.Same(first, typed);
        Assert.Contains("不支持更改已有Asset Path对应的Asset Type", Errors);
        // The request with the mismatched type counts as well, so it needs its own release.
        Assert.Equal(3, Manager.GetAssetRefCount(Other));
    }

    [Fact]
    public void A_synchronous_template_load_returns_a_new_instance_each_time_and_keeps_each_reference()
    {
        Start();
        var a = Manager.Load(Panel, EResourceType.Template);
        var b = Manager.Load(Panel, EResourceType.Template);
        Assert.IsType<SceneObject>(a);
        Assert.NotSame(a, b);
        Assert.NotSame(Manager.FindAssetProxy(Panel)!.AssetObject, a);
        // The proxy counts calls to Load, not living copies, so each Load has to be paired with
        // one UnLoad.
        Assert.Equal(2, Manager.GetAssetRefCount(Panel));
        Assert.IsType<TextAsset>(Manager.Load(CommonText, EResourceType.Text));

        // A load by engine type copies every scene object.
        var c = Manager.LoadWithObjectType(Panel, typeof(SceneObject));
        Assert.NotSame(Manager.FindAssetProxy(Panel)!.AssetObject, c);
        Assert.NotNull(((SceneObject)c!).Scene);
        Assert.Equal(3, Manager.GetAssetRefCount(Panel));
    }

    [Fact]
    public void A_synchronous_load_while_the_bundles_open_takes_over_and_the_waiting_request_gets_the_same_object()
    {
        Start();
        var answers = new Answers();
        Manager.LoadAsync(Panel, EResourceType.AnyObject, answers.Take);
        // No frame has run since the request, so the bundles cannot have finished opening through
        // the update. The synchronous call completes the same proxy itself, and the earlier
        // callback is still answered in the next frame.
        var loaded = Manager.Load(Panel, EResourceType.AnyObject);
        var proxy = Manager.FindAssetProxy(Panel)!;
        Assert.Equal(AssetLoadState.Loaded, proxy.State);
        Assert.Equal("Panel", proxy.AssetObject!.Name);
        // Only the Template kind is copied; any other kind gives the loaded template itself.
        Assert.Same(proxy.AssetObject, loaded);

        Frame();
        Assert.Same(proxy.AssetObject, answers.Single);
        // Both requests share one proxy, and the takeover must not add a second bundle reference,
        // or ui.bundle would never reach zero.
        Assert.Equal(1, Bundles.GetBundleProxy(BundlePath("ui.bundle"))!.RefCount);
    }

    /// <summary>
    /// The numbers are frames of one second after the release. For solo without immediate release,
    /// the asset goes in frame 5 and the bundle five frames later, in frame 10; with immediate
    /// release they go in frames 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("solo", false, 5, 10)]
    [InlineData("solo", true, 1, 2)]
    [InlineData("common", false, 5, 11)] // ui.bundle depends on common.bundle
    [InlineData("common", true, 1, 2)]
    public void An_asset_expires_after_its_countdown_and_then_its_bundle_after_its_own(string bundle, bool immediate, int assetTicks, int bundleTicks)
    {
        Start();
        var path = bundle == "solo" ? Solo(3) : CommonText;
        var asset = LoadNow(path, EResourceType.Text)!;
        var bundleProxy = Bundles.GetBundleProxy(BundlePath(bundle + ".bundle"))!;
        // Taken before the release, because the proxy is gone from the table by the last frame and
        // IsLoaded must still be read then.
        var open = bundleProxy.TargetAssetBundle!;
        Manager.UnLoad(path, immediate);

        for (var tick = 1; tick <= bundleTicks; tick++)
        {
            Frame();
            // Checked in each frame, so expiring one frame early fails as surely as one frame
            // late. For solo, the asset is present in frames 1 to 4 and gone from frame 5 on.
            Assert.Equal(tick < assetTicks, Manager.FindAssetProxy(path) != null);
            Assert.Equal(tick < bundleTicks, open.IsLoaded);
        }
        Assert.False(asset.IsAlive());
        Assert.Null(Bundles.GetBundleProxy(BundlePath(bundle + ".bundle")));
        Assert.Equal(-1, Manager.GetAssetRefCount(path));
    }

    [Fact]
    public void A_bundle_shared_by_two_assets_is_unloaded_only_after_both_are_released()
    {
        Start();
        var panel = LoadNow(Panel, EResourceType.AnyObject)!;
        var other = LoadNow(Other, EResourceType.AnyObject)!;
        var ui = Bundles.GetBundleProxy(BundlePath("ui.bundle"))!;
        var common = Bundles.GetBundleProxy(BundlePath("common.bundle"))!;
        // Each asset holds its own bundle and the bundle it depends on, so two assets give 2 on
        // both.
        Assert.Equal((2, 2), (ui.RefCount, common.RefCount));

        Manager.UnLoad(Panel, true);
        // Far longer than the countdowns, so ui.bundle stays open only because Other still holds
        // it.
        Steps(20);
        Assert.Null(Manager.FindAssetProxy(Panel));
        Assert.Equal((AssetBundleState.Loaded, 1), (ui.State, ui.RefCount));
        Assert.True(other.IsAlive());
        // The bundle holds its loaded objects; the proxy only forgot the panel.
        Assert.True(panel.IsAlive());

        Manager.UnLoad(Other, false);
        // Other leaves after its countdown and then the bundle after its own: still loaded after
        // frame 10, gone in frame 11. Both templates die with it, including the panel released
        // long before.
        Steps(10);
        Assert.Equal(AssetBundleState.Loaded, ui.State);
        Frame();
        Assert.Null(Bundles.GetBundleProxy(BundlePath("ui.bundle")));
        Assert.False(other.IsAlive());
        Assert.False(panel.IsAlive());
    }

    [Fact]
    public void A_request_during_the_countdown_stops_it_and_the_next_release_starts_it_over()
    {
        Start();
        var text = LoadNow(CommonText, EResourceType.Text);
        Manager.UnLoad(CommonText, false);
        // Three of the five countdown frames pass before the path is requested again.
        Steps(3);
        Assert.Same(text, LoadNow(CommonText, EResourceType.Text));
        // Longer than a whole countdown: the proxy survives only if the new request really stopped
        // it.
        Steps(10);
        Manager.UnLoadAsync(CommonText, false);
        // The countdown begins again at five, so the proxy is present after four frames and gone
        // after the fifth. Had it gone on from the earlier three, it would have left after two.
        Steps(4);
        Assert.NotNull(Manager.FindAssetProxy(CommonText));
        Frame();
        Assert.Null(Manager.FindAssetProxy(CommonText));
    }

    [Fact]
    public void Immediate_release_with_references_left_is_logged_and_still_counts()
    {
        Start();
        // Three requests of one path share a proxy with three references. The immediate release
        // takes one and leaves 2, the number in the error.
        for (var i = 0; i < 3; i++) Manager.LoadAsync(CommonText, EResourceType.Text, null);
        Manager.UnLoad(CommonText, true);
        var proxy = Manager.FindAssetProxy(CommonText)!;
        Assert.Equal([$"Error UnloadImmediately: template: {CommonText} : ref: 2"], Errors);
        Assert.Equal(2, proxy.RefCount);

        Manager.UnLoad(CommonText, false);
        // This release brings the count from 1 to 0, so immediate takes effect and the countdown
        // is set to 0; the proxy itself leaves in an update.
        Manager.UnLoad(CommonText, true);
        Assert.Equal(0, proxy.ExpirationCountdown);
        FramesUntil(() => Manager.FindAssetProxy(CommonText) == null);
    }

    /// <summary>
    /// The states in which solo.bundle is left before its first load. Each must lead to the same
    /// result: a null answer, a Fail state and an error naming the file.
    /// </summary>
    public enum Damage
    {
        Missing,
        Truncated,
        NotABundle,
    }

    [Theory]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.NotABundle)]
    public void A_bad_bundle_file_answers_null_without_an_exception_and_the_next_good_load_works(Damage damage)
    {
        Start();
        var file = BundlePath("solo.bundle");
        // Kept so that the same file can be restored below, to show that recovery depends on
        // expiry and not on a rebuild.
        var good = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Missing:
                File.Delete(file);
                break;
            case Damage.Truncated:
                File.WriteAllBytes(file, good[..(good.Length / 2)]);
                break;
            case Damage.NotABundle:
                File.WriteAllText(file, "not a bundle");
                break;
        }

        var answers = new Answers();
        Manager.LoadAsync(Solo(1), EResourceType.Text, answers.Take);
        FramesUntil(() => answers.Results.Count == 1);
        Assert.Null(answers.Single);
        Assert.Equal(AssetLoadState.Fail, Manager.FindAssetProxy(Solo(1))!.State);
        Assert.Contains(Errors, e => e.Contains(file));
        Assert.Empty(Logs.Exceptions);
        Assert.Null(Manager.Load(Solo(2), EResourceType.Text));

        // Comes from another bundle, which shows that the failure stays with the assets of the
        // damaged one.
        Assert.Equal("common", ((TextAsset)LoadNow(CommonText, EResourceType.Text)!).Text);

        // A failed path stays failed while its proxy lives; once it and its bundle have expired, a new request reads again.
        File.WriteAllBytes(file, good);
        Assert.Null(LoadNow(Solo(1), EResourceType.Text));
        // Failed loads hold references too: two requests for s1 and one synchronous load of s2
        // need three releases before both proxies can expire.
        Manager.UnLoad(Solo(1), false);
        Manager.UnLoad(Solo(1), false);
        Manager.UnLoad(Solo(2), false);
        // Five frames for the asset proxies and five for the bundle. Until both are gone, a
        // request would meet the remembered failure instead of the restored file.
        Steps(10);
        Assert.Null(Bundles.GetBundleProxy(file));
        Assert.Equal("solo 1", ((TextAsset)LoadNow(Solo(1), EResourceType.Text)!).Text);
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void A_path_outside_the_mapping_fails_at_its_first_load()
    {
        Start();
        Assert.Null(LoadNow("Assets/res/none.txt", EResourceType.Text));
        Assert.Contains("No Asset Bundle found for Asset: Assets/res/none.txt", Infos);
        // The failed path still has a proxy with one reference, so the caller has to release it
        // like a loaded one.
        Assert.Equal(1, Manager.GetAssetRefCount("Assets/res/none.txt"));
        Assert.False(Manager.IsAssetExist("Assets/res/none.txt"));
        Assert.True(Manager.IsAssetExist(Panel));
    }

    [Theory]
    [InlineData("", EResourceType.Text)]
    [InlineData(null, EResourceType.Text)]
    [InlineData(CommonText, EResourceType.Scene)]
    [InlineData(CommonText, EResourceType.Unknow)]
    public void A_refused_request_answers_null_at_once(string? path, EResourceType type)
    {
        Start();
        var answers = new Answers();
        Manager.LoadAsync(path!, type, answers.Take);
        // No frame has run, so the callback was called inside LoadAsync. A caller must be ready
        // for an answer before the call returns.
        Assert.Null(answers.Single);
        Assert.Contains("LoadAsync: 指定的assetPath或assetType不合法", Errors);
        Assert.Null(Manager.Load(path!, type));
        Assert.Contains(Errors, e => e.StartsWith("Load: 指定的 assetPath 或 assetType 不合法, Path: "));
        Assert.Equal(0, Manager.LoadingTaskCount);
    }

    [Fact]
    public void A_request_released_before_its_answer_never_receives_the_object_of_the_path_its_proxy_serves_next()
    {
        Start();
        var first = new Answers();
        Manager.LoadAsync(Solo(0), EResourceType.Text, first.Take);
        // The only reference is given up while the load is in flight, so the proxy can expire in
        // the very next frame.
        Manager.UnLoad(Solo(0), true);
        // The bundle opens, the asset load starts, then the released proxy expires and goes back to its pool.
        Frame();
        Assert.Null(Manager.FindAssetProxy(Solo(0)));

        var second = new Answers();
        Manager.LoadAsync(Solo(1), EResourceType.Text, second.Take);
        FramesUntil(() => second.Results.Count == 1);
        // Extra frames give a late completion of the first load the chance to arrive. Single then
        // also checks that neither request was answered twice.
        Steps(2);

        // The released request is still answered, once and with null, so its caller is not left
        // waiting.
        Assert.Null(first.Single);
        Assert.Equal("s1", second.Single!.Name);
    }

    [Fact]
    public void Unpaired_releases_are_logged_and_change_nothing()
    {
        Start();
        LoadNow(CommonText, EResourceType.Text);
        Manager.UnLoad(CommonText, false);
        var proxy = Manager.FindAssetProxy(CommonText)!;
        // The first release has already started the countdown. No frame runs after this point, so
        // a changed value could come only from the calls below.
        var countdown = proxy.ExpirationCountdown;

        Manager.UnLoad(CommonText, false);
        Manager.ReduceAssetRef(CommonText);
        Manager.UnLoad("Assets/res/none.txt", false);
        Manager.UnLoadAsync("Assets/res/none.txt", false);
        Manager.ReduceAssetRef("Assets/res/none.txt");
        Manager.UnLoad("", false);
        Manager.UnLoadAsync("", false);

        // The whole list is compared in order, so each of the seven calls must log exactly one
        // error.
        Assert.Equal(
        [
            $"AssetProxy: 未成对调用ReduceRef -> Assetproxy: {CommonText}  RefCount: 0",
            $"AssetBundleProxy: ReduceAssetRef: {CommonText} error ref count: 0",
            "AssetBundleManager: Unload: No AssetProxy found: Assets/res/none.txt",
            "AssetBundleManager: UnLoadAsync: No AssetProxy found: Assets/res/none.txt",
            "AssetBundleProxy: ReduceAssetRef: Assets/res/none.txt No asetproxy exist",
            "Unload: 指定的assetPath或assetType不合法",
            "指定的 assetPath 或 assetType 不合法",
        ], Errors);
        Assert.Equal((0, countdown), (proxy.RefCount, proxy.ExpirationCountdown));
        // The asset proxy has not expired yet, so it still holds its bundle, even with no
        // reference of its own.
        Assert.Equal(1, Bundles.GetBundleProxy(BundlePath("common.bundle"))!.RefCount);
    }

    [Fact]
    public void Cleaning_after_a_patch_ends_loads_in_flight_with_null_and_later_loads_read_the_new_files()
    {
        Start();
        var label = LoadNow(Label, EResourceType.AnyObject)!;
        // Results keep the number of their request, with -1 for the panel and 0 to 10 for the solo
        // texts.
        var answers = new List<(int request, EngineObject? result)>();
        Manager.LoadAsync(Panel, EResourceType.Template, o => answers.Add((-1, o)));
        for (var i = 0; i <= 10; i++)
        {
            var request = i;
            Manager.LoadAsync(Solo(i), EResourceType.Text, o => answers.Add((request, o)));
        }
        Frame();
        // Twelve requests with ten places leave two waiting, and none has finished in the first
        // frame to let them in.
        Assert.Equal(2, Manager.WaitingTaskCount);

        Manager.CleanAfterPatchFinish();

        // The callbacks ran inside the cleaning call, for the ten loads in flight and the two
        // still waiting.
        Assert.Equal(12, answers.Count);
        Assert.All(answers, a => Assert.Null(a.result));
        // Cleaning ignores references: the label was never released and is destroyed all the same,
        // so objects loaded earlier must not be used afterwards.
        Assert.False(label.IsAlive());
        Assert.Empty(Bundles.GetBundleProxyDict());
        Assert.Equal(-1, Manager.GetAssetRefCount(Label));

        // The pooled proxies now serve other paths; nothing more reaches the ended requests.
        var later = new Answers();
        Manager.LoadAsync(Solo(5), EResourceType.Text, later.Take);
        Manager.LoadAsync(CommonText, EResourceType.Text, later.Take);
        Steps(5);
        Assert.Equal(12, answers.Count);
        Assert.Equal(["common", "s5"], later.Results.Select(o => o!.Name).Order());
        Assert.Equal(0, Manager.LoadingTaskCount);
    }

    [Fact]
    public void Cleaning_after_a_patch_from_inside_an_answer_ends_the_other_loads_once()
    {
        Start();
        var answers = new List<EngineObject?>();
        // Four loads stay below the limit of ten, so all are in flight when the cleaning starts.
        for (var i = 1; i <= 3; i++) Manager.LoadAsync(Solo(i), EResourceType.Text, answers.Add);
        // Visited first in the update's walk, which runs from the last task to the first.
        Manager.LoadAsync(Solo(0), EResourceType.Text, o =>
        {
            answers.Add(o);
            // Runs in the middle of the update's walk over the tasks. The walk must cope with the
            // list being emptied under it and must not answer the ended loads again.
            Manager.CleanAfterPatchFinish();
        });
        FramesUntil(() => answers.Count > 0);
        Steps(5);
        Assert.Equal(4, answers.Count);
        Assert.Equal("s0", answers[0]!.Name);
        Assert.Equal([null, null, null], answers.Skip(1));
        Assert.Equal(0, Manager.LoadingTaskCount);
    }

    [Fact]
    public void Cleaning_unused_assets_expires_every_unreferenced_proxy_at_once_and_pauses_until_the_engine_is_done()
    {
        Start();
        LoadNow(Solo(1), EResourceType.Text);
        var kept = LoadNow(CommonText, EResourceType.Text);
        // By its normal countdown s1 would stay for five frames; here it must be gone as soon as
        // the cleaning call returns.
        Manager.UnLoad(Solo(1), false);
        var answers = new Answers();
        Manager.LoadAsync(Solo(2), EResourceType.Text, answers.Take);

        Manager.CleanUnusedAssets();
        Assert.Null(Manager.FindAssetProxy(Solo(1)));
        // The text s2 is still loading from the same bundle, so the bundle must outlive the proxy
        // of s1.
        Assert.NotNull(Bundles.GetBundleProxy(BundlePath("solo.bundle")));
        Assert.NotNull(Manager.FindAssetProxy(CommonText));

        // Until the engine's release has run, the back-end does nothing and a second call is ignored.
        Manager.Update();
        Manager.Update();
        Manager.CleanUnusedAssets();
        Assert.Single(Infos, m => m == "AssetBundleManager CleanUnusedAssets");
        Assert.Equal(AssetLoadState.WaitingAssetBundle, Manager.FindAssetProxy(Solo(2))!.State);

        // These frames step the engine as well, which ends the pause and lets the load of s2 go
        // on.
        FramesUntil(() => answers.Results.Count == 1);
        Assert.Equal("s2", answers.Single!.Name);
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void Close_drops_loads_in_flight_without_answers_and_the_next_load_works_on_empty_tables()
    {
        Start();
        LoadNow(Label, EResourceType.AnyObject);
        var answers = new Answers();
        // Ten loads in flight and one waiting, so the close has to drop both kinds.
        for (var i = 0; i <= 10; i++) Manager.LoadAsync(Solo(i), EResourceType.Text, answers.Take);

        Manager.Close();
        Steps(3);
        // Unlike cleaning after a patch, Close does not answer with null: a caller that waits for
        // its callback would wait forever.
        Assert.Empty(answers.Results);
        Assert.Same(Manager, ResourceManager.Inst);
        Assert.Empty(Bundles.GetBundleProxyDict());
        Assert.Equal(-1, Manager.GetAssetRefCount(Label));

        // Loads without another Init, so the same manager has to stay usable after Close.
        Assert.Equal("s4", LoadNow(Solo(4), EResourceType.Text)!.Name);
        Assert.Empty(answers.Results);
    }

    [Fact]
    public void The_resource_info_dump_lists_each_bundle_with_its_references()
    {
        Start();
        LoadNow(Panel, EResourceType.AnyObject);
        Manager.DumpResourceInfo();
        // The list is one log message, the one right after this heading, so the first entry past
        // it holds the whole text.
        var dump = Infos.SkipWhile(m => m != "BundleProxyManager: Curring Using Bundle List: ").Skip(1).First();
        Assert.StartsWith("--- BundleName List Begin ---\n", dump);
        Assert.Contains($"\n {BundlePath("ui.bundle")}  1", dump);
        // Only Panel was requested; common.bundle is listed because ui.bundle depends on it, and
        // the one asset gives each bundle a count of 1.
        Assert.Contains($"\n {BundlePath("common.bundle")}  1", dump);
        Assert.EndsWith("\n--- BundleName List End ---", dump);
    }
}
