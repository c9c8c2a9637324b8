using Engine;
using Engine.Assets.Building;

namespace App;

/// <summary>A content source that cannot be built into a package.</summary>
internal sealed class GamePackageException(string message) : Exception(message);

/// <summary>
/// Builds a content source folder into the package the App opens: StreamingAssets/ with the bundles and their
/// mapping in Assetbundle/, the scripts in Lua/, loose images in Images/, the sound banks in Audio/, the marker folder Script/ (scripts are read
/// as files), the resources folder Resources/ beside StreamingAssets/ and the built-in file list that the resource-location registry starts from;
/// and what the other platforms read (<see cref="PlatformFiles"/>): the scripts' bundle, the Android marker file, banks for each platform.
/// </summary>
internal static class GamePackage
{
    public const string ScriptsFolderName = "Lua";
    public const string ScriptFilesMarker = "Script";

    /// <summary>Loose image files the scripts read by path (the picture the sample uploads).</summary>
    public const string ImagesFolderName = "Images";

    /// <summary>The audio engine's generated banks and their catalogue, read from the package by path.</summary>
    public const string AudioFolderName = "Audio";

    private static readonly TimeSpan BuildLockLimit = TimeSpan.FromMinutes(5);

    /// <summary>Whether the package is missing or older than anything in the source folder.</summary>
    public static bool IsStale(string source, string package)
    {
        var built = new FileInfo(BuiltInListPath(package));
        if (!built.Exists) return true;
        var newest = Directory.GetLastWriteTimeUtc(source);
        foreach (var entry in new DirectoryInfo(source).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LastWriteTimeUtc > newest) newest = entry.LastWriteTimeUtc;
        }
        return newest > built.LastWriteTimeUtc;
    }

    /// <summary>
    /// Builds the package when it is missing or stale. Starts that do so at once take turns: each holds the lock file
    /// beside the package while it checks and builds, so none replaces a package that another has just built.
    /// </summary>
    /// <exception cref="GamePackageException">The source does not build, or the lock is not had within the limit.</exception>
    public static void EnsureBuilt(string source, string package, string dataFolder)
    {
        if (!IsStale(source, package)) return;
        using (TakeBuildLock(package))
        {
            if (IsStale(source, package)) Build(source, package, dataFolder);
        }
    }

    private static FileStream TakeBuildLock(string package)
    {
        var path = Path.GetFullPath(package) + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // An exclusive share is a lock that every other start honours, released when the process ends.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < BuildLockLimit)
            {
                Thread.Sleep(100);
            }
            catch (IOException ex)
            {
                throw new GamePackageException($"another start has held '{path}' for {BuildLockLimit.TotalMinutes:0} minutes: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Builds <paramref name="source"/> beside <paramref name="package"/> and then puts it in its place, so a failed
    /// build leaves the old package as it was. The application's folders point at the new package afterwards.
    /// </summary>
    /// <exception cref="GamePackageException">The source does not build.</exception>
    private static void Build(string source, string package, string dataFolder)
    {
        if (!Directory.Exists(source)) throw new GamePackageException($"the content source '{source}' does not exist");
        var building = package + ".building-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Directory.Exists(building)) Directory.Delete(building, recursive: true);
        var streaming = Path.Combine(building, Application.StreamingAssetsFolderName);

        var result = BundleBuilder.Build(source, Path.Combine(streaming, "Assetbundle"));
        foreach (var w in result.Warnings) Console.Error.WriteLine($"content: warning: {w}");
        if (!result.Succeeded)
            throw new GamePackageException("the content does not build:\n  " + string.Join("\n  ", result.Errors));

        var scripts = Path.Combine(source, ScriptsFolderName);
        if (Directory.Exists(scripts)) CopyFolder(scripts, Path.Combine(streaming, ScriptsFolderName));
        var images = Path.Combine(source, ImagesFolderName);
        if (Directory.Exists(images)) CopyFolder(images, Path.Combine(streaming, ImagesFolderName));
        var resources = Path.Combine(source, Application.ResourcesFolderName);
        if (Directory.Exists(resources)) CopyFolder(resources, Path.Combine(building, Application.ResourcesFolderName));
        var audio = Path.Combine(source, AudioFolderName);
        if (Directory.Exists(audio)) CopyFolder(audio, Path.Combine(streaming, AudioFolderName));
        Directory.CreateDirectory(Path.Combine(streaming, ScriptFilesMarker));
        PlatformFiles.Write(building, streaming);

        Application.ConfigureFolders(building, dataFolder);
        Core.CommonUtility.GenStreamingAssetsMD5File();
        if (!File.Exists(BuiltInListPath(building))) throw new GamePackageException("the built-in file list was not written");

        try
        {
            if (Directory.Exists(package)) Directory.Delete(package, recursive: true);
            Directory.Move(building, package);
        }
        catch (IOException) when (!IsStale(source, package))
        {
            // Another start built the same source meanwhile; its package serves.
            Directory.Delete(building, recursive: true);
        }
        Application.ConfigureFolders(package, dataFolder);
    }

    private static string BuiltInListPath(string package)
        => Path.Combine(package, Application.StreamingAssetsFolderName, Core.CommonConfig.BuiltInMD5CacheName);

    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'))) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
