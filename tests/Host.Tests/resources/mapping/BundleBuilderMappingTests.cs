/*
 * Runs the bundle builder on a small source tree and checks that the host can use the bundles and
 * the mapping it writes. BundleBuilder.Build packs four bundles, then the file list, the registry
 * and ReadMappingConfig are run in that order, as lookups need all three. The dependency chain
 * from scene through ui and common to base is stated nowhere in bundles.json; it comes from asset
 * references inside the scene and the templates. LabelHolder is the component whose fields carry
 * these references, and loading the panel at the end follows them across bundles.
 */
using Core;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.UI;

namespace Host.Tests.resources;

/// <summary>The bundles and mapping the builder writes, read as the host reads them.</summary>
public sealed class BundleBuilderMappingTests : HostTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bbmap-" + Guid.NewGuid().ToString("N"));
    private readonly string _source;
    private readonly string _bundles;

    public BundleBuilderMappingTests()
    {
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        _source = Path.Combine(_root, "source");
        _bundles = Path.Combine(Application.StreamingAssetsPath, AssetBundleUtility.BundleFolderName);
        // Mappings and opened bundles are both static state, so each is reset here and again in
        // Dispose, where this comes before the folder is deleted.
        AssetBundleUtility.ResetForTests();
        AssetBundle.ResetForTests();
    }

    public override void Dispose()
    {
        AssetBundle.ResetForTests();
        AssetBundleUtility.ResetForTests();
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Takes a path relative to the source folder and creates its parent folders, which
    /// WriteAllText would not do.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void The_host_reads_the_mapping_and_finds_each_asset_with_its_dependency_closure()
    {
        // Only ui and common get a node, which the readable-name checks below rely on: common
        // answers with its node, base.bundle with its file name.
        Write("bundles.json", """
            {"bundles":[
              {"name":"ui.bundle","node":"ui","assets":["Assets/res/ui/**"]},
              {"name":"common.bundle","node":"common","assets":["Assets/res/common/**"]},
              {"name":"base.bundle","assets":["Assets/res/base/**"]},
              {"name":"scene.bundle","assets":["Assets/res/scenes/*.scene"]}]}
            """);
        // Type names are taken from the types themselves, so the templates stay valid when a class
        // is renamed or moved.
        var holder = typeof(LabelHolder).FullName;
        var text = typeof(Text).FullName;
        Write("Assets/res/base/label.txt", "from base");
        Write("Assets/res/common/Label.template", $$"""
            {"objects":[{"name":"Label","components":[
              {"type":"{{text}}","fields":{"_text":"shared label"} },
              {"type":"{{holder}}","fields":{"text":{"asset":"Assets/res/base/label.txt"} } }]}]}
            """);
        Write("Assets/res/ui/Panel.template", $$"""
            {"objects":[{"name":"Panel","components":[{"type":"{{holder}}","fields":{"label":{"asset":"Assets/res/common/Label.template"} } }]}]}
            """);
        Write("Assets/res/scenes/Main.scene", $$"""
            {"objects":[{"name":"Root","components":[{"type":"{{holder}}","fields":{"label":{"asset":"Assets/res/ui/Panel.template"} } }]}]}
            """);
        // The errors are joined into the assertion message, since a bare false would not tell why
        // the build failed.
        var result = BundleBuilder.Build(_source, _bundles);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));

        // The package's file list and the location registry, as a packaged build has them.
        CommonUtility.GenStreamingAssetsMD5File();
        ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        AssetBundleUtility.ReadMappingConfig(AssetBundleUtility.BundleMappingFileName);
        Assert.DoesNotContain(Logs.Entries, e => e.type == LogType.Error);

        string? own = null;
        List<string?>? all = new();
        Assert.True(AssetBundleUtility.GetAssetBundlesPath("Assets/res/ui/Panel.template", ref own, ref all));
        string P(string name) => Path.Combine(_bundles, name);
        Assert.Equal(P("ui.bundle"), own);
        // Panel refers to Label in common, and Label refers to label.txt in base, so ui needs base
        // although no asset in ui names it.
        Assert.Equal([P("ui.bundle"), P("common.bundle"), P("base.bundle")], all);
        Assert.True(AssetBundleUtility.GetAssetBundlesPath("Assets/res/scenes/Main.scene", ref own, ref all));
        // The same list is passed in again and holds exactly four paths afterwards, so a lookup
        // replaces earlier content instead of appending to it.
        Assert.Equal([P("scene.bundle"), P("ui.bundle"), P("common.bundle"), P("base.bundle")], all);
        Assert.True(AssetBundleUtility.IsAssetExistInMapping("Assets/res/base/label.txt"));
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("assets/res/base/label.txt"));
        Assert.True(AssetBundleUtility.IsDependencyByOtherBundle("common.bundle"));
        Assert.True(AssetBundleUtility.IsDependencyByOtherBundle("ui.bundle"));
        Assert.False(AssetBundleUtility.IsDependencyByOtherBundle("scene.bundle"));
        Assert.Equal("common", AssetBundleUtility.GetBundlePathByHash("common.bundle"));
        Assert.Equal("base.bundle", AssetBundleUtility.GetBundlePathByHash("base.bundle"));

        // The paths the mapping gives open as bundles, and the asset loads from its own.
        Assert.True(AssetBundleUtility.GetAssetBundlesPath("Assets/res/ui/Panel.template", ref own, ref all));
        // The dependencies are opened along with the own bundle, so that the panel's references
        // into common and base can be resolved. The own bundle is first in the list, hence index 0
        // below.
        var opened = all.Select(p => AssetBundle.LoadFromFile(p!)).ToList();
        Assert.All(opened, Assert.NotNull);
        var panel = opened[0]!.LoadAsset<LabelHolder>("Assets/res/ui/Panel.template")!;
        // The text sits two references away: panel.label comes from common, and the holder on that
        // label takes its text asset from base.
        Assert.Equal("shared label", panel.label!.GetComponent<Text>()!.text);
        Assert.Equal("from base", panel.label.GetComponent<LabelHolder>()!.text!.Text);
    }
}

/// <summary>
/// The "fields" keys in the templates above match these field names, so renaming a field means
/// changing the templates. Panel and Main set only label, Label sets only text; the other field has
/// no value there.
/// </summary>
public sealed class LabelHolder : Component
{
    public SceneObject? label;
    public TextAsset? text;
}
