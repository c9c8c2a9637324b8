/*
 * Checks a LuaEnv from start to end: running chunks, reading globals by path, turning script
 * functions into delegates, passing errors to C#, and releasing script values. Most tests define
 * globals with Run, fetch them with Global and then use the C# side. Wrappers and delegates belong
 * to the environment that made them, so they stop working once it is disposed and must be used on
 * its thread. Memory is given back in steps: .NET collects the wrappers, Tick drops their
 * references, and Lua's collector then frees the values.
 */
using Engine.Lua;
using NLua;

namespace Engine.Tests.Lua;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Runs_text_and_bytes_under_a_chunk_name_and_returns_results()
    {
        // Lua integers come back as long and Lua floats as double, hence 1L beside 2.5.
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, _env.Run("return 1, 2.5, 'x', true, nil"));
        Assert.Equal(new object?[] { 3L }, _env.Run("return 1 + 2"u8.ToArray(), "bytes"));
        // A chunk without a return gives an empty array, not null.
        Assert.Empty(_env.Run("local a = 1"));
        var e = Assert.Throws<ScriptException>(() => _env.Run("\n\nerror('boom')", "setup"));
        Assert.StartsWith("[string \"setup\"]:3: boom", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        var syntax = Assert.Throws<ScriptException>(() => _env.Run("return +", "broken"));
        Assert.StartsWith("[string \"broken\"]:1:", syntax.Message);
    }

    /// <summary>
    /// In Lua nil and false alone count as false, so 0 and 'no' read as true. The empty setup
    /// leaves flag unset, which is nil.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("flag = false", false)]
    [InlineData("flag = true", true)]
    [InlineData("flag = 0", true)]
    [InlineData("flag = 'no'", true)]
    public void A_global_reads_as_a_boolean_by_Lua_truth(string setup, bool expected)
    {
        _env.Run(setup);
        Assert.Equal(expected, _env.Global<bool>("flag"));
    }

    [Fact]
    public void Globals_are_read_by_path_with_defaults_for_missing_steps()
    {
        // The __index function answers unknown keys of a with the key plus '!', so a.zz reads as
        // "zz!" and shows that path steps honour metatables. Table b has no metatable, so its
        // missing key falls back to the default.
        _env.Run("a = { b = { c = 7, s = 'text' }, n = 1.5 }; setmetatable(a, { __index = function(_, k) return k .. '!' end })");
        Assert.Equal(7, _env.Global<int>("a.b.c"));
        Assert.Equal("text", _env.Global<string>("a.b.s"));
        Assert.Equal(1.5, _env.Global<double>("a.n"));
        Assert.Equal("zz!", _env.Global<string>("a.zz"));
        Assert.Equal(0, _env.Global<int>("a.b.missing"));
        Assert.Null(_env.Global<string>("nothing.at.all"));
        // The path tries to step into c, which is the number 7; this counts as missing and gives
        // null.
        Assert.Null(_env.Global<LuaTable>("a.b.c.d"));
        // A value that exists but has the wrong type throws, whereas a missing one gives the
        // default.
        Assert.Throws<InvalidCastException>(() => _env.Global<int>("a.b.s"));
        _env.SetGlobal("g", 12);
        // The int 12 became a Lua integer, so it is read back as long.
        Assert.Equal(12L, _env.Global<object>("g"));
    }

    [Fact]
    public void One_wrapper_per_table_and_one_delegate_per_function()
    {
        _env.Run("t = {}; other = {}; function f() end; function g() end");
        var t = _env.Global<LuaTable>("t");
        Assert.NotNull(t);
        // Repeated reads must give the same wrapper, so host code can compare tables by reference.
        Assert.Same(t, _env.Global<LuaTable>("t"));
        var results = _env.Run("return t, t, other");
        Assert.Same(t, results[0]);
        Assert.Same(t, results[1]);
        Assert.NotSame(t, results[2]);

        var f = _env.Global<Action>("f")!;
        Assert.Same(f, _env.Global<Action>("f"));
        Assert.NotEqual(f, _env.Global<Action>("g"));
        var fn = _env.Global<LuaFunction>("f")!;
        Assert.Same(fn, _env.Run("return f")[0]);
        // Going through the function's wrapper leads to the same delegate as reading the global by
        // name.
        Assert.Same(f, _env.ToDelegate<Action>(fn));
        // Host code may keep callbacks in a dictionary keyed by delegate; fetching the function
        // again must find the old entry, which needs equal delegates and equal hash codes.
        var counts = new Dictionary<Action, int> { [f] = 1 };
        Assert.True(counts.ContainsKey(_env.Global<Action>("f")!));
        Assert.Equal(f.GetHashCode(), _env.Global<Action>("f")!.GetHashCode());
        // Another delegate type of the same function is another delegate, also kept.
        Assert.Same(_env.Global<Func<int>>("f"), _env.Global<Func<int>>("f"));
    }

    [Fact]
    public void Delegates_call_the_script_with_converted_arguments_and_results()
    {
        _env.Run("function add(a, b) return a + b end; function greet(name) last = 'hi ' .. name end; function none() end");
        Assert.Equal(5, _env.Global<Func<int, int, int>>("add")!(2, 3));
        Assert.Equal(2.5, _env.Global<Func<double, double, double>>("add")!(1, 1.5));
        _env.Global<Action<string>>("greet")!("ann");
        Assert.Equal("hi ann", _env.Global<string>("last"));
        // The function returns nothing, so the delegate gives the default of its return type.
        Assert.Equal(0, _env.Global<Func<int>>("none")!());
        // Call has no target type to convert to, so the sum stays a Lua integer and arrives as
        // long.
        Assert.Equal(new object?[] { 9L }, _env.Call(_env.Global<LuaFunction>("add")!, 4, 5));
    }

    [Fact]
    public void Errors_in_script_functions_called_from_CSharp_carry_the_traceback()
    {
        _env.Expose(typeof(Calc));
        _env.Run("""
            function inner() error('deep failure') end
            function outer() inner() end
            function viaHost() CS.Engine.Tests.Lua.Calc.Fail() end
            """, "callbacks");
        var e = Assert.Throws<ScriptException>(() => _env.Global<Action>("outer")!());
        Assert.StartsWith("[string \"callbacks\"]:1: deep failure", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("in function 'inner'", e.Message);

        // A host exception that crosses the script keeps its type name and text in the message and
        // the exception itself as InnerException.
        var host = Assert.Throws<ScriptException>(() => _env.Global<Action>("viaHost")!());
        Assert.Contains("InvalidOperationException: calc failed", host.Message);
        Assert.Contains("stack traceback:", host.Message);
        Assert.IsType<InvalidOperationException>(host.InnerException);

        // error() accepts any value; one that is not a string is described by its type.
        var nonString = Assert.Throws<ScriptException>(() => _env.Run("error({})"));
        Assert.StartsWith("(error object is a table value)", nonString.Message);
        // The stack is left as it was after each failure.
        Assert.Equal(new object?[] { 1L }, _env.Run("return 1"));
    }

    [Fact]
    public void Dispose_closes_the_state_and_stops_every_use()
    {
        // Uses an environment of its own because the test closes it halfway.
        var env = new LuaEnv();
        env.Run("function f() end; t = {}");
        var f = env.Global<Action>("f")!;
        var t = env.Global<LuaTable>("t")!;
        env.Dispose();
        // A second Dispose must do nothing.
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.Run("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f());
        Assert.Throws<ObjectDisposedException>(() => env.Tick());
        // Disposing a wrapper after its environment has closed must not throw.
        t.Dispose();
    }

    [Fact]
    public void Use_from_another_thread_is_refused()
    {
        _env.Run("function f() end");
        var f = _env.Global<Action>("f")!;
        Exception? error = null;
        // The exception is recorded inside the thread, where it would otherwise end the process.
        // Join comes before the check so that error is already set.
        var thread = new Thread(() => error = Record.Exception(() => f()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Tick_frees_script_values_whose_wrappers_were_collected()
    {
        // A table with weak values does not keep its functions alive, so counting its entries
        // shows how many Lua still holds.
        _env.Run("weak = setmetatable({}, { __mode = 'v' })");
        MakeAndDropDelegates(_env, 300);
        Assert.Equal(300L, _env.Run("local n = 0 for _ in pairs(weak) do n = n + 1 end return n")[0]);
        // The order matters: Collect lets .NET finalize the dropped wrappers, Tick then releases
        // their Lua references, and only after that can collectgarbage clear the weak entries.
        Collect();
        _env.Tick();
        Assert.Equal(0L, _env.Run("collectgarbage() local n = 0 for _ in pairs(weak) do n = n + 1 end return n")[0]);
        Assert.True(_env.Cache.Count < 300);
    }

    /// <summary>
    /// A separate method, so that its locals are off the stack when Collect runs; a delegate still
    /// held in the test's own frame could survive the collection.
    /// </summary>
    private static void MakeAndDropDelegates(LuaEnv env, int count)
    {
        // Each f captures its own i, so the functions are distinct and the count can reach 300.
        var make = env.Run("return function(i) local f = function() return i end weak[i] = f return f end")[0] as LuaFunction;
        for (int i = 1; i <= count; i++)
        {
            var f = (LuaFunction)env.Call(make!, i)[0]!;
            _ = env.ToDelegate<Func<int>>(f)();
        }
    }

    internal static void Collect()
    {
        // Repeated because an object with a finalizer needs one collection to queue the finalizer
        // and a later one to be reclaimed.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
