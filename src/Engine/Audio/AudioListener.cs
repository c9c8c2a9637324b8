namespace Engine.Audio;

/// <summary>Where the scene is heard from: the audio engine listens through the last listener enabled.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioEngine.AddListener(this);

    protected override void OnDisable() => AudioEngine.RemoveListener(this);
}
