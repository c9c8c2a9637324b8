/*
 * Checks how host arrays, lists, maps and sets behave inside Lua scripts, and how Lua tables
 * become host maps and lists. One Store object is published as the global 'store', so what a
 * script writes lands in the object that the assertions read through _store. Reads are compared as
 * joined text, writes as collection contents, and misuse through pcall, which turns a failure into
 * false and a message. xUnit builds a new instance of the test class for each case, so no case
 * sees another's changes to the Store.
 */
using System.Collections;
using System.Numerics;
using System.Collections.ObjectModel;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Collections a host object hands to scripts, and members that take maps.</summary>
public sealed class Store
{
    public int[] Numbers = { 10, 20, 30 };

    public Vector3[] Points = { Vector3.UnitX, Vector3.UnitY };

    public List<string> Names = new() { "a", "b" };

    public Dictionary<string, string> Settings = new() { ["server"] = "s1", ["lang"] = "en" };

    public Dictionary<int, Counter> ById = new() { [7] = new Counter(70) };

    /// <summary>
    /// ReadOnlyCollection throws NotSupportedException when written through its list interfaces,
    /// and a misuse row below looks for that name.
    /// </summary>
    public IReadOnlyList<int> Fixed = new ReadOnlyCollection<int>(new[] { 1, 2 });

    public HashSet<string> Tags = new() { "x" };

    /// <summary>
    /// Null until Take runs; then holds the converted map, so that a test can inspect its runtime
    /// types.
    /// </summary>
    public Dictionary<string, object?>? Last;

    public void Take(Dictionary<string, object?> map) => Last = map;

    /// <summary>
    /// Sorted by key because a dictionary promises no order: { b = 'x', a = 1 } gives "a=1,b=x".
    /// </summary>
    public string Keys(IDictionary<string, string> map) => string.Join(",", map.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));

    public int Sum(IEnumerable<int> values) => values.Sum();

    /// <summary>
    /// Takes the non-generic interface, which names no key type; the cast throws if a key is not a
    /// string.
    /// </summary>
    public string Loose(IDictionary map) => string.Join(",", map.Keys.Cast<string>().Order());
}

public sealed class LuaCollectionTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly Store _store = new();

    public LuaCollectionTests()
    {
        _env.Expose(typeof(Store));
        // Needed as well as Store, because a script below constructs a Counter by its CS path.
        _env.Expose(typeof(Counter));
        _env.SetGlobal("store", _store);
    }

    public void Dispose() => _env.Dispose();

    private object?[] Run(string code) => _env.Run(code);

    /// <summary>
    /// Element access counts from one, so Numbers[3] is 30 while 0 and 4 read as nil, but IndexOf
    /// is a plain host call and answers 1 for 'b'. An out value follows the return value, hence
    /// "True|True|en". A key of the wrong type, such as ById['7'], reads as nil instead of failing.
    /// </summary>
    [Theory]
    [InlineData("#store.Numbers, store.Numbers.Length, store.Numbers[1], store.Numbers[3], store.Numbers[0], store.Numbers[4]", "3|3|10|30|nil|nil")]
    [InlineData("#store.Names, store.Names.Count, store.Names[2], store.Names:Contains('a'), store.Names:IndexOf('b')", "2|2|b|True|1")]
    [InlineData("store.Points[2].y, #store.Points", "1|2")]
    [InlineData("#store.Fixed, store.Fixed[2], store.Fixed.Count", "2|2|2")]
    [InlineData("#store.Tags, store.Tags:Contains('x')", "1|True")]
    [InlineData("store.Settings['server'], store.Settings.lang, store.Settings.missing, store.Settings.Count", "s1|en|nil|2")]
    [InlineData("store.Settings:ContainsKey('lang'), store.Settings:TryGetValue('lang')", "True|True|en")]
    [InlineData("store.Settings:TryGetValue('nope')", "False|nil")]
    [InlineData("store.ById[7].Value, store.ById[8], store.ById['7'], store.Settings[1]", "70|nil|nil|nil")]
    public void Host_collections_count_index_from_one_and_read_by_key(string expressions, string expected)
        => Assert.Equal(expected, string.Join("|", Run("return " + expressions).Select(v => v?.ToString() ?? "nil")));

    [Fact]
    public void Pairs_and_ipairs_iterate_host_collections_in_order()
    {
        // The script sorts the Settings entries before joining them, as a dictionary promises no
        // order. A set has no keys, so pairs numbers its items from 1.
        Assert.Equal(new object?[] { "1=10,2=20,3=30,", "1=10,2=20,3=30,", "1=a,2=b,", "lang=en,server=s1,", "1=x," }, Run("""
            local function list(iter, c)
              local out = ''
              for k, v in iter(c) do out = out .. k .. '=' .. tostring(v) .. ',' end
              return out
            end
            local keys = {}
            for k, v in pairs(store.Settings) do keys[#keys + 1] = k .. '=' .. v end
            table.sort(keys)
            return list(ipairs, store.Numbers), list(pairs, store.Numbers), list(pairs, store.Names), table.concat(keys, ',') .. ',', list(pairs, store.Tags)
            """));
    }

    [Fact]
    public void Scripts_write_elements_append_to_lists_and_remove_map_keys()
    {
        // Writing at one past the end appends, so Names[3] grows a list of two. Writing nil to a
        // map key removes it: 'lang' goes that way and 'extra' through Remove, which leaves
        // 'server' as the one entry of Settings.
        Run("""
            store.Numbers[2] = 21
            store.Points[1] = CS.Engine.Vector3(5, 5, 5)
            store.Names[3] = 'c'
            store.Names:Add('d')
            store.Settings['server'] = 's2'
            store.Settings.lang = nil
            store.Settings.extra = 'x'
            store.ById[9] = CS.Engine.Tests.Lua.Counter(9)
            removed = store.Settings:Remove('extra')
            """);
        Assert.Equal(new[] { 10, 21, 30 }, _store.Numbers);
        // Points[1] in the script is element 0 here.
        Assert.Equal(new Vector3(5, 5, 5), _store.Points[0]);
        Assert.Equal(new[] { "a", "b", "c", "d" }, _store.Names);
        Assert.Equal(new Dictionary<string, string> { ["server"] = "s2" }, _store.Settings);
        Assert.Equal(9, _store.ById[9].Value);
        Assert.True(_env.Global<bool>("removed"));
    }

    /// <summary>
    /// A list grows by one place at a time, so Names[5] on two elements is refused, and an array
    /// does not grow at all. Unlike a read, a write checks the key's type even when the value is
    /// nil. The pairs row adds a key during enumeration, which makes the dictionary's own
    /// enumerator throw.
    /// </summary>
    [Theory]
    [InlineData("store.Numbers[4] = 1", "index 4 is outside the elements 1 to 3")]
    [InlineData("store.Names[5] = 'x'", "index 5 is outside the elements 1 to 2")]
    [InlineData("store.Numbers.x = 1", "has no member 'x' to set")]
    [InlineData("store.Numbers[1] = 'x'", "number expected, got string")]
    [InlineData("store.Fixed[1] = 3", "NotSupportedException")]
    [InlineData("store.ById['a'] = nil", "a map key: number expected, got string")]
    [InlineData("for k in pairs(store.Settings) do store.Settings[k .. '+'] = 'x' end", "InvalidOperationException")]
    [InlineData("store.Settings[1] = 'x'", "a map key: string expected, got number")]
    public void Misuse_of_host_collections_is_a_Lua_error(string code, string message)
    {
        // pcall returns false and the message instead of letting the error leave Run, so both can
        // be checked as ordinary results.
        var results = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, Assert.IsType<string>(results[1]));
    }

    [Fact]
    public void A_table_where_a_map_is_expected_becomes_nested_maps_and_lists()
    {
        // The target values are typed object, so each table's shape picks its host type. Keys 1 to
        // n without gaps give a list; named keys, gaps or no entries at all give a map. Number
        // keys become text, so [5] is stored under "5".
        Run("""
            store:Take({
              event_name = 'loading', type = 1, ratio = 0.5, ok = true,
              extra = { loading_name = 'activation', is_force = '1' },
              topics = { 'a', 'b' }, empty = {}, holes = { [1] = 'x', [3] = 'y' },
              at = CS.Engine.Vector3(1, 2, 3), [5] = 'five',
            })
            """);
        var map = _store.Last!;
        Assert.Equal("loading", map["event_name"]);
        // A Lua integer arrives as long and not int, which matters to host code that unboxes it.
        Assert.Equal(1L, map["type"]);
        Assert.Equal(0.5, map["ratio"]);
        Assert.Equal(true, map["ok"]);
        Assert.Equal(new Dictionary<string, object> { ["loading_name"] = "activation", ["is_force"] = "1" }, Assert.IsType<Dictionary<string, object>>(map["extra"]));
        Assert.Equal(new List<object> { "a", "b" }, Assert.IsType<List<object>>(map["topics"]));
        // An empty table could be either shape; it becomes a map.
        Assert.Empty(Assert.IsType<Dictionary<string, object>>(map["empty"]));
        Assert.Equal(new[] { "1", "3" }, Assert.IsType<Dictionary<string, object>>(map["holes"]).Keys.Order());
        Assert.Equal(new Vector3(1, 2, 3), map["at"]);
        Assert.Equal("five", map["5"]);

        // With typed targets the values are converted to the element type: 1 becomes "1" for a
        // string map, and the numbers become int for Sum.
        Assert.Equal(new object?[] { "a=1,b=x", 6L, "k,n" }, Run("return store:Keys({ a = 1, b = 'x' }), store:Sum({ 1, 2, 3 }), store:Loose({ k = 1, n = {} })"));
        // Assigning a table to the field replaces the whole dictionary, so the earlier 'lang'
        // entry is gone and port 80 is stored as "80".
        Run("store.Settings = { server = 'tcp://h', port = 80 }");
        Assert.Equal(new Dictionary<string, string> { ["server"] = "tcp://h", ["port"] = "80" }, _store.Settings);
    }

    /// <summary>
    /// Self-reference is caught both directly and through a nested list. Number keys turn into
    /// text, but a boolean key is refused, and so is a table where the map's values must be
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t store:Take(t)", "a table that holds itself cannot be converted")]
    [InlineData("local t = { list = {} } t.list[1] = t store:Take(t)", "a table that holds itself cannot be converted")]
    [InlineData("store:Take({ [true] = 1 })", "a map key: string expected, got boolean")]
    [InlineData("store.Settings = { a = {} }", "string expected, got table")]
    public void Tables_that_cannot_be_maps_are_Lua_errors(string code, string message)
    {
        var results = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, Assert.IsType<string>(results[1]));
    }

    /// <summary>
    /// The same table is reached by two separate paths, neither of which leads back to itself. A
    /// check that refused each table met a second time would wrongly fail here.
    /// </summary>
    [Fact]
    public void A_table_shared_twice_is_not_a_cycle()
    {
        Run("local shared = { 1 } store:Take({ a = shared, b = { shared } })");
        Assert.Equal(new List<object?> { 1L }, _store.Last!["a"]);
    }
}
