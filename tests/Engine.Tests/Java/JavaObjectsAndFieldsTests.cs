/*
 * Checks instance methods and static fields of simulated Java objects, then the default classes
 * for the activity and the device utility. The constructor registers a counter whose totals sit in
 * a dictionary keyed by object, so each result tells which object a call ran on. The last test
 * resets the registry, which drops the counter, and works on the default classes alone.
 */
using Engine.Java;

namespace Engine.Tests.Java;

public sealed class JavaObjectsAndFieldsTests : EngineTest
{
    private const string Counter = "com.example.Counter";

    public JavaObjectsAndFieldsTests()
    {
        var counter = new JavaClassSimulation(Counter);
        // Made straight from the simulation, so no <init> is logged for it; the log in the first
        // test holds only the one of the other object.
        var shared = counter.NewObject();
        // An object without an entry counts as zero, which is why "reset" can simply remove it.
        var counts = new Dictionary<JavaObject, int>();
        JavaRegistry.Register(counter
            .AddStaticField("shared", typeof(JavaObject), () => shared)
            .AddStaticField("limit", typeof(int), () => 3)
            .AddMethod("add", typeof(int), new[] { typeof(int) }, (self, a) => counts[self] = counts.GetValueOrDefault(self) + (int)a[0]!)
            .AddMethod("reset", typeof(void), Type.EmptyTypes, (self, _) => counts.Remove(self)));
    }

    [Fact]
    public void Instance_methods_run_on_the_object_they_are_called_on_and_are_recorded()
    {
        var one = new JavaObject(Counter);
        var shared = new JavaClass(Counter).GetStatic<JavaObject>("shared")!;
        Assert.Equal(2, one.Call<int>("add", 2));
        Assert.Equal(5, one.Call<int>("add", 3));
        // The shared object has its own total: 0 + 1 = 1, while the other one stands at 2 + 3 = 5.
        // After its reset that one starts again from zero.
        Assert.Equal(1, shared.Call<int>("add", 1));
        one.Call("reset");
        Assert.Equal(1, one.Call<int>("add", 1));

        Assert.Equal(new[] { "<init>", "add", "add", "add", "reset", "add" }, JavaCallLog.Calls.Select(c => c.Method));
        Assert.Same(shared, new JavaClass(Counter).GetStatic<JavaObject>("shared"));
    }

    [Fact]
    public void Fields_and_methods_must_match_name_and_type()
    {
        var type = new JavaClass(Counter);
        Assert.Equal(3, type.GetStatic<int>("limit"));
        // The type is part of the lookup: an int field asked for as a string is reported as
        // missing, not converted.
        var field = Assert.Throws<JavaFieldNotFoundException>(() => type.GetStatic<string>("limit"));
        Assert.Equal("java.lang.NoSuchFieldError: no static field with name='limit' signature='Ljava/lang/String;' in class Lcom/example/Counter;", field.Message);
        var method = Assert.Throws<JavaMethodNotFoundException>(() => new JavaObject(Counter).Call<bool>("add", 1));
        Assert.StartsWith("java.lang.NoSuchMethodError: no method with name='add'", method.Message);
        Assert.Throws<JavaClassNotFoundException>(() => new JavaClass("com.example.Missing"));
    }

    [Fact]
    public void The_applications_utility_class_answers_whether_the_device_is_an_emulator()
    {
        JavaRegistry.ResetForTests();
        var activity = new JavaClass(EnginePlayerSimulation.ClassName).GetStatic<JavaObject>(EnginePlayerSimulation.CurrentActivityField);
        Assert.Equal(EnginePlayerSimulation.ActivityClassName, activity!.ClassName);
        var utility = new JavaClass(AndroidAPISimulation.ClassName).CallStatic<JavaObject>("instance")!;
        Assert.Same(utility, new JavaClass(AndroidAPISimulation.ClassName).CallStatic<JavaObject>("instance"));

        // The flag is read at call time, so the same utility object changes its answer once the
        // simulation is switched below.
        Assert.False(utility.Call<bool>("isEmulator", activity));
        ((AndroidAPISimulation)JavaRegistry.Find(AndroidAPISimulation.ClassName)!).IsEmulator = true;
        Assert.True(utility.Call<bool>("isEmulator", activity));

        JavaRegistry.ResetForTests();
        // The reset registers a new simulation, so the flag set above is gone.
        Assert.False(((AndroidAPISimulation)JavaRegistry.Find(AndroidAPISimulation.ClassName)!).IsEmulator);
    }
}
