/*
 * Follows a label's font from UpdateFont to the frame it is applied. The constructor loads font C
 * and waits for it, so the tests start with C applied and one reference on it. They then request
 * other paths and wait on the font and the counts together, because a request holds its reference
 * before its font is in use.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>Fonts loaded by path on real bundles: what is applied and which references stay held.</summary>
public sealed class ZvTextFontTests : UIBundleTest
{
    private readonly ZvText _label;

    public ZvTextFontTests()
    {
        _label = Add<ZvText>("label", new Vector2(200, 40));
        _label.UpdateFont(FontC);
        FramesUntil(() => _label.Font is not null);
        Assert.Equal("C", _label.Font!.Name);
    }

    /// <summary>
    /// Names other than "A" and "B" give font C.
    /// </summary>
    private static string Path(string name) => name switch { "A" => FontA, "B" => FontB, _ => FontC };

    [Theory]
    [InlineData("A B", "B", 0, 1, 0)]
    [InlineData("A B A", "A", 1, 0, 0)]
    [InlineData("A A", "A", 1, 0, 0)]
    [InlineData("A C", "C", 0, 0, 1)]
    public void Only_the_latest_request_is_applied_and_each_arrival_releases_what_it_replaced(string requests, string shown, int a, int b, int c)
    {
        foreach (var name in requests.Split(' ')) _label.UpdateFont(Path(name));
        // In the "A C" case the name is right from the start, so the total of one reference is
        // what makes the wait last until A has been given back.
        FramesUntil(() => _label.Font?.Name == shown && Refs(FontA) + Refs(FontB) + Refs(FontC) == 1);
        // Further steps would reveal a late arrival that replaces the font or changes a count.
        Steps(2);

        Assert.Equal(shown, _label.Font!.Name);
        Assert.Equal((a, b, c), (Refs(FontA), Refs(FontB), Refs(FontC)));
        Assert.Equal(Path(shown), _label.dynamicFontPath);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_label_destroyed_before_its_font_arrives_releases_that_font_only()
    {
        _label.UpdateFont(FontA);
        EngineObject.Destroy(_label.SceneObject);
        // Destroying the label does not end the pending load; its reference is held until the font
        // arrives.
        Assert.Equal(1, Refs(FontA));

        FramesUntil(() => Refs(FontA) == 0);
        Assert.Equal(1, Refs(FontC));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_or_current_path_loads_nothing_and_a_failed_load_shows_no_font_but_keeps_its_path()
    {
        _label.UpdateFont("");
        _label.UpdateFont(FontC);
        // A second load of C would have raised the count to 2.
        Assert.Equal(1, Refs(FontC));
        Assert.False(_label.IsUseEngineDefaultFont);

        _label.UpdateFont("Assets/res/widgets/fonts/none.ttf");
        // C stays applied while the load runs, so a null font marks the moment of failure, when C
        // is released too.
        FramesUntil(() => _label.Font is null);
        Assert.Equal("Assets/res/widgets/fonts/none.ttf", _label.dynamicFontPath);
        Assert.Equal(1, Refs("Assets/res/widgets/fonts/none.ttf"));
        Assert.Equal(0, Refs(FontC));

        _label.Font = Font.Builtin;
        Assert.True(_label.IsUseEngineDefaultFont);
    }
}
