/*
 * Checks the label's hyperlink scanner against the regular expression for the same markup, then
 * lets a real label process the text. Open builds one canvas and one label, which all inputs
 * share. Run compares scanner and expression first, so a disagreement is reported before the label
 * sees the text. Its result tells whether the label found any links.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using ZvUI;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The hyperlink markup of a label's text (texts come from scripts and translations): the label finds exactly the
/// markers its expression names, lays the text out and draws it, in time linear in the text.
/// </summary>
public sealed class HyperlinkMarkupTarget : FuzzTarget
{
    /// <summary>
    /// The timeout turns a match that runs too long into an exception instead of a hang.
    /// </summary>
    private static readonly Regex s_tag = new(ZVHyperLinkText.RegexTag, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(5));

    private ZVHyperLinkText _label = null!;

    public override string Name => "hyperlink markup";

    public override void Open(FuzzContext context)
    {
        Screen.SetSize(1280, 720);
        var canvas = new SceneObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var obj = new SceneObject("label", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(120, 80);
        _label = obj.AddComponent<ZVHyperLinkText>();
        _label.Font = Engine.Assets.Font.Builtin;
        _label.FontSize = 10;
        // Wrapping in a box 120 wide makes longer texts break, so links can run over more than one
        // line.
        _label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _label.SetClickLinkEvent(_ => { });
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var text in new[]
        {
            "Visit [0x01#shop=the shop] or [0x01##ff8800#guild=your guild]!",
            "[0x01|20|30#u=Go] [0X01#u=Go] [0x02#u=Go] [a#[0x01#u=Go] [0x01#u=] [0x01=Go]",
            "<b>bold</b> [0x01##00ff00#v=<color=red>Ok</color>] \n second line [0x01#w=一二三] end",
            "[[[[[[[[[0x01#a=b]]]]]]]]] [0x01##ff8800x#u=Go] ##123456 =]",
        })
        {
            yield return Encoding.UTF8.GetBytes(text);
        }
    }

    public override bool Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        CompareWithTheExpression(text);
        _label.text = text;
        // Setting the text is followed by one engine frame, and the links are counted only after
        // it.
        EngineLoop.Step(1f / 60);
        return _label.Hrefs.Count > 0;
    }

    /// <summary>The markers the label's scanner finds are the expression's matches, group for group.</summary>
    private static void CompareWithTheExpression(string text)
    {
        var markup = new HyperLinkMarkup(text);
        var from = 0;
        foreach (Match expected in s_tag.Matches(text))
        {
            if (!markup.Next(from, out var found))
                throw new ContractViolation($"the scanner misses the marker at {expected.Index}: '{expected.Value}'");
            var groups = (found.Index, found.Length, Of(found.Title), Of(found.Sizes), Of(found.Color), Of(found.Url), Of(found.Link));
            // Positions and lengths are compared, not the text, so equal words found at the wrong
            // place still fail.
            var wanted = (expected.Index, expected.Length, OfGroup(expected.Groups[1]), OfGroup(expected.Groups[2]), OfGroup(expected.Groups[4]), OfGroup(expected.Groups[5]), OfGroup(expected.Groups[6]));
            if (groups != wanted) throw new ContractViolation($"the scanner reads {groups} where the expression reads {wanted}");
            // The next search starts right behind this marker: one at index 6 with length 20
            // continues at 26.
            from = found.Index + found.Length;
        }
        // Looks for surplus markers after the last match; without any match, from is still 0 and
        // the whole text is searched.
        if (markup.Next(from, out var extra)) throw new ContractViolation($"the scanner finds a marker at {extra.Index} that the expression does not");

        // A part that is absent becomes (-1, 0), which keeps it distinct from one that matched
        // empty text at a real position.
        static (int, int) Of(TextSpan span) => span.Matched ? (span.Start, span.Length) : (-1, 0);
        static (int, int) OfGroup(Group g) => g.Success ? (g.Index, g.Length) : (-1, 0);
    }
}
