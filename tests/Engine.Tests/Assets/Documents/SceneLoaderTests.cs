/*
 * Tests loading and unloading scenes by SceneLoader from bundles built out of the sample content.
 * A request returns an operation at once, and the work happens as Frames advances the engine: a
 * load reads its document in the first frame and builds the scene in the second, while an unload
 * takes one. Requests that cannot be met return null and log an error.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class SceneLoaderTests : SampleContentTest
{
    private readonly AssetBundle _scenes;
    private readonly AssetBundle _common;

    /// <summary>
    /// The bundles have to be built before they can be opened, and the scenes' assets come from the
    /// common one.
    /// </summary>
    public SceneLoaderTests()
    {
        Build();
        _common = Open(Common);
        _scenes = Open(Scenes);
    }

    [Fact]
    public void A_single_load_reads_the_document_then_builds_the_scene_in_place_of_the_others()
    {
        var before = new SceneObject("before");
        var op = SceneLoader.LoadSceneAsync(MainScenePath)!;
        // Counts the calls, so a Completed event raised twice would fail the check for 1.
        var done = 0;
        op.Completed += _ => done++;
        Assert.Equal((false, 0f), (op.IsDone, op.Progress));

        Frames(1);
        Assert.Equal((false, 0.5f), (op.IsDone, op.Progress));
        // Halfway through, the old scene is still whole: it goes only when the new one is ready to
        // take its place.
        Assert.True(before.IsAlive());
        Assert.Equal(0, Probe.Wakes);

        Frames(1);
        Assert.Equal((true, 1f, 1), (op.IsDone, op.Progress, done));
        var scene = SceneManager.ActiveScene;
        Assert.Equal("Main", scene.Name);
        Assert.Equal(MainScenePath, SceneLoader.GetScenePath(scene));
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.False(before.IsAlive());
        Assert.Equal(["World", "Camera"], scene.GetRootObjects().Select(r => r.Name));
        Assert.Equal(1, Probe.Wakes);
        // The scene's texture reference must resolve to the instance the common bundle hands out,
        // not to a second copy.
        Assert.Same(_common.LoadAsset<Texture2D>(TexturePath), SceneObject.Find("/World")!.GetComponent<Holder>()!.texture);

        Frames(1);
        Assert.Equal(1, Probe.Starts);
    }

    [Fact]
    public void An_additive_load_adds_a_scene_and_an_asynchronous_unload_removes_it()
    {
        SceneManager.CreateScene("Base");
        // Found in spite of the lower case; the scene itself is named "Extra". The additive mode
        // leaves "Base" active.
        var load = SceneLoader.LoadSceneAsync("extra", LoadSceneMode.Additive)!;
        Frames(2);
        Assert.True(load.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Base", SceneManager.ActiveScene.Name);
        var extra = SceneObject.Find("/Extra")!;
        Assert.Equal("Extra", extra.Scene!.Name);

        // The host names the scene by the path it loaded.
        var unload = SceneLoader.UnloadSceneAsync(ExtraScenePath, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects)!;
        Assert.False(unload.IsDone);
        Assert.True(extra.IsAlive());
        Frames(1);
        Assert.True(unload.IsDone);
        Assert.False(extra.IsAlive());
        Assert.Null(SceneManager.GetSceneByName("Extra"));
        Assert.Equal(1, SceneManager.SceneCount);

        // Loaded again, and unloaded by its name.
        SceneLoader.LoadSceneAsync("Extra.scene", LoadSceneMode.Additive);
        Frames(2);
        var byName = SceneLoader.UnloadSceneAsync("Extra")!;
        Frames(1);
        Assert.True(byName.IsDone);
        Assert.Equal(["Base"], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
    }

    [Fact]
    public void Scenes_that_cannot_be_loaded_or_unloaded_give_null_and_an_error()
    {
        Assert.Null(SceneLoader.LoadSceneAsync("Assets/res/scenes/Nowhere.scene"));
        Assert.Contains(Errors, e => e.Contains("Nowhere.scene") && e.Contains("no loaded asset bundle"));

        Assert.Null(SceneLoader.UnloadSceneAsync("Nowhere"));
        Assert.Contains(Errors, e => e.Contains("'Nowhere'") && e.Contains("not loaded"));

        _ = SceneManager.ActiveScene;
        // The last scene cannot be unloaded, so no operation is started and null comes back at
        // once.
        Assert.Null(SceneLoader.UnloadSceneAsync(SceneManager.ActiveScene.Name));
        Assert.Contains(Errors, e => e.Contains("only loaded scene"));
    }

    [Fact]
    public void A_bundle_unloaded_before_the_document_is_read_ends_the_load_without_a_scene()
    {
        _ = SceneManager.ActiveScene;
        var op = SceneLoader.LoadSceneAsync("Main")!;
        // The request was already accepted, so the failure cannot show as null. The operation
        // still has to finish, or whoever waits on it would hang.
        _scenes.Unload(false);
        Frames(2);
        Assert.True(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Main"));
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
        Assert.Contains(Errors, e => e.Contains(MainScenePath));
    }
}
