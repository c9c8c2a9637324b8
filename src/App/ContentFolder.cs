namespace App;

/// <summary>Where the sample game's source is, and where the App builds it, when no <c>--content</c> is given.</summary>
internal static class ContentFolder
{
    public const string SolutionFileName = "GameHost.slnx";

    /// <summary>The folder beside the solution file found walking up from <paramref name="start"/>; null when there is none.</summary>
    public static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFileName))) return dir.FullName;
        }
        return null;
    }

    /// <summary>The sample game's source folder in the repository.</summary>
    public static string Source(string repository) => Path.Combine(repository, "content", "game");

    /// <summary>The package the App builds from the source, below the repository's ignored build folder.</summary>
    public static string Package(string repository) => Path.Combine(repository, "build", "package");
}
