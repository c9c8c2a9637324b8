using Engine;
using Engine.Assets;
using REzivod;
using ImageState = REzivod.ImageService.ImageState;

namespace Host.Tests.sdk.image;

/// <summary>
/// An image service on a scene object, the main-thread context installed as in a frame (scripts call the service
/// inside frames) and taken by the load step, files in a folder of the test's own, and a trace of what handles hear.
/// </summary>
public abstract class ImageServiceTest : HostTest
{
    protected const string Bucket = "pics";

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    protected readonly string Folder = Directory.CreateTempSubdirectory("image-service").FullName;
    protected readonly ImageService Service;

    /// <summary>What the handles heard, in order: "name:state" (with "+tex" when a texture came) and "name:err code".</summary>
    protected readonly List<string> Heard = new();

    protected ImageServiceTest()
    {
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        ImageService.Init();
        Service = new SceneObject("images").AddComponent<ImageService>();
    }

    public override void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        base.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A file of that many bytes (a PNG when it is long enough to hold one, padded), its path.</summary>
    protected string WriteFile(string name, int length)
    {
        var path = Path.Combine(Folder, name);
        var bytes = new byte[length];
        var png = TestMedia.Png(2, 2, 200, 100, 50);
        if (length >= png.Length) png.CopyTo(bytes, 0);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    protected ImageService.ImageHandle Upload(string name, string path, string key)
        => Service.Upload(path, key, (s, t) => Heard.Add(Said(name, s, t)), c => Heard.Add($"{name}:err{c}"));

    protected ImageService.ImageHandle DownLoad(string name, string key, string url = "")
        => Service.DownLoad(key, (s, t) => Heard.Add(Said(name, s, t)), c => Heard.Add($"{name}:err{c}"), url);

    private static string Said(string name, ImageState state, Texture2D? texture) => $"{name}:{(int)state}{(texture is null ? "" : "+tex")}";

    /// <summary>What was heard since the last call, joined by spaces.</summary>
    protected string Take()
    {
        var text = string.Join(" ", Heard);
        Heard.Clear();
        return text;
    }

    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    /// <summary>Steps frames until the condition holds, at most 20 s of real time.</summary>
    protected static void StepUntil(Func<bool> condition, string what = "timed out")
        => Eventually.Until(condition, TimeSpan.FromSeconds(20), what, () => Frames(1));
}
