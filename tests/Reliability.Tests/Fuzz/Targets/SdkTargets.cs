using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Dialogs;
using Engine.NativeSdk;
using ZolVane.SDK.ZVC;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The desktop SDK's own JSON reader: a value, or a <see cref="FormatException"/> naming a position; what it reads
/// the SDK's writer writes back into text that reads as the same value.
/// </summary>
public sealed class SdkJsonTarget : FuzzTarget
{
    public override string Name => "desktop SDK JSON";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return Encoding.UTF8.GetBytes(SdkMessagesTarget.AccountMessage());
        yield return "{\"a\":[1,-2.5e3,true,false,null,\"\\u00e9\\n\\\"\"],\"b\":{\"c\":{}},\"名\":\"值\",\"n\":12345678901234567890}"u8.ToArray();
        yield return "[0.1, -0, 1E+2, \"\\ud83d\\ude00\", \"\\/\"]"u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        object? value;
        try
        {
            value = ZVCJson.Deserialize(Encoding.UTF8.GetString(input));
        }
        catch (FormatException)
        {
            return false;
        }
        var text = ZVCJson.Serialize(value);
        object? again;
        try
        {
            again = ZVCJson.Deserialize(text);
        }
        catch (FormatException e)
        {
            throw new ContractViolation("what the writer wrote does not read back: " + e.Message);
        }
        if (!Same(value, again)) throw new ContractViolation($"a value written as {text} reads back as another value");
        return true;
    }

    /// <summary>
    /// Equal values; numbers are equal when they are the same number, whole or not (0 and -0 included). A number
    /// beyond a double reads as an infinity, which the writer writes as null, as the SDK chose.
    /// </summary>
    private static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (double x, null) => !double.IsFinite(x),
        (string x, string y) => x == y,
        (bool x, bool y) => x == y,
        (long x, long y) => x == y,
        (long or double, long or double) => Convert.ToDouble(a, CultureInfo.InvariantCulture) == Convert.ToDouble(b, CultureInfo.InvariantCulture),
        (List<object?> x, List<object?> y) => x.Count == y.Count && x.Zip(y).All(p => Same(p.First, p.Second)),
        (Dictionary<string, object?> x, Dictionary<string, object?> y)
            => x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var v) && Same(p.Value, v)),
        _ => false,
    };
}

/// <summary>
/// Messages of the native desktop SDK, dispatched to every module the SDK starts: a message that is no JSON
/// object with "cmd" is ignored, and nothing a message holds makes a module fail.
/// </summary>
public sealed class SdkMessagesTarget : FuzzTarget
{
    private ZVCGameBrigeProxy _proxy = null!;
    private CountingLogHandler _log = null!;

    public override string Name => "desktop SDK messages";

    public override void Open(FuzzContext context)
    {
        _log = context.Log;
        FileOpenDialog.Chooser = _ => null;
        var facade = new SceneObject("Game").AddComponent<ZVCSDK>();
        facade.Init(null, new SampleData());
        _proxy = ZVCGameBrigeProxy.Instance ?? throw new InvalidOperationException("the SDK did not start its bridge");
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return Encoding.UTF8.GetBytes(AccountMessage());
        yield return Encoding.UTF8.GetBytes(AccountMessage().Replace("ask_account_info", "account_unbind", StringComparison.Ordinal));
        yield return "{\"cmd\":\"open_privacy\",\"data\":\"{\\\"code\\\":1}\"}"u8.ToArray();
        yield return "{\"cmd\":\"get_iapProducts\",\"data\":\"{\\\"products\\\":[{\\\"productId\\\":\\\"p1\\\",\\\"price\\\":\\\"0.99\\\"}]}\"}"u8.ToArray();
        yield return "{\"cmd\":\"alert_selectpic\",\"data\":\"C:/pictures/me.jpg\"}"u8.ToArray();
        yield return "{\"cmd\":\"cms_callback\",\"data\":{\"a\":[1,2]}}"u8.ToArray();
        yield return "{\"cmd\":\"cms_fresh\"}"u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        var before = _log.Count(LogType.Error);
        _proxy.FromNativeSdkMessage(Encoding.UTF8.GetString(input));
        // A record a module cannot read is logged by the proxy (a FormatException); any other failure is a fault.
        if (_log.Count(LogType.Error) != before && _log.Latest[^1] is var last
            && last.Contains("listener failed", StringComparison.Ordinal) && !last.Contains("System.FormatException", StringComparison.Ordinal))
            throw new ContractViolation("a module failed on a message: " + last);
        return _log.Count(LogType.Error) == before;
    }

    /// <summary>The account message the native library sends for a login.</summary>
    internal static string AccountMessage()
    {
        // A fixed session key: the seeds are the same in every run.
        var account = new DesktopSdkAccount { SessionKey = "5e551011ed", Bindings = [new DesktopSdkBinding(3, "steam-7", "名前", "a@b.c")] };
        return new JsonObject { ["cmd"] = "ask_account_info", ["data"] = new JsonObject { ["user_info"] = account.ToUserInfo() } }.ToJsonString();
    }

    private sealed class SampleData : ToZVCSDKData
    {
        public override string? GetAppVersion() => "1.0.0";
        public override string? GetPkgChannel() => "desktop";
        public override string? GetGameUid() => "8";
        public override string? GetCurrentLang() => "en";
    }
}
