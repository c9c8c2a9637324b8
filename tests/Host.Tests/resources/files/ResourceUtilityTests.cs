/*
 * Tests the resource registry, which maps a bare file name to a pair of full path (firstStr) and
 * MD5 (secondStr). The first lookup loads it: with no stored registry it is built from the
 * packaged list, then the patch folder, then the content packs, and saved enciphered as
 * res_loc.json. A stored registry is reused until the packaged time stamp or the streaming folder
 * changes, which causes a rebuild. Tests normally call Package, Start and then GetResLocation, in
 * that order; a second Start plays a restart, since it clears the static state and keeps the
 * files.
 */
using System.Text.Json;
using Core;
using static Core.ExchangeDefine;

namespace Host.Tests.resources;

public sealed class ResourceUtilityTests : ResourceFilesTest
{
    private string PatchDir => Path.Combine(Data, "Patch");
    private string DlcDir => Path.Combine(Data, "DLC");
    private string RegistryPath => Path.Combine(PatchDir, "res_loc.json");

    /// <summary>
    /// Writes each file with a text made from its name, so tests can compute the expected MD5, and
    /// then regenerates the packaged list. The list carries the current time stamp, so a call after
    /// the clock has moved looks like a new installation.
    /// </summary>
    private void Package(params string[] relativeNames)
    {
        foreach (var name in relativeNames) WriteFile(Path.Combine(Streaming, name), "built-in " + name);
        CommonUtility.GenStreamingAssetsMD5File();
    }

    /// <summary>
    /// Forgets the registry in memory and names the two download folders again. It does not load
    /// anything: that waits for the first lookup, so a test can still change files after this call.
    /// </summary>
    private static void Start()
    {
        ResourceUtility.ResetForTests();
        ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
    }

    private List<(string key, JsonElement value)> StoredRegistry()
    {
        var text = CommonUtility.DecodeFileByAes(RegistryPath, CommonConfig.AesKey);
        Assert.True(text.IsOK, text.ErrStr);
        using var doc = JsonDocument.Parse(text.RetStr!);
        // The values are cloned and the list is filled before the method returns, because
        // disposing the document makes its elements unusable. The stored order is kept, and tests
        // rely on it.
        return doc.RootElement.EnumerateObject().Select(m => (m.Name, m.Value.Clone())).ToList();
    }

    [Fact]
    public void First_start_registers_built_in_patch_and_content_pack_files_and_saves()
    {
        Package("Assetbundle/ui.bundle", "config/a.txt");
        var patchFile = WriteFile(Path.Combine(PatchDir, "sub", "p.bin"), "patch bytes");
        Start();
        Assert.True(Directory.Exists(PatchDir));
        // The content-pack folder is not created at start, so the build must cope with its
        // absence.
        Assert.False(Directory.Exists(DlcDir));

        var ui = ResourceUtility.GetResLocation("ui.bundle");
        Assert.Equal(Path.Combine(Streaming, "Assetbundle/ui.bundle"), ui!.firstStr);
        Assert.Equal(CommonUtility.CalBytesMD5("built-in Assetbundle/ui.bundle"u8.ToArray()), ui.secondStr);
        Assert.Equal(patchFile, ResourceUtility.GetResLocation("p.bin")!.firstStr);
        Assert.Equal(CommonUtility.CalBytesMD5("patch bytes"u8.ToArray()), ResourceUtility.GetResLocation("p.bin")!.secondStr);
        // This entry holds the streaming folder that was in use when the registry was built.
        Assert.Equal(Streaming, ResourceUtility.GetResLocation("streaming_path")!.secondStr);
        var stamp = new DateTimeOffset(Clock.LocalNow).ToUnixTimeSeconds().ToString();
        Assert.Equal(stamp, ResourceUtility.GetResLocation("time_stamp_time")!.firstStr);
        // Keys are bare file names and case matters: neither the path with its folder nor the
        // upper-case form is found.
        Assert.Null(ResourceUtility.GetResLocation("Assetbundle/ui.bundle"));
        Assert.Null(ResourceUtility.GetResLocation("UI.BUNDLE"));
        Assert.True(ResourceUtility.IsResExists("a.txt"));

        var stored = StoredRegistry();
        // Built-in members follow the list (in listing order), then the downloaded files.
        Assert.Equal("streaming_path", stored[0].key);
        // The order of packaged files depends on the folder listing, so these three are sorted
        // before comparing; only the time stamp has a fixed place, after the files.
        Assert.Equal(new[] { "a.txt", "time_stamp_time", "ui.bundle" }, stored.Skip(1).Take(3).Select(s => s.key).Order(StringComparer.Ordinal));
        Assert.Equal("time_stamp_time", stored[3].key);
        Assert.Equal("p.bin", stored[4].key);
        Assert.Equal(patchFile, stored[4].value.GetProperty("firstStr").GetString());
        var raw = CommonUtility.DecodeFileByAes(RegistryPath, CommonConfig.AesKey).RetStr!;
        Assert.Contains("\n  \"streaming_path\": {\n    \"firstStr\": ", raw.ReplaceLineEndings("\n"));
        Assert.Contains(Logs.Entries, e => e.message == "ZZZ ResetResLocation ");
    }

    /// <summary>
    /// Newest means the source registered last, not the file date: content packs replace patch
    /// files, and patch files replace built-in ones.
    /// </summary>
    [Theory]
    [InlineData(false, false, "built-in")]
    [InlineData(true, false, "patch")]
    [InlineData(false, true, "dlc")]
    [InlineData(true, true, "dlc")]
    public void Newest_copy_wins(bool inPatch, bool inDlc, string expected)
    {
        Package("Assetbundle/shared.bundle");
        var patch = Path.Combine(PatchDir, "shared.bundle");
        // One level down, so the content-pack folder must be searched with its subfolders.
        var dlc = Path.Combine(DlcDir, "pack1", "shared.bundle");
        if (inPatch) WriteFile(patch, "patch");
        if (inDlc) WriteFile(dlc, "dlc");
        Start();
        var path = ResourceUtility.GetResLocation("shared.bundle")!.firstStr;
        Assert.Equal(expected switch
        {
            "patch" => patch,
            "dlc" => dlc,
            _ => Path.Combine(Streaming, "Assetbundle/shared.bundle"),
        }, path);
    }

    [Fact]
    public void Registered_files_persist_and_a_restart_reads_the_stored_registry()
    {
        Package("a.bundle");
        Start();
        // This lookup is needed, not just a check: it loads the registry, without which
        // RegistFiles fails.
        Assert.NotNull(ResourceUtility.GetResLocation("a.bundle"));
        var elsewhere = WriteFile(Path.Combine(Data, "copied", "a.bundle"), "new");
        // The given hash is stored as it is and not compared with the file: "abc" comes back after
        // the restart.
        var result = ResourceUtility.RegistFiles(new List<StringPair> { new(elsewhere, "abc") });
        Assert.True(result.IsOK, result.ErrStr);
        Assert.Contains(Logs.Entries, e => e.message == "Save Res Location!");

        Start();
        // A rebuild would not find the file outside the patch and content-pack folders; the stored registry does.
        Assert.Equal(elsewhere, ResourceUtility.GetResLocation("a.bundle")!.firstStr);
        Assert.Equal("abc", ResourceUtility.GetResLocation("a.bundle")!.secondStr);
        Assert.DoesNotContain(Logs.Entries, e => e.message.StartsWith("Detected Reinstall", StringComparison.Ordinal));
    }

    [Fact]
    public void New_built_in_time_stamp_rebuilds_and_registers_downloaded_files_again()
    {
        Package("a.bundle");
        var patchFile = WriteFile(Path.Combine(PatchDir, "p.bin"), "p");
        Start();
        ResourceUtility.GetResLocation("a.bundle");
        // Registers a path outside the patch and content-pack folders, which a rebuild has no way
        // to find again.
        ResourceUtility.RegistFiles(new List<StringPair> { new(Path.Combine(Data, "copied", "x.bin"), "x") });

        // The stamp counts whole seconds, so without moving the clock the new list could carry the
        // same stamp and no rebuild would follow.
        Clock.Advance(3600);
        Package("a.bundle", "b.bundle");
        Start();
        Assert.NotNull(ResourceUtility.GetResLocation("b.bundle"));
        // A rebuild drops entries known only through RegistFiles, while p.bin returns because it
        // lies in the patch folder.
        Assert.Null(ResourceUtility.GetResLocation("x.bin"));
        Assert.Equal(patchFile, ResourceUtility.GetResLocation("p.bin")!.firstStr);
        Assert.Contains(Logs.Entries, e => e.message == "Detected Reinstall, " + RegistryPath + " removed!");
        Assert.Equal(new DateTimeOffset(Clock.LocalNow).ToUnixTimeSeconds().ToString(),
            StoredRegistry().Single(s => s.key == "time_stamp_time").value.GetProperty("firstStr").GetString());
    }

    [Fact]
    public void Moved_streaming_folder_rebuilds_with_the_new_paths()
    {
        Package("a.bundle");
        Start();
        ResourceUtility.GetResLocation("a.bundle");

        // The stored registry still names the old folder, and the time stamp is unchanged, so the
        // move alone must cause the rebuild.
        var moved = Path.Combine(Root, "content2");
        Directory.Move(Content, moved);
        Engine.Application.ConfigureFolders(moved, Data);
        Start();
        Assert.Equal(Path.Combine(Streaming, "a.bundle"), ResourceUtility.GetResLocation("a.bundle")!.firstStr);
        // Guards the line above, which would also pass if both sides still used the old folder.
        Assert.StartsWith(moved, ResourceUtility.GetResLocation("a.bundle")!.firstStr);
        Assert.Contains(Logs.Entries, e => e.message.StartsWith("Detected Reinstall", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases fail at different stages: Base64, deciphering, missing text, JSON parsing, and a
    /// JSON root that is not an object. The constant default key is used because AesKey can be
    /// changed.
    /// </summary>
    public static TheoryData<string, string> UnreadableRegistries => new()
    {
        { "not base64", "not base64 !!" },
        { "random cipher", Convert.ToBase64String(new byte[32]) },
        { "empty file", "" },
        { "not JSON", CommonUtility.AesEncryptorBase64("garbage {", CommonConfig.DefaultAesKey).RetStr! },
        { "JSON null", CommonUtility.AesEncryptorBase64("null", CommonConfig.DefaultAesKey).RetStr! },
        { "JSON array", CommonUtility.AesEncryptorBase64("[1, 2]", CommonConfig.DefaultAesKey).RetStr! },
    };

    [Theory]
    [MemberData(nameof(UnreadableRegistries))]
    public void Unreadable_registry_raises_read_failed_and_stays_unloaded(string name, string content)
    {
        Assert.NotEmpty(name);
        Package("a.bundle");
        Start();
        // Written after Start and before the first lookup, which is when the registry is read.
        WriteFile(RegistryPath, content);
        var e = Assert.Throws<InvalidDataException>(() => ResourceUtility.GetResLocation("a.bundle"));
        // An unreadable registry is neither rebuilt nor replaced: the lookup throws, the cache
        // stays null, and IsResExists then answers false.
        Assert.Equal("ResLocation:" + RegistryPath + " read failed", e.Message);
        Assert.Null(ResourceUtility.sResLocationCache);
        Assert.False(ResourceUtility.IsResExists("a.bundle"));
    }

    [Fact]
    public void Missing_built_in_list_raises_and_leaves_only_the_streaming_entry()
    {
        // Package is not called, so there is no built-in list to build from.
        Start();
        var e = Assert.Throws<InvalidDataException>(() => ResourceUtility.GetResLocation("a.bundle"));
        Assert.Equal("ResLocation:" + Path.Combine(Streaming, "assets_md5_cache.json") + " read failed", e.Message);
        // The streaming entry is added before the list is read, so it remains in memory after the
        // throw, but nothing is saved.
        Assert.Equal(new[] { "streaming_path" }, ResourceUtility.sResLocationCache!.Keys);
        Assert.False(File.Exists(RegistryPath));
    }

    [Fact]
    public void Leftover_temporary_file_neither_spoils_the_registry_nor_gets_registered()
    {
        Package("a.bundle");
        WriteFile(RegistryPath + ".tmp", "half written");
        Start();
        Assert.NotNull(ResourceUtility.GetResLocation("a.bundle"));
        // The temporary file lies in the patch folder, which is searched for files to register, so
        // the search must leave it out.
        Assert.False(ResourceUtility.IsResExists("res_loc.json.tmp"));

        WriteFile(RegistryPath + ".tmp", "half written again");
        Start();
        Assert.NotNull(ResourceUtility.GetResLocation("a.bundle"));
    }

    [Fact]
    public void Failing_write_reports_the_error_and_leaves_the_old_registry_readable()
    {
        Package("a.bundle");
        Start();
        ResourceUtility.GetResLocation("a.bundle");
        var before = File.ReadAllText(RegistryPath);

        // The temporary file's place is taken by a folder, so the write fails before the rename.
        Directory.CreateDirectory(RegistryPath + ".tmp");
        var result = ResourceUtility.RegistFiles(new List<StringPair> { new(Path.Combine(PatchDir, "n.bin"), "n") });
        Assert.False(result.IsOK);
        Assert.True(LoggedError("SaveResLocation"));
        // The registry is replaced only by renaming a finished temporary file, so a failed write
        // leaves the old text whole.
        Assert.Equal(before, File.ReadAllText(RegistryPath));

        Directory.Delete(RegistryPath + ".tmp");
        Start();
        Assert.NotNull(ResourceUtility.GetResLocation("a.bundle"));
        // After a restart the lookup reads the stored file, so null shows that the failed entry
        // never reached it.
        Assert.Null(ResourceUtility.GetResLocation("n.bin"));
    }

    [Fact]
    public void RegistFiles_keeps_the_later_of_two_paths_with_one_file_name()
    {
        Package("a.bundle");
        Start();
        ResourceUtility.GetResLocation("a.bundle");
        var first = Path.Combine(DlcDir, "one", "same.bin");
        var second = Path.Combine(DlcDir, "two", "same.bin");
        // Both paths reduce to the key same.bin, and the later one replaces the earlier. Neither
        // file was written, so registering does not require the file to exist.
        Assert.True(ResourceUtility.RegistFiles(new List<StringPair> { new(first, "1"), new(second, "2") }).IsOK);
        Assert.Equal(second, ResourceUtility.GetResLocation("same.bin")!.firstStr);
        Assert.Single(StoredRegistry(), s => s.key == "same.bin");
    }

    [Fact]
    public void RegistFiles_refuses_paths_outside_the_data_folders_and_an_unloaded_registry()
    {
        Package("a.bundle");
        Start();
        // No lookup has run since Start, so there is no loaded registry to add to.
        var notLoaded = ResourceUtility.RegistFiles(new List<StringPair> { new(Path.Combine(PatchDir, "x.bin"), "x") });
        Assert.False(notLoaded.IsOK);
        Assert.Contains("not loaded", notLoaded.ErrStr);

        ResourceUtility.GetResLocation("a.bundle");
        // One bad path refuses the whole list: ok.bin comes first and is valid, yet it is not
        // registered. The bad path shares its file name with a.bundle, whose entry must stay as it
        // was.
        var outside = ResourceUtility.RegistFiles(new List<StringPair>
        {
            new(Path.Combine(DlcDir, "ok.bin"), "1"),
            new(Path.Combine(DlcDir, "..", "..", "evil", "a.bundle"), "2"),
        });
        Assert.False(outside.IsOK);
        Assert.True(LoggedError("RegistFiles: refused path outside the data folders"));
        Assert.Null(ResourceUtility.GetResLocation("ok.bin"));
        Assert.Equal(Path.Combine(Streaming, "a.bundle"), ResourceUtility.GetResLocation("a.bundle")!.firstStr);

        // A null path is a failure result, not an exception.
        Assert.False(ResourceUtility.RegistFiles(new List<StringPair> { new(null, "x") }).IsOK);
        ResourceUtility.RegistFolderRes(Path.Combine(Root, "content"));
        Assert.True(LoggedError("RegistFolderRes: refused path outside the data folders"));
    }

    /// <summary>
    /// In the package a file counts only if it has content, while in the data folders an empty file
    /// exists too. A missing file and a null path both answer false.
    /// </summary>
    [Fact]
    public void IsFileExist_asks_the_package_for_a_file_with_content()
    {
        Start();
        var full = WriteFile(Path.Combine(Streaming, "Assetbundle", "ab_mapping.json"), "{}");
        var empty = WriteFile(Path.Combine(Streaming, "empty.txt"), "");
        var data = WriteFile(Path.Combine(PatchDir, "empty-data.txt"), "");
        Assert.True(ResourceUtility.IsFileExist(full));
        Assert.False(ResourceUtility.IsFileExist(empty));
        Assert.True(ResourceUtility.IsFileExist(data));
        Assert.False(ResourceUtility.IsFileExist(Path.Combine(Streaming, "none.txt")));
        Assert.False(ResourceUtility.IsFileExist(null));
        Assert.Equal(0, ResourceUtility.GetAssetBundleOffset("x.bundle"));
    }

    [Fact]
    public void Built_in_list_names_every_packaged_file_but_itself_and_meta_files()
    {
        // The .meta file is there to be skipped, and the non-ASCII name to show that it survives
        // in the list.
        Package("a.bundle", "Assetbundle/b.bundle", "a.bundle.meta", "Lua/中文.lua");
        var text = CommonUtility.DecodeFileByAes(Path.Combine(Streaming, "assets_md5_cache.json"), CommonConfig.AesKey);
        using var doc = JsonDocument.Parse(text.RetStr!);
        var names = doc.RootElement.EnumerateObject().Select(m => m.Name).ToList();
        // Unlike registry keys, names here keep their folder, written with forward slashes.
        Assert.Equal(new[] { "Assetbundle/b.bundle", "Lua/中文.lua", "a.bundle", "time_stamp_time" }, names.Order(StringComparer.Ordinal));
        Assert.Equal("time_stamp_time", names[^1]);
        // Each member is just the MD5 text; the full path is added only when the registry is
        // built.
        Assert.Equal(CommonUtility.CalBytesMD5("built-in a.bundle"u8.ToArray()), doc.RootElement.GetProperty("a.bundle").GetString());
    }
}
