/*
 * Checks calls made by name into simulated Java classes: how class, method, arguments and result
 * kind are matched, which errors a mismatch raises, and what the call log keeps. The constructor
 * registers one class whose static methods are lambdas, and the tests reach it through JavaObject.
 * Registry and log are static, and creating an object is itself a logged call, so tests either
 * expect that entry or clear the log first.
 */
using Engine.Java;

namespace Engine.Tests.Java;

public sealed class JavaInteropTests : EngineTest
{
    private const string Utility = "com.example.Utility";

    public JavaInteropTests()
    {
        // Each method is given by name, result type, parameter types and a body that receives its
        // arguments as an array. A void body still has to return something, hence null.
        JavaRegistry.Register(new JavaClassSimulation(Utility)
            .AddStaticMethod("log", typeof(void), new[] { typeof(string) }, _ => null)
            .AddStaticMethod("isReady", typeof(bool), Type.EmptyTypes, _ => true)
            .AddStaticMethod("join", typeof(string), new[] { typeof(string), typeof(int) }, a => $"{a[0]}#{a[1]}")
            .AddStaticMethod("twice", typeof(int), new[] { typeof(int) }, a => 2 * (int)a[0]!)
            .AddStaticMethod("nothing", typeof(string), Type.EmptyTypes, _ => null)
            .AddStaticMethod("fail", typeof(void), Type.EmptyTypes, _ => throw new InvalidOperationException("boom")));
    }

    [Fact]
    public void Static_calls_of_each_result_kind_answer_and_are_recorded_in_order()
    {
        var obj = new JavaObject(Utility);
        obj.CallStatic("log", "hi");
        Assert.True(obj.CallStatic<bool>("isReady"));
        Assert.Equal("a#7", obj.CallStatic<string>("join", "a", 7));
        Assert.Equal(42, obj.CallStatic<int>("twice", 21));
        Assert.Null(obj.CallStatic<string>("nothing"));
        Assert.Equal("#0", obj.CallStatic<string>("join", null, 0)); // a null String is accepted

        // The range cuts the class name and the dot after it from each entry. The constructor call
        // comes first as <init>; strings are shown in quotes and null without them.
        Assert.Equal(
            new[] { "<init>()", "log(\"hi\")", "isReady()", "join(\"a\", 7)", "twice(21)", "nothing()", "join(null, 0)" },
            JavaCallLog.Calls.Select(c => c.ToString()[(Utility.Length + 1)..]));
        Assert.All(JavaCallLog.Calls, c => Assert.Equal(Utility, c.ClassName));
    }

    [Fact]
    public void Unknown_class_raises_a_class_not_found_exception_and_records_nothing()
    {
        var ex = Assert.Throws<JavaClassNotFoundException>(() => new JavaObject("com.example.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", ex.Message);
        Assert.Empty(JavaCallLog.Calls);
    }

    [Theory]
    [InlineData("missing")]      // no such name
    [InlineData("twiceAsBool")]  // right arguments, wrong result kind
    [InlineData("twiceOfText")]  // wrong argument kind
    [InlineData("twiceOfNull")]  // null for a primitive
    [InlineData("twiceTooMany")] // wrong count
    public void A_call_must_match_name_arguments_and_result_kind(string which)
    {
        var obj = new JavaObject(Utility);
        // Drops the <init> entry made by the line above, so the empty log at the end speaks only
        // of the failed call.
        JavaCallLog.Clear();
        // The null case wraps its argument in an explicit array, since a bare null would be taken
        // as the whole argument list rather than as one null argument.
        Action call = which switch
        {
            "missing" => () => obj.CallStatic("missing"),
            "twiceAsBool" => () => obj.CallStatic<bool>("twice", 1),
            "twiceOfText" => () => obj.CallStatic<int>("twice", "1"),
            "twiceOfNull" => () => obj.CallStatic<int>("twice", new object?[] { null }),
            _ => () => obj.CallStatic<int>("twice", 1, 2),
        };
        var ex = Assert.Throws<JavaMethodNotFoundException>(call);
        Assert.StartsWith("java.lang.NoSuchMethodError: no static method with name=", ex.Message);
        Assert.Empty(JavaCallLog.Calls);
    }

    [Fact]
    public void Signature_in_the_error_is_the_jni_descriptor_of_the_call()
    {
        var obj = new JavaObject(Utility);
        var ex = Assert.Throws<JavaMethodNotFoundException>(() => obj.CallStatic<bool>("join", "a", 7));
        // String becomes Ljava/lang/String; and int becomes I. The closing Z is the bool the
        // caller asked for, not the string that "join" declares.
        Assert.Equal("(Ljava/lang/String;I)Z", ex.Signature);
        Assert.Contains("in class Lcom/example/Utility;", ex.Message);
    }

    [Fact]
    public void Constructors_are_matched_like_methods()
    {
        JavaRegistry.Register(new JavaClassSimulation("com.example.Point").AddConstructor(typeof(int), typeof(int)));
        _ = new JavaObject("com.example.Point", 1, 2);
        // Declaring a constructor takes away the implicit one without arguments, so Point can be
        // made only with two ints.
        Assert.Throws<JavaMethodNotFoundException>(() => new JavaObject("com.example.Point"));
        Assert.Throws<JavaMethodNotFoundException>(() => new JavaObject(Utility, 1)); // only the implicit no-argument one
        // The failed attempt on Point left no entry, so a single call remains.
        Assert.Equal(new object?[] { 1, 2 }, Assert.Single(JavaCallLog.CallsOf("com.example.Point", JavaCall.Constructor)).Args);
    }

    [Fact]
    public void A_failure_inside_the_java_method_reaches_the_caller_as_a_java_exception()
    {
        var ex = Assert.Throws<JavaException>(() => new JavaObject(Utility).CallStatic("fail"));
        // The Java-side message keeps the text of the .NET exception, which itself stays reachable
        // as the inner exception.
        Assert.Equal("java.lang.RuntimeException: boom", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void Calls_from_many_threads_are_all_recorded()
    {
        var obj = new JavaObject(Utility);
        // 8 threads with 200 calls each must leave 1600 entries; a log without synchronisation
        // could lose some. Joining the threads before counting makes the total final.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (var k = 0; k < 200; k++) obj.CallStatic<int>("twice", i);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(1600, JavaCallLog.CallsOf(Utility, "twice").Count);
    }

    [Fact]
    public void Reset_brings_back_the_default_classes_only()
    {
        JavaRegistry.ResetForTests();
        Assert.False(JavaRegistry.IsRegistered(Utility));
        // No test code registers this class; the reset itself puts it back.
        Assert.True(JavaRegistry.IsRegistered(ZVXBridgeSimulation.ClassName));
    }
}
