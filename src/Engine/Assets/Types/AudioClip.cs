namespace Engine.Assets;

/// <summary>A sound: interleaved samples from -1 to 1, its channel count and sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data;

    /// <param name="data">Interleaved samples, channel by channel; taken, not copied.</param>
    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip's sample rate is above 0");
        if (data.Length % channels != 0) throw new ArgumentException("the samples do not fill every channel", nameof(data));
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples of each channel.</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Copies interleaved samples, starting at sample <paramref name="offsetSamples"/> of each channel, into <paramref name="data"/>.</summary>
    /// <returns>False when the offset is outside the clip.</returns>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        var start = offsetSamples * Channels;
        var count = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, count);
        return true;
    }
}
