using System.Collections;
using Engine;
using Engine.Device;

namespace REzivod;

/// <summary>
/// The generic vibration back end: one handheld vibration at once and one every 0.5 s while the requested time
/// (real time) lasts. A new request replaces the running one; a duration of zero or less vibrates nothing.
/// </summary>
public sealed class Vibration : Component, IVibration
{
    private readonly WaitSeconds _playbackSeconds = new(0.5f);

    public void Play(float seconds, float intensity, float sharpness)
    {
        StopAllRoutines();
        if (seconds <= 0) return;
        StartRoutine(Pulses(seconds));
    }

    public void Stop() => StopAllRoutines();

    private IEnumerator Pulses(float seconds)
    {
        var end = Engine.Time.RealtimeSinceStartupAsDouble + seconds;
        while (Engine.Time.RealtimeSinceStartupAsDouble < end)
        {
            Handheld.Vibrate();
            yield return _playbackSeconds;
        }
    }
}
