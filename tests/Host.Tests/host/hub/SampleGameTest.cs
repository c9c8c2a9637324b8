using Core;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.Audio;
using Engine.Automation;
using Engine.Crash;
using Engine.Debugging;
using Engine.Java;
using REzivod;
using REzivod.Base;

namespace Host.Tests.host;

/// <summary>
/// The sample game of content/game, copied into a temporary folder (tests may change the copy), built into a
/// package there and started as the App starts it: the engine loads the scene "Init" from its bundle.
/// </summary>
public abstract class SampleGameTest : HostTest
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "sample-game-" + Guid.NewGuid().ToString("N"));
    protected readonly Timeline Events;

    private readonly string _previousContent = Application.ContentPath;
    private readonly string _previousData = Application.PersistentDataPath;

    protected SampleGameTest()
    {
        CopyFolder(RepositoryContent(), Source);
        Events = new Timeline(Logs);
        EngineLog.Handler = Events;
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.ConfigureFolders(_previousContent, _previousData);
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The copy of the sample game's source that <see cref="BuildPackage"/> builds.</summary>
    protected string Source => Path.Combine(Root, "source");

    protected string Package => Path.Combine(Root, "package");

    protected string Data => Path.Combine(Root, "data");

    protected string SourceFile(string relative) => Path.Combine(Source, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Builds the source copy into the package, as the App does, and points the application at it.</summary>
    protected void BuildPackage()
    {
        var streaming = Path.Combine(Package, Application.StreamingAssetsFolderName);
        var result = BundleBuilder.Build(Source, Path.Combine(streaming, "Assetbundle"));
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        CopyFolder(Path.Combine(Source, "Lua"), Path.Combine(streaming, "Lua"));
        if (Directory.Exists(Path.Combine(Source, "Resources"))) CopyFolder(Path.Combine(Source, "Resources"), Path.Combine(Package, "Resources"));
        if (Directory.Exists(Path.Combine(Source, "Audio"))) CopyFolder(Path.Combine(Source, "Audio"), Path.Combine(streaming, "Audio"));
        Directory.CreateDirectory(Path.Combine(streaming, "Script"));
        Application.ConfigureFolders(Package, Data);
        CommonUtility.GenStreamingAssetsMD5File();
        // Paths these take from the application's folders when first used.
        LuaConst.ResetForTests();
        ClientConfig.ResetForTests();
    }

    /// <summary>
    /// Opens the bundle of the scene "Init" and steps frames until the scene is loaded; <paramref name="awake"/> gets
    /// the start-up component after it woke and before it starts.
    /// </summary>
    protected Init LoadInitScene(Action<Init>? awake = null)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Package, "StreamingAssets", "Assetbundle", "scenes.bundle"));
        Assert.NotNull(bundle);
        Init? init = null;
        void Loaded(Scene scene, LoadSceneMode mode)
        {
            init = SceneObject.Find("/ScriptEntry")?.GetComponent<Init>();
            if (init is not null) awake?.Invoke(init);
        }
        SceneManager.SceneLoaded += Loaded;
        try
        {
            var load = SceneLoader.LoadSceneAsync(Init.StartSceneName);
            Assert.NotNull(load);
            for (var i = 0; i < 5 && !load.IsDone; i++) Frames(1);
            Assert.True(load.IsDone);
        }
        finally
        {
            SceneManager.SceneLoaded -= Loaded;
        }
        bundle.Unload(false);
        Assert.NotNull(init);
        return init;
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    protected static void FramesUntil(Func<bool> condition, int limit = 20)
    {
        for (var i = 0; i < limit && !condition(); i++) Frames(1);
        Assert.True(condition(), $"not reached within {limit} frames");
    }

    protected bool Logged(string message) => Events.Index(message) >= 0;

    protected bool GameStarted => Logged("REzivod.Init.StartAsync Over");

    protected static IReadOnlyList<JavaCall> BridgeCalls(string method) => JavaCallLog.CallsOf(ZVXBridgeSimulation.ClassName, method);

    /// <summary>Activation events sent to the SDK.</summary>
    protected static int ActivationEvents
        => BridgeCalls("call").Count(c => (string?)c.Args[0] == "tracking" && (string?)c.Args[1] == "track");

    /// <summary>A reply of the native side, as it sends one: an engine message to the bridge object, delivered next frame.</summary>
    protected static void Reply(string json) => EngineMessages.Send(ZolVane.SDK.ZVX.ZVXComponent.DefaultName, "ZVXCallback", json);

    protected const string InitReply = """{"module":"platform","func":"init","result":{"code":1,"msg":"ZVX init success"}}""";

    /// <summary>Replaces the SDK's Java bridge with one that answers nothing by itself; tests reply by hand.</summary>
    protected static void UseSilentBridge()
        => JavaRegistry.Register(new JavaClassSimulation(ZVXBridgeSimulation.ClassName)
            .AddStaticMethod("setSceneObjectName", typeof(void), new[] { typeof(string) }, _ => null)
            .AddStaticMethod("init", typeof(void), new[] { typeof(string) }, _ => null)
            .AddStaticMethod("call", typeof(void), new[] { typeof(string), typeof(string), typeof(string) }, _ => null));

    protected static AndroidAPISimulation AndroidAPI => (AndroidAPISimulation)JavaRegistry.Find(AndroidAPISimulation.ClassName)!;

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return Path.Combine(dir.FullName, "content", "game");
        }
        throw new InvalidOperationException("the repository root (GameHost.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Every message in arrival order, with the frame it came in and what the crash client and the SDK bridge had
    /// been given by then; forwards to the test's recording handler.
    /// </summary>
    protected sealed class Timeline(RecordingLogHandler inner) : ILogHandler
    {
        public sealed record Entry(string Message, LogType Type, int Frame, int CrashRecords, int BridgeInits);

        public List<Entry> Entries { get; } = new();

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            var message = args.Length == 0 ? format : string.Format(format, args);
            lock (Entries)
                Entries.Add(new Entry(message, logType, Time.FrameCount, CrashReporter.Records.Count, BridgeCalls("init").Count));
            inner.LogFormat(logType, context, format, args);
        }

        public void LogException(Exception exception, EngineObject? context) => inner.LogException(exception, context);

        /// <summary>The first entry that starts with <paramref name="prefix"/>; -1 when none.</summary>
        public int Index(string prefix)
        {
            lock (Entries) return Entries.FindIndex(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));
        }

        public Entry At(string prefix)
        {
            var i = Index(prefix);
            Assert.True(i >= 0, $"no message starts with \"{prefix}\"");
            lock (Entries) return Entries[i];
        }

        public int Count(string prefix)
        {
            lock (Entries) return Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));
        }
    }
}
