namespace REzivod;

/// <summary>A vibration back end; intensity and sharpness are accepted and not used.</summary>
public interface IVibration
{
    void Stop();

    void Play(float seconds, float intensity, float sharpness);
}
