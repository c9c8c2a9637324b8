/*
 * Checks a dropdown from opening to closing: a click builds a list from the template, picking a
 * row or clicking the blocker around it destroys the list, and the caption follows the value. The
 * constructor assembles the control, its caption and a template with one row, then fills in three
 * options. Clicks are given in canvas units from the screen's centre, so they depend on the sizes
 * set there. A derived dropdown records when its list is shown and destroyed.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public sealed class DropdownTests : ControlTest
{
    private readonly HookedDropdown _dropdown;
    private readonly List<int> _changes = new();

    public DropdownTests()
    {
        _dropdown = Control<HookedDropdown>(Canvas, "dropdown", Vector2.Zero, new Vector2(160, 30));
        _dropdown.CaptionText = Add<Text>(_dropdown, "Label", Vector2.Zero, new Vector2(160, 30));
        // Caption text and icon lie over the control; leaving them out of raycasts lets clicks
        // reach the control's own graphic.
        _dropdown.CaptionText.RaycastTarget = false;
        _dropdown.CaptionImage = Add<Image>(_dropdown, "Icon", new Vector2(-70, 0), new Vector2(20, 20));
        _dropdown.CaptionImage.RaycastTarget = false;

        // Template 160 × 150 below the control; its content and its one row hang from its top, 30 high.
        var template = MakeRect(_dropdown, "Template", new Vector2(0, -100), new Vector2(160, 150));
        var content = Top(MakeRect(template, "Content", Vector2.Zero, Vector2.Zero), 30);
        var row = Top(Add<TestGraphic>(content, "Item", Vector2.Zero, Vector2.Zero).RectTransform!, 30);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = row.SceneObject.GetComponent<TestGraphic>();
        var label = Add<Text>(row, "Item Label", Vector2.Zero, new Vector2(100, 30));
        label.RaycastTarget = false;
        _dropdown.Template = template;
        _dropdown.ItemText = label;

        _dropdown.AddOptions(new[] { "sword", "shield", "bow" });
        // Added after the options, so that only later changes of the value are recorded.
        _dropdown.OnValueChanged.AddListener(_changes.Add);
        Frames(1);
    }

    /// <summary>
    /// Stretches a rect along its parent's top edge and hangs it down by the given height. With the
    /// anchors at both sides, a width delta of 0 means the parent's full width, and the pivot at
    /// the top makes it grow downwards.
    /// </summary>
    private static RectTransform Top(RectTransform rect, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    [Fact]
    public void A_click_opens_a_row_per_option_from_the_template_above_a_blocker()
    {
        Assert.Equal("sword", _dropdown.CaptionText!.text);
        // The template is only a pattern and must stay inactive itself; the list is a separate
        // object.
        Assert.False(_dropdown.Template!.SceneObject.ActiveSelf);

        Click(0, 0);

        Assert.True(_dropdown.IsExpanded);
        var list = _dropdown.Shown!;
        var labels = list.GetComponentsInChildren<Text>().Select(t => t.text);
        Assert.Equal(new[] { "sword", "shield", "bow" }, labels);
        var rows = list.GetComponentsInChildren<DropdownItem>();
        // Rows are stacked by the row height of 30, so row i sits at -30 × i.
        Assert.Equal(new[] { 0f, -30f, -60f }, rows.Select(r => r.RectTransform.AnchoredPosition.Y));
        // The row of the current value, 0, starts switched on.
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.Toggle!.IsOn));
        Assert.Equal(DropdownBase.ListSortingOrder, list.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(SceneObject.Find("/canvas/Blocker"));
    }

    [Fact]
    public void Picking_a_row_chooses_its_option_and_destroys_the_list()
    {
        Click(0, 0);
        // The template's top is at -100 + 150 / 2 = -25, so the second row covers -55 to -85 and
        // -70 is its middle.
        Click(0, -70);

        Assert.Equal(1, _dropdown.Value);
        Assert.Equal("shield", _dropdown.CaptionText!.text);
        Assert.Equal(new[] { 1 }, _changes);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal("shown destroyed", _dropdown.Hooks);
        // The hook has already reported the destruction; the objects are looked up by path only
        // after another frame.
        Frames(1);
        Assert.Null(SceneObject.Find("/canvas/Blocker"));
        Assert.Null(SceneObject.Find("/canvas/dropdown/Dropdown List"));
    }

    [Fact]
    public void A_click_on_the_blocker_closes_the_list_and_keeps_the_value()
    {
        Click(0, 0);
        // Well outside the 160 wide control and its list, so the click lands on the blocker.
        Click(400, 250);

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, _dropdown.Value);
        Assert.Empty(_changes);
        Assert.Equal("shown destroyed", _dropdown.Hooks);
    }

    [Fact]
    public void The_caption_shows_an_options_sprite_only_when_it_has_one_and_the_value_stays_inside_the_options()
    {
        var sprite = Engine.Assets.Sprite.Create(Graphic.WhiteTexture);
        _dropdown.Options.Add(new OptionData("gem", sprite));
        // The fourth option, at index 3, is the only one with a sprite; going back to 0 has to
        // switch the icon off again.
        _dropdown.Value = 3;
        Assert.True(_dropdown.CaptionImage!.Enabled);
        Assert.Same(sprite, _dropdown.CaptionImage.Sprite);
        _dropdown.Value = 0;
        Assert.False(_dropdown.CaptionImage.Enabled);

        // Too high a value is held to the last index, 3 with four options; with no options left it
        // falls to 0 and the caption is empty.
        _dropdown.Value = 42;
        Assert.Equal(3, _dropdown.Value);
        _dropdown.ClearOptions();
        Assert.Equal(0, _dropdown.Value);
        Assert.Equal("", _dropdown.CaptionText!.text);
    }

    [Fact]
    public void Without_a_template_nothing_opens_and_the_fault_is_logged()
    {
        _dropdown.Template = null;
        Click(0, 0);
        Assert.False(_dropdown.IsExpanded);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("has no template"));
    }

    /// <summary>
    /// Exposes the list and the order of the hooks. One opening and closing leaves "shown
    /// destroyed", and a repeated or missing call would change that text.
    /// </summary>
    public sealed class HookedDropdown : Dropdown
    {
        public string Hooks = "";
        public SceneObject? Shown;

        protected override void OnListShown(SceneObject list)
        {
            Shown = list;
            // Trim drops the leading space when the text was still empty, so the first entry reads
            // "shown".
            Hooks = (Hooks + " shown").Trim();
        }

        protected override void OnListDestroyed() => Hooks += " destroyed";
    }
}
