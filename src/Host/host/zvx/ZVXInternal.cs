using System.Text.Json;
using Engine;
using REzivod;

namespace ZolVane.SDK.ZVX;

/// <summary>The receiver component on the bridge object: replies of the native side arrive at <see cref="ZVXCallback"/>.</summary>
public sealed class ZVXInternal : Component
{
    public const string ReplyLogPrefix = "ZVX Stagehost receive callback message : ";

    /// <summary>Guards the creation of the receiver, its object and the platform bridge.</summary>
    public static readonly object syslock = new();

    private static volatile ZVXInternal? s_instance;
    private static volatile IZVXPlatform? s_platform;

    /// <summary>The receiver set by <see cref="ZVX.Init"/>.</summary>
    public ZVXCallback? Callback;

    public static ZVXInternal? instance => s_instance;

    public static IZVXPlatform? platform => s_platform;

    protected override void OnWake() => SceneManager.KeepAlive(SceneObject);

    /// <summary>The receiver component, created on the bridge object at first use (on the main thread).</summary>
    public static ZVXInternal GetInstance()
    {
        var current = s_instance;
        if (current.IsAlive()) return current;
        lock (syslock)
        {
            current = s_instance;
            if (!current.IsAlive())
            {
                if (!MainThread.IsMainThread)
                    throw new InvalidOperationException("The ZVX receiver can only be created on the main thread.");
                current = ZVXComponent.GetComponent<ZVXInternal>();
                s_instance = current;
            }
            return current!;
        }
    }

    /// <summary>The platform bridge, created at first use; every call first tells the native side the receiver's name. Safe from any thread.</summary>
    public static IZVXPlatform GetPlatform()
    {
        var current = s_platform;
        if (current is null)
        {
            lock (syslock) current = s_platform ??= new ZVXAndroid();
        }
        current.SetSceneObjectName(ZVXComponent.ReceiverName);
        return current;
    }

    /// <summary>Forgets the bridge object (which stays alive), the receiver's callback, the receiver and the platform bridge.</summary>
    public static void Dispose()
    {
        lock (syslock)
        {
            ZVXComponent.SceneObject = null;
            var current = s_instance;
            if (current is not null) current.Callback = null;
            s_instance = null;
            s_platform = null;
        }
    }

    /// <summary>A reply of the native side, as JSON text with "module", "func" and "result".</summary>
    public void ZVXCallback(string? text)
    {
        EngineLog.Log(ReplyLogPrefix + SecretMask.Apply(text));

        string? module, func, result;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                EngineLog.LogError($"ZVX callback message dropped: a JSON object was expected, not {root.ValueKind}.");
                return;
            }
            module = MemberText(root, "module");
            func = MemberText(root, "func");
            result = root.TryGetProperty("result", out var r)
                ? r.ValueKind == JsonValueKind.Object ? ZVX.ToCompactJson(r) : "null"
                : null;
        }
        catch (JsonException ex)
        {
            EngineLog.LogError("ZVX callback message dropped: it is not JSON. " + ex.Message);
            return;
        }

        Callback?.Invoke(module, func, result);
    }

    private static string? MemberText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => value.GetRawText(),
        };
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        s_platform = null;
    }
}
