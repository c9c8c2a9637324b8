/*
 * Covers what a bundle build writes, warns about and refuses. BundleBuilderTests changes the
 * sample content of its base class, builds it, and reads the result object, the mapping file and
 * the bundle archives. Where errors are expected it calls BundleBuilder.Build directly, since the
 * inherited Build asserts success. BundleExampleTests does the same for the example content kept
 * in the repository, and also loads assets from it.
 */
using System.IO.Compression;
using System.Text.Json;
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

public sealed class BundleBuilderTests : SampleContentTest
{
    /// <summary>
    /// MappingPath is null after a failed build, so this is only for results that succeeded.
    /// </summary>
    private JsonElement ReadMapping(BundleBuildResult result)
        => JsonDocument.Parse(File.ReadAllBytes(result.MappingPath!)).RootElement.GetProperty("ab");

    [Fact]
    public void The_mapping_lists_every_bundle_with_its_assets_scenes_and_dependencies()
    {
        Write("bundles.json", """
            {"bundles":[
              {"name":"common.bundle","node":"Common Stuff","assets":["Assets/res/common/**"]},
              {"name":"ui.bundle","assets":["Assets/res/ui/*.template","Assets/res/ui/*.spriteatlas"]},
              {"name":"scenes.bundle","assets":["Assets/res/**/*.scene"]}]}
            """);
        var result = Build();
        var ab = ReadMapping(result);

        // Ids count from 1 in the order of the configuration, and the dependency lists below use
        // these ids. The 1 in them therefore means the common bundle.
        Assert.Equal([1, 2, 3], ab.EnumerateArray().Select(b => b.GetProperty("id").GetInt32()));
        Assert.Equal([Common, Ui, Scenes], ab.EnumerateArray().Select(b => b.GetProperty("name").GetString()));
        Assert.Equal("Common Stuff", ab[0].GetProperty("asset_node").GetString());
        // The property is left out, not written as null, when the configuration gives no node.
        Assert.False(ab[1].TryGetProperty("asset_node", out _));
        Assert.Equal([PanelPath, "Assets/res/ui/icons.spriteatlas"], ab[1].GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("name").GetString()));
        // Scenes are listed as assets too: scene loads find their bundles through the mapping.
        Assert.Equal([ExtraScenePath, MainScenePath], ab[2].GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("name").GetString()));
        Assert.Empty(ab[0].GetProperty("bundle_deps").EnumerateArray());
        Assert.Equal([1], ab[1].GetProperty("bundle_deps").EnumerateArray().Select(d => d.GetInt32()));
        Assert.Equal([1], ab[2].GetProperty("bundle_deps").EnumerateArray().Select(d => d.GetInt32()));
        // Dependencies are recorded per asset as well as per bundle; the first asset here is the
        // panel.
        Assert.Equal([1], ab[1].GetProperty("assets")[0].GetProperty("dependencies").EnumerateArray().Select(d => d.GetInt32()));
        Assert.Equal(new FileInfo(BundlePath(Ui)).Length, ab[1].GetProperty("size").GetInt32());

        Assert.Equal([Common], result.Bundles[1].Dependencies);
        Assert.Equal([ExtraScenePath, MainScenePath], result.Bundles[2].Scenes);
        // Files no pattern matches are not packed, and say nothing.
        Assert.DoesNotContain(result.Bundles.SelectMany(b => b.Assets), a => a.EndsWith(".mat"));
        Assert.Empty(result.Warnings);
    }

    [Fact]
    public void A_file_goes_to_the_first_bundle_that_matches_it()
    {
        // The text file matches both patterns, so only the order of the bundles decides where it
        // goes.
        Config(("first.bundle", "Assets/res/common/*.txt"), ("rest.bundle", "Assets/**"));
        var result = Build();
        Assert.Equal([TextPath], result.Bundles[0].Assets);
        Assert.DoesNotContain(TextPath, result.Bundles[1].Assets);
        Assert.Contains(TexturePath, result.Bundles[1].Assets);
        // Documents that name only assets of their own bundle make no dependency.
        Assert.Empty(result.Bundles[1].Dependencies);
    }

    [Fact]
    public void Bundles_store_their_entries_uncompressed_and_build_to_the_same_bytes_every_time()
    {
        Build();
        var first = File.ReadAllBytes(BundlePath(Ui));
        var mapping = File.ReadAllBytes(Path.Combine(Output, "ab_mapping.json"));
        // The archive must be closed before the second build writes to the same path.
        using (var zip = ZipFile.OpenRead(BundlePath(Ui)))
        {
            Assert.All(zip.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
            Assert.NotNull(zip.GetEntry("index.json"));
        }
        // Over a second passes between the builds, so that a clock time written into the output,
        // to the second, would make the bytes differ.
        Thread.Sleep(1100);
        Build();
        Assert.Equal(first, File.ReadAllBytes(BundlePath(Ui)));
        Assert.Equal(mapping, File.ReadAllBytes(Path.Combine(Output, "ab_mapping.json")));
    }

    [Fact]
    public void Unknown_kinds_and_names_no_bundle_holds_are_warnings()
    {
        // This file is matched by a pattern but has no known kind: it is left out with a warning,
        // and the build still succeeds. A file that no pattern matches gives no warning.
        Write("Assets/res/ui/notes.docx", "x");
        // The spaces between the closing braces are needed: in a $$ string two in a row would be
        // read as the end of an interpolation.
        Write("Assets/res/ui/Broken.template", Template("b", $$"""{"type":"{{HolderType}}","fields":{"texture":{"asset":"Assets/res/gone.png"} } }"""));
        var result = Build();
        Assert.Contains(result.Warnings, w => w.Contains("notes.docx") && w.Contains(".docx"));
        Assert.Contains(result.Warnings, w => w.Contains("Broken.template") && w.Contains("Assets/res/gone.png"));
        Assert.DoesNotContain("Assets/res/ui/notes.docx", result.Bundles[1].Assets);
    }

    /// <summary>
    /// Each row is a file to write, its content and a part of the expected error. The rows for
    /// bundles.json replace the configuration; the others add one bad file to otherwise good
    /// content. Names that differ only in case, such as a.bundle and A.bundle, count as the same
    /// name.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "Assets/res/ui/bad.png", "not an image", "bad.png" },
        { "Assets/res/ui/bad.wav", "RIFF", "bad.wav" },
        { "Assets/res/ui/Two.template", """{"objects":[{},{}]}""", "exactly one root" },
        { "Assets/res/scenes/Bad.scene", "{\"objects\":", "Bad.scene" },
        { "Assets/res/ui/bad.mat", "{color", "bad.mat" },
        { "bundles.json", """{"bundles":[{"name":"a.bundle"},{"name":"A.bundle"}]}""", "used twice" },
        { "bundles.json", """{"bundles":[{"name":"a/b.bundle"}]}""", "no usable file name" },
        { "bundles.json", """{"packs":[]}""", "no \"bundles\" list" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_build_with_errors_writes_nothing(string path, string content, string message)
    {
        Write(path, content);
        var result = BundleBuilder.Build(Source, Output);
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(message));
        Assert.Null(result.MappingPath);
        // Not even the folder is created, so one bad file keeps the good bundles from being
        // written too.
        Assert.False(Directory.Exists(Output));
    }

    [Fact]
    public void A_source_without_configuration_is_an_error()
    {
        // This folder is never created, so the missing configuration must come back as an error in
        // the result and not as an exception.
        var result = BundleBuilder.Build(Path.Combine(Root, "empty"), Output);
        Assert.Contains(result.Errors, e => e.Contains("bundles.json") && e.Contains("does not exist"));
    }
}

/// <summary>
/// Builds into the temporary Output folder, so the repository's own content is only read.
/// </summary>
public sealed class BundleExampleTests : AssetTest
{
    [Fact]
    public void The_example_content_builds_and_loads()
    {
        // Climbs from the folder of the test binaries until one holds the solution file. Past the
        // root of the drive Parent is null, which ends the loop and fails the next assertion.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "GameHost.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var result = BundleBuilder.Build(Path.Combine(repo.FullName, "content", "bundle-example"), Output);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings);

        // Opened first and kept open, because references into another bundle are only found while
        // that bundle is open.
        Open("example-art.bundle");
        var ui = Open("example-ui.bundle");
        Assert.Equal("Hello", ui.LoadAsset<Engine.UI.Text>("Assets/res/example/Hello.template")!.text);
        Assert.Equal(4, ui.LoadAsset<Engine.Assets.SpriteAtlas>("icons")!.GetSprite("whole")!.Texture.Width);
        Assert.Empty(Errors);
    }
}
