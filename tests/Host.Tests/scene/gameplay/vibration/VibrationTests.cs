/*
 * Checks that vibration requests reach the simulated Android vibrator, read back from the Java
 * call log, and that the generic back end pulses on its own timer, counted by Handheld. The
 * manager needs OnCodeLoaded first; earlier calls have no effect.
 */
using Engine;
using Engine.Device;
using Engine.Java;
using REzivod;

namespace Host.Tests.scene.gameplay;

public sealed class VibrationTests : HostTest
{
    private static IEnumerable<object?> Vibrated() => JavaCallLog.CallsOf(EnginePlayerSimulation.VibratorClassName, "vibrate").Select(c => c.Args[0]);

    [Fact]
    public void Before_its_load_hook_the_manager_does_nothing_and_after_it_the_Android_vibrator_is_asked()
    {
        VibrationManager.Play(0.3f, 0, 0);
        VibrationManager.Stop();
        Assert.Empty(JavaCallLog.Calls);

        VibrationManager.OnCodeLoaded();
        var obj = SceneObject.Find("/" + VibrationManager.ObjectName)!;
        Assert.Equal(SceneManager.KeepAliveSceneName, obj.Scene!.Name);
        Assert.IsType<VibrationAndroid>(VibrationManager.Instance);

        VibrationManager.Play(0.3f, 0, 0);
        VibrationManager.Play(1.2349f, 0, 0);
        VibrationManager.Play(-1, 1, 1);
        VibrationManager.Play(0, 1, 1);
        VibrationManager.Stop();
        // Seconds become whole milliseconds by cutting off the fraction: 1.2349 s is 1234.9 and
        // gives 1234. Times of zero or less never reach the vibrator.
        Assert.Equal(new object?[] { 300L, 1234L }, Vibrated());
        Assert.Single(JavaCallLog.CallsOf(EnginePlayerSimulation.VibratorClassName, "cancel"));
    }

    [Fact]
    public void A_helper_vibrates_when_enabled_only_with_a_time_above_zero()
    {
        VibrationManager.OnCodeLoaded();
        var helper = new SceneObject("shake").AddComponent<VibrationHelper>();
        helper.Play();
        Assert.Empty(Vibrated());
        helper.Enabled = false;
        helper.SetTime(-3);
        // A time that isn't positive is replaced by half a second, which is why enabling the
        // helper then asks for 500 ms.
        Assert.Equal(0.5f, helper.curTime);
        helper.Enabled = true;
        Assert.Equal(new object?[] { 500L }, Vibrated());
    }

    [Fact]
    public void The_generic_back_end_pulses_every_half_second_while_the_time_lasts()
    {
        var back = new SceneObject("v").AddComponent<Vibration>();
        back.Play(1.2f, 1, 1);
        Frames(120);
        // 1.2 s holds pulses at 0, 0.5 and 1.0 s.
        Assert.Equal(3, Handheld.VibrationCount);

        back.Play(0, 1, 1);
        back.Play(-1, 1, 1);
        Frames(60);
        Assert.Equal(3, Handheld.VibrationCount);

        back.Play(5, 1, 1);
        Frames(31);
        back.Play(0.4f, 1, 1);
        Frames(120);
        // The 5 s request pulses at 0 and 0.5 s within its 31 frames. The 0.4 s request then
        // replaces what is left of it and pulses once.
        Assert.Equal(3 + 2 + 1, Handheld.VibrationCount);
    }
}
