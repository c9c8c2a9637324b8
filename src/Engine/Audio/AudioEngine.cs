namespace Engine.Audio;

/// <summary>
/// The audio engine: started once by an <see cref="AudioEngineInitializer"/> with its settings, and hearing the scene
/// through the most recently enabled <see cref="AudioListener"/>. Main thread only.
/// </summary>
public static class AudioEngine
{
    private static readonly List<AudioListener> s_listeners = new();

    public static bool IsRunning { get; private set; }

    /// <summary>The settings of the running engine; null while it is stopped.</summary>
    public static AudioEngineSettings? Settings { get; private set; }

    /// <summary>The listener the engine hears through: the last one enabled that is still enabled; null when none.</summary>
    public static AudioListener? Listener => s_listeners.Count == 0 ? null : s_listeners[^1];

    internal static void Start(AudioEngineSettings settings)
    {
        Settings = settings;
        IsRunning = true;
    }

    internal static void Stop()
    {
        Settings = null;
        IsRunning = false;
    }

    internal static void AddListener(AudioListener listener)
    {
        s_listeners.Remove(listener);
        s_listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => s_listeners.Remove(listener);

    internal static void ResetForTests()
    {
        s_listeners.Clear();
        Stop();
        AudioEngineInitializer.ResetForTests();
    }
}
