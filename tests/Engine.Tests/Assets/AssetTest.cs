/*
 * Gives asset tests a private folder and short helpers to fill it, build bundles from it and open
 * them. A test writes its content and a configuration below Source, calls Build to pack them into
 * Output, then opens a bundle by file name. Log entries are read through Errors and Warnings.
 * Dispose removes the folder after the test.
 */
using System.Text;
using Engine.Assets;
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

/// <summary>Fresh asset statics and a temporary folder for content sources and built bundles.</summary>
public abstract class AssetTest : EngineTest
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's files.
    /// </summary>
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));

    protected AssetTest()
    {
        Directory.CreateDirectory(Root);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The base cleans up first. A folder that cannot be deleted because of an IOException is
        // left behind and does not fail the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected string Source => Path.Combine(Root, "src");
    protected string Output => Path.Combine(Root, "out");

    protected void Write(string assetPath, string text) => Write(assetPath, Encoding.UTF8.GetBytes(text));

    protected void Write(string assetPath, byte[] bytes)
    {
        var path = Path.Combine(Source, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes bundles.json: each bundle as (file name, patterns separated by ';').</summary>
    protected void Config(params (string name, string patterns)[] bundles)
    {
        // Names and patterns go into the JSON unescaped, so they must hold no quotes or
        // backslashes. ("a.bundle", "x;y") becomes {"name":"a.bundle","assets":["x","y"]}.
        var items = bundles.Select(b => $"{{\"name\":\"{b.name}\",\"assets\":[{string.Join(",", b.patterns.Split(';').Select(p => $"\"{p}\""))}]}}");
        Write(BundleBuilder.ConfigFileName, "{\"bundles\":[" + string.Join(",", items) + "]}");
    }

    /// <summary>
    /// For builds that must succeed; a test that expects errors calls BundleBuilder.Build itself.
    /// </summary>
    protected BundleBuildResult Build()
    {
        var result = BundleBuilder.Build(Source, Output);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result;
    }

    protected string BundlePath(string name) => Path.Combine(Output, name);

    protected AssetBundle Open(string name) => AssetBundle.LoadFromFile(BundlePath(name)) ?? throw new InvalidOperationException(string.Join("\n", Errors));

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows errors logged after it was obtained.
    /// </summary>
    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);
    protected IEnumerable<string> Warnings => Logs.Entries.Where(e => e.type == LogType.Warning).Select(e => e.message);

    /// <summary>A template document of one object with the given components (JSON objects).</summary>
    protected static string Template(string name, params string[] components)
        => $$"""{"objects":[{"id":1,"name":"{{name}}","components":[{{string.Join(",", components)}}]}]}""";
}
