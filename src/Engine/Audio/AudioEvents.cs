using Engine.Assets;

namespace Engine.Audio;

/// <summary>What a posted event asks to be told about, and what a callback reports (the flag of the notification).</summary>
[Flags]
public enum AudioCallbackType : uint
{
    None = 0,

    /// <summary>The event's sound has ended (or was stopped).</summary>
    EndOfEvent = 0x1,

    /// <summary>The event's play position can be read with <see cref="AudioEngine.GetSourcePlayPosition"/>.</summary>
    EnableGetSourcePlayPosition = 0x100000,
}

/// <summary>What a notification tells about the playing event it concerns.</summary>
public sealed class AudioEventCallbackInfo
{
    public AudioEventCallbackInfo(uint playingId, uint eventId, SceneObject? gameObject)
    {
        PlayingId = playingId;
        EventId = eventId;
        GameObject = gameObject;
    }

    public uint PlayingId { get; }

    public uint EventId { get; }

    /// <summary>The object the event was posted on; null for a global post.</summary>
    public SceneObject? GameObject { get; }
}

/// <summary>A notification of a posted event, with the cookie it was posted with. Called on the main thread.</summary>
public delegate void AudioEventCallback(object? cookie, AudioCallbackType type, AudioEventCallbackInfo info);

/// <summary>The window's sound output: plays clips as the engine asks; the engine keeps the timing itself.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip at the volume (0 to 1); the result names the voice for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume);

    /// <summary>Stops a voice; a voice that has ended or is unknown is ignored.</summary>
    void Stop(int voice);
}
