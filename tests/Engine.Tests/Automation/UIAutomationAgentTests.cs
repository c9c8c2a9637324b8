/*
 * Checks that agents are listed in the order they were added, and that destroying an agent's
 * object takes only that agent off the list.
 */
using Engine.Automation;

namespace Engine.Tests.Automation;

public sealed class UIAutomationAgentTests : EngineTest
{
    [Fact]
    public void Each_one_added_is_recorded_until_its_object_is_destroyed()
    {
        var first = new SceneObject("entry").AddComponent<UIAutomationAgent>();
        var second = new SceneObject("other").AddComponent<UIAutomationAgent>();
        Assert.Equal(new[] { first, second }, UIAutomationAgent.Instances);

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, Assert.Single(UIAutomationAgent.Instances));
    }
}
