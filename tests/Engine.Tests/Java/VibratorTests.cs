/*
 * Checks two ways to vibrate: the simulated Java service handed out by the current activity, whose
 * calls are logged, and the engine's own static call with its counter and event.
 */
using Engine.Device;
using Engine.Java;

namespace Engine.Tests.Java;

public sealed class VibratorTests : EngineTest
{
    [Fact]
    public void The_activity_hands_out_one_vibrator_whose_calls_are_recorded()
    {
        var activity = new JavaClass(EnginePlayerSimulation.ClassName).GetStatic<JavaObject>(EnginePlayerSimulation.CurrentActivityField)!;
        var vibrator = activity.Call<JavaObject>("getSystemService", "vibrator")!;
        Assert.Same(vibrator, activity.Call<JavaObject>("getSystemService", "vibrator"));
        Assert.Null(activity.Call<JavaObject>("getSystemService", "alarm"));
        vibrator.Call("vibrate", 300L);
        vibrator.Call("cancel");
        // The method takes a long, and an int is not widened to match. The refused call is not
        // logged either, so the single entry checked next is the one with 300L.
        Assert.Throws<JavaMethodNotFoundException>(() => vibrator.Call("vibrate", 300));
        Assert.Equal(new object?[] { 300L }, Assert.Single(JavaCallLog.CallsOf(EnginePlayerSimulation.VibratorClassName, "vibrate")).Args);
        Assert.Single(JavaCallLog.CallsOf(EnginePlayerSimulation.VibratorClassName, "cancel"));
    }

    [Fact]
    public void Handheld_vibrations_are_counted_and_told()
    {
        var told = 0;
        Handheld.Vibrated += () => told++;
        Handheld.Vibrate();
        Handheld.Vibrate();
        Assert.Equal((2, 2), (Handheld.VibrationCount, told));
    }
}
