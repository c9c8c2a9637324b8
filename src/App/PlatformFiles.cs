using Engine;
using Engine.Assets.Building;
using Engine.Audio;
using REzivod.Base;

namespace App;

/// <summary>
/// What each platform of <c>--platform</c> reads from a package beyond the bundles and the script files: the iPhone
/// and Android players read scripts from the scripts' bundle first, Android reads scripts as files only where its
/// marker file is, and every platform reads the banks of its own folder.
/// </summary>
internal static class PlatformFiles
{
    /// <summary>The file whose presence makes Android read the scripts as files (below the streaming assets).</summary>
    public const string AndroidScriptMarker = "Script/Lua/Main.lua";

    /// <summary>The scripts' bundle below the streaming assets, every script a text asset named by its module.</summary>
    public static string ScriptBundle => Environment.Is64BitProcess ? "Lua/scripts" : "Lua/scripts32";

    /// <summary>
    /// The module search roots of the Lua host, in its order (<see cref="LuaConst.LuaSearchRoots"/>, "/"-separated);
    /// a copy, because the first use of <see cref="LuaConst"/> fixes its paths, which must not happen while a package
    /// is being built.
    /// </summary>
    internal static readonly string[] SearchRoots = ["logic", "engine", "third", "common", "", "engine/Lib"];

    private static readonly PlatformKind[] s_bankPlatforms = [PlatformKind.WindowsPlayer, PlatformKind.OSXEditor, PlatformKind.Android, PlatformKind.IPhonePlayer];

    /// <summary>
    /// Adds to the package being built the scripts' bundle (from StreamingAssets/Lua), the Android marker file and, for a
    /// platform without banks of its own, a copy of the first platform's that has them.
    /// </summary>
    /// <exception cref="GamePackageException">The scripts' bundle does not build.</exception>
    public static void Write(string package, string streaming)
    {
        var scripts = Path.Combine(streaming, GamePackage.ScriptsFolderName);
        if (Directory.Exists(scripts)) WriteScriptBundle(package, scripts, Path.Combine(streaming, ScriptBundle));

        var marker = Path.Combine(streaming, AndroidScriptMarker);
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "-- Android reads the scripts as files (StreamingAssets/Lua) where this file is.\n");

        var banks = Path.Combine(streaming, AudioEngine.GeneratedBanksFolder);
        if (!Directory.Exists(banks)) return;
        var folders = s_bankPlatforms.Select(AudioEngine.PlatformFolderNameOf).Distinct().ToList();
        var present = folders.FirstOrDefault(f => Directory.Exists(Path.Combine(banks, f)));
        if (present is null) return;
        foreach (var folder in folders.Where(f => !Directory.Exists(Path.Combine(banks, f))))
            GamePackage.CopyFolder(Path.Combine(banks, present), Path.Combine(banks, folder));
    }

    /// <summary>
    /// What <paramref name="platform"/> reads that the package's streaming assets <paramref name="streaming"/> lack,
    /// each as its path from the package and what it is; empty when nothing is missing.
    /// </summary>
    public static IReadOnlyList<string> Missing(string streaming, PlatformKind platform)
    {
        var missing = new List<string>();
        var s = Application.StreamingAssetsFolderName + "/";
        if ((platform is PlatformKind.Android or PlatformKind.IPhonePlayer) && !File.Exists(Path.Combine(streaming, ScriptBundle)))
            missing.Add($"{s}{ScriptBundle} (the scripts' bundle)");
        if (platform == PlatformKind.Android && !File.Exists(Path.Combine(streaming, AndroidScriptMarker)))
            missing.Add($"{s}{AndroidScriptMarker} (the marker of scripts read as files)");
        var banks = Path.Combine(streaming, AudioEngine.GeneratedBanksFolder);
        var folder = AudioEngine.PlatformFolderNameOf(platform);
        if (Directory.Exists(banks) && !Directory.Exists(Path.Combine(banks, folder)))
            missing.Add($"{s}{AudioEngine.GeneratedBanksFolder}/{folder}/ (the platform's sound banks)");
        return missing;
    }

    /// <summary>
    /// Builds the scripts' bundle: each script under the first module search root that holds it, named by its
    /// module ("logic/game/arena.lua" is "game.arena"), so the loader finds it by the name scripts require.
    /// </summary>
    private static void WriteScriptBundle(string package, string scripts, string bundlePath)
    {
        var staging = Path.Combine(package, "script-bundle-source");
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        try
        {
            var modules = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var root in SearchRoots)
            {
                var folder = Path.Combine(scripts, root.Replace('/', Path.DirectorySeparatorChar));
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var relative = Path.GetRelativePath(folder, file);
                    if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'))) continue;
                    var module = relative[..^".lua".Length].Replace(Path.DirectorySeparatorChar, '.');
                    if (modules.Add(module)) File.Copy(file, Path.Combine(staging, module + ".lua"));
                }
            }
            File.WriteAllText(Path.Combine(staging, BundleBuilder.ConfigFileName),
                $$"""{ "bundles": [ { "name": "{{Path.GetFileName(bundlePath)}}", "assets": ["*.lua"] } ] }""");
            var output = Path.Combine(staging, "out");
            var result = BundleBuilder.Build(staging, output);
            if (!result.Succeeded)
                throw new GamePackageException("the scripts' bundle does not build:\n  " + string.Join("\n  ", result.Errors));
            File.Move(Path.Combine(output, Path.GetFileName(bundlePath)), bundlePath, overwrite: true);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }
}
