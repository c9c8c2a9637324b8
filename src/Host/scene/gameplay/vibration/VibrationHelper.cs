using System.Collections;
using Engine;
using Engine.Device;

namespace REzivod;

/// <summary>Vibrates for <see cref="time"/> seconds when it is enabled (nothing while the time is not above 0).</summary>
public sealed class VibrationHelper : Component
{
    public float time = -1;
    [NonSerialized] public float curTime;
    [NonSerialized] public Routine? curRoutine;

    /// <summary>Sets the duration; a negative one becomes 0.5 s.</summary>
    public void SetTime(float time)
    {
        if (time < 0) time = 0.5f;
        this.time = time;
        curTime = time;
    }

    /// <summary>Vibrates for <see cref="time"/> seconds (the back end does nothing for zero or less).</summary>
    public void Play() => VibrationManager.Play(time, 1, 1);

    protected override void OnEnable()
    {
        if (time > 0) VibrationManager.Play(time, 1, 1);
    }

    protected override void OnDisable()
    {
        if (curRoutine is not null) StopRoutine(curRoutine);
    }

    /// <summary>A pulse every 0.5 s while <see cref="curTime"/> lasts; nothing starts it.</summary>
    private IEnumerator Pulse()
    {
        Handheld.Vibrate();
        yield return new WaitSeconds(0.5f);
        curTime -= 0.5f;
        if (curTime > 0) curRoutine = StartRoutine(Pulse());
    }
}
