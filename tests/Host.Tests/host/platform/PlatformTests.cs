/*
 * Checks how the emulator question is answered by each platform edition. BasePlatform.Inst yields
 * the Android edition in these tests, and that one passes the question to a simulated Java class
 * whose calls are recorded. The base and Windows editions answer without touching Java.
 */
using Engine;
using Engine.Java;
using REzivod;

namespace Host.Tests.host;

public sealed class PlatformTests : HostTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_Android_edition_asks_the_utility_object_with_the_current_activity(bool emulator)
    {
        ((AndroidAPISimulation)JavaRegistry.Find(AndroidAPISimulation.ClassName)!).IsEmulator = emulator;

        Assert.IsType<AndroidPlatform>(BasePlatform.Inst);
        Assert.Equal(emulator, BasePlatform.Inst.IsEmulator());
        // Single also proves that one question writes one log entry.
        Assert.Equal("AndroidPlatform: IsEmulator" + (emulator ? "True" : "False"), Logs.Entries.Single().message);
        var call = Assert.Single(JavaCallLog.CallsOf(AndroidAPISimulation.ClassName, "isEmulator"));
        var activity = ((EnginePlayerSimulation)JavaRegistry.Find(EnginePlayerSimulation.ClassName)!).Activity;
        // Compared by reference: the Java side must receive the player's own activity object, not
        // an equal one.
        Assert.Same(activity, Assert.Single(call.Args));
    }

    [Fact]
    public void The_base_and_desktop_editions_answer_no()
    {
        Assert.False(new BasePlatform().IsEmulator());
        Assert.False(new WindowsPlatform().IsEmulator());
        Assert.Empty(JavaCallLog.Calls);
    }

    [Fact]
    public void Without_the_applications_Java_class_the_Android_edition_cannot_be_made()
    {
        JavaRegistry.Register(new JavaClassSimulation(AndroidPlatform.AndroidAPIClassName)); // no instance()
        // The failure comes from reading Inst, before any question is asked.
        Assert.Throws<JavaMethodNotFoundException>(() => BasePlatform.Inst);
    }
}
