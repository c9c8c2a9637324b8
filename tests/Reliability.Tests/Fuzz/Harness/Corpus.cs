using Engine.Assets.Building;

namespace Reliability.Fuzz;

/// <summary>
/// The real files the targets are seeded with: the sample game's sources in content/game and the bundles and
/// bundle mapping built from them (once per process, in a temporary folder).
/// </summary>
public sealed class Corpus
{
    private readonly Lazy<string> _built;

    public Corpus(string repositoryRoot)
    {
        Root = repositoryRoot;
        _built = new Lazy<string>(BuildSample);
    }

    public string Root { get; }

    /// <summary>The sample game's source folder.</summary>
    public string SampleSource => Path.Combine(Root, "content", "game");

    /// <summary>The folder of the sample's bundles and "ab_mapping.json".</summary>
    public string SampleBundles => _built.Value;

    /// <summary>The sample's source files whose names end with <paramref name="suffix"/>, in name order.</summary>
    public IEnumerable<byte[]> SampleFiles(string suffix)
        => Directory.EnumerateFiles(SampleSource, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes);

    public byte[] SampleFile(string relative) => File.ReadAllBytes(Path.Combine(SampleSource, relative));

    /// <summary>The sample's built bundles up to <paramref name="maxBytes"/> long, in name order.</summary>
    public IEnumerable<byte[]> Bundles(long maxBytes)
        => Directory.EnumerateFiles(SampleBundles, "*.bundle")
            .Where(f => new FileInfo(f).Length <= maxBytes)
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes);

    /// <summary>The repository above the running assembly (the folder with GameHost.slnx).</summary>
    public static Corpus FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return new Corpus(dir.FullName);
        }
        throw new InvalidOperationException("the repository root (GameHost.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private string BuildSample()
    {
        var output = Path.Combine(Path.GetTempPath(), "fuzz-sample-" + Guid.NewGuid().ToString("N"));
        var result = BundleBuilder.Build(SampleSource, output);
        if (!result.Succeeded) throw new InvalidOperationException("the sample content does not build: " + string.Join("; ", result.Errors));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(output, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return output;
    }
}
