/*
 * Checks how Lua sequence tables become host lists and return, for arguments, results of script
 * functions, fields and properties. Shelf offers members with different list shapes, and
 * LuaListTests publishes one instance as the global shelf and runs script text against it. Shelf
 * keeps what it receives in Last, Names and Items, so a test can compare the host's list with the
 * script's table. Conversion copies the sequence, and changes the host makes to a writable list
 * during a call go back into the table.
 */
using NLua;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Host methods and members that take lists, for the list conversion tests.</summary>
public sealed class Shelf
{
    public List<string>? Names;

    public List<Counter>? Items { get; set; }

    public List<int>? Last;

    public int Count(List<int> values)
    {
        // Keeps the received instance itself, so a test can tell by reference whether a call made
        // a new list or passed on an existing one.
        Last = values;
        return values.Count;
    }

    public string Describe(List<Counter?> counters) => string.Join(",", counters.Select(c => c?.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "nil"));

    public int Total(List<List<int>> rows) => rows.Sum(r => r.Sum());

    /// <summary>
    /// A table selects this overload and a number the object one: Take({ 'a', 'b' }) gives
    /// list:a+b, Take(5) gives object.
    /// </summary>
    public string Take(List<string> names) => "list:" + string.Join("+", names);

    public string Take(object value) => "object";

    public string Table(LuaTable t) => "table";

    public static List<int> Numbers(Func<List<int>> make) => make();

    public void Fill(List<int> into, int n)
    {
        // For n = 3 this adds 1, 4 and 9, so the script finds three entries with 9 as the third.
        for (int i = 1; i <= n; i++) into.Add(i * i);
    }

    /// <summary>
    /// An IList parameter is enough for the write-back: { 'a', 'b' } is left as { 'b' }.
    /// </summary>
    public void Trim(IList<string> names) => names.RemoveAt(0);

    public int Sum(IEnumerable<int> values) => values.Sum();
}

public sealed class LuaListTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly Shelf _shelf = new();

    public LuaListTests()
    {
        _env.Expose(typeof(Shelf));
        _env.Expose(typeof(Counter));
        _env.SetGlobal("shelf", _shelf);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Declares the alias T on a line of its own, then returns the first result, or null when the
    /// script returns nothing.
    /// </summary>
    private object? Eval(string code) => _env.Run("local T = CS.Engine.Tests.Lua\n" + code).FirstOrDefault();

    /// <summary>
    /// Lua integers arrive as long, hence 3L. In the last case a Lua function serves as the Func,
    /// so its returned table becomes a host list, which then goes into Count.
    /// </summary>
    [Theory]
    [InlineData("return shelf:Count({ 4, 5, 6 })", 3L)]
    [InlineData("return shelf:Count({})", 0L)]
    [InlineData("return shelf:Total({ { 1, 2 }, {}, { 3 } })", 6L)]
    [InlineData("return shelf:Describe({ T.Counter(1), T.Counter(7) })", "1,7")]
    [InlineData("return shelf:Take({ 'a', 'b' })", "list:a+b")]
    [InlineData("return shelf:Take(5)", "object")]
    [InlineData("return shelf:Table({ 1 })", "table")]
    [InlineData("return shelf:Count(T.Shelf.Numbers(function() return { 2, 3 } end))", 2L)]
    public void A_sequence_table_becomes_a_list_argument_or_result(string code, object expected)
        => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Fields_and_properties_of_list_type_take_tables_and_each_conversion_is_a_new_copy()
    {
        Eval("""
            local T = CS.Engine.Tests.Lua
            local c = T.Counter(3)
            shelf.Names = { 'x', 'y' }
            shelf.Items = { c, c }
            seq = { 1, 2 }
            shelf:Count(seq)
            """);
        Assert.Equal(new[] { "x", "y" }, _shelf.Names);
        Assert.Equal(2, _shelf.Items!.Count);
        // The list is new but its elements are not cloned: c appears twice and stays one Counter.
        Assert.Same(_shelf.Items[0], _shelf.Items[1]);

        // The list is a snapshot: a change on either side does not reach the other.
        var first = _shelf.Last!;
        first.Add(99);
        // The 99 was added after the call had ended, too late for any write-back, so the table
        // still has two entries.
        Assert.Equal(2L, Eval("return #seq"));
        Eval("seq[3] = 3; shelf:Count(seq)");
        Assert.NotSame(first, _shelf.Last);
        Assert.Equal(new[] { 1, 2, 3 }, _shelf.Last);

        // A list made by the host goes back as the same object.
        var hostList = _shelf.Last;
        Assert.Equal(3L, Eval("return shelf:Count(shelf.Last)"));
        Assert.Same(hostList, _shelf.Last);
    }

    [Fact]
    public void A_list_the_host_fills_or_trims_is_written_back_into_the_table()
    {
        Assert.Equal(new object?[] { 3L, 9L, 1L, "b", 6L, 3L }, _env.Run("""
            local squares = {}
            shelf:Fill(squares, 3)
            local names = { 'a', 'b' }
            shelf:Trim(names)
            -- A read-only view is not written back.
            local values = { 1, 2, 3 }
            local sum = shelf:Sum(values)
            return #squares, squares[3], #names, names[1], sum, #values
            """));
    }

    [Theory]
    [InlineData("shelf:Count({ 1, 'x' })", "bad argument #1 to 'Count' (number expected, got string)")]
    [InlineData("shelf:Count(3)", "bad argument #1 to 'Count' (List expected, got number)")]
    [InlineData("shelf:Describe({ 5 })", "bad argument #1 to 'Describe' (Counter expected, got number)")]
    [InlineData("shelf.Names = 4", "(List expected, got number)")]
    public void A_value_that_does_not_fit_is_a_Lua_error(string call, string message)
    {
        // pcall turns the error into false and a message, so Run returns normally and both can be
        // checked.
        var results = _env.Run($"local T = CS.Engine.Tests.Lua\nreturn pcall(function() {call} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, Assert.IsType<string>(results[1]));
    }
}
