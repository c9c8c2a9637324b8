namespace Engine.Audio;

/// <summary>What the audio engine starts with, read from its initialisation-settings asset (a JSON object).</summary>
public sealed class AudioEngineSettings
{
    public int sampleRate = 48000;
    public int channels = 2;
    public float volume = 1f;
}
