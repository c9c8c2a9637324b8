using Engine;

namespace REzivod;

/// <summary>
/// The process-wide vibration entry. Its load hook creates the persistent object "Vibration" with the Android back
/// end; before that, <see cref="Play"/> and <see cref="Stop"/> do nothing.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class VibrationManager
{
    public const string ObjectName = "Vibration";

    private static IVibration? _instance;

    /// <summary>The back end in use; null before the load hook ran or once its object is gone.</summary>
    public static IVibration? Instance => _instance is Component c && !c.IsAlive() ? null : _instance;

    [RunOnCodeLoad]
    internal static void OnCodeLoaded()
    {
        var obj = new SceneObject(ObjectName);
        LuaUtils.DontDestroyOnLoad(obj);
        _instance = obj.AddComponent<VibrationAndroid>();
    }

    public static void Play(float seconds, float intensity, float sharpness) => Instance?.Play(seconds, intensity, sharpness);

    public static void Stop() => Instance?.Stop();

    internal static void ResetForTests() => _instance = null;
}
