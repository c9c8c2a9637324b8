/*
 * Checks that the static instance list keeps the order of adding and drops a component when its
 * object is destroyed. The server's statics are reset both before and after each test, so no
 * instance from elsewhere can enter the comparison.
 */
using Engine.Debugging;

namespace Engine.Tests.Debugging;

public sealed class RemoteInspectorServerTests : EngineTest
{
    public RemoteInspectorServerTests() => RemoteInspectorServer.ResetForTests();

    public override void Dispose()
    {
        RemoteInspectorServer.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Each_one_added_is_recorded_until_its_object_is_destroyed()
    {
        var first = new SceneObject("entry").AddComponent<RemoteInspectorServer>();
        var second = new SceneObject("other").AddComponent<RemoteInspectorServer>();
        Assert.Equal(new[] { first, second }, RemoteInspectorServer.Instances);

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, Assert.Single(RemoteInspectorServer.Instances));
    }
}
