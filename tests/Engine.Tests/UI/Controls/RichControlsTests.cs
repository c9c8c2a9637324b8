/*
 * Builds a drop-down and an input field by hand, gives them rich-text labels and works them with
 * simulated clicks and typing. Each test assembles its own control, runs one frame, and then reads
 * the outcome from the label and from the control's value or event.
 */
using System.Numerics;
using Engine.Input;
using Engine.RichText;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

/// <summary>The rich-text package's drop-down and input field run the toolkit's logic over rich-text labels.</summary>
public sealed class RichControlsTests : ControlTest
{
    [Fact]
    public void A_rich_drop_down_lists_its_options_on_rich_labels_and_shows_the_one_picked()
    {
        var dropdown = Control<RichDropdown>(Canvas, "dropdown", Vector2.Zero, new Vector2(160, 30));
        dropdown.CaptionText = Add<RichTextLabel>(dropdown, "Label", Vector2.Zero, new Vector2(160, 30));
        dropdown.CaptionText.RaycastTarget = false;
        var template = MakeRect(dropdown, "Template", new Vector2(0, -100), new Vector2(160, 150));
        var row = Add<TestGraphic>(template, "Item", new Vector2(0, 60), new Vector2(160, 30));
        row.SceneObject.AddComponent<Toggle>().TargetGraphic = row;
        var label = Add<RichTextLabel>(row, "Item Label", Vector2.Zero, new Vector2(100, 30));
        // The label lies over the row, so it lets rays through for the row's toggle to take the
        // click.
        label.RaycastTarget = false;
        dropdown.Template = template;
        dropdown.ItemText = label;
        dropdown.AddOptions(new[] { "<b>sword</b>", "shield" });
        Frames(1);

        Click(0, 0);
        // The open list is a separate object under the drop-down, found by its scene path. The
        // labels' text still holds the markup tags.
        var labels = SceneObject.Find("/canvas/dropdown/Dropdown List")!.GetComponentsInChildren<RichTextLabel>().Select(l => l.text);
        Assert.Equal(new[] { "<b>sword</b>", "shield" }, labels);
        // The template's row is centred at -100 + 60 = -40 and is 30 high, so the second row is
        // centred at -70, which picks index 1.
        Click(0, -70);

        Assert.Equal(1, dropdown.Value);
        Assert.Equal("shield", dropdown.CaptionText.text);
    }

    [Fact]
    public void A_rich_input_field_takes_typed_text_onto_its_rich_label()
    {
        var field = Control<RichInputField>(Canvas, "field", Vector2.Zero, new Vector2(200, 30));
        field.TextComponent = Add<RichTextLabel>(field, "Text", Vector2.Zero, new Vector2(200, 30));
        field.TextComponent.RaycastTarget = false;
        var ended = "";
        field.OnEndEdit.AddListener(t => ended = t);
        Frames(1);

        Click(0, 0);
        Pointer.Type("name").Key(KeyCode.Return);

        Assert.Equal("name", field.TextComponent.text);
        Assert.Equal("name", ended);
    }
}
