/*
 * Checks that three kinds of record survive the trip from JSON asset to typed object. The
 * constructor writes the assets, Start must run before any load, and the tests then read them
 * through Manager. References between assets, reference counts and the lookups built from the
 * records are compared, and the log must stay free of errors and warnings.
 */
using BundleUtility;
using Core;
using Engine;
using Engine.Assets;
using Host.Tests.resources.bundles;

namespace Host.Tests.resources;

/// <summary>Build records written as ".asset" data assets, built into bundles and loaded through the bundle back-end.</summary>
public sealed class BuildRecordAssetsTests : BundleBackEndTest
{
    private const string Combo = "Assets/res/ui/Combo.asset";
    private const string BundleInfo = "Assets/res/ui/bundle_info.asset";
    private const string PatchInfo = "Assets/res/ui/patch_info.asset";

    /// <summary>
    /// The assets are written here so that they are already in the source when a test calls Start.
    /// </summary>
    public BuildRecordAssetsTests()
    {
        // The combo names assets of its own bundle and of the one its bundle depends on, and leaves a slot empty.
        Write(Combo, $$"""
            {"type":"ComboAssets","fields":{"refAssets":[{"asset":"{{Label}}"},{"asset":"{{CommonText}}"},null,{"asset":"{{Panel}}"}] } }
            """);
        Write(BundleInfo, """
            {"type":"BundleUtility.AssetBundleInfoRuntime","fields":{"assetpathList":["a","b"],
             "info":[{"assetpath":1,"dependencyAssetPath":[0],"bundleName":"ui.bundle","sizeInByte":4096,"members":["b"]}]}}
            """);
        Write(PatchInfo, """
            {"type":"BundleUtility.AssetPatchInfoRuntime","fields":{"info":[{"id":2,"dependencyPatch":[1],"bundleIds":[1,3]}]}}
            """);
    }

    [Fact]
    public void A_combo_loads_with_the_assets_it_names_from_its_bundle_and_the_ones_it_depends_on()
    {
        Start();
        var combo = Assert.IsType<ComboAssets>(LoadNow(Combo, EResourceType.AnyObject));
        // The null slot keeps its place, so the result has four entries and the third is null. The
        // last entry has its own reference to Label, which must be resolved as well.
        Assert.Collection(combo.refAssets,
            r => Assert.Equal("Label", Assert.IsType<SceneObject>(r).Name),
            r => Assert.Equal("common", Assert.IsType<TextAsset>(r).Text),
            Assert.Null,
            r => Assert.Equal("Label", Assert.IsType<SceneObject>(r).GetComponent<AssetHolder>()!.child!.Name));
        // A second load returns the same object and adds a reference, which gives the count of two
        // below.
        Assert.Same(combo, Manager.Load(Combo, EResourceType.AnyObject));
        Assert.Equal(2, Manager.GetAssetRefCount(Combo));
        Assert.DoesNotContain(Logs.Entries, e => e.type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void Bundle_and_patch_records_load_into_their_types()
    {
        Start();
        var infos = Assert.IsType<AssetBundleInfoRuntime>(LoadNow(BundleInfo, EResourceType.AnyObject));
        // The lookup is keyed by path. The record stores the path as an index: 1 picks "b" from
        // ["a", "b"], and the dependency 0 stands for "a".
        var item = Assert.Single(infos.to_dictionary()).Value;
        Assert.Equal(("b", "ui.bundle", 4096L), (infos[item.assetpath], item.bundleName, item.sizeInByte));
        Assert.Equal([0], item.dependencyAssetPath);
        Assert.Equal(["b"], item.members);

        // Patches are keyed by their id, so 2 here is the id from the document and not a position
        // in the list.
        var patches = Assert.IsType<AssetPatchInfoRuntime>(Manager.Load(PatchInfo, EResourceType.AnyObject)).to_dictionary();
        Assert.Equal([1, 3], patches[2].bundleIds);
        Assert.DoesNotContain(Logs.Entries, e => e.type is LogType.Error or LogType.Warning);
    }
}
