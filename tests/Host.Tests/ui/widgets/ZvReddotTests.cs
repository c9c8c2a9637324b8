/*
 * Checks how a badge turns a count into visibility and label text. Badge builds a template with
 * its label and switch set and instantiates it under the canvas; the theory then calls
 * RefreshReddotValue once and reads the result.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvReddotTests : UIHostTest
{
    /// <summary>A badge with a count label "7", made from a template so its fields are set before it wakes.</summary>
    private ZvReddot Badge(bool showCount)
    {
        var template = SceneObject.CreateTemplate("dot", rectTransform: true);
        var count = SceneObject.CreateTemplate("count", rectTransform: true);
        count.Transform.SetParent(template.Transform, false);
        var label = count.AddComponent<Text>();
        label.text = "7";
        var dot = template.AddComponent<ZvReddot>();
        dot.txtComp = label;
        dot.showCount = showCount;
        var badge = EngineObject.Instantiate(template, Canvas.Transform).GetComponent<ZvReddot>()!;
        return badge;
    }

    [Theory]
    [InlineData(true, 1, true, "1")]
    [InlineData(true, 99, true, "99")]
    [InlineData(true, 100, true, "...")]
    [InlineData(true, 0, false, "7")]
    [InlineData(true, -3, false, "7")]
    [InlineData(false, 5, true, "7")]
    public void A_count_shows_the_badge_and_its_number_up_to_99(bool showCount, int count, bool shown, string label)
    {
        var badge = Badge(showCount);
        // The label's visibility follows the switch before any count has been given.
        Assert.Equal(showCount, badge.txtComp!.SceneObject.ActiveSelf);

        // Counts of zero or less hide the badge and leave the old "7" in place; without the
        // switch, 5 shows the badge but does not touch the text either.
        badge.RefreshReddotValue(count);
        Assert.Equal(shown, badge.SceneObject.ActiveSelf);
        Assert.Equal(label, badge.txtComp.text);
    }
}
