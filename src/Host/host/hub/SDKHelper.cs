using Engine;
using Engine.Crash;
using ZolVane.SDK.ZVX;

namespace REzivod;

/// <summary>
/// The start-up handshake with the native platform SDK: the init call, the game start on its reply, the activation
/// tracking event, and every reply passed on to the scripts' callback. Main thread only.
/// </summary>
public sealed class SDKHelper
{
    private static SDKHelper? s_instance;

    /// <summary>The scripts' callback of every SDK reply: (module, func, result).</summary>
    public ZVXCallback? sdkLuaCB;

    /// <summary>True once an init reply arrived.</summary>
    public bool isSdkInit;

    /// <summary>The platform's answer, taken by <see cref="Init"/>; true until then.</summary>
    public bool isEmulator = true;

    /// <summary>Called by the first init reply, then dropped.</summary>
    public Action? sdkInitCB;

    // Set while the bridge's init call runs: a reply given inside that call waits for the next frame, so the
    // caller finishes its own steps before the init callback runs.
    private bool _initCallRunning;

    private SDKHelper()
    {
    }

    public static SDKHelper instance => s_instance ??= new SDKHelper();

    /// <summary>Starts the handshake; <paramref name="callback"/> runs when the SDK answers its init call.</summary>
    public void Init(Action? callback)
    {
        if (isSdkInit) Log.Error("Sdk has already inited");
        isEmulator = BasePlatform.Inst.IsEmulator();
        sdkInitCB = callback;
        _initCallRunning = true;
        try
        {
            ZVX.Init(OnZVXCallback);
        }
        finally
        {
            _initCallRunning = false;
        }
    }

    /// <summary>Hands the user id to the crash-reporting client and to the SDK's crash module.</summary>
    public void SetUserId(string? id)
    {
        CrashReporter.SetUserId(id);
        ZVX.Call("crash", "recordException", new Dictionary<string, object?> { ["userId"] = id });
    }

    public void Dispose()
    {
        isSdkInit = false;
        sdkInitCB = null;
        sdkLuaCB = null;
        ZVX.Dispose();
    }

    internal void OnZVXCallback(string? module, string? func, string? result)
    {
        if (_initCallRunning)
        {
            MainThread.Post(() => OnZVXCallback(module, func, result));
            return;
        }
        Log.Info(SecretMask.Apply("OnZVXCallback:\n module:" + module + ",\n func:" + func + ",\n result:" + result));
        if (module == "platform" && func == "init")
        {
            isSdkInit = true;
            var callback = sdkInitCB;
            sdkInitCB = null;
            callback?.Invoke();
            TrackingActivate();
        }
        sdkLuaCB?.Invoke(module, func, result);
    }

    internal void TrackingActivate()
    {
        if (isEmulator) return;
        var parameters = new Dictionary<string, object?>
        {
            ["event_name"] = "loading",
            ["extra"] = new Dictionary<string, object?>
            {
                ["loading_name"] = "activation",
                ["loading_id"] = 1,
                ["is_force"] = "1",
            },
            ["type"] = 1,
        };
        ZVX.Call("tracking", "track", parameters);
        if (!REzivodUtils.IsRelease()) Log.Info("[SDK_BI]\t" + ZVX.ToJson(parameters));
    }

    internal static void ResetForTests() => s_instance = null;
}
