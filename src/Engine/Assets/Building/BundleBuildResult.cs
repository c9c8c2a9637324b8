namespace Engine.Assets.Building;

/// <summary>One bundle file the builder wrote.</summary>
/// <param name="Dependencies">File names of the bundles whose assets this bundle's documents name, in order of first mention.</param>
public sealed record BuiltBundle(int Id, string Name, string FilePath, IReadOnlyList<string> Assets, IReadOnlyList<string> Scenes, IReadOnlyList<string> Dependencies);

/// <summary>What a build wrote and what went wrong. A build with errors writes nothing.</summary>
public sealed class BundleBuildResult
{
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<BuiltBundle> Bundles { get; } = new();

    /// <summary>The bundle mapping written beside the bundles; null when the build failed.</summary>
    public string? MappingPath { get; internal set; }

    public bool Succeeded => Errors.Count == 0;
}
