/*
 * Checks the build records and the address map that turns addresses into asset paths. For the
 * records, BuildAndOpen writes a small source tree, runs the builder over it and opens the
 * resulting bundles, and LoadRecord then reads JSON text out of them into typed objects. Other
 * tests fill records in code or call AAToABLoader and Const directly. The loaders keep static
 * state, so it is reset both before and after each test, and the folders live under a temporary
 * root of their own.
 */
using BundleUtility;
using Core;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.Rendering;
using Engine.Serialization;
using LBuildTool;

namespace Host.Tests.resources;

/// <summary>The build-side records and the address map, loaded from bundles that the builder wrote.</summary>
public sealed class BuildRecordsTests : HostTest
{
    /// <summary>
    /// A new identifier gives each test instance its own folder, so leftovers or parallel runs
    /// cannot mix their content.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
    private readonly string _source;
    private readonly string _output;

    public BuildRecordsTests()
    {
        // The paths that Application and Const report depend on these folders, so they are set
        // before a test asks for any.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        _source = Path.Combine(_root, "source");
        _output = Path.Combine(_root, "built");
        AssetBundle.ResetForTests();
        AAToABLoader.ResetForTests();
    }

    public override void Dispose()
    {
        // Static state outlives the test instance. Without this reset, open bundles and the
        // address map would carry over into the next test.
        AssetBundle.ResetForTests();
        AAToABLoader.ResetForTests();
        base.Dispose();
        // Deleting comes last, once the loaders have been reset. Directory.Delete throws when the
        // folder is missing, so the root has to exist even after a test that wrote nothing itself.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Creates the folders on the way, since the asset paths are nested and File.WriteAllText does
    /// not create them.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The same name appears in the bundle list, in the runtime record and in the order of opening.
    /// It is kept in one place because the three have to agree.
    /// </summary>
    private const string InitBundle = "aaec9b839791d1bf306a7fd95e6a0f53.bundle";

    /// <summary>Builds the content and opens every bundle, the one the others name first.</summary>
    private Dictionary<string, AssetBundle> BuildAndOpen()
    {
        Write("bundles.json", $$"""
            {"bundles":[
              {"name":"res.bundle","assets":["Assets/res/**"]},
              {"name":"config.bundle","assets":["Assets/Config/*"]},
              {"name":"{{InitBundle}}","assets":["Assets/BundleUtility/*"]}]}
            """);
        Write("Assets/res/red.mat", """{"color":[1,0,0,1]}""");
        Write("Assets/res/readme.txt", "说明");
        // This template lives in one bundle and refers to two assets in another, which makes the
        // opening order below matter.
        Write(Const.FIRST_INIT_BUNDLE, """
            {"objects":[{"name":"DefaultRes","components":[{"type":"DefaultRes","fields":{
              "InitRes":[{"asset":"Assets/res/red.mat"},{"asset":"Assets/res/readme.txt"}]}}]}]}
            """);
        // The entries point into assetpathList by index and are listed in the order 2, 0, 1. The
        // last two leave out their dependencies and members, which the test uses to check the
        // default values.
        Write("Assets/Config/bundle_info_android_runtime.json", $$"""
            {"assetpathList":["Assets/res/red.mat","Assets/res/readme.txt","{{Const.FIRST_INIT_BUNDLE}}"],
             "info":[
              {"assetpath":2,"dependencyAssetPath":[0,1],"bundleName":"{{InitBundle}}","bundleFileMd5":"9e107d9d372bb6826bd81d3542a419d6",
               "shared":false,"sizeInByte":4096,"members":["{{Const.FIRST_INIT_BUNDLE}}"],"is_from_install_package_":true},
              {"assetpath":0,"bundleName":"res.bundle","shared":true,"sizeInByte":2048},
              {"assetpath":1,"bundleName":"res.bundle","shared":true,"sizeInByte":1024}]}
            """);
        Write("Assets/Config/patch_info_android_runtime.json", """
            {"info":[{"id":2,"dependencyPatch":[1],"bundleIds":[1,3]},{"id":1,"bundleIds":[2]}]}
            """);
        // The second address is not ASCII, which shows that the text encoding survives building
        // and loading.
        Write("Assets/Config/" + AAToABLoader.configFileName, """{"addressToPath":{"hero":"Assets/res/red.mat","说明":"Assets/res/readme.txt"}}""");

        var result = BundleBuilder.Build(_source, _output);
        // The builder returns its errors instead of throwing, so they are joined into the failure
        // message.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var bundles = new Dictionary<string, AssetBundle>();
        // res.bundle is opened before the start-up bundle, so the assets that the template refers
        // to can be found when it is loaded.
        foreach (var name in new[] { "res.bundle", "config.bundle", InitBundle })
            bundles[name] = AssetBundle.LoadFromFile(Path.Combine(_output, name))!;
        return bundles;
    }

    /// <summary>
    /// The record is created first and then overwritten from the text. Fields missing from the
    /// document therefore keep what the constructor gave them, which is why absent lists come out
    /// empty. The type needs a parameterless constructor for this.
    /// </summary>
    private static T LoadRecord<T>(AssetBundle bundle, string path) where T : new()
    {
        var text = bundle.LoadAsset<TextAsset>(path);
        Assert.NotNull(text);
        var record = new T();
        PlainJson.Overwrite(text.Text, record);
        return record;
    }

    [Fact]
    public void Built_content_loads_into_the_record_types()
    {
        var bundles = BuildAndOpen();

        var infos = LoadRecord<AssetBundleInfoRuntime>(bundles["config.bundle"], "Assets/Config/bundle_info_android_runtime.json");
        Assert.Equal("Assets/res/readme.txt", infos[1]);
        var byPath = infos.to_dictionary();
        // The keys follow the order of the info entries, 2, 0, 1, and not the order of the path
        // list.
        Assert.Equal([Const.FIRST_INIT_BUNDLE, "Assets/res/red.mat", "Assets/res/readme.txt"], byPath.Keys);
        var init = byPath[Const.FIRST_INIT_BUNDLE];
        Assert.Equal((InitBundle, "9e107d9d372bb6826bd81d3542a419d6", false, 4096L, true),
            (init.bundleName, init.bundleFileMd5, init.shared, init.sizeInByte, init.is_from_install_package_));
        Assert.Equal([0, 1], init.dependencyAssetPath);
        Assert.Equal([Const.FIRST_INIT_BUNDLE], init.members);
        // Lists the document leaves out stay empty, not null.
        Assert.Empty(byPath["Assets/res/red.mat"].dependencyAssetPath);
        Assert.Empty(byPath["Assets/res/red.mat"].members);
        // Sorting works on a copy, so the order inside the record stays as loaded. It uses the
        // items' own comparison, which puts the smallest size first.
        var bySize = infos.info.ToList();
        bySize.Sort();
        Assert.Equal([1024L, 2048L, 4096L], bySize.Select(i => i.sizeInByte));

        var patches = LoadRecord<AssetPatchInfoRuntime>(bundles["config.bundle"], "Assets/Config/patch_info_android_runtime.json").to_dictionary();
        // The ids keep the order of the document, 2 before 1, and are not sorted.
        Assert.Equal([2, 1], patches.Keys);
        Assert.Equal([1], patches[2].dependencyPatch);
        Assert.Equal([1, 3], patches[2].bundleIds);
        Assert.Empty(patches[1].dependencyPatch);

        var addresses = LoadRecord<AAToABConfig>(bundles["config.bundle"], "Assets/Config/" + AAToABLoader.configFileName);
        Assert.Equal("Assets/res/readme.txt", addresses.addressToPath["说明"]);

        // The start-up bundle's default resources, a template as the builder packs it.
        var defaults = bundles[InitBundle].LoadAsset<DefaultRes>(Const.FIRST_INIT_BUNDLE);
        Assert.NotNull(defaults);
        // The order of the references is part of the check: first the material, then the text,
        // both resolved from the other bundle.
        Assert.Collection(defaults.InitRes,
            r => Assert.Equal(new Color(1, 0, 0, 1), Assert.IsType<Material>(r).Color),
            r => Assert.Equal("说明", Assert.IsType<TextAsset>(r).Text));
        // Problems while loading can show up in the log without an exception, so the log is
        // checked as well as the values.
        Assert.DoesNotContain(Logs.Entries, e => e.type is LogType.Error or LogType.Warning);
    }

    /// <summary>
    /// The items themselves are distinct objects. The clash comes from their keys: the index 1
    /// yields the path "b" twice, and the id 4 occurs twice. Neither lookup lets a later entry
    /// silently replace an earlier one.
    /// </summary>
    [Fact]
    public void A_repeated_path_or_id_raises_the_maps_duplicate_key_error()
    {
        var infos = new AssetBundleInfoRuntime { assetpathList = ["a", "b"] };
        infos.info.Add(new AssetBundleInfoItem { assetpath = 1 });
        infos.info.Add(new AssetBundleInfoItem { assetpath = 0 });
        infos.info.Add(new AssetBundleInfoItem { assetpath = 1 });
        Assert.Throws<ArgumentException>(() => infos.to_dictionary());

        var patches = new AssetPatchInfoRuntime();
        patches.info.Add(new AssetPatchInfoItem { id = 4 });
        patches.info.Add(new AssetPatchInfoItem { id = 4 });
        Assert.Throws<ArgumentException>(() => patches.to_dictionary());
    }

    /// <summary>
    /// The extreme values rule out a comparison by subtraction: long.MinValue - long.MaxValue wraps
    /// round to 1, which would give the wrong sign.
    /// </summary>
    [Theory]
    [InlineData(1L, 2L, -1)]
    [InlineData(2L, 1L, 1)]
    [InlineData(5L, 5L, 0)]
    [InlineData(long.MinValue, long.MaxValue, -1)]
    [InlineData(long.MaxValue, long.MinValue, 1)]
    public void Items_compare_by_size(long a, long b, int expected)
    {
        var item = new AssetBundleInfoItem { sizeInByte = a };
        Assert.Equal(expected, item.CompareTo(new AssetBundleInfoItem { sizeInByte = b }));
        // By the usual .NET rule, an object sorts after null.
        Assert.Equal(1, item.CompareTo(null));
    }

    [Fact]
    public void The_address_map_reads_nothing_from_its_empty_configuration_path()
    {
        AAToABLoader.initAddressToPath();
        Assert.Empty(AAToABLoader.addressToPath);
        // The whole log is compared, entry by entry and in order, so a changed or additional
        // message breaks this test.
        Assert.Equal([
            (LogType.Log, "zzz ReadConfig >>> Core.ExchangeDefine+CSFuncResult"),
            (LogType.Log, "zzz ReadConfig >>>  >>False"),
            (LogType.Log, "zzz textStr >>>"),
        ], Logs.Entries);
        // An unknown address gives null and not an exception.
        Assert.Null(AAToABLoader.GetPathFromAddress("hero"));
        // The callback fails the test if it runs during this call, so a miss must not be reported
        // through it.
        AAToABLoader.LoadAssetByAddress("hero", (_, _) => Assert.Fail("no load happens"));
    }

    [Fact]
    public void A_configuration_file_replaces_the_address_map()
    {
        var path = Path.Combine(Application.PersistentDataPath, AAToABLoader.configFileName);
        File.WriteAllText(path, """{"addressToPath":{"hero":"Assets/res/red.mat"}}""");
        AAToABLoader.ReadConfig(path);
        Assert.Equal("Assets/res/red.mat", Assert.Single(AAToABLoader.addressToPath).Value);
        // The complete text of the file goes to the log, so the expected entry is built from the
        // file itself.
        Assert.Contains((LogType.Log, "zzz textStr >>>" + File.ReadAllText(path)), Logs.Entries);

        // An empty configuration path leaves the map as it is; a null map in the file empties it.
        AAToABLoader.ReadConfig();
        Assert.Single(AAToABLoader.addressToPath);
        File.WriteAllText(path, """{"addressToPath":null}""");
        AAToABLoader.ReadConfig(path);
        // Assert.Empty also fails on null, so the map must be an empty collection here although
        // the file says null.
        Assert.Empty(AAToABLoader.addressToPath);
    }

    /// <summary>
    /// The extension is matched with regard to case: ".png" is a texture, while ".PNG" falls back
    /// to AnyObject. A null path and an extension without a type of its own get the same fallback.
    /// The null-forgiving mark on the argument just quiets the compiler; null really is passed.
    /// </summary>
    [Theory]
    [InlineData("Assets/res/a.mat", EResourceType.Material)]
    [InlineData("Assets/res/a.controller", EResourceType.AnimationController)]
    [InlineData("Assets/res/a.png", EResourceType.Texture2D)]
    [InlineData("Assets/res/a.template", EResourceType.AnyObject)]
    [InlineData("Assets/res/a.PNG", EResourceType.AnyObject)]
    [InlineData(null, EResourceType.AnyObject)]
    public void Asset_types_by_extension(string? path, EResourceType expected)
        => Assert.Equal(expected, AAToABLoader.GetETypeFromPath(path!));

    /// <summary>
    /// The project folder ends with a slash, so further parts can be appended directly. The last
    /// name of the given path is cut off and the slash before it stays: "/proj/Assets" becomes
    /// "/proj/".
    /// </summary>
    [Fact]
    public void The_project_folder_holds_the_data_folder()
    {
        var project = Path.Combine(_root, "data") + "/";
        Assert.Equal(project, Const.PROJECT_DIR);
        Assert.Equal(project + "Assetbundle/Android", Const.PLATFORM_BUNDLE_DIR);
        Assert.Equal("/proj/", Const.ProjectDir("/proj/Assets"));
    }
}
