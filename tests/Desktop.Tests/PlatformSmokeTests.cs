/*
 * Starts the App on its platforms and checks that a package lacking something its platform reads
 * ends the run with one clear error. The first test runs the sample with a window and reads its
 * log. The others build a tiny package through SmallPackage, then either remove one path and run
 * the App on it, or open the scripts' bundle directly. Packages and data lie under the temporary
 * folder, which belongs to one test case because xUnit creates the class anew for each.
 */
using App;

using static Desktop.Tests.AppRunner;

namespace Desktop.Tests;

/// <summary>The sample game on every platform the App offers, and packages that lack what a platform reads.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class PlatformSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("platform-smoke-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Taken from the App's own list, so a platform added there is tested without a change here.
    /// The names are passed as strings, as the command line takes them.
    /// </summary>
    public static TheoryData<string> Platforms => new(AppOptions.Platforms.Select(p => p.ToString()));

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_sample_game_starts_on_the_platform_with_its_scripts_and_sound_banks(string platform)
    {
        var data = Path.Combine(_temp.Dir, "data");
        var (exitCode, output) = RunApp(withWindow: true, "--platform", platform, "--frames", "60", "--data", data);

        // Checked before the log is read, so that a failed start reports the App's output.
        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        var log = ReadLog(data);
        Assert.Contains("log: main: game_start", log);
        Assert.Contains("log: world: 7 shapes in place", log);
        Assert.DoesNotContain("Unable to open asset bundle", log);
        Assert.DoesNotContain("not found", log);
        Assert.DoesNotContain("Lua file not exist", log);
        Assert.DoesNotContain("sound-bank catalogue", log);
    }

    [Theory]
    [InlineData("IPhonePlayer", "Lua/scripts", "StreamingAssets/Lua/scripts (the scripts' bundle)")]
    [InlineData("Android", "Lua/scripts", "StreamingAssets/Lua/scripts (the scripts' bundle)")]
    [InlineData("Android", "Script/Lua/Main.lua", "StreamingAssets/Script/Lua/Main.lua (the marker of scripts read as files)")]
    [InlineData("OSXEditor", "Audio/GeneratedSoundBanks/Mac", "StreamingAssets/Audio/GeneratedSoundBanks/Mac/ (the platform's sound banks)")]
    [InlineData("WindowsEditor", "Audio/GeneratedSoundBanks/Windows", "StreamingAssets/Audio/GeneratedSoundBanks/Windows/ (the platform's sound banks)")]
    public void A_package_without_what_the_platform_reads_stops_the_app_naming_it(string platform, string removed, string named)
    {
        var package = SmallPackage();
        var path = Path.Combine(package, "StreamingAssets", removed);
        // The removed path may be a folder or a file. File.Delete does not throw when just the
        // file itself is absent, so a path the package never had also passes through here.
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);

        var (exitCode, output) = RunApp(withWindow: false, "--platform", platform, "--content", package, "--data", Path.Combine(_temp.Dir, "data"));

        Assert.Equal(1, exitCode);
        // Exactly one non-empty line is allowed, so a stack trace or a second error beside the
        // expected message fails the test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: the package '{package}' lacks what --platform {platform} reads: {named}", line);
    }

    [Fact]
    public void The_scripts_bundle_is_built_where_and_by_the_names_the_lua_host_reads()
    {
        // The host's paths use the separator of the operating system, the package's use '/', hence
        // the replacement. The roots are compared as a sequence, so their order has to agree too.
        Assert.Equal(REzivod.Base.LuaConst.LuaSearchRoots.Select(r => r.Replace(Path.DirectorySeparatorChar, '/')), PlatformFiles.SearchRoots);
        Assert.Equal(REzivod.Base.LuaConst.LuaBundlePath.Replace(Path.DirectorySeparatorChar, '/'), PlatformFiles.ScriptBundle);

        var bundle = Engine.Assets.AssetBundle.LoadFromFile(Path.Combine(SmallPackage(), "StreamingAssets", PlatformFiles.ScriptBundle));
        Assert.NotNull(bundle);
        try
        {
            // The file Lua/logic/game/arena.lua is found as "game.arena": the search root and the
            // extension fall away and slashes become dots. Lua/main.lua, directly below Lua, is
            // found as "main".
            Assert.Equal("return {}\n", bundle.LoadAsset<Engine.Assets.TextAsset>("game.arena")?.Text);
            Assert.NotNull(bundle.LoadAsset<Engine.Assets.TextAsset>("main"));
        }
        finally
        {
            // Runs even when an assertion above fails, so the bundle does not stay loaded for
            // later tests.
            bundle.Unload(true);
        }
    }

    /// <summary>A package built from a source of one script and one platform's banks, as the App builds the sample.</summary>
    private string SmallPackage()
    {
        var source = Path.Combine(_temp.Dir, "source");
        Directory.CreateDirectory(Path.Combine(source, "Lua", "logic", "game"));
        File.WriteAllText(Path.Combine(source, "Lua", "main.lua"), "return {}\n");
        // One script lies below Lua/logic and one directly in Lua, so that names from both places
        // can be checked.
        File.WriteAllText(Path.Combine(source, "Lua", "logic", "game", "arena.lua"), "return {}\n");
        // Only Windows banks are in the source, and bundles.json lists no bundles, which keeps the
        // build small.
        var banks = Path.Combine(source, "Audio", "GeneratedSoundBanks", "Windows");
        Directory.CreateDirectory(banks);
        File.WriteAllText(Path.Combine(banks, "SoundbanksInfo.xml"), "<SoundBanksInfo/>\n");
        File.WriteAllText(Path.Combine(source, "bundles.json"), """{ "bundles": [] }""");
        var package = Path.Combine(_temp.Dir, "package");
        GamePackage.EnsureBuilt(source, package, Path.Combine(_temp.Dir, "build-data"));
        return package;
    }
}
