/*
 * Checks that the static instance list holds the components in the order they were added and drops
 * one as soon as its scene object is destroyed.
 */
using Engine.Debugging;

namespace Engine.Tests.Debugging;

public sealed class DebugBuildServerTests : EngineTest
{
    [Fact]
    public void Each_one_added_is_recorded_until_its_object_is_destroyed()
    {
        var first = new SceneObject("entry").AddComponent<DebugBuildServer>();
        var second = new SceneObject("other").AddComponent<DebugBuildServer>();
        Assert.Equal(new[] { first, second }, DebugBuildServer.Instances);

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, Assert.Single(DebugBuildServer.Instances));
    }
}
