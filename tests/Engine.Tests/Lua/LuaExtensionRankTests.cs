/*
 * Checks which extension class answers when several offer the same method to a script's c:Tag(...)
 * call. The better fitting overload wins first, and ScriptExtensionRank decides between equal
 * fits. Without a rank to decide, the call fails, and Binder.UnsettledMethodSyntax reports the
 * clash without any call being made.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

[ScriptExtensionRank(1)]
public static class RankedCounterHelpers
{
    public static string Tag(this Counter c, int n) => "ranked";

    public static string Tag(this Counter c, Counter? other) => "ranked";
}

public static class PlainCounterHelpers
{
    public static string Tag(this Counter c, int n) => "plain";

    /// <summary>
    /// Takes the derived type, so for a BigCounter it fits better than the ranked class's Counter
    /// parameter.
    /// </summary>
    public static string Tag(this Counter c, BigCounter? other) => "plain";
}

public static class OtherCounterHelpers
{
    public static string Tag(this Counter c, int n) => "other";
}

public sealed class LuaExtensionRankTests
{
    [Fact]
    public void Method_syntax_calls_the_higher_ranked_class_and_the_others_answer_through_their_class()
    {
        using var env = new LuaEnv();
        foreach (var t in new[] { typeof(Counter), typeof(BigCounter), typeof(PlainCounterHelpers), typeof(RankedCounterHelpers) }) env.Expose(t);

        var r = env.Run("""
            local T = CS.Engine.Tests.Lua
            local c = T.Counter(1)
            return c:Tag(1), c:Tag(nil), c:Tag(T.BigCounter()), T.PlainCounterHelpers.Tag(c, 1)
            """);

        // The number and nil fit both classes equally, so rank decides. The BigCounter argument
        // goes to the closer overload in spite of rank, and naming the class reaches its method
        // directly.
        Assert.Equal(new object?[] { "ranked", "ranked", "plain", "plain" }, r);
        Assert.Empty(env.Binder.UnsettledMethodSyntax());
    }

    [Fact]
    public void Classes_of_the_same_rank_stay_ambiguous_and_the_guard_lists_them()
    {
        using var env = new LuaEnv();
        foreach (var t in new[] { typeof(Counter), typeof(BigCounter), typeof(PlainCounterHelpers), typeof(OtherCounterHelpers) }) env.Expose(t);

        var e = Assert.Throws<ScriptException>(() => env.Run("CS.Engine.Tests.Lua.Counter(1):Tag(1)"));

        Assert.Contains("ambiguous call of 'Tag'", e.Message);
        // The clash is listed once per receiver type, so BigCounter appears although the script
        // called Tag on a Counter.
        Assert.Equal(
            new[]
            {
                "Engine.Tests.Lua.BigCounter:Tag: Engine.Tests.Lua.PlainCounterHelpers and Engine.Tests.Lua.OtherCounterHelpers",
                "Engine.Tests.Lua.Counter:Tag: Engine.Tests.Lua.PlainCounterHelpers and Engine.Tests.Lua.OtherCounterHelpers",
            },
            env.Binder.UnsettledMethodSyntax());
    }
}
