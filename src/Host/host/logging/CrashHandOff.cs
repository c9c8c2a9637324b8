using System.Globalization;
using Engine;
using Engine.Crash;

namespace REzivod;

/// <summary>Hands an error record to the SDK's crash module and to the crash-reporting client.</summary>
internal static class CrashHandOff
{
    /// <summary>
    /// A "[LUA]" record goes as its first line and its traceback's frames, any other as its text.
    /// Safe on any thread: each record gets a map of its own.
    /// </summary>
    public static void Send(string format, object?[]? args)
    {
        var text = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        Dictionary<string, object?> parameters;
        if (text.StartsWith("[LUA]", StringComparison.Ordinal))
        {
            var frames = LuaTraceback.Frames(text);
            var lineEnd = text.IndexOf('\n', StringComparison.Ordinal);
            var firstLine = lineEnd < 0 ? text : text[..lineEnd];
            parameters = new Dictionary<string, object?>
            {
                ["name"] = firstLine,
                ["reason"] = firstLine,
                ["stackTrace"] = frames,
            };
        }
        else
        {
            parameters = new Dictionary<string, object?> { ["log_message"] = text };
        }
        global::ZolVane.SDK.ZVX.ZVX.Call("crash", "recordException", parameters);
        CrashReporter.Log(CrashLogSeverity.Error, "{0}", text);
    }
}
