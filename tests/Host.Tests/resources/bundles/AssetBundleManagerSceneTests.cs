/*
 * Checks how scenes are loaded and released through the bundle back-end, where a scene proxy holds
 * references until it expires. Start must run first; LoadScene then begins a load that gathers its
 * callbacks in _progress and _done, and the tests move time forward with Frame, Steps or
 * FramesUntil. Counting those ticks matters, because a released proxy goes away some updates later
 * and its bundles later still. The last tests cover a patch clean-up while a scene is held and the
 * load limit shared with assets.
 */
using Core;
using Core.AssetBundleInternal;
using Engine;

namespace Host.Tests.resources.bundles;

public sealed class AssetBundleManagerSceneTests : BundleBackEndTest
{
    private readonly List<float> _progress = new();
    /// <summary>
    /// Collects completion values. A finished scene load delivers null on success and on failure
    /// alike, so tests must look at the scenes, the progress or the log to tell which it was.
    /// </summary>
    private readonly Answers _done = new();

    private void LoadScene(string path, LoadSceneMode mode) => Manager.LoadSceneAsync(path, _progress.Add, _done.Take, mode);

    /// <summary>
    /// Throws unless exactly one proxy has the path, so it also guards against duplicates.
    /// </summary>
    private SceneProxy ProxyOf(string path) => Manager.SceneProxies.Single(p => p.Path == path);

    [Fact]
    public void An_additive_scene_loads_through_its_bundles_and_its_unload_waits_for_the_engine()
    {
        Start();
        // Another scene has to be there, so that it stays active during the additive load and
        // remains after the unload.
        SceneManager.CreateScene("Base");
        LoadScene(ExtraScene, LoadSceneMode.Additive);
        Assert.Contains("Load Scene prog: 0", Infos);

        FramesUntil(() => _done.Results.Count == 1);
        Assert.Null(_done.Single);
        // The list equals its sorted copy, so progress does not go backwards. The final 1 is
        // reported twice.
        Assert.Equal(_progress.Order(), _progress);
        Assert.Equal([1f, 1f], _progress[^2..]);
        Assert.Contains(0.5f, _progress);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Base", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("/Extra"));
        Assert.Contains($"scenes 0: {ExtraScene}", Infos);

        var pending = new Answers();
        // This load is started to show whether the back-end makes any headway while the engine's
        // unload is pending.
        Manager.LoadAsync(CommonText, EResourceType.Text, pending.Take);
        var unloaded = new Answers();
        Manager.UnLoadSceneAsync(ExtraScene, unloaded.Take);
        var proxy = ProxyOf(ExtraScene);
        // The reference is given back at once, before the engine has unloaded anything.
        Assert.Equal(0, proxy.RefCount);

        // Until the engine's unload has run, the back-end does nothing.
        Manager.Update();
        Manager.Update();
        Assert.Equal(AssetLoadState.WaitingAssetBundle, Manager.FindAssetProxy(CommonText)!.State);

        Frame();
        Assert.Null(unloaded.Single);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Null(SceneObject.Find("/Extra"));

        // The released proxy expires (the frame above was its first tick), then its bundles.
        var scenes = Bundles.GetBundleProxy(BundlePath("scenes.bundle"))!.TargetAssetBundle!;
        Steps(3);
        // Together with the earlier frame this makes four ticks, and the proxy is still present.
        // The next frame is the fifth and removes it.
        Assert.Contains(proxy, Manager.SceneProxies);
        Frame();
        Assert.DoesNotContain(proxy, Manager.SceneProxies);
        Steps(5);
        Assert.False(scenes.IsLoaded);
        Assert.NotNull(pending.Single);
    }

    [Fact]
    public void A_single_scene_replaces_the_others_and_its_release_only_gives_back_the_reference()
    {
        Start();
        var before = new SceneObject("before");
        // Single mode replaces what was loaded before, including the loose object created above.
        LoadScene(MainScene, LoadSceneMode.Single);
        FramesUntil(() => _done.Results.Count == 1);
        Assert.False(before.IsAlive());
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        var world = SceneObject.Find("/World")!;
        Assert.Equal("Panel", world.GetComponent<AssetHolder>()!.child!.Name);

        var unloaded = new Answers();
        Manager.UnLoadSceneAsync(MainScene, unloaded.Take);
        Assert.Equal(0, ProxyOf(MainScene).RefCount);
        Steps(6);
        // The completion callback is not called within these steps. The proxy is dropped, yet the
        // scene stays loaded and active, so callers cannot rely on an answer when releasing a
        // scene loaded this way.
        Assert.Empty(unloaded.Results);
        Assert.Empty(Manager.SceneProxies);
        Assert.True(world.IsAlive());
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_whose_bundle_fails_reports_its_last_progress_then_1_and_completes_with_null()
    {
        // The action passed to Start removes the built bundle while the content still refers to
        // it, so the failure concerns a missing file and not an unknown scene.
        Start(() => File.Delete(BundlePath("scenes.bundle")));
        LoadScene(ExtraScene, LoadSceneMode.Additive);
        FramesUntil(() => _done.Results.Count == 1);
        Assert.Null(_done.Single);
        Assert.Equal([0.5f, 1f], _progress);
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void A_scene_outside_the_mapping_fails_and_an_empty_path_is_refused_at_once()
    {
        Start();
        LoadScene("Assets/res/scenes/None.scene", LoadSceneMode.Additive);
        // The error is logged during the call itself, while the completion is checked after the
        // next frame.
        Assert.Contains("No Asset Bundle found for Scene: Assets/res/scenes/None.scene", Errors);
        Frame();
        Assert.Null(_done.Single);
        Assert.Equal([0f, 1f], _progress);

        var order = new List<string>();
        Manager.LoadSceneAsync("", p => order.Add($"progress {p}"), o => order.Add($"done {o}"), LoadSceneMode.Single);
        // An empty path is answered within the call, and completion comes before the progress of
        // 1. The empty text after "done" is the null result.
        Assert.Equal(["done ", "progress 1"], order);
        Assert.Contains("指定的scenePath不合法", Errors);
    }

    [Fact]
    public void Unloads_of_scenes_that_are_not_held_are_logged()
    {
        Start();
        LoadScene(ExtraScene, LoadSceneMode.Additive);
        Manager.UnLoadSceneAsync("", null);
        Manager.UnLoadSceneAsync("Assets/res/scenes/None.scene", null);
        // The first unload takes the count to zero and adds none of the messages expected below.
        // The proxy still exists afterwards, as ProxyOf shows, but the second unload reports it as
        // not found because nobody holds it.
        Manager.UnLoadSceneAsync(ExtraScene, null);
        Manager.UnLoadSceneAsync(ExtraScene, null);
        // One release too many is logged and the count stays at 0 instead of going negative.
        ProxyOf(ExtraScene).ReduceRef();
        ProxyOf(ExtraScene).LoadAsync();

        // The messages are compared in the order of the calls above. Errors starting with "Scene
        // '" are filtered out first, since they are not what is tested here.
        Assert.Equal(
        [
            "UnLoadSceneAsync: 指定的 sceneName 不合法: ",
            "AssetBundleManager: UnLoadSceneAsync Not Found Scene: Assets/res/scenes/None.scene",
            $"AssetBundleManager: UnLoadSceneAsync Not Found Scene: {ExtraScene}",
            $"AssetProxy: 未成对调用ReduceRef -> scene: {ExtraScene}  RefCount: 0",
            $"Scene Load Async: State Not Empty: state WaitingAssetBundle  path : {ExtraScene}",
        ], Errors.Where(e => !e.StartsWith("Scene '")));
    }

    [Fact]
    public void A_scene_held_across_a_patch_clean_up_does_not_release_bundles_opened_after_it()
    {
        Start();
        SceneManager.CreateScene("Base");
        LoadScene(MainScene, LoadSceneMode.Additive);
        FramesUntil(() => _done.Results.Count == 1);

        Manager.CleanAfterPatchFinish();
        var panel = LoadNow(Panel, EResourceType.AnyObject)!;
        var ui = Bundles.GetBundleProxy(BundlePath("ui.bundle"))!;
        // The count of one belongs to the panel alone; the scene loaded before the clean-up holds
        // nothing on this newly opened bundle.
        Assert.Equal(1, ui.RefCount);

        Manager.UnLoadSceneAsync(MainScene, null);
        // Twenty steps are well beyond the roughly ten in which a released proxy and its bundles
        // went away in the additive test, so a wrong release would have shown by now.
        Steps(20);
        Assert.Empty(Manager.SceneProxies);
        Assert.Equal((AssetBundleState.Loaded, 1), (ui.State, ui.RefCount));
        Assert.True(panel.IsAlive());
        Assert.DoesNotContain(Errors, e => e.Contains("未成对"));
    }

    /// <summary>
    /// The ten asset loads fill the limit, so the scene is the one task left waiting and its proxy
    /// has not left the Empty state. It starts once asset loads finish and free a place.
    /// </summary>
    [Fact]
    public void Scene_and_asset_loads_share_the_one_limit()
    {
        Start();
        for (var i = 0; i < 10; i++) Manager.LoadAsync(Solo(i), EResourceType.Text, null);
        LoadScene(ExtraScene, LoadSceneMode.Additive);
        Assert.Equal(1, Manager.WaitingTaskCount);
        Assert.Equal(SceneState.Empty, ProxyOf(ExtraScene).State);
        FramesUntil(() => _done.Results.Count == 1);
        Assert.NotNull(SceneObject.Find("/Extra"));
    }
}
