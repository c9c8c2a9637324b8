/*
 * Checks how backgrounds and content panels fit themselves to the canvas. Each helper or test
 * builds an inactive object with a deliberately wrong rect, sets the fit type and then activates
 * it, which triggers the fit. Backgrounds take their target from the static
 * ZvUISettings.UIScreenSize, so it is set beforehand except where waiting for it is the point.
 * Content fitting is measured against the parent canvas instead.
 */
using System.Numerics;
using Engine;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvBgFitTests : UIHostTest
{
    /// <summary>
    /// Starts off-centre with uneven anchors, so that a fit that moves the rect can be told from
    /// one that leaves it alone. The type has to be set before activation, since the fit can run at
    /// that moment.
    /// </summary>
    private ZvBgFit Background(ZvBgFit.BgFitType type, Vector2 size, float scale)
    {
        var obj = new SceneObject("bg", typeof(RectTransform));
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.2f, 0.2f);
        rect.AnchoredPosition = new Vector2(30, 40);
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(scale, scale, scale);
        var fit = obj.AddComponent<ZvBgFit>();
        fit.FitType = type;
        obj.SetActive(true);
        return fit;
    }

    /// <summary>
    /// The scale needed is canvas over size plus 0.0001: 1334 / 1000 gives 1.3341 for width and 750
    /// / 600 gives 1.2501 for height, and FitScaleFull takes the larger. A scale that already
    /// covers is kept, as with 2 * 1000 against 1334. A zero side or an undefined type also keeps
    /// the scale, but the rect is still centred.
    /// </summary>
    [Theory]
    [InlineData(ZvBgFit.BgFitType.FitScaleFull, 1000, 600, 1f, 1.3341f)]
    [InlineData(ZvBgFit.BgFitType.FitScaleFull, 1400, 800, 1f, 1f)]
    [InlineData(ZvBgFit.BgFitType.FitWidth, 1000, 600, 2f, 2f)]
    [InlineData(ZvBgFit.BgFitType.FitWidth, 1000, 600, 1f, 1.3341f)]
    [InlineData(ZvBgFit.BgFitType.FitHeight, 1000, 600, 1f, 1.2501f)]
    [InlineData(ZvBgFit.BgFitType.FitHeight, 1000, 600, 1.5f, 1.5f)]
    [InlineData(ZvBgFit.BgFitType.FitScaleFull, 0, 600, 1f, 1f)]
    [InlineData(ZvBgFit.BgFitType.FitHeight, 1000, 0, 0.5f, 0.5f)]
    [InlineData((ZvBgFit.BgFitType)7, 1000, 600, 1f, 1f)]
    public void A_background_is_centred_and_only_enlarged_to_cover_the_canvas(ZvBgFit.BgFitType type, float w, float h, float scale, float expected)
    {
        ZvUISettings.UIScreenSize = new Vector2(1334, 750);

        var rect = (RectTransform)Background(type, new Vector2(w, h), scale).Transform;

        Assert.Equal(new Vector3(expected, expected, expected), rect.LocalScale);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition));
        // Covering is done by scale, so the rect's own size must not change.
        Assert.Equal(new Vector2(w, h), rect.SizeDelta);
    }

    /// <summary>
    /// FullScreen resizes the rect and resets its scale to 1, unlike the fits that enlarge by
    /// scale. Free keeps even the anchors and position.
    /// </summary>
    [Fact]
    public void Full_screen_takes_the_canvas_size_and_free_leaves_the_rect_alone()
    {
        ZvUISettings.UIScreenSize = new Vector2(1334, 750);

        var full = (RectTransform)Background(ZvBgFit.BgFitType.FullScreen, new Vector2(10, 10), 3f).Transform;
        var free = (RectTransform)Background(ZvBgFit.BgFitType.Free, new Vector2(10, 10), 3f).Transform;

        Assert.Equal((new Vector2(1334, 750), Vector3.One), (full.SizeDelta, full.LocalScale));
        Assert.Equal((new Vector2(0.2f), new Vector2(30, 40), new Vector3(3)), (free.AnchorMax, free.AnchoredPosition, free.LocalScale));
    }

    /// <summary>
    /// No canvas size is set at first, so three frames pass without a change. Once the size
    /// arrives, one frame is enough to fit.
    /// </summary>
    [Fact]
    public void A_background_waits_for_the_canvas_size_then_fits_once()
    {
        var rect = (RectTransform)Background(ZvBgFit.BgFitType.FitWidth, new Vector2(1000, 600), 1f).Transform;
        Frames(3);
        Assert.Equal(Vector3.One, rect.LocalScale);

        ZvUISettings.UIScreenSize = new Vector2(1334, 750);
        Frames(1);
        Assert.Equal(new Vector3(1.3341f), rect.LocalScale);

        // A width of 3000 would need a scale of about 3, so the unchanged 1.3341 shows that the
        // fit is not repeated.
        ZvUISettings.UIScreenSize = new Vector2(3000, 750);
        Frames(2);
        Assert.Equal(new Vector3(1.3341f), rect.LocalScale);
    }

    /// <summary>
    /// FillParent stretches the anchors from 0 to 1 and takes the canvas width of 1280, dropping
    /// the 200 set below. CenterFixSize puts both anchors at 0.5 and keeps 200. Both clear the
    /// starting offset of 7, and no frame has to pass.
    /// </summary>
    [Theory]
    [InlineData(ZvContentFit.ContentFitType.FillParent, 0f, 1f, 1280f)]
    [InlineData(ZvContentFit.ContentFitType.CenterFixSize, 0.5f, 0.5f, 200f)]
    public void Content_fits_its_parent_or_keeps_its_size_in_the_middle(ZvContentFit.ContentFitType type, float min, float max, float width)
    {
        var obj = new SceneObject("content", typeof(RectTransform));
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(7, 7);
        obj.AddComponent<ZvContentFit>().FitType = type;
        obj.SetActive(true);

        Assert.Equal((new Vector2(min), new Vector2(max), Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition));
        Assert.Equal(width, rect.Rect.Width);
    }
}
