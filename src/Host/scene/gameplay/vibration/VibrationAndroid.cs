using Engine;
using Engine.Java;

namespace REzivod;

/// <summary>
/// Vibrates through the Android vibrator service, reached once through the engine's player class and its current
/// activity. A duration of zero or less asks for nothing.
/// </summary>
public sealed class VibrationAndroid : Component, IVibration
{
    public const string EnginePlayerClassName = EnginePlayerSimulation.ClassName;

    private static JavaClass? _enginePlayer;
    private static JavaObject? _currentActivity;
    private static JavaObject? _vibrator;

    /// <summary>The vibrator service, looked up on first use; null (logged) when the Java side does not offer it.</summary>
    private static JavaObject? Vibrator
    {
        get
        {
            if (_vibrator is not null) return _vibrator;
            try
            {
                _enginePlayer ??= new JavaClass(EnginePlayerClassName);
                _currentActivity ??= _enginePlayer.GetStatic<JavaObject>(EnginePlayerSimulation.CurrentActivityField);
                _vibrator = _currentActivity?.Call<JavaObject>("getSystemService", EnginePlayerSimulation.VibratorService);
            }
            catch (JavaException ex)
            {
                Log.Error("VibrationAndroid: the vibrator service cannot be reached: " + ex.Message);
            }
            return _vibrator;
        }
    }

    /// <summary>"vibrate" for the seconds in whole milliseconds (cut toward zero).</summary>
    public void Play(float seconds, float intensity, float sharpness)
    {
        var milliseconds = (long)(seconds * 1000);
        if (milliseconds <= 0) return;
        Call("vibrate", milliseconds);
    }

    public void Stop() => Call("cancel");

    private static void Call(string method, params object?[] args)
    {
        var vibrator = Vibrator;
        if (vibrator is null) return;
        try
        {
            vibrator.Call(method, args);
        }
        catch (JavaException ex)
        {
            Log.Error($"VibrationAndroid: {method} failed: {ex.Message}");
        }
    }

    internal static void ResetForTests()
    {
        _enginePlayer = null;
        _currentActivity = null;
        _vibrator = null;
    }
}
