/*
 * Tests how ZvDropDown edits its options by index and when ZvRichDropDown announces its list. The
 * first test reads a small command from a string, applies it to the options a, b, c and compares
 * the resulting list; the second builds a template by hand, clicks through it and compares the
 * trace.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.RichText;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvDropDownTests : WidgetTest
{
    /// <summary>
    /// Index 0 means the end, so the first option cannot be reached by index. Adding accepts 3, the
    /// count, but 4 throws; removing throws from 3 on, and for any index once the list is empty. A
    /// failed edit leaves the options unchanged.
    /// </summary>
    [Theory]
    [InlineData("add x 0", "a b c x")]
    [InlineData("add x -5", "a b c x")]
    [InlineData("add x 1", "a x b c")]
    [InlineData("add x 3", "a b c x")]
    [InlineData("add x 4", "error a b c")]
    [InlineData("add-sprite x 2", "a b x* c")]
    [InlineData("remove 0", "a b")]
    [InlineData("remove -1", "a b")]
    [InlineData("remove 1", "a c")]
    [InlineData("remove 3", "error a b c")]
    [InlineData("clear remove 0", "error")]
    public void Options_go_in_and_out_by_index_where_zero_or_less_means_the_end(string edit, string expected)
    {
        var dropdown = Widget<ZvDropDown>("dropdown", Vector2.Zero, new Vector2(160, 30));
        dropdown.AddOptions(new[] { "a", "b", "c" });
        var sprite = Sprite.Create(new Texture2D(2, 2));
        // The first word is the operation and the last the index; a leading "clear" empties the
        // list and is then cut off.
        var words = edit.Split(' ');
        if (words[0] == "clear")
        {
            dropdown.ClearOptions();
            words = words[1..];
        }
        var index = int.Parse(words[^1]);

        var result = "";
        try
        {
            switch (words[0])
            {
                case "add": dropdown.AddOption(words[1], index); break;
                case "add-sprite": dropdown.AddOption(words[1], sprite, index); break;
                default: dropdown.RemoveOption(index); break;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            result = "error ";
        }

        // An asterisk marks an option that carries an image. For an empty list only "error "
        // remains, which is why the result is trimmed.
        result += string.Join(" ", dropdown.Options.Select(o => o.Text + (o.Image is null ? "" : "*")));
        Assert.Equal(expected, result.Trim());
    }

    [Fact]
    public void A_rich_drop_down_tells_when_its_list_is_shown_and_when_it_is_gone_by_a_choice_or_not()
    {
        var dropdown = Widget<ZvRichDropDown>("dropdown", Vector2.Zero, new Vector2(160, 30));
        var template = Rect("Template", new Vector2(0, -100), new Vector2(160, 150), dropdown);
        var row = Widget<Toggle>("Item", new Vector2(0, 60), new Vector2(160, 30), template);
        var label = UIObjects.Add<RichTextLabel>(row, "Item Label", new Vector2(100, 30));
        // Lets the pointer's rays pass through the text to the image of the row.
        label.RaycastTarget = false;
        dropdown.Template = template;
        dropdown.ItemText = label;
        dropdown.AddOptions(new[] { "sword", "shield" });
        dropdown.AddListener_DropShow(() => Trace.Add($"show {dropdown.IsExpanded}"));
        dropdown.AddListener_DropCancel(() => Trace.Add($"cancel {dropdown.IsExpanded}"));
        dropdown.AddListener(v => Trace.Add($"value {v}"));
        Frames(1);

        Click(0, 0);
        Assert.Equal("show True", Take());
        // The first row is centred at -100 + 60 = -40 and rows are 30 high, so -70 hits the
        // second, index 1. The value is reported before the cancel, and the list already counts as
        // closed by then.
        Click(0, -70);
        Assert.Equal("value 1 cancel False", Take());

        Click(0, 0);
        // A click outside the list closes it without a value.
        Click(500, 300);
        Assert.Equal("show True cancel False", Take());
    }
}
