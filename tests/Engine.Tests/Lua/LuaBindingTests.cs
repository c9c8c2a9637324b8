/*
 * Checks the binding between .NET types and Lua: what scripts can reach, how members, overloads,
 * default and out parameters are mapped, how failures surface, and how functions and delegates
 * turn into each other. Helper types are exposed to one LuaEnv; scripts run through it and hand
 * values back as results or as globals that the test reads. Lua integers arrive as long and Lua
 * floats as double, so the expected values carry those types.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so globals set by one script do not
    /// reach another test.
    /// </summary>
    private readonly LuaEnv _env = new();

    public LuaBindingTests()
    {
        // Unexposed and SecretCounter are missing from this list, and the first test depends on
        // that.
        foreach (var t in new[] { typeof(Calc), typeof(Counter), typeof(BigCounter), typeof(CounterExtensions), typeof(Scheduler), typeof(Mood) })
            _env.Expose(t);
    }

    public void Dispose() => _env.Dispose();

    private object?[] Run(string code) => _env.Run("local T = CS.Engine.Tests.Lua\n" + code);

    /// <summary>
    /// The script has to return at least one value, as the first result is taken without a check.
    /// </summary>
    private object? Eval(string code) => Run(code)[0];

    [Fact]
    public void Exposed_types_are_reached_by_full_name_and_nothing_else_of_dotnet()
    {
        Assert.Equal(true, Eval("return T.Calc == CS.Engine.Tests.Lua.Calc"));
        Assert.Equal(2L, Eval("return T.Calc.Inner.Depth"));
        // Unreachable names read as nil instead of raising an error. That includes GetType, which
        // every .NET object has but which is not shown to scripts.
        var results = Run("return CS.System, CS.Engine.Tests.Lua.Unexposed, luanet, import, CS.Engine.Tests.Lua.Counter.GetType");
        Assert.All(results, Assert.Null);
        // An object of a type that is not exposed shows the members of its nearest exposed base only.
        _env.SetGlobal("secret", new SecretCounter { Value = 3 });
        Assert.Equal(new object?[] { 3L, null, null }, _env.Run("return secret.Value, secret.Secret, secret.GetType"));
        // Objects of types never exposed are opaque.
        _env.SetGlobal("opaque", new Unexposed());
        Assert.Null(_env.Run("return opaque.Value")[0]);
    }

    [Fact]
    public void Exposure_can_grow_after_scripts_ran_and_never_includes_the_binding()
    {
        using var env = new LuaEnv();
        env.Expose(typeof(Counter));
        // c is a global, so the later scripts work on this same object.
        env.Run("c = CS.Engine.Tests.Lua.Counter(4)");
        Assert.Null(env.Run("return c.Doubled")[0]);
        // The object already made must gain the new method, so its members may not be fixed at
        // first use: 4 doubled gives 8.
        env.Expose(typeof(CounterExtensions));
        Assert.Equal(8L, env.Run("return c:Doubled()")[0]);

        env.Expose(typeof(LuaEnv).Assembly, "Engine");
        // Exposing the whole assembly still leaves out the binding's own namespace, and naming one
        // of its types directly is refused. Otherwise a script could drive the environment it runs
        // in.
        Assert.Null(env.Run("return CS.Engine.Lua")[0]);
        Assert.NotNull(env.Run("return CS.Engine.SceneObject")[0]);
        Assert.Throws<ArgumentException>(() => env.Expose(typeof(LuaEnv)));
    }

    [Fact]
    public void Coroutines_call_host_members_and_host_code_calls_back_into_Lua()
    {
        // The counter starts at 2 and becomes 3 before the yield. The second resume supplies 9, so
        // the callback returns 3 + 9 = 12, called by host code from inside a coroutine.
        Assert.Equal(new object?[] { true, 12L, "Counter(3)", true }, Run("""
            local co = coroutine.create(function(start)
              local c = T.Counter(start)
              c:Add(1)
              local again = coroutine.yield(c)
              return T.Calc.CallBack(function(x) return x + again end, c.Value), tostring(c)
            end)
            local _, c = coroutine.resume(co, 2)
            local ok, sum, text = coroutine.resume(co, 9)
            -- A script function called by the host cannot yield.
            local done, message = pcall(T.Calc.CallBack, function() coroutine.yield() end, 1)
            return ok, sum, text, not done and message:find('yield', 1, true) ~= nil
            """));
    }

    [Fact]
    public void Static_members_constants_enums_and_nested_types()
    {
        // Enum values reach Lua as integers: Angry is 5, and Flip turns it into 1. An enum
        // argument may also be given by the name of its value, as 'Calm' shows.
        Assert.Equal(new object?[] { 42L, 7L, 5L, 1L, 1L }, Run("""
            return T.Calc.Answer, T.Calc.ReadOnlyValue, T.Mood.Angry, T.Calc.Flip(T.Mood.Angry), T.Calc.Flip('Calm') == T.Mood.Angry and 1 or 0
            """));
        Run("T.Calc.Label = 'changed'");
        // The script writes the static member itself, so the change is seen from C# and outlives
        // this environment.
        Assert.Equal("changed", Calc.Label);
        Assert.Equal("changed", Eval("return T.Calc.Label"));
        var e = Assert.Throws<ScriptException>(() => Run("T.Calc.ReadOnlyValue = 1"));
        Assert.Contains("'ReadOnlyValue' of Calc is read-only", e.Message);
    }

    [Fact]
    public void Objects_keep_one_userdata_and_show_members()
    {
        var c = new Counter(5);
        _env.SetGlobal("c", c);
        // rawequal skips metamethods, so it holds only if the object comes back as the very same
        // userdata.
        Assert.Equal(new object?[] { true, 5L, "counter", "Counter(5)" }, _env.Run("""
            return rawequal(c, CS.Engine.Tests.Lua.Calc.Echo(c)), c.Value, c.Name, tostring(c)
            """));
        // The result is left in a global because the test has to fetch the object itself: 2 + 1 +
        // 10 = 13.
        Run("local made = T.Counter(2); made.Value = made.Value + 1; made.Field = 9; made:Add(10); result = made");
        var made = _env.Global<Counter>("result");
        Assert.NotNull(made);
        Assert.Equal((13, 9), (made.Value, made.Field));
        Assert.Same(made, _env.Global<Counter>("result"));
        // Reading an unknown member gives nil, but writing one is an error, so a misspelt
        // assignment does not vanish.
        Assert.Null(Eval("return T.Counter().NoSuchMember"));
        Assert.Contains("Counter has no member 'NoSuchMember' to set", Assert.Throws<ScriptException>(() => Run("T.Counter().NoSuchMember = 1")).Message);
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_types_they_extend()
    {
        Assert.Equal(new object?[] { 6L, 12L, 12L, 8.0 }, Run("""
            local c = T.Counter()
            c:AddTwice(3)
            local big = T.BigCounter()
            big:AddTwice(6)
            return c.Value, c:Doubled(), big.Value, big:Place(3)
            """));
        // If '3' were taken as the number 3, the value would be 5; 32 shows that text is handled
        // differently from a number.
        Assert.Equal(32L, Eval("local d = T.Counter(); d:Add(2); d:Add('3'); return d.Value"));
        // Still callable as static functions of their class.
        Assert.Equal(4L, Eval("local c = T.Counter(2); return T.CounterExtensions.Doubled(c)"));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        Assert.Equal(new object?[] { 6.0, 6.0 }, Run("return T.Calc.Sum3(1, 2, 3)"));
        // An out parameter is not passed in; its value follows the return value. It comes back on
        // failure too: 7 gives false and still 3.
        Assert.Equal(new object?[] { true, 5L, false, 3L }, Run("""
            local ok, half = T.Calc.TryHalf(10)
            local ok2, half2 = T.Calc.TryHalf(7)
            return ok, half, ok2, half2
            """));
        // Unlike an out parameter, a ref one needs an argument: 3 goes in and 4 comes back.
        Assert.Equal(4L, Eval("return T.Calc.Bump(3)"));
        Assert.Equal(new object?[] { 74L, 3L, 8L, "37" }, Run("return T.Calc.Split(37, 1)"));
        Assert.Equal(new object?[] { true, 4L }, Run("return T.Counter(4):TryGet()"));
        // Extension method with an out parameter before a default one.
        Assert.Equal(new object?[] { 8.0, 10.0 }, Run("local c = T.Counter(); return c:Place(3), c:Place(3, 2)"));
    }

    /// <summary>
    /// Omitted arguments take their declared defaults: Join('a') gives "a-z5", and passing
    /// everything replaces "-", "z" and 5. Sum accepts any count, and with no arguments it returns
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("return T.Calc.Scale(3)", 6.0)]
    [InlineData("return T.Calc.Scale(3, 3)", 9.0)]
    [InlineData("return T.Calc.Join('a')", "a-z5")]
    [InlineData("return T.Calc.Join('a', '+')", "a+z5")]
    [InlineData("return T.Calc.Join('a', '+', 'b', T.Mood.Calm)", "a+b1")]
    [InlineData("return T.Calc.Sum()", 0L)]
    [InlineData("return T.Calc.Sum(1, 2, 3)", 6L)]
    public void Trailing_default_arguments_may_be_omitted(string code, object expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Count is not enough to choose: '1' goes to the string overload although it looks numeric, 1
    /// and 1.5 are told apart as integer and float, and a BigCounter takes the overload for its own
    /// type. An exposed type can stand for a Type argument, and a table for an array.
    /// </summary>
    [Theory]
    [InlineData("T.Calc.Pick()", "none")]
    [InlineData("T.Calc.Pick(1)", "int")]
    [InlineData("T.Calc.Pick(1, 2)", "two ints")]
    [InlineData("T.Calc.Pick('1')", "string")]
    [InlineData("T.Calc.Pick(false)", "bool")]
    [InlineData("T.Calc.Pick(T.Counter())", "counter")]
    [InlineData("T.Calc.Pick(T.BigCounter())", "big counter")]
    [InlineData("T.Calc.Kind(1)", "int")]
    [InlineData("T.Calc.Kind(1.5)", "double")]
    [InlineData("T.Calc.NameOf(T.Counter)", "Counter")]
    [InlineData("T.Calc.SumArray({ 1, 2, 3 })", 6L)]
    public void Overloads_are_chosen_by_count_and_type(string call, object expected) => Assert.Equal(expected, Eval("return " + call));

    /// <summary>
    /// Where overloads compete, the message lists the count or the kinds given; where one method is
    /// meant, it names the bad argument. A missing type is simply nil, so calling it gives Lua's
    /// own error.
    /// </summary>
    [Theory]
    [InlineData("T.Calc.Pick(1, 2, 3)", "no overload of 'Pick' takes 3 argument(s)")]
    [InlineData("T.Calc.Pick({})", "no overload of 'Pick' matches the arguments (table)")]
    [InlineData("T.Calc.Scale('x')", "bad argument #1 to 'Scale' (number expected, got string)")]
    [InlineData("T.Calc.Scale(T.Counter())", "bad argument #1 to 'Scale' (number expected, got Engine.Tests.Lua.Counter)")]
    [InlineData("T.Counter():Add()", "no overload of 'Add' takes 0 argument(s)")]
    [InlineData("T.Counter().Add(1)", "'Add' needs a Counter before its arguments (call it with ':')")]
    [InlineData("T.Calc.Fail()", "InvalidOperationException: calc failed")]
    [InlineData("T.Unexposed()", "a nil value")]
    public void Misuse_and_host_failures_are_Lua_errors_at_the_calling_line(string call, string message)
    {
        var results = Run($"""
            local ok, err = pcall(function()
              {call}
            end)
            return ok, err
            """);
        Assert.Equal(false, results[0]);
        var err = Assert.IsType<string>(results[1]);
        Assert.Contains(message, err);
        Assert.StartsWith("[string \"chunk\"]:3:", err);
    }

    [Fact]
    public void The_same_script_function_is_the_same_delegate_key()
    {
        var scheduler = new Scheduler();
        _env.SetGlobal("scheduler", scheduler);
        // tick is added twice and an unnamed function once, which makes two keys rather than
        // three.
        Run("""
            local function tick() end
            scheduler:Add(tick)
            scheduler:Add(tick)
            scheduler:Add(function() end)
            keep = tick
            """);
        Assert.Equal(2, scheduler.Count);
        var tick = _env.Global<Action>("keep")!;
        // Each conversion of one Lua function must give the same delegate; with a new one each
        // time, the removal below might not find what was added.
        Assert.Same(tick, _env.Global<Action>("keep"));
        Assert.Equal(2, scheduler.Registrations(tick));
        // Adding tick leaves two items, so it matches the stored key in both equality and hash.
        var set = new HashSet<Action>(scheduler.Keys) { tick };
        Assert.Equal(2, set.Count);

        Assert.Equal(true, Eval("return scheduler:Remove(keep)"));
        // One removal drops the key with both of its registrations, leaving the unnamed function.
        Assert.Equal(1, scheduler.Count);
        // Going back to Lua, the delegate is the function itself.
        _env.SetGlobal("back", tick);
        Assert.Equal(true, Eval("return rawequal(back, keep)"));
    }

    [Fact]
    public void Script_functions_become_delegates_and_host_delegates_become_callable()
    {
        var scheduler = new Scheduler();
        _env.SetGlobal("scheduler", scheduler);
        // RunAll calls update once, so count is 1 and the sink receives 1 + 41 = 42. Both remove
        // and sink are host delegates called from Lua, and remove empties the scheduler.
        Run("""
            local count = 0
            local function update() count = count + 1 end
            scheduler:AddWithOwner(update, function(unregister) remove = unregister end)
            scheduler:RunAll()
            remove()
            sink = scheduler:MakeSink()
            sink(count + 41)
            """);
        Assert.Equal(0, scheduler.Count);
        Assert.Equal(42, scheduler.Last);

        var c = new Counter();
        _env.SetGlobal("c", c);
        Run("seen = 0; c.Changed = function(v) seen = v end");
        // The change made from C# runs the Lua function stored in the delegate member, which
        // writes the global read next.
        c.Add(5);
        Assert.Equal(5L, _env.Global<long>("seen"));
        Assert.Equal(10L, Eval("return T.Calc.CallBack(function(x) return x * 2 end, 5)"));

        // For a delegate with an out parameter, the first Lua result becomes the return value and
        // the second fills the out value. "n or 0" supplies a number for it even when parsing
        // fails.
        _env.Run("function parse(s) local n = tonumber(s) return n ~= nil, n or 0 end");
        var parse = _env.Global<TryParseNumber>("parse")!;
        Assert.True(parse("12", out int v));
        Assert.Equal(12, v);
        Assert.False(parse("x", out _));
        Assert.Same(parse, _env.Global<TryParseNumber>("parse"));
    }
}
