using Engine.Assets;

namespace Engine.Audio;

/// <summary>Plays an audio clip on its object: it counts as playing from <see cref="Play"/> until the clip's end (scaled time) or <see cref="Stop"/>.</summary>
public sealed class AudioSource : Component
{
    [TemplateField] private AudioClip? _clip;
    [TemplateField] private bool _loop;
    [TemplateField] private float _volume = 1f;

    private bool _playing;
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
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
    }

    protected override void OnUpdate()
    {
        if (!_playing || _clip is null) return;
        _time += Engine.Time.DeltaTime;
        if (_time < _clip.Length) return;
        if (_loop && _clip.Length > 0) _time %= _clip.Length;
        else Stop();
    }

    protected override void OnDisable() => Stop();
}
