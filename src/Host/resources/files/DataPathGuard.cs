using REzivod;

namespace Core;

/// <summary>
/// Keeps file paths that come from scripts or downloaded lists inside the application's own folders:
/// writes below the persistent data folder (or the patch and content-pack folders), reads there or in the package.
/// </summary>
internal static class DataPathGuard
{
    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Resolves a path that will be written, created or deleted; null (with a logged error) when refused.</summary>
    public static string? Writable(string? path, string caller)
        => Resolve(path, caller, includePackage: false);

    /// <summary>Resolves a path that will be read; null (with a logged error) when refused.</summary>
    public static string? Readable(string? path, string caller)
        => Resolve(path, caller, includePackage: true);

    /// <summary>The error a refused path reports.</summary>
    public static UnauthorizedAccessException Refusal(string? path)
        => new("Path lies outside the data folders: " + path);

    private static string? Resolve(string? path, string caller, bool includePackage)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("{0}: refused an empty path", caller);
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Log.Error("{0}: refused path {1}: {2}", caller, path, e.Message);
            return null;
        }
        foreach (var root in Roots(includePackage))
        {
            if (IsBelow(full, root)) return full;
        }
        Log.Error("{0}: refused path outside the data folders: {1}", caller, path);
        return null;
    }

    private static IEnumerable<string> Roots(bool includePackage)
    {
        yield return Engine.Application.PersistentDataPath;
        if (!string.IsNullOrEmpty(ResourceUtility.sPatchRootPath)) yield return ResourceUtility.sPatchRootPath;
        if (!string.IsNullOrEmpty(ResourceUtility.sDLCRootPath)) yield return ResourceUtility.sDLCRootPath;
        if (includePackage) yield return Engine.Application.ContentPath;
    }

    /// <summary>True when <paramref name="full"/> lies strictly inside <paramref name="root"/>.</summary>
    internal static bool IsBelow(string full, string root)
    {
        string r;
        try
        {
            r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        }
        catch (Exception)
        {
            return false;
        }
        if (r.Length == 0 || !full.StartsWith(r, s_pathComparison)) return false;
        // A root such as "/" already ends in a separator.
        if (Path.EndsInDirectorySeparator(r)) return full.Length > r.Length;
        if (full.Length <= r.Length + 1) return false;
        var sep = full[r.Length];
        return sep == Path.DirectorySeparatorChar || sep == Path.AltDirectorySeparatorChar;
    }
}
