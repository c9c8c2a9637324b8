/*
 * Checks the finer rules of calls between scripts and host code: overload choice, events, Lua
 * tables standing in for interfaces, and members marked ScriptHidden. The constructor exposes the
 * fixture types, and Run puts a local T in front of each script as a short path to them. Alarm,
 * Judge and Box keep static state that outlives a test instance, so it is cleared both before and
 * after each test. Failures are caught in the script with pcall and checked by their message.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Overload groups that differ by numeric type, arity, nil and out parameters.</summary>
public static class Fit
{
    /// <summary>
    /// For a whole number the results below show the order int, long, float, double; for 1.5 they
    /// show double.
    /// </summary>
    public static string A(int x) => "int";
    public static string A(long x) => "long";
    public static string A(float x) => "float";
    public static string A(double x) => "double";

    public static string B(long x) => "long";
    public static string B(float x) => "float";
    public static string B(double x) => "double";

    /// <summary>
    /// The double overload is declared first, yet C(1) takes float, so declaration order does not
    /// decide.
    /// </summary>
    public static string C(double x) => "double";
    public static string C(float x) => "float";

    /// <summary>
    /// With no floating-point overload to take it, 2.0 goes to int because it has no fraction,
    /// while 1.5 matches neither.
    /// </summary>
    public static string D(int x) => "int";
    public static string D(bool x) => "bool";

    /// <summary>
    /// E(1) needs the default to fill b, so the double overload wins by having exactly one
    /// parameter.
    /// </summary>
    public static string E(int a, int b = 0) => "int with default";
    public static string E(double a) => "double";

    /// <summary>
    /// For F(1, 1) each overload is the better fit in one argument, so neither wins and the call is
    /// an error.
    /// </summary>
    public static string F(int a, double b) => "int, double";
    public static string F(double a, int b) => "double, int";

    public static string N(string? s) => "string";
    public static string N(Counter? c) => "counter";

    public static string R(string key) => "key";
    /// <summary>
    /// A script may leave out the out argument, so R('k') could fit both; the overload without it
    /// is taken.
    /// </summary>
    public static string R(string key, out int value)
    {
        value = 1;
        return "key and value";
    }
}

/// <summary>A host object with instance and static events.</summary>
public sealed class Alarm
{
    public event Action<int>? Rang;

    /// <summary>
    /// Static, so handlers stay attached after any one Alarm is gone until they are removed or
    /// reset.
    /// </summary>
    public static event Action? Ticked;

    public void Ring(int n) => Rang?.Invoke(n);

    public static void Tick() => Ticked?.Invoke();

    /// <summary>
    /// The delegate is null while nobody listens, which counts as 0.
    /// </summary>
    public int Handlers => Rang?.GetInvocationList().Length ?? 0;

    internal static void ResetForTests() => Ticked = null;
}

/// <summary>An interface scripts implement with tables.</summary>
public interface IScoreSource
{
    /// <summary>
    /// A script table may supply this as a plain value or as a function, as the test with Name()
    /// does.
    /// </summary>
    string Name { get; }

    int Level { get; set; }

    int Score(int bonus);

    /// <summary>
    /// On the script side the function returns two results, the second of which fills value.
    /// </summary>
    bool TryFind(string key, out int value);
}

public static class Judge
{
    public static IScoreSource? Kept;

    public static int Total(IScoreSource source, int bonus) => source.Score(bonus) + source.Level;

    public static string Describe(IScoreSource source) => source.Name + ":" + source.Level;

    /// <summary>
    /// Reads and then writes Level, so the new number has to end up in the script's own table.
    /// </summary>
    public static void Promote(IScoreSource source) => source.Level++;

    public static string Find(IScoreSource source, string key) => source.TryFind(key, out int v) ? "found " + v : "none";

    public static void Keep(IScoreSource source) => Kept = source;

    /// <summary>
    /// Hands the kept source back to the script, which must see its own table again.
    /// </summary>
    public static IScoreSource? Give() => Kept;

    internal static void ResetForTests() => Kept = null;
}

/// <summary>Holds whatever a script hands over as a plain object.</summary>
public static class Box
{
    /// <summary>
    /// Typed object, so a stored table gives no hint of the interface it may later stand for.
    /// </summary>
    public static object? Held;

    public static void Hold(object? value) => Held = value;

    internal static void ResetForTests() => Held = null;
}

/// <summary>
/// Marks most kinds of member as hidden, with Open and the parameterless constructor left visible
/// for contrast.
/// </summary>
public class Vault
{
    public Vault()
    {
    }

    [ScriptHidden]
    public Vault(int secret) => Secret = secret;

    [ScriptHidden]
    public int Secret;

    [ScriptHidden]
    public string Key { get; set; } = "k";

    public int Open => 1;

    [ScriptHidden]
    public virtual int Code() => 7;

    [ScriptHidden]
    public event Action? Opened;

    [ScriptHidden]
    public static int Master => 9;

    public void Raise() => Opened?.Invoke();

    [ScriptHidden]
    public static class Inner
    {
        public static int Depth => 1;
    }
}

public sealed class BigVault : Vault
{
    // The override stays hidden.
    public override int Code() => 8;
}

/// <summary>
/// The test constructor exposes this type by name, and the attribute must still keep it out of
/// reach.
/// </summary>
[ScriptHidden]
public sealed class HiddenThing
{
    public int Value => 1;
}

public static class VaultExtensions
{
    [ScriptHidden]
    public static int Peek(this Vault v) => v.Secret;

    public static int Look(this Vault v) => v.Open;
}

public sealed class LuaInteropTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public LuaInteropTests()
    {
        foreach (var t in new[] { typeof(Fit), typeof(Counter), typeof(Alarm), typeof(Judge), typeof(Box), typeof(IScoreSource), typeof(Vault), typeof(BigVault), typeof(HiddenThing), typeof(VaultExtensions) })
            _env.Expose(t);
        // Statics may hold values from an earlier test, which would upset handler calls and
        // identity checks.
        Alarm.ResetForTests();
        Judge.ResetForTests();
        Box.ResetForTests();
    }

    public void Dispose()
    {
        // Cleared before the environment closes, so that no static keeps a delegate or proxy that
        // belongs to it.
        Alarm.ResetForTests();
        Judge.ResetForTests();
        Box.ResetForTests();
        _env.Dispose();
    }

    /// <summary>
    /// The prefix takes up a line of its own, so positions in error messages are one higher than in
    /// the script as written.
    /// </summary>
    private object?[] Run(string code) => _env.Run("local T = CS.Engine.Tests.Lua\n" + code);

    private object? Eval(string code) => Run(code)[0];

    /// <summary>
    /// The number of arguments is matched first and their types second. For N(nil) both reference
    /// types accept nil, and the string overload is the expected choice.
    /// </summary>
    [Theory]
    [InlineData("T.Fit.A(1)", "int")]
    [InlineData("T.Fit.B(1)", "long")]
    [InlineData("T.Fit.C(1)", "float")]
    [InlineData("T.Fit.A(1.5)", "double")]
    [InlineData("T.Fit.C(1.5)", "double")]
    [InlineData("T.Fit.A(2.0)", "double")]
    [InlineData("T.Fit.D(2.0)", "int")]
    [InlineData("T.Fit.E(1)", "double")]
    [InlineData("T.Fit.E(1, 2)", "int with default")]
    [InlineData("T.Fit.F(1, 2.5)", "int, double")]
    [InlineData("T.Fit.N(nil)", "string")]
    [InlineData("T.Fit.N(T.Counter())", "counter")]
    [InlineData("T.Fit.R('k')", "key")]
    public void Overloads_take_exact_arity_first_then_the_best_fit(string call, string expected) => Assert.Equal(expected, Eval("return " + call));

    [Theory]
    [InlineData("T.Fit.F(1, 1)", "ambiguous call of 'F' (number, number): (Int32, Double) and (Double, Int32) fit as well")]
    [InlineData("T.Fit.D(1.5)", "no overload of 'D' matches the arguments (number)")]
    [InlineData("T.Fit.A('1')", "no overload of 'A' matches the arguments (string)")]
    public void An_overload_is_never_guessed(string call, string message)
    {
        var results = Run($"return pcall(function() return {call} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, Assert.IsType<string>(results[1]));
    }

    [Fact]
    public void Scripts_add_and_remove_event_handlers_and_removal_finds_the_function()
    {
        var alarm = new Alarm();
        _env.SetGlobal("alarm", alarm);
        // Ring(3) reaches f and g, Ring(4) reaches g alone and Ring(5) nobody, which gives
        // "f3,g3,g4,". The static event adds one "t," and is silent after removal. Removing works
        // because a script function turns into the same delegate each time it is passed.
        Assert.Equal(new object?[] { 1L, "f3,g3,g4,t,", 0L }, Run("""
            log = ''
            local function f(n) log = log .. 'f' .. n .. ',' end
            local function g(n) log = log .. 'g' .. n .. ',' end
            alarm:Rang('+', f)
            local one = alarm.Handlers
            alarm:Rang('+', g)
            alarm:Ring(3)
            alarm:Rang('-', f)
            alarm:Ring(4)
            alarm:Rang('-', g)
            alarm:Ring(5)
            local function t() log = log .. 't,' end
            T.Alarm.Ticked('+', t)
            T.Alarm.Tick()
            T.Alarm.Ticked('-', t)
            T.Alarm.Tick()
            return one, log, alarm.Handlers
            """));
    }

    /// <summary>
    /// An event is called like a method whose first argument is '+' or '-'. Plain assignment is
    /// refused, and the message names the form to use.
    /// </summary>
    [Theory]
    [InlineData("alarm:Rang('*', print)", "bad argument #1 to 'Rang' ('+' or '-' expected, got string)")]
    [InlineData("alarm:Rang('+')", "bad argument #2 to 'Rang' (function expected, got no value)")]
    [InlineData("alarm:Rang('+', 5)", "bad argument #2 to 'Rang' (function expected, got number)")]
    [InlineData("alarm.Rang = print", "'Rang' of Alarm is an event: add and remove handlers with Rang('+', f) and Rang('-', f)")]
    public void Misused_events_are_Lua_errors(string code, string message)
    {
        _env.SetGlobal("alarm", new Alarm());
        var results = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, Assert.IsType<string>(results[1]));
    }

    [Fact]
    public void A_table_where_a_host_interface_is_expected_calls_its_functions_of_the_same_names()
    {
        // Total is (10 + 3 - 1) + 3 = 15, and Promote raises the table's own Level to 4. The
        // rawequal check shows that a proxy going back to Lua turns into the original table and
        // not a wrapper around it.
        Assert.Equal(new object?[] { 15L, "hero:3", 4L, "found 42", "none", true, true }, Run("""
            local source = { Level = 3, base = 10 }
            function source:Score(bonus) return self.base + bonus - 1 end
            function source:TryFind(key) if key == 'answer' then return true, 42 end return false end
            function source:Name() return 'hero' end
            local total = T.Judge.Total(source, 3)
            local text = T.Judge.Describe(source)
            T.Judge.Promote(source)
            T.Judge.Keep(source)
            T.Judge.Keep(source)
            return total, text, source.Level, T.Judge.Find(source, 'answer'), T.Judge.Find(source, 'x'),
              rawequal(T.Judge.Give(), source), T.Judge.Kept == T.Judge.Give()
            """));
        var kept = Judge.Kept!;
        // The proxy still works after the script has ended: 10 + 5 - 1 = 14.
        Assert.Equal(14, kept.Score(5));
        // One proxy per table.
        Run("T.Judge.Keep(T.Judge.Give())");
        Assert.Same(kept, Judge.Kept);
    }

    [Fact]
    public void A_table_handed_over_as_a_plain_object_stands_for_an_interface_on_request()
    {
        Run("""
            local source = { Level = 2 }
            function source:Score(bonus) return bonus * 10 end
            T.Box.Hold(source)
            T.Judge.Keep(source)
            """);
        // Held carries the bare table; As finds the proxy that Keep already made for it, so both
        // references are the same object.
        var proxy = ScriptObjects.As<IScoreSource>(Box.Held);

        Assert.NotNull(proxy);
        Assert.Equal(30, proxy.Score(3));
        Assert.Equal(2, proxy.Level);
        Assert.Same(Judge.Kept, proxy);
        Assert.Same(proxy, ScriptObjects.As<IScoreSource>(Box.Held));
        Assert.Same(Box.Held, ScriptObjects.Unwrap(proxy));
        Assert.True(ScriptObjects.Is<IScoreSource>(Box.Held));
        var counter = new Counter();
        // An object that is not a proxy comes back unchanged.
        Assert.Same(counter, ScriptObjects.Unwrap(counter));
        // A host object that does not implement the interface, a number and null all give null
        // instead of an exception.
        Assert.Null(ScriptObjects.As<IScoreSource>(counter));
        Assert.Null(ScriptObjects.As<IScoreSource>(5L));
        Assert.Null(ScriptObjects.As<IScoreSource>(null));
    }

    [Fact]
    public void A_table_missing_a_function_or_failing_in_one_fails_the_host_call()
    {
        // Total calls Score before it reads Level, so in both cases Score is what fails. The error
        // passes through the host method and reaches the script's pcall.
        var results = Run("""
            local ok1, e1 = pcall(T.Judge.Total, { Level = 1 }, 1)
            local ok2, e2 = pcall(T.Judge.Total, { Score = function() error('no score') end }, 1)
            return ok1, e1, ok2, e2
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("the script table has no function 'Score'", Assert.IsType<string>(results[1]));
        Assert.Equal(false, results[2]);
        Assert.Contains("no score", Assert.IsType<string>(results[3]));
    }

    [Fact]
    public void ScriptHidden_types_and_members_are_out_of_reach()
    {
        // A BigVault, so that the overridden Code is tested through the derived type.
        _env.SetGlobal("vault", new BigVault());
        // Reading a hidden member gives nil, like an unknown name; the two 1L values come from
        // Open and Look.
        Assert.Equal(new object?[] { null, null, null, null, null, null, 1L, 1L, null, null, null }, Run("""
            return vault.Secret, vault.Key, vault.Code, vault.Peek, vault.Opened, T.Vault.Master,
              vault.Open, vault:Look(), T.HiddenThing, T.Vault.Inner, T.VaultExtensions.Peek
            """));
        // Lua cuts a call that is not last in a list to one result, so the first pcall gives only
        // its flag and results[1] is the flag of the second.
        var results = Run("return pcall(function() vault.Secret = 1 end), pcall(function() return T.Vault(5) end)");
        Assert.Equal(false, results[0]);
        Assert.Equal(false, results[1]);
        Assert.IsType<Vault>(Eval("return T.Vault()"));

        using var env = new LuaEnv();
        // Exposing by assembly and namespace must skip hidden types on its own, while Vault still
        // comes through.
        env.Expose(typeof(HiddenThing).Assembly, "Engine.Tests.Lua");
        Assert.Null(env.Run("return CS.Engine.Tests.Lua.HiddenThing")[0]);
        Assert.NotNull(env.Run("return CS.Engine.Tests.Lua.Vault")[0]);
    }
}
