using Engine;

namespace Reliability.Fuzz;

/// <summary>What a target gets for its run: a folder of its own (content and data folders below it) and the log.</summary>
public sealed class FuzzContext
{
    public FuzzContext(string root, CountingLogHandler log)
    {
        Root = root;
        Log = log;
        Content = Path.Combine(root, "content");
        Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
        Application.ConfigureFolders(Content, Data);
    }

    public string Root { get; }

    /// <summary>The package folder (streaming assets below it).</summary>
    public string Content { get; }

    /// <summary>The persistent data folder.</summary>
    public string Data { get; }

    public CountingLogHandler Log { get; }
}
