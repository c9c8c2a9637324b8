/*
 * Drives an input field with simulated clicks and key strokes and checks its focus, its text and
 * its events. The constructor builds the field with a text label and a placeholder, and both
 * events write into one trace, so a test can check their order as well as their text. A test
 * clicks the field to focus it before it types.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public sealed class InputFieldTests : ControlTest
{
    private readonly InputField _field;
    private readonly List<string> _trace = new();

    public InputFieldTests()
    {
        _field = Control<InputField>(Canvas, "field", Vector2.Zero, new Vector2(200, 30));
        _field.TextComponent = Add<Text>(_field, "Text", Vector2.Zero, new Vector2(200, 30));
        // The label covers the whole field, so it must let rays through for a click to reach the
        // field behind it.
        _field.TextComponent.RaycastTarget = false;
        _field.Placeholder = Add<Text>(_field, "Placeholder", Vector2.Zero, new Vector2(200, 30));
        _field.Placeholder.RaycastTarget = false;
        _field.OnValueChanged.AddListener(t => _trace.Add("changed " + t));
        _field.OnEndEdit.AddListener(t => _trace.Add("end " + t));
        Frames(1);
    }

    [Fact]
    public void A_click_focuses_the_field_typed_text_adds_up_and_return_ends_the_edit()
    {
        Assert.True(_field.Placeholder!.Enabled);
        Click(0, 0);
        Assert.True(_field.IsFocused);
        Assert.False(_field.Placeholder.Enabled);

        // Backspace raises a change event just as a typed character does, so "hi!" reports "hi"
        // again before "?" is added.
        Pointer.Type("hi").Type("!").Key(KeyCode.Backspace).Type("?").Key(KeyCode.Return);

        Assert.False(_field.IsFocused);
        Assert.Equal("hi?", _field.TextComponent!.text);
        Assert.Equal(new[] { "changed h", "changed hi", "changed hi!", "changed hi", "changed hi?", "end hi?" }, _trace);
    }

    [Fact]
    public void Escape_ends_the_edit_with_the_text_it_began_with_and_a_click_elsewhere_ends_it_as_it_is()
    {
        // Setting the text silently gives the edit a starting value: "old" grows to "older", and
        // escape brings "old" back.
        _field.SetTextWithoutNotify("old");
        Click(0, 0);
        Pointer.Type("er").Key(KeyCode.Escape);
        Assert.Equal("old", _field.Text);
        Assert.Equal("end old", _trace[^1]);

        Click(0, 0);
        Pointer.Type("!");
        Click(400, 300);
        Assert.False(_field.IsFocused);
        Assert.Equal("end old!", _trace[^1]);
    }

    [Fact]
    public void The_character_limit_cuts_typed_and_set_text_and_control_characters_are_not_typed()
    {
        _field.CharacterLimit = 4;
        Click(0, 0);
        // The tab is dropped without using up the limit of 4, so "cd" still fits and "ef" is cut.
        Pointer.Type("ab\tcdef");
        Assert.Equal("abcd", _field.Text);
        _field.Text = "123456";
        Assert.Equal("1234", _field.Text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_no_text()
    {
        _field.Interactable = false;
        Click(0, 0);
        Pointer.Type("x");
        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.Text);
    }
}
