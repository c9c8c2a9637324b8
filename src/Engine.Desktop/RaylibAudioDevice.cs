using Engine.Assets;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The audio engine's sound output on Raylib's audio device: one sound per clip, made on first play, played again from
/// the start by later plays. <see cref="TryOpen"/> gives none when the machine has no audio device, and the engine
/// then plays silently with the same timing.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _voices = new();

    private RaylibAudioDevice()
    {
    }

    public static RaylibAudioDevice? TryOpen()
    {
        // A Linux machine without sound cards (a server, a virtual screen) has no device to open.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")) return null;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Raylib.CloseAudioDevice();
        return null;
    }

    public int Play(AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var samples = new float[clip.Samples * clip.Channels];
            clip.GetData(samples, 0);
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples, // frames: the field holds one per channel set
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                // The sound takes its own copy of the samples.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            _sounds[clip] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        _voices.Add(sound);
        return _voices.Count - 1;
    }

    public void Stop(int voice)
    {
        if (voice >= 0 && voice < _voices.Count) Raylib.StopSound(_voices[voice]);
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
