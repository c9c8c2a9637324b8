/*
 * Checks how AssetBundleManager looks up script and data files: a patch bundle in the patch folder
 * is asked first, then the packaged bytes-all.bundle. The constructor writes the patch bundle and
 * Start builds the package and initialises the manager, so a test calls Start before it reads.
 * Reads go through the synchronous call, wrapped by Read, or the callback one, which needs frames
 * to answer. The remaining tests cover replaced or deleted bundle files and shader warm-up from
 * the start-up bundle.
 */
using System.Text;
using Core;
using Engine.Assets;

namespace Host.Tests.resources.bundles;

public sealed class AssetBundleManagerScriptFileTests : BundleBackEndTest
{
    /// <summary>
    /// Must equal the name the base class gives the bundle built from Assets/res/shader, because
    /// the tests find and delete it by path.
    /// </summary>
    private const string InitBundle = "aaec9b839791d1bf306a7fd95e6a0f53.bundle";

    /// <summary>
    /// xUnit creates one instance per test, so each test gets its own patch bundle. The base
    /// constructor has already configured the folders that WritePatchBundle uses.
    /// </summary>
    public AssetBundleManagerScriptFileTests() => WritePatchBundle(("Lua/game.start.lua", "patch start"));

    /// <summary>
    /// Null means that no bundle held the file, which stays distinct from an empty text.
    /// </summary>
    private string? Read(string path) => Manager.LoadFileInScriptFolder(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    [Fact]
    public void Script_files_are_read_from_the_patch_bundle_before_the_packaged_one()
    {
        Start();
        Assert.Equal("patch start", Read("game.start"));
        // The patch bundle holds only game.start, so this text can come only from the packaged
        // bundle.
        Assert.Equal("all only", Read("only.all"));
        Assert.Equal("x data", Read("x.txt"));
        Assert.Null(Read("none"));
        // The text asset read is unloaded at once; the next read loads it again.
        Assert.Equal("patch start", Read("game.start"));
    }

    [Theory]
    [InlineData("game.start", ".lua", true)]
    [InlineData("only.all", ".lua", true)]
    [InlineData("x", ".txt", true)] // looks for "x.txt"
    [InlineData("x", ".lua", false)] // looks for "x"
    [InlineData("none", ".lua", false)]
    public void A_script_file_exists_when_either_text_bundle_holds_it(string path, string suffix, bool exists)
    {
        Start();
        Assert.Equal(exists, Manager.IsScriptFileExist(path, suffix));
    }

    [Fact]
    public void An_asynchronous_read_falls_back_to_the_packaged_bundle_when_the_patch_bundle_lacks_the_file()
    {
        Start();
        var answers = new Answers();
        Manager.LoadFileInScriptFolderAsync("game.start", answers.Take);
        Manager.LoadFileInScriptFolderAsync("only.all", answers.Take);
        Manager.LoadFileInScriptFolderAsync("none", answers.Take);
        // Results are collected without regard to order, so the assertions below check only that
        // each text arrived.
        FramesUntil(() => answers.Results.Count == 3);
        var texts = answers.Results.Select(o => (o as TextAsset)?.Text).ToList();
        Assert.Equal(3, texts.Count);
        Assert.Contains("patch start", texts);
        Assert.Contains("all only", texts);
        Assert.Contains(null, texts);
    }

    [Fact]
    public void Without_a_patch_bundle_on_disk_scripts_come_from_the_packaged_bundle()
    {
        Start();
        File.Delete(Path.Combine(PatchFolder, "bytes-patch.bundle"));
        Assert.Equal("all start", Read("game.start"));
        var answers = new Answers();
        Manager.LoadFileInScriptFolderAsync("game.start", answers.Take);
        FramesUntil(() => answers.Results.Count == 1);
        Assert.Equal("all start", ((TextAsset)answers.Single!).Text);
    }

    [Fact]
    public void The_fixed_bundles_are_open_from_the_start_and_never_expire()
    {
        Start();
        string[] fixedBundles = [BundlePath("bytes-all.bundle"), Path.Combine(PatchFolder, "bytes-patch.bundle"), BundlePath(InitBundle)];
        // Twenty frames outlast an ordinary bundle's countdown, so a reference count of 1 here
        // shows that these bundles are held open.
        Steps(20);
        Assert.All(fixedBundles, path => Assert.Equal(1, Bundles.GetBundleProxy(path)!.RefCount));
        Assert.All(fixedBundles, path => Assert.True(Bundles.GetAssetBundle(path)!.IsLoaded));
    }

    [Fact]
    public void After_patch_files_are_copied_the_next_read_opens_the_new_text_bundles()
    {
        Start();
        Assert.Equal("patch start", Read("game.start"));
        WritePatchBundle(("Lua/game.start.lua", "patch v2"));
        // Replacing the file on disk changes nothing yet: the old text is served until
        // CleanAfterPatchCopyed drops the open text bundles.
        Assert.Equal("patch start", Read("game.start"));

        Manager.CleanAfterPatchCopyed();
        Assert.Null(Bundles.GetBundleProxy(BundlePath("bytes-all.bundle")));
        Assert.Equal("patch v2", Read("game.start"));
        Assert.Equal("all only", Read("only.all"));
    }

    [Fact]
    public void A_missing_packaged_bundle_is_logged_and_reads_give_null()
    {
        var all = BundlePath("bytes-all.bundle");
        // The delete runs after the build and before Init. Passing a callback also turns off
        // Start's own check that no error was logged.
        Start(() => File.Delete(all));
        Assert.Null(Read("only.all"));
        Assert.Contains("AssetBundleManager: ReadBytesFiles: Not Found Bundle: " + all, Errors);
        Assert.False(Manager.IsScriptFileExist("only.all", ".lua"));
        Assert.True(Manager.IsScriptFileExist("game.start", ".lua"));
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void Shaders_warm_up_from_the_start_up_bundle()
    {
        Start();
        Manager.WarmUpShadersProgressively(2);
        var collection = Bundles.GetAssetBundle(BundlePath(InitBundle))!.LoadAsset<ShaderVariantCollection>("Assets/res/shader/svc/l_svc.shadervariants")!;
        // The collection has three variants, so a limit of 2 leaves one cold after the progressive
        // call.
        Assert.Equal(2, collection.WarmedUpVariantCount);
        Manager.WarmUpShaders();
        Assert.Equal(["WarmUpShaders", "WarmUpShaders Progressively", "WarmUpShaders", "WarmUpShaders done"], Infos.Where(m => m.StartsWith("WarmUp")));
    }

    [Fact]
    public void Without_the_start_up_bundle_shaders_are_not_warmed_up()
    {
        Start(() => File.Delete(BundlePath(InitBundle)));
        Manager.WarmUpShaders();
        Manager.WarmUpShadersProgressively(2);
        // Each call logs its first line and stops: neither the "Progressively" nor the "done" line
        // follows.
        Assert.Equal(["WarmUpShaders", "WarmUpShaders"], Infos.Where(m => m.StartsWith("WarmUp")));
    }
}
