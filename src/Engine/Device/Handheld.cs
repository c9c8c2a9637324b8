namespace Engine.Device;

/// <summary>The device's one-shot vibration. The desktop has no motor: each request is counted and logged at debug level.</summary>
public static class Handheld
{
    /// <summary>One-shot vibrations asked for since start-up.</summary>
    public static int VibrationCount { get; private set; }

    /// <summary>Told of each vibration request, after it is counted; for whoever shows it.</summary>
    public static event Action? Vibrated;

    /// <summary>Vibrates the device once.</summary>
    public static void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    internal static void ResetForTests()
    {
        VibrationCount = 0;
        Vibrated = null;
    }
}
