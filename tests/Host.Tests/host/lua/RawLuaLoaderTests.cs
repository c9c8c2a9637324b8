/*
 * Checks which source a script module is taken from when a script requires it or the loader is
 * called directly: override files, package files, the script bundle or the script store. A typical
 * test writes sources whose text names their origin, sets the platform, picks script bundle or
 * file mode, then compares the text that comes back and the errors logged. The override index is
 * built once, so its files have to be on disk before the first lookup. Further tests cover misses,
 * letter case, names that climb out of the search roots, reopening the bundle and the configured
 * paths.
 */
using Core;
using Engine;
using Engine.Assets;
using Engine.Lua;
using REzivod.Base;

namespace Host.Tests.host;

public sealed class RawLuaLoaderTests : LuaHostTest
{
    /// <summary>
    /// Expected messages and search roots hold paths joined with the running system's separator, so
    /// a fixed slash would not match on each system.
    /// </summary>
    private static readonly char Sep = Path.DirectorySeparatorChar;

    /// <summary>Every source holds some of the modules; each module's text names where it came from.</summary>
    private void WriteAllSources()
    {
        // Only ui.panel has an override, so the other two modules show what the next source in
        // line answers.
        WriteOverride("logic/ui/panel.lua", "return 'override ui.panel'");
        WritePackage("logic/ui/panel.lua", "return 'file ui.panel'");
        // Two roots hold this module; the answer 'file logic' shows that logic is searched before
        // common.
        WritePackage("logic/both.lua", "return 'file logic'");
        WritePackage("common/both.lua", "return 'file common'");
        // This module lies in the package, the bundle and the store at once, so the answer tells
        // which one wins. On the phones in file mode it is 'bundle packed', which means the bundle
        // is asked before the package files.
        WritePackage("logic/packed.lua", "return 'file packed'");
        BuildScriptBundle(("packed.bytes", "return 'bundle packed'"));
        // Store keys are dotted names that begin with the search root and carry no extension.
        Store.Files["logic.ui.panel"] = "return 'store ui.panel'";
        Store.Files["logic.both"] = "return 'store logic'";
        Store.Files["common.both"] = "return 'store common'";
        Store.Files["logic.packed"] = "return 'store packed'";
    }

    /// <summary>
    /// Runs the script environment's own require and takes the first returned value, which is the
    /// origin text. The name is pasted into a quoted chunk, so it must hold no quote or backslash.
    /// </summary>
    private static object? Require(string module) => LuaTool.Instance.GetEnv().Run($"return require('{module}')")[0];

    /// <summary>
    /// The four texts are the answers for ui.panel, logic.ui.panel, both and packed, in that order.
    /// The first two ask for one file without and with its root: the short name is found through
    /// the logic root, the long one through the empty root.
    /// </summary>
    [Theory]
    // Script bundles: override files first where the override index exists, then the script store.
    [InlineData(PlatformKind.Android, true, "override ui.panel", "override ui.panel", "store logic", "store packed")]
    [InlineData(PlatformKind.IPhonePlayer, true, "override ui.panel", "override ui.panel", "store logic", "store packed")]
    [InlineData(PlatformKind.WindowsEditor, true, "override ui.panel", "override ui.panel", "store logic", "store packed")]
    [InlineData(PlatformKind.WindowsPlayer, true, "store ui.panel", "store ui.panel", "store logic", "store packed")]
    [InlineData(PlatformKind.OSXEditor, true, "store ui.panel", "store ui.panel", "store logic", "store packed")]
    // Files: the index is built on the phones but only the Windows editor consults it.
    [InlineData(PlatformKind.Android, false, "file ui.panel", "file ui.panel", "file logic", "bundle packed")]
    [InlineData(PlatformKind.IPhonePlayer, false, "file ui.panel", "file ui.panel", "file logic", "bundle packed")]
    [InlineData(PlatformKind.WindowsEditor, false, "override ui.panel", "override ui.panel", "file logic", "file packed")]
    [InlineData(PlatformKind.WindowsPlayer, false, "file ui.panel", "file ui.panel", "file logic", "file packed")]
    [InlineData(PlatformKind.OSXEditor, false, "file ui.panel", "file ui.panel", "file logic", "file packed")]
    public void Require_takes_each_module_from_the_source_the_platform_and_mode_ask_for(PlatformKind platform, bool scriptBundles,
        string uiPanel, string logicUiPanel, string both, string packed)
    {
        WriteAllSources();
        Application.Platform = platform;
        UseScriptBundles(scriptBundles);

        Assert.Equal(uiPanel, Require("ui.panel"));
        Assert.Equal(logicUiPanel, Require("logic.ui.panel"));
        Assert.Equal(both, Require("both"));
        Assert.Equal(packed, Require("packed"));
        // A source that lacks a module which another source then supplies leaves no error behind.
        Assert.Empty(Errors);
    }

    /// <summary>"{last}" stands for the last search folder, engine/Lib.</summary>
    public static TheoryData<PlatformKind, bool, string?> MissingCases()
    {
        var file = "{last}" + Sep + "no" + Sep + "such.lua";
        var data = new TheoryData<PlatformKind, bool, string?>
        {
            { PlatformKind.Android, false, "***************** Lua file not exist! file:" + file },
            { PlatformKind.IPhonePlayer, false, "***************** Lua file not exist! file:file://{last}/no/such.lua" },
            { PlatformKind.WindowsEditor, false, "Lua file not exist! file:" + file },
            { PlatformKind.WindowsPlayer, false, "Lua file not exist! file:" + file },
            { PlatformKind.OSXEditor, false, "Lua file not exist! file:" + file },
        };
        // With script bundles on, a miss logs no error on any of the five platforms; null marks
        // that.
        foreach (var p in new[] { PlatformKind.Android, PlatformKind.IPhonePlayer, PlatformKind.WindowsEditor, PlatformKind.WindowsPlayer, PlatformKind.OSXEditor })
            data.Add(p, true, null);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_module_no_source_holds_fails_the_require_after_the_platforms_message(PlatformKind platform, bool scriptBundles, string? error)
    {
        WriteAllSources();
        Application.Platform = platform;
        UseScriptBundles(scriptBundles);

        var message = Assert.Throws<ScriptException>(() => Require("no.such")).Message;

        Assert.Contains("module 'no.such' not found", message);
        if (error == null) Assert.Empty(Errors);
        else Assert.Equal(new[] { error.Replace("{last}", InLua("engine/Lib")) }, Errors);
        // The "or" joins the two platform patterns, so !scriptBundles applies to both phones. The
        // log line belongs to the bundle lookup, which runs there in file mode.
        if (platform is PlatformKind.Android or PlatformKind.IPhonePlayer && !scriptBundles)
            Assert.Contains((LogType.Log, "lua asset not found ! no.such"), Logs.Entries);
    }

    [Fact]
    public void The_script_store_is_asked_once_per_search_root_until_the_first_hit()
    {
        WriteAllSources();
        Application.Platform = PlatformKind.WindowsPlayer;
        UseScriptBundles(true);

        // A miss walks the six roots in order. The fifth is the empty root, which asks for the
        // bare ui.none.
        Assert.Null(RawLuaLoader.Load("ui.none"));
        Assert.Equal(new[] { "logic.ui.none", "engine.ui.none", "third.ui.none", "common.ui.none", "ui.none", "engine.Lib.ui.none" }, Store.Asked);

        Store.Asked.Clear();
        // The store holds common.both too, but the search stops at logic.both.
        Assert.NotNull(RawLuaLoader.Load("both"));
        Assert.Equal(new[] { "logic.both" }, Store.Asked);

        Store.Asked.Clear();
        // This entry point takes a path that already includes its root: both kinds of slash become
        // dots and the store is asked once, without walking the roots.
        Assert.Null(BundleHelper.Instance.GetTextFromBundleAsset("unused", "logic/ui\\none"));
        Assert.Equal(new[] { "logic.ui.none" }, Store.Asked);
    }

    [Fact]
    public void The_override_index_gives_a_file_one_key_per_root_and_a_later_root_wins_a_key()
    {
        WriteOverride("logic/both.lua", "return 'override logic'");
        WriteOverride("common/both.lua", "return 'override common'");
        WriteOverride("engine/Lib/x.lua", "return 'override x'");
        Application.Platform = PlatformKind.Android;
        UseScriptBundles(true);

        // Both files claim the key "both". In the index the later root, common, wins; among
        // package files and in the store it is the other way round, and the first root that holds
        // the module wins.
        Assert.Equal("override common", Require("both"));
        // One file lies under three roots, so it gets three keys: engine/Lib gives x, engine gives
        // Lib.x and the empty root gives engine.Lib.x.
        Assert.Equal("override x", Require("x"));
        Assert.Equal("override x", Require("Lib.x"));
        Assert.Equal("override x", Require("engine.Lib.x"));
        // The empty root's key keeps the folder name, so the logic file stays reachable although
        // it lost the short key.
        Assert.Equal("override logic", Require("logic.both"));

        // Built once: a file written later is seen only by the next process.
        WriteOverride("logic/late.lua", "return 'late'");
        Assert.Null(RawLuaLoader.Load("late"));
    }

    public static TheoryData<PlatformKind, string, string, string> LetterCaseCases()
    {
        // Three misspellings on each of three desktop platforms give nine cases. The last value is
        // the path as asked for, not as the disk spells it.
        var data = new TheoryData<PlatformKind, string, string, string>();
        foreach (var p in new[] { PlatformKind.WindowsPlayer, PlatformKind.WindowsEditor, PlatformKind.OSXEditor })
        {
            // The disk has logic/ui, so here the folder differs. In the next case the folder
            // matches and the file, Button.lua on disk, differs.
            data.Add(p, "UI.panel", "Directory path is CASE SENSITIVE, please check:", "logic/UI");
            data.Add(p, "ui.button", "File path is CASE SENSITIVE, please check:", "logic/ui/button.lua");
            // A folder spelled as asked but without the file, beside one spelled otherwise that holds it.
            data.Add(p, "Shop.item", "File path is not exists, please check:", "logic/Shop/item.lua");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LetterCaseCases))]
    public void The_letter_case_check_refuses_names_that_differ_from_the_disk(PlatformKind platform, string module, string message, string path)
    {
        WritePackage("logic/ui/panel.lua", "return 'panel'");
        WritePackage("logic/ui/Button.lua", "return 'button'");
        WritePackage("logic/shop/item.lua", "return 'item'");
        // Relies on a disk that keeps shop and Shop as two folders; item.lua lies in shop alone.
        Directory.CreateDirectory(InLua("logic/Shop"));
        Application.Platform = platform;
        UseScriptBundles(false);

        Assert.Null(RawLuaLoader.Load(module));

        // The list must match exactly, so a refusal logs its own message and not the general "Lua
        // file not exist!" as well.
        Assert.Equal(new[] { message + InLua(path) }, Errors);
        Assert.Equal("panel", Require("ui.panel"));
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer)]
    [InlineData(PlatformKind.OSXEditor)]
    public void A_search_root_spelled_otherwise_on_disk_is_found_and_only_the_module_name_is_checked(PlatformKind platform)
    {
        // The root "engine/Lib" lies on disk as "engine/lib".
        WritePackage("engine/lib/json/codec.lua", "return 'codec'");
        WritePackage("engine/lib/json/Other.lua", "return 'other'");
        Application.Platform = platform;
        UseScriptBundles(false);

        // Found although the root's spelling differs from the disk, so the check starts below the
        // root.
        Assert.Equal("codec", Require("json.codec"));
        Assert.Empty(Errors);
        Assert.Null(RawLuaLoader.Load("json.other"));
        // The message shows the root as configured, engine/Lib, while the disk has engine/lib.
        Assert.Equal(new[] { "File path is CASE SENSITIVE, please check:" + InLua("engine/Lib/json/other.lua") }, Errors);
    }

    [Fact]
    public void Without_the_letter_case_check_names_resolve_as_on_windows()
    {
        WritePackage("logic/ui/Button.lua", "return 'button'");
        Application.Platform = PlatformKind.WindowsPlayer;
        UseScriptBundles(false);
        RawLuaLoader.caseSensitive = false;

        // Folder and file both differ from logic/ui/Button.lua; with the check on, either
        // difference alone is refused.
        Assert.Equal("button", Require("UI.button"));
        Assert.Empty(Errors);
    }

    public static TheoryData<PlatformKind, bool, string> RefusedCases()
    {
        var data = new TheoryData<PlatformKind, bool, string>();
        // Four names in four settings give sixteen cases. SECRET_ABSOLUTE is a marker that the
        // test swaps for a real absolute path, which depends on the streaming folder at run time.
        foreach (var name in new[] { "../secret", "ui/../../secret", ".secret", "SECRET_ABSOLUTE" })
        {
            data.Add(PlatformKind.WindowsPlayer, false, name);
            data.Add(PlatformKind.Android, false, name);
            data.Add(PlatformKind.IPhonePlayer, false, name);
            data.Add(PlatformKind.Android, true, name);
        }
        return data;
    }

    /// <summary>Scripts can call the loader themselves; names that climb out of the roots answer as not found.</summary>
    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void Names_that_leave_their_search_root_are_not_found(PlatformKind platform, bool scriptBundles, string name)
    {
        var secret = Path.Combine(Application.StreamingAssetsPath, "secret");
        // The absolute name points at a file that exists, and the store holds "secret" as well, so
        // a null answer there cannot be put down to missing content.
        WriteFile(secret + ".lua", "return 'leaked'");
        if (name == "SECRET_ABSOLUTE") name = secret;
        Store.Files["secret"] = "return 'leaked'";
        Application.Platform = platform;
        UseScriptBundles(scriptBundles);
        var env = LuaTool.Instance.GetEnv();
        // Handed over as a global, so backslashes in a Windows path need no escaping in the chunk.
        env.SetGlobal("name", name);

        Assert.Equal(true, env.Run("return CS.REzivod.Base.RawLuaLoader.Load(name) == nil")[0]);
        Assert.Throws<ScriptException>(() => env.Run("return require(name)"));

        // The name is refused before the store is asked, in script bundle mode too.
        Assert.Empty(Store.Asked);
        if (scriptBundles) Assert.Empty(Errors);
        else
        {
            // Assert.All passes on an empty list, so this line makes sure that something was
            // logged. The check below uses Contains because the phones put asterisks before the
            // text.
            Assert.NotEmpty(Errors);
            Assert.All(Errors, e => Assert.Contains("Lua file not exist! file:", e));
        }
    }

    [Fact]
    public void A_script_bundle_that_does_not_open_is_tried_again_and_kept_once_open()
    {
        Application.Platform = PlatformKind.Android;

        // The bundle file does not exist yet. This null must not be remembered, because the same
        // call has to succeed after the build.
        Assert.Null(BundleHelper.Instance.GetAssetFromBundle<TextAsset>(LuaConst.LuaBundlePathRuntime, "packed"));
        BuildScriptBundle(("packed.bytes", "return 'bundle packed'"));

        var asset = BundleHelper.Instance.GetAssetFromBundle<TextAsset>(LuaConst.LuaBundlePathRuntime, "packed");
        Assert.Equal("return 'bundle packed'", asset?.Text);
        Assert.Null(BundleHelper.Instance.GetAssetFromBundle<TextAsset>(LuaConst.LuaBundlePathRuntime, "other"));
        // The hit and the miss after the build share one open bundle; opening it again for each
        // lookup would break this count.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath == LuaConst.LuaBundlePathRuntime);

        // The loader hands back the asset's text as raw UTF-8 bytes, not as a string.
        Assert.Equal("return 'bundle packed'"u8.ToArray(), RawLuaLoader.Load("packed"));
        Assert.Contains((LogType.Log, "found lua asset: packed"), Logs.Entries);
    }

    [Fact]
    public void Search_paths_and_bundle_paths_follow_the_package()
    {
        Assert.Equal(new[] { "logic", "engine", "third", "common", "", "engine" + Sep + "Lib" }, LuaConst.LuaSearchRoots);
        Assert.Equal(LuaDir, LuaConst.LuaDir);
        Assert.Equal(Path.Combine(Application.StreamingAssetsPath, "Lua", Environment.Is64BitProcess ? "scripts" : "scripts32"), LuaConst.LuaBundlePathRuntime);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "Android", "Lua"), LuaConst.LuaResDir);
        // Combining LuaDir with the empty root gives LuaDir itself, so there are six folders in
        // the order of the roots.
        Assert.Equal(LuaConst.LuaSearchRoots.Select(r => Path.Combine(LuaDir, r)), RawLuaLoader.SearchFolders());
    }
}
