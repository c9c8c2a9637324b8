/*
 * Checks how the UI adapts to screen shape: the canvas scaler's choice of axis, the canvas size it
 * records, and the safe-area margins. The recorded size lives in the static ZvUISettings, where
 * the scaler writes it and the fitting components find it, so the order in which objects become
 * active matters. Components are configured on inactive objects where their settings must be in
 * place before they start.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ScreenAdaptationTests : HostTest
{
    /// <summary>
    /// Keeps the object inactive until the mode, the reference size and the caller's changes are
    /// set, because the scaler does its work on activation and the tests read the result straight
    /// away.
    /// </summary>
    private static ZvUICanvasScaler Scaler(string name, Action<ZvUICanvasScaler> setup)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<ZvUICanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        setup(scaler);
        obj.SetActive(true);
        return scaler;
    }

    /// <summary>
    /// The shape compared is the longer side over the shorter, against 1334 / 750 = 1.779, so
    /// portrait screens follow the same rule. 1080 x 2340 gives 2.167 and matches height, making
    /// the width 1080 * 750 / 2340 = 346.15. 1080 x 1920 gives 1.778, just under, and matches
    /// width, making the height 1920 * 1334 / 1080 = 2371.56.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 1625f, 750f)]
    [InlineData(1024, 768, 0f, 1334f, 1000.5f)]
    [InlineData(1080, 2340, 1f, 346.15f, 750f)]
    [InlineData(1080, 1920, 0f, 1334f, 2371.56f)]
    public void The_scaler_matches_height_on_screens_wider_than_its_reference_and_records_the_canvas_size(
        int width, int height, float match, float canvasWidth, float canvasHeight)
    {
        Screen.SetSize(width, height);

        var scaler = Scaler("UIRoot", _ => { });

        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(width, height), ZvUICanvasScaler.screenSize);
        Assert.Equal(canvasWidth, ZvUISettings.UIScreenSize.X, 0.05f);
        Assert.Equal(canvasHeight, ZvUISettings.UIScreenSize.Y, 0.05f);
    }

    /// <summary>
    /// A scale factor of 10 turns 1280 x 720 into 128 x 72, low enough to be replaced. The next
    /// scaler matches width and records a height of 720 * 1334 / 1280 = 750.375, which the third
    /// must leave alone.
    /// </summary>
    [Fact]
    public void A_later_scaler_overwrites_only_a_recorded_size_below_100_high()
    {
        Scaler("tiny", s =>
        {
            s.UIScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
            s.ScaleFactor = 10;
        });
        Assert.Equal(new Vector2(128, 72), ZvUISettings.UIScreenSize);

        Scaler("UIRoot", _ => { });
        var recorded = ZvUISettings.UIScreenSize;
        Assert.Equal(750.375f, recorded.Y, 0.01f);

        Scaler("other", s => s.ReferenceResolution = new Vector2(640, 360));
        Assert.Equal(recorded, ZvUISettings.UIScreenSize);
    }

    /// <summary>
    /// The margin of 88 goes on the left and right in landscape, leaving 1280 - 176 = 1104 units of
    /// width, and on the top and bottom otherwise. The far edges are negative because offsets are
    /// measured from the parent's upper right corner.
    /// </summary>
    [Theory]
    [InlineData(true, 88, 0, -88, 0)]
    [InlineData(false, 0, 88, 0, -88)]
    public void The_safe_adjuster_stretches_over_its_parent_inset_by_the_settings_margin(bool landscape, float minX, float minY, float maxX, float maxY)
    {
        ZvUISettings.IsLandScape = landscape;
        var canvas = UIObjects.Canvas();
        var rect = (RectTransform)UIObjects.Add<ZvUISafeAdjust>(canvas, "safe", new Vector2(10, 10)).Transform;
        // Scale and position start out wrong to show that the adjuster resets them.
        rect.LocalScale = new Vector3(2, 2, 2);
        rect.AnchoredPosition = new Vector2(5, 5);
        Frames(1);

        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (rect.OffsetMin, rect.OffsetMax));
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(landscape ? 1280 - 176 : 1280, rect.Rect.Width);
    }

    [Fact]
    public void Fitters_without_a_rect_transform_log_and_do_nothing()
    {
        // Background fitters wait while no canvas size is known, so one is set to let them get as
        // far as looking for their rect.
        ZvUISettings.UIScreenSize = new Vector2(100, 100);
        var obj = new SceneObject("plain");
        obj.SetActive(false);
        obj.AddComponent<ZvUISafeAdjust>();
        obj.AddComponent<ZvBgFit>().FitType = ZvBgFit.BgFitType.FullScreen;
        obj.AddComponent<ZvContentFit>().FitType = ZvContentFit.ContentFitType.FillParent;
        obj.SetActive(true);
        Frames(1);

        var errors = Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);
        // The safe adjuster's error comes last although it was added first, so the order of this
        // list is not the order of adding.
        Assert.Equal(["No RectTransform for ZvBgFit!", "No RectTransform for ZvContentFit!", "No RectTransform for ZvUISafeAdjust!"], errors);
    }
}
