using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays an audio clip on its object through the audio engine's device: it counts as playing from <see cref="Play"/> until
/// the clip's end (scaled time) or <see cref="Stop"/>.
/// </summary>
public sealed class AudioSource : Component
{
    [TemplateField] private AudioClip? _clip;
    [TemplateField] private bool _loop;
    [TemplateField] private float _volume = 1f;

    private bool _playing;
    private int _voice = -1;
    private float _time;

    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0, 1);
    }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _time;
        set => _time = Math.Max(0, value);
    }

    public void Play()
    {
        if (_clip is null) return;
        AudioEngine.StopClip(_voice);
        _voice = AudioEngine.PlayClip(_clip, _volume);
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
        AudioEngine.StopClip(_voice);
        _voice = -1;
    }

    protected override void OnUpdate()
    {
        if (!_playing || _clip is null) return;
        _time += Engine.Time.DeltaTime;
        if (_time < _clip.Length) return;
        if (_loop && _clip.Length > 0)
        {
            _time %= _clip.Length;
            _voice = AudioEngine.PlayClip(_clip, _volume);
        }
        else Stop();
    }

    protected override void OnDisable() => Stop();
}
