/*
 * Checks how AssetBundleUtility turns a bundle mapping into lookups: the bundle that holds an
 * asset, the bundles it needs, the users of a bundle and its readable name. A test composes the
 * mapping as JSON with Doc and Bundle; Read writes it, creates the named bundle files, rebuilds
 * the location registry and only then calls ReadMappingConfig. Paths in the results come from that
 * registry, so a mapped bundle without a file on disk gives a null path. The tables are static, so
 * the constructor and Dispose both reset them. Later tests feed in missing, malformed, differently
 * encoded and very long mappings.
 */
using System.Text;
using Core;
using Engine;

namespace Host.Tests.resources;

public sealed class AssetBundleUtilityTests : HostTest
{
    /// <summary>
    /// The expected error texts below end with this name, so changing it means changing them too.
    /// </summary>
    private const string MappingName = "ab_mapping.json";

    /// <summary>
    /// The test framework makes a new instance for each test case, so the fresh GUID gives each
    /// case a folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "abmap-" + Guid.NewGuid().ToString("N"));
    private readonly string _bundles;
    private readonly string _mapping;

    public AssetBundleUtilityTests()
    {
        // The folders have to be configured before StreamingAssetsPath is read on the next line,
        // or the paths would not lie under the temporary root.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        _bundles = Path.Combine(Application.StreamingAssetsPath, AssetBundleUtility.BundleFolderName);
        _mapping = Path.Combine(_bundles, MappingName);
        // File.WriteAllText creates no folders, so the first Read would throw without this one.
        Directory.CreateDirectory(_bundles);
        AssetBundleUtility.ResetForTests();
    }

    public override void Dispose()
    {
        // Static tables are emptied first and the folder goes last, once nothing here refers to
        // its files any more.
        AssetBundleUtility.ResetForTests();
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Writes the mapping and the named bundle files, then reads the mapping.</summary>
    private void Read(string json, params string[] bundleFiles)
    {
        // The mapping has to be on disk before ReadWritten, which lists the package's files and so
        // decides whether the registry knows it.
        File.WriteAllText(_mapping, json);
        ReadWritten(bundleFiles);
    }

    /// <summary>Builds the location registry anew from the package's files, then reads the mapping.</summary>
    private void ReadWritten(params string[] bundleFiles)
    {
        // The content is no real bundle; these tests only look up paths and never open one. Files
        // of an earlier call in the same test stay on disk.
        foreach (var b in bundleFiles) File.WriteAllText(P(b), "bundle");
        // Both the registry in memory and its saved copy have to go; otherwise a second read in
        // one test would meet the entries of the first.
        ResourceUtility.ResetForTests();
        var registry = Path.Combine(Application.PersistentDataPath, "Patch", CommonConfig.ResLocationFileName);
        if (File.Exists(registry)) File.Delete(registry);
        // The file list is generated after the bundles are written and before the registry is set
        // up from it; in another order new files would stay unknown.
        CommonUtility.GenStreamingAssetsMD5File();
        ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        AssetBundleUtility.ReadMappingConfig(MappingName);
    }

    /// <summary>
    /// Composes one record as raw text. Assets are split at commas and empty pieces dropped, so
    /// "x,y" gives two asset objects and "" gives an empty list; deps is pasted in as it stands, so
    /// "5,6" becomes [5,6]. Names are not escaped and must need no JSON escapes. A null node leaves
    /// the key out altogether.
    /// </summary>
    private static string Bundle(int id, string name, string assets = "", string deps = "", string? node = null)
        => $$"""{"id":{{id}},"name":"{{name}}",{{(node is null ? "" : $"\"asset_node\":\"{node}\",")}}"assets":[{{string.Join(",", assets.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(a => $"{{\"name\":\"{a}\",\"dependencies\":[]}}"))}}],"bundle_deps":[{{deps}}],"size":10}""";

    private static string Doc(params string[] bundles) => "{\"ab\":[" + string.Join(",", bundles) + "]}";

    private string P(string bundle) => Path.Combine(_bundles, bundle);

    /// <summary>
    /// Both results start as "stale", so a lookup that forgets to clear or replace them shows up in
    /// the comparison instead of passing as empty.
    /// </summary>
    private static (bool found, string? own, List<string?> all) Resolve(string asset)
    {
        string? own = "stale";
        List<string?>? all = new() { "stale" };
        var found = AssetBundleUtility.GetAssetBundlesPath(asset, ref own, ref all);
        return (found, own, all);
    }

    /// <summary>
    /// Compares the whole list in order. With no further arguments the expected list is empty,
    /// which is how the unknown-asset case demands that the stale entry be gone.
    /// </summary>
    private static void AssertResolves(string asset, bool found, string? own, params string?[] all)
    {
        var actual = Resolve(asset);
        Assert.Equal(found, actual.found);
        Assert.Equal(own, actual.own);
        Assert.Equal<string?>(all, actual.all);
    }

    /// <summary>
    /// Evaluated anew at each use over the entries logged so far; tests that read a good mapping
    /// first clear the log to count only the later errors.
    /// </summary>
    private IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    [Fact]
    public void Closure_lists_own_bundle_first_then_dependencies_depth_first_each_once()
    {
        // a -> b -> c -> a is a cycle; d -> [e, f], e -> [a, f] shares f and goes deep first; g lists h twice.
        Read(Doc(
                Bundle(1, "a", "Assets/res/x.prefab", "2"),
                Bundle(2, "b", "", "3"),
                Bundle(3, "c", "Assets/res/in_c.prefab", "1"),
                Bundle(4, "d", "Assets/res/y.prefab", "5,6"),
                Bundle(5, "e", "", "1,6"),
                Bundle(6, "f"),
                Bundle(7, "g", "Assets/res/z.prefab", "8,8"),
                Bundle(8, "h")),
            "a", "b", "c", "d", "e", "f", "g", "h");

        AssertResolves("Assets/res/x.prefab", true, P("a"), P("a"), P("b"), P("c"));
        // A walk may start anywhere in the cycle: c leads to a, a to b, and b's dependency c has
        // been seen already, which ends it.
        Assert.Equal(new List<string?> { P("c"), P("a"), P("b") }, Resolve("Assets/res/in_c.prefab").all);
        // d comes first, then its first dependency e with all that e needs: a, b, c, then f. The f
        // that d lists itself is already present. A breadth-first walk would put f before a.
        Assert.Equal(new List<string?> { P("d"), P("e"), P("a"), P("b"), P("c"), P("f") }, Resolve("Assets/res/y.prefab").all);
        Assert.Equal(new List<string?> { P("g"), P("h") }, Resolve("Assets/res/z.prefab").all);

        // The duplicate dependency counts its user twice.
        var users = AssetBundleUtility.GetBundleUsageNames("h", out var usersOut);
        // The return value and the out argument are one and the same list, not two copies.
        Assert.Same(users, usersOut);
        Assert.Equal(new List<string?> { P("g"), P("g") }, users);
        // Users appear in mapping order, d before e.
        Assert.Equal(new List<string?> { P("d"), P("e") }, AssetBundleUtility.GetBundleUsageNames("f", out _));
        Assert.True(AssetBundleUtility.IsDependencyByOtherBundle("a"));
        Assert.False(AssetBundleUtility.IsDependencyByOtherBundle("d"));
        // A bundle nobody depends on has null for its users, not an empty list, so callers must
        // check before iterating.
        Assert.Null(AssetBundleUtility.GetBundleUsageNames("d", out var none));
        Assert.Null(none);
        Assert.Contains("After read, mAssetBundleDataDict count8, mBundleNameToPath count8", Logs.Entries.Select(e => e.message));
    }

    [Fact]
    public void Asset_in_several_bundles_resolves_to_the_first_listed_only()
    {
        // The ids run against the listing order on purpose: 7 stands before 3, so the result shows
        // that position decides and not the lower id. The closure then follows seven's dependency
        // nine and leaves out four.
        Read(Doc(
                Bundle(7, "seven", "Assets/res/shared.png", "9"),
                Bundle(3, "three", "Assets/res/shared.png", "4"),
                Bundle(9, "nine"),
                Bundle(4, "four")),
            "seven", "three", "nine", "four");

        AssertResolves("Assets/res/shared.png", true, P("seven"), P("seven"), P("nine"));
    }

    [Fact]
    public void Unknown_ids_and_unknown_files_give_no_path_or_a_null_path()
    {
        // 99 is no bundle; "lost" and "gone" have no file, so the registry does not know them.
        Read(Doc(
                Bundle(1, "a", "Assets/res/x.prefab", "99,2,3"),
                Bundle(2, "lost"),
                Bundle(3, "c", "", "99"),
                Bundle(4, "gone", "Assets/res/orphan.prefab", "3")),
            "a", "c");

        // Dependencies 99, 2 and 3 show the two kinds of unknown: id 99 adds no entry at all,
        // while the mapped but absent "lost" holds its place with null.
        AssertResolves("Assets/res/x.prefab", true, P("a"), P("a"), null, P("c"));
        // The asset counts as found although its own bundle has no path, so a true result alone
        // does not promise a usable path.
        AssertResolves("Assets/res/orphan.prefab", true, null, null, P("c"));
        // The same holds for users: "gone" is listed as a user of c, with a null path.
        Assert.Equal(new List<string?> { P("a"), null }, AssetBundleUtility.GetBundleUsageNames("c", out _));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unknown_asset_path_answers_false_and_empties_the_results()
    {
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab")), "a");

        // Only the capital X differs from the mapped name, so this also fixes that asset paths are
        // compared with regard to case.
        AssertResolves("Assets/res/X.prefab", false, null);
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/X.prefab"));
        Assert.True(AssetBundleUtility.IsAssetExistInMapping("Assets/res/x.prefab"));
        // An unknown bundle name gives an empty string here, unlike the null of the user lookup.
        Assert.Equal("", AssetBundleUtility.GetBundlePathByHash("nope"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Null_list_still_gives_the_own_bundle()
    {
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab", "2"), Bundle(2, "b")), "a", "b");

        // A null list means the caller wants no closure: the list stays null, and the own bundle
        // is still filled in.
        string? own = null;
        List<string?>? list = null;
        Assert.True(AssetBundleUtility.GetAssetBundlesPath("Assets/res/x.prefab", ref own, ref list));
        Assert.Equal(P("a"), own);
        Assert.Null(list);
    }

    [Fact]
    public void Readable_name_is_the_asset_node_or_the_file_name()
    {
        // No bundle files are created, so these names must come from the mapping alone. The second
        // record has no asset_node and falls back to its name.
        Read(Doc(Bundle(1, "0a1b.bundle", "", "", "ui/panels"), Bundle(2, "plain.bundle")));

        Assert.Equal("ui/panels", AssetBundleUtility.GetBundlePathByHash("0a1b.bundle"));
        Assert.Equal("plain.bundle", AssetBundleUtility.GetBundlePathByHash("plain.bundle"));
    }

    [Fact]
    public void Second_read_replaces_assets_but_keeps_readable_names_and_users()
    {
        // Bundle a is missing from the second mapping, yet it keeps its readable name and stays a
        // user of b. The users of b therefore grow across reads, to a and then c, while the asset
        // table is replaced.
        Read(Doc(Bundle(1, "a", "Assets/res/old.prefab", "2", "old-node"), Bundle(2, "b")), "a", "b");
        Read(Doc(Bundle(5, "c", "Assets/res/new.prefab", "2"), Bundle(2, "b")), "c");

        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/old.prefab"));
        Assert.True(AssetBundleUtility.IsAssetExistInMapping("Assets/res/new.prefab"));
        Assert.Equal("old-node", AssetBundleUtility.GetBundlePathByHash("a"));
        Assert.Equal(new List<string?> { P("a"), P("c") }, AssetBundleUtility.GetBundleUsageNames("b", out _));
    }

    [Fact]
    public void Missing_mapping_logs_twice_and_leaves_the_tables_empty()
    {
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab")), "a");
        // The file list is generated again after the deletion, so the rebuilt registry has no
        // entry for the mapping at all.
        File.Delete(_mapping);
        Logs.Entries.Clear();

        ReadWritten();

        // An unregistered mapping logs the same error twice; a registered one whose file has
        // vanished, as in the next test, logs it once. Code that counts errors must tell the two
        // apart.
        Assert.Equal(Enumerable.Repeat("Error ReadMappingConfig: mappingFile get null: ab_mapping.json", 2), Errors);
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/x.prefab"));
    }

    [Fact]
    public void Registered_mapping_that_is_gone_from_disk_reads_as_empty()
    {
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab")), "a");
        File.Delete(_mapping);
        Logs.Entries.Clear();

        // Called directly rather than through ReadWritten, so the registry keeps its entry for the
        // deleted file.
        AssetBundleUtility.ReadMappingConfig(MappingName);

        Assert.Equal(new[] { "Error ReadMappingConfig: mappingFile get null: ab_mapping.json" }, Errors);
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/x.prefab"));
    }

    /// <summary>
    /// An empty file is reported like a missing one, while two spaces already count as a parse
    /// error. A missing, null or empty "ab" list is an error too. The later cases mostly break one
    /// rule each in an otherwise usable record: a truncated or continued document, a wrong value
    /// type, an id of 4294967296 that exceeds 32 bits, a lone surrogate, a leading zero, a trailing
    /// comma, a bad escape.
    /// </summary>
    [Theory]
    [InlineData("", "Error ReadMappingConfig: mappingFile get null: ab_mapping.json")]
    [InlineData("not json", "Error Parse mappingFileContent")]
    [InlineData("  ", "Error Parse mappingFileContent")]
    [InlineData("null", "Error Parse mappingFileContent")]
    [InlineData("{}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":null}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[]}", "Error Parse mappingFileContent")]
    [InlineData("[{\"ab\":[]}]", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/a\"}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/a\"}]}]} {}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":\"1\",\"assets\":[{\"name\":\"Assets/a\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1.5,\"assets\":[{\"name\":\"Assets/a\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":4294967296,\"assets\":[{\"name\":\"Assets/a\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":7}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"bundle_deps\":[null],\"assets\":[{\"name\":\"Assets/a\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":{\"name\":\"Assets/a\"}}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/\\ud800\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":01,\"assets\":[{\"name\":\"Assets/a\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":-,\"assets\":[{\"name\":\"Assets/a\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/a\",\"dependencies\":[1,]}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/\\qa\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/\ta\"}]}]}", "Error Parse mappingFileContent")]
    [InlineData("{\"ab\":[{\"id\":1,\"assets\":[{\"name\":\"Assets/a\"}]}]}x", "Error Parse mappingFileContent")]
    public void Malformed_mapping_is_one_error_and_empty_tables(string json, string error)
    {
        // A good mapping is loaded first, so the test also proves that a failed read clears the
        // earlier assets instead of keeping them.
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab")), "a");
        Logs.Entries.Clear();

        Read(json);

        Assert.Equal(new[] { error }, Errors);
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/x.prefab"));
        // Many of the broken documents name this asset before or around the fault; records read up
        // to that point must not be kept.
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/a"));
    }

    [Fact]
    public void A_name_whose_bytes_are_no_UTF_8_is_one_error_and_empty_tables()
    {
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab")), "a");
        Logs.Entries.Clear();
        var bytes = System.Text.Encoding.UTF8.GetBytes(Doc(Bundle(1, "a", "Assets/res/y.prefab")));
        // The only 'y' in this document is in the asset name. 0xC0 never occurs in valid UTF-8,
        // and swapping a single byte leaves the JSON structure intact, so nothing but the encoding
        // can cause the error.
        bytes[Array.IndexOf(bytes, (byte)'y')] = 0xC0;
        File.WriteAllBytes(_mapping, bytes);

        // Read would write text and encode it properly, so the bytes are written directly above
        // and only the second half of Read runs.
        ReadWritten("a");

        Assert.Equal(new[] { "Error Parse mappingFileContent" }, Errors);
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/x.prefab"));
    }

    [Fact]
    public void Reader_takes_the_plain_record_form_as_the_serialiser_writes_it()
    {
        // Byte-order mark, unknown keys of every kind, escapes, keys in any order, missing and null fields,
        // null entries and nameless records.
        var json = "\uFEFF" + """
            { "version": {"a":[1,{"b":null}]},
              "ab": [ null,
                { "bundle_deps": [2], "assets": [ null, {"name": null}, {"extra": true}, {"dependencies": [1,2], "name": "Assets/res/\u00e9t\u00e9\\x.png"} ],
                  "name": "a", "id": 1, "size": -3, "hash": "ff" },
                { "id": 2, "name": null, "assets": null, "bundle_deps": [1] },
                { "name": "c", "asset_node": null, "assets": [{"name": "Assets/res/c.txt"}] }
              ],
              "tail": "x" }
            """;
        // WriteAllText adds no mark of its own by default; the leading U+FEFF character is what
        // puts the UTF-8 mark into the file.
        Read(json, "a", "c");

        // Bundle a depends on id 2, whose name is null. Such a record adds nothing to the closure,
        // not even the null entry that a named bundle without a file gets.
        AssertResolves("Assets/res/été\\x.png", true, P("a"), P("a"));
        AssertResolves("Assets/res/c.txt", true, P("c"), P("c"));
        Assert.Equal("c", AssetBundleUtility.GetBundlePathByHash("c"));
        // The nameless record lists a as a dependency, but does not count as its user.
        Assert.False(AssetBundleUtility.IsDependencyByOtherBundle("a"));
        // Three are counted: a, the nameless record and c, which has no id. The null entry is
        // skipped.
        Assert.Contains("After read, mAssetBundleDataDict count3, mBundleNameToPath count3", Logs.Entries.Select(e => e.message));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Utf16_mapping_with_its_mark_reads_like_utf8()
    {
        // UnicodeEncoding with its mark enabled makes WriteAllText put the two mark bytes first.
        // The reader has to pick the encoding from them, and the ü shows that the text was decoded
        // rightly.
        File.WriteAllText(_mapping, Doc(Bundle(1, "a", "Assets/res/ü.prefab")), new UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        ReadWritten("a");

        Assert.True(AssetBundleUtility.IsAssetExistInMapping("Assets/res/ü.prefab"));
    }

    [Fact]
    public void Long_dependency_chain_walks_without_exhausting_the_stack()
    {
        // Each bundle depends on the next, so a recursive walk would need a nesting depth of
        // 50,000 calls.
        const int n = 50_000;
        var sb = new StringBuilder("{\"ab\":[");
        // Only bundle 0 holds an asset. The modulo links the last bundle, 49,999, back to 0, so
        // the chain is also a cycle that the walk has to end by itself.
        for (var i = 0; i < n; i++)
            sb.Append(i == 0 ? "" : ",").Append($"{{\"id\":{i},\"name\":\"b{i}\",\"assets\":[{(i == 0 ? "{\"name\":\"head\"}" : "")}],\"bundle_deps\":[{(i + 1) % n}]}}");
        sb.Append("]}");
        // Only both ends of the chain have files. The 49,998 bundles between them appear as null
        // paths but still count towards the length.
        Read(sb.ToString(), "b0", "b49999");

        var (found, own, all) = Resolve("head");
        Assert.True(found);
        Assert.Equal(P("b0"), own);
        Assert.Equal(n, all.Count);
        Assert.Equal(P("b49999"), all[^1]);
        Assert.Null(all[1]);
    }

    [Fact]
    public void Reset_restores_the_fixed_names_and_empties_every_table()
    {
        Read(Doc(Bundle(1, "a", "Assets/res/x.prefab", "1")), "a");
        // Each setting is moved away from its default, so the checks after the reset cannot pass
        // on values that were never touched.
        AssetBundleUtility.BundleExpirationTime = 1;
        AssetBundleUtility.BytesBundleName = "other";
        AssetBundleUtility.AddSearchPath("p");
        AssetBundleUtility.BuildTPAtlasRelation(new() { ["atlas"] = new() { ["tp"] = 1 } });

        AssetBundleUtility.ResetForTests();

        // The defaults are spelled out here, so a change to either one has to be repeated in this
        // test.
        Assert.Equal(5, AssetBundleUtility.BundleExpirationTime);
        Assert.Equal("bytes-all.bundle", AssetBundleUtility.BytesBundleName);
        Assert.Empty(AssetBundleUtility.searchPaths);
        Assert.Empty(AssetBundleUtility.mAtlasToTPAtlasMap);
        Assert.False(AssetBundleUtility.IsAssetExistInMapping("Assets/res/x.prefab"));
        Assert.False(AssetBundleUtility.IsDependencyByOtherBundle("a"));
        Assert.Equal("", AssetBundleUtility.GetBundlePathByHash("a"));
    }
}
