namespace App;

/// <summary>Where the sample content is when no <c>--content</c> is given.</summary>
internal static class ContentFolder
{
    public const string SolutionFileName = "GameHost.slnx";
    public const string FolderName = "content";

    /// <summary>content/ beside the solution file found walking up from <paramref name="start"/>; null when there is none.</summary>
    public static string? FindInRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFileName))) return Path.Combine(dir.FullName, FolderName);
        }
        return null;
    }
}
