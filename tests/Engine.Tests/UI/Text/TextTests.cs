using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextTests : EngineTest
{
    [Fact]
    public void Holds_its_text_null_as_empty_and_copies_carry_it()
    {
        var label = new SceneObject("label").AddComponent<Text>();
        Assert.Equal("", label.text);
        label.text = "QLT:2";
        var copy = EngineObject.Instantiate(label.SceneObject).GetComponent<Text>()!;
        Assert.Equal("QLT:2", copy.text);
        label.text = null!;
        Assert.Equal("", label.text);
    }
}
