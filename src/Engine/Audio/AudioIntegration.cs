namespace Engine.Audio;

/// <summary>
/// The audio integration's script hook: sound requests by event name go to one play-sound callback, which the
/// scripts set, instead of being posted to the audio engine. Main thread only.
/// </summary>
public static class AudioIntegration
{
    /// <summary>The play-sound callback (event name, scene object); null when none is registered.</summary>
    public static Action<string, SceneObject?>? luaPlaySoundCb;

    /// <summary>
    /// Requests the sound <paramref name="eventName"/> on <paramref name="sceneObject"/>: calls the play-sound
    /// callback with both and returns after it; nothing happens when none is registered. An exception of the
    /// callback reaches the caller.
    /// </summary>
    public static void TriggerSound(string eventName, SceneObject? sceneObject) => luaPlaySoundCb?.Invoke(eventName, sceneObject);

    internal static void ResetForTests() => luaPlaySoundCb = null;
}
