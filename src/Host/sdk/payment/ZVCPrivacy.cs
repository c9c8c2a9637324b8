/*
 * Relays the native side's answer about the privacy agreement to a callback of the game. On
 * waking, the component publishes itself as Instance and registers OnMessage with the bridge,
 * which must exist by then or nothing is registered. OpenPrivacy sends the request, and the answer
 * arrives in OnMessage as an "open_privacy" message with a code. The callback is looked up on
 * arrival, so a code that comes before one is set is dropped.
 */
using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>The privacy module: asks the native side to show the agreement and hands the game its state.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ZVCPrivacy : Component
{
    public static ZVCPrivacy? Instance { get; private set; }

    internal Action<int>? _actionPrivacyCallBack;

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        ZVCGameBrigeProxy.Instance?.AddGameMessageHandler(OnMessage);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetPrivacyCallBack(Action<int>? callback) => _actionPrivacyCallBack = callback;

    public void OpenPrivacy()
    {
        ZVCDebug.Log("ZVCPrivacyStandaloneWinImpl|openPrivacy ==> configJsonString:");
        ZVCGameBrigeProxy.Instance?.OpenPrivacy();
    }

    private void OnMessage(string cmd, Dictionary<string, object?> message)
    {
        if (cmd != "open_privacy" || !message.TryGetValue("data", out var data)) return;
        try
        {
            var text = data as string ?? (data is null ? throw new FormatException("\"data\" is null") : ZVCJson.Serialize(data));
            Dictionary<string, object?>? map;
            try
            {
                map = ZVCJson.Deserialize(text) as Dictionary<string, object?>;
            }
            catch (FormatException)
            {
                // Text that fails to parse is dropped silently, while a null "data" or a "code"
                // that is not whole reaches the outer catch and is logged.
                return;
            }
            if (map is null || !map.TryGetValue("code", out var codeValue)) return;
            var code = codeValue is long l ? l : throw new FormatException("\"code\" is not a whole number");
            switch (code)
            {
                case 0: ZVCDebug.Log("PrivacyState first agree"); break;
                case 1: ZVCDebug.Log("PrivacyState agreed before"); break;
                case 2: ZVCDebug.Log("PrivacyState return error"); break;
            }
            // Codes outside 0 to 2 are passed on too, just without a log line. The cast keeps the
            // low 32 bits, so 4294967297 would arrive as 1.
            _actionPrivacyCallBack?.Invoke(unchecked((int)code));
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCPrivacy] open_privacy return : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    internal static void ResetForTests() => Instance = null;
}
