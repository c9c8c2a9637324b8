/*
 * Checks that host helpers from several classes can be called on objects with the script's colon
 * syntax without clashing. One test asks the binder for calls it can't settle; the other runs a
 * script in which two classes offer SetParent with the same arguments but different results. The
 * constructor sets the platform and file mode before a test first asks for the script environment.
 */
using Engine;
using REzivod.Base;

namespace Host.Tests.host;

/// <summary>The one script namespace every subsystem adds to: method syntax finds one member for each call.</summary>
public sealed class ScriptSurfaceTests : LuaHostTest
{
    public ScriptSurfaceTests()
    {
        Application.Platform = PlatformKind.WindowsPlayer;
        UseScriptBundles(false);
    }

    [Fact]
    public void No_name_is_found_by_method_syntax_in_two_classes_with_the_same_parameters_and_no_rule()
    {
        var unsettled = LuaTool.Instance.GetEnv().Binder.UnsettledMethodSyntax();
        // The unsettled names go into the failure message, so a new clash can be read straight
        // from the test output.
        Assert.True(unsettled.Count == 0, "ambiguous in method syntax:\n" + string.Join("\n", unsettled));
    }

    [Fact]
    public void Method_syntax_calls_the_script_facade_and_the_other_helpers_stay_reachable_through_their_class()
    {
        var r = LuaTool.Instance.GetEnv().Run("""
            local V3 = CS.Engine.Vector3
            local root = CS.Engine.SceneObject('root')
            root.Transform.Position = V3(10, 0, 0)
            local a, b = CS.Engine.SceneObject('a'), CS.Engine.SceneObject('X')
            a.Transform.Position = V3(3, 0, 0)
            b.Transform.Position = V3(3, 0, 0)
            a:SetParent(root, true)                                   -- the facade: true resets the local pose
            CS.ZvListView.SceneObjectExtension.SetParent(b, root, true) -- the list view's: true keeps the world pose
            local found = root.Transform:FindRecursive('X')
            local viaClass = CS.DIzezadEdazevuzo.Extend.FindRecursive(root.Transform, 'X')
            return a.Transform.LocalPosition.x, b.Transform.LocalPosition.x, found == b.Transform, viaClass == b.Transform,
              root.Transform:FindRecursive('none')
            """);

        // The root sits at x = 10 and both children start at 3. The facade resets a to local 0,
        // while b keeps its world place, so its local x is 3 - 10 = -7. A search without a match
        // gives nil.
        Assert.Equal(new object?[] { 0d, -7d, true, true, null }, r);
    }
}
