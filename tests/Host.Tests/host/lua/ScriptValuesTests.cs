/*
 * Runs small scripts against host members and checks how values cross the border in both
 * directions: tables into maps, lists and arrays, and vectors, hits and colours back into the
 * script. Each test goes through Run, which puts the shared Prelude before the script and returns
 * its results as an object array. Script integers arrive as long and floats as double, so the
 * expected values are typed to match.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Physics;
using REzivod;
using REzivod.Base;

namespace Host.Tests.host;

/// <summary>The host's members as the game's scripts use them, with the engine's values, arrays and maps.</summary>
public sealed class ScriptValuesTests : ZVXTest
{
    /// <summary>
    /// The blank last line leaves a line break at the end, so the code appended by Run starts on
    /// its own line.
    /// </summary>
    private const string Prelude = """
        local V3, C = CS.Engine.Vector3, CS.Engine.Color
        local U, LuaUtils = CS.REzivod.REzivodUtils, CS.REzivod.LuaUtils

        """;

    private object?[] Run(string code) => LuaTool.Instance.GetEnv().Run(Prelude + code);

    [Fact]
    public void A_table_reaches_the_bridge_as_its_parameter_map()
    {
        Run("""
            local ZVX = CS.ZolVane.SDK.ZVX
            ZVX.ZVX.Call(ZVX.ZVXModule.TRACKING, ZVX.ZVXFunc.TRACK, {
              event_name = 'loading', type = 1,
              extra = { loading_name = 'activation', loading_id = 1, is_force = '1' },
              topics = { 'news', 'events' },
            })
            ZVX.ZVX.Call('crash', 'trace', nil)
            """);
        // The bridge log also holds the constructor and setSceneObjectName calls; the opening
        // bracket in the prefix keeps callBool and its like out too.
        var calls = BridgeCalls().Where(c => c.StartsWith("call(", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, calls.Length);
        Assert.StartsWith("call(tracking, track, ", calls[0]);
        // Cuts off the known prefix and the closing bracket, which leaves the JSON argument. It is
        // parsed and not compared as text because a script table has no fixed key order.
        var json = JsonDocument.Parse(calls[0]["call(tracking, track, ".Length..^1]).RootElement;
        Assert.Equal("loading", json.GetProperty("event_name").GetString());
        Assert.Equal(1, json.GetProperty("type").GetInt32());
        Assert.Equal(1, json.GetProperty("extra").GetProperty("loading_id").GetInt32());
        // The quoted '1' stays a string while loading_id stays a number, so script types survive
        // the trip.
        Assert.Equal("1", json.GetProperty("extra").GetProperty("is_force").GetString());
        Assert.Equal(new[] { "news", "events" }, json.GetProperty("topics").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("call(crash, trace, null)", calls[1]);
    }

    [Fact]
    public void Launch_parameters_read_and_write_by_key_and_take_a_table()
    {
        // Index and member syntax read the same entry, and a missing key gives an empty string,
        // not nil. The map holds server and lang by then, so Count - 1 is 1.
        Assert.Equal(new object?[] { "s1", "s1", "", 1L }, Run($$"""
            local parser = CS.REzivod.ClipBufferParser.instance
            parser:ParseClip(CS.REzivod.ClipBufferParser.encryptKey .. '{"server":"s1"}')
            local p = parser.clipParams
            p['lang'] = 'en'
            return p['server'], p.server, parser:GetClipParam('nope'), p.Count - 1
            """));
        Assert.Equal("en", ClipBufferParser.instance.GetClipParam("lang"));

        Run("CS.REzivod.ClipBufferParser.instance.clipParams = { server = 's2', port = 8080 }");
        // Assigning a table replaces the whole map, so the earlier lang entry is gone, and the
        // number 8080 is stored as text.
        Assert.Equal(new Dictionary<string, string> { ["server"] = "s2", ["port"] = "8080" }, ClipBufferParser.instance.clipParams);
    }

    [Fact]
    public void Every_hit_of_a_ray_is_readable()
    {
        foreach (var (name, z) in new[] { ("Near", 3f), ("Far", 8f) })
            new SceneObject(name).AddComponent<BoxCollider>().Transform.Position = new Vector3(0, 0, z);
        // The script sorts the names in descending order, so the result does not hang on the order
        // of the hits. Near is centred at z = 3 and its front face is met at 2.5, with the normal
        // pointing back along the ray.
        Assert.Equal(new object?[] { 2L, "Near,Far", 2.5, -1.0, "Near" }, Run("""
            local hits = U.RaycastAll(V3.zero, V3.forward)
            local names = {}
            for i, hit in ipairs(hits) do names[i] = hit.collider.Name end
            table.sort(names, function(a, b) return a > b end)
            local first = U.Raycast(V3.zero, V3.forward)
            return #hits, table.concat(names, ','), first.point.z, first.normal.z, first.transform.SceneObject.Name
            """));
        // A miss is not nil itself: the cast for many hits gives an empty array, and the single
        // cast gives a hit whose collider is nil.
        Assert.Equal(new object?[] { 0L, true }, Run("local none = U.SphereCastAll(V3.zero, 0.5, V3.up) return #none, U.Raycast(V3.zero, V3.up).collider == nil"));
    }

    [Fact]
    public void A_launch_velocity_reads_by_part_and_script_made_vectors_go_into_host_members()
    {
        var results = Run("""
            local v = U.GetParabolaInitVelocity(V3(0, 0, 0), V3(10, 0, 0), 9.8, 4.9)
            local t = U.GetParabolaTime(V3.zero, V3(10, 0, 0), 9.8, 4.9)
            local next = U.GetParabolaNextPosition(V3.zero, V3(1, 2, 3), 9.8, 2)
            return v.x, v.y, v.z, t, tostring(next)
            """);
        Assert.Equal(5.055, (double)results[0]!, 3);
        // With 9.8 as gravity and 4.9 as peak height, the upward speed is the root of 2 * 9.8 *
        // 4.9 = 96.04, which is 9.8. Rising and falling then takes 2 * 9.8 / 9.8 = 2, the time
        // checked below.
        Assert.Equal(9.8, (double)results[1]!, 3);
        Assert.Equal(0.0, (double)results[2]!, 6);
        Assert.Equal(2.0, (double)results[3]!, 4);
        Assert.Equal("(2.00, 4.00, 6.00)", results[4]);
    }

    [Fact]
    public void Colour_arrays_made_from_tables_come_back_filled()
    {
        // The fill turns the white entries red, so green and blue drop to 0. SetColor counts from
        // zero, so its index 2 is colors[3] in the script, which reads 0.5. The length 3 divided
        // by 3 gives the float 1.0.
        Assert.Equal(new object?[] { 0.0, 0.0, 0.5, 1.0 }, Run("""
            local colors = { C.white, C.white, C.white }
            LuaUtils.FillWithColor(colors, 1, 0, 0, 1)
            LuaUtils.SetColor(colors, 2, 0.5, 0.5, 0.5, 1)
            return colors[1].g, colors[2].b, colors[3].r, #colors / 3
            """));
    }
}
