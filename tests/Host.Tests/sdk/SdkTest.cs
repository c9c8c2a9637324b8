using Engine;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk;

/// <summary>Host test with a data folder of its own (player preferences) and helpers for SDK lines.</summary>
public abstract class SdkTest : HostTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));

    protected SdkTest() => Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Epoch milliseconds of the test clock now.</summary>
    protected long NowMs => (long)(Clock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    protected static Dictionary<string, object?> Map(string json) => Assert.IsType<Dictionary<string, object?>>(ZVCJson.Deserialize(json));

    protected IEnumerable<string> ErrorLines => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    /// <summary>Steps frames until the condition holds, at most 10 s of real time.</summary>
    protected static void StepUntil(Func<bool> condition)
    {
        var until = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > until) throw new Xunit.Sdk.XunitException("timed out waiting");
            Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>An agent that keeps every line it is given.</summary>
    protected sealed class RecordingAgent : ZVCBaseLogAgent
    {
        public RecordingAgent(string? appId = "app1") : base(appId, "secret", "http://127.0.0.1:1/log") { }

        public List<(string tag, int number, string line)> Lines { get; } = new();

        public override void logTrace(string logTag, int logNumber, string logMessage) => Lines.Add((logTag, logNumber, logMessage));
    }
}
