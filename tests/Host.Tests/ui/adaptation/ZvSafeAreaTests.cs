/*
 * Exercises how ZvSafeArea turns Screen.SafeArea into anchors on its own panel while the
 * transforms listed in FullScreenPanel go on covering the screen. The constructor builds one
 * stretched panel with one stretched child. Each test then steps frames before it asserts, because
 * the component applies a changed area during a frame. Results are read from anchors, world
 * rectangles and the info log, where one entry marks one applied area.
 */
using System.Numerics;
using Engine;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvSafeAreaTests : UIHostTest
{
    private readonly ZvSafeArea _area;
    private readonly RectTransform _panel;
    private readonly RectTransform _full;

    public ZvSafeAreaTests()
    {
        _area = Add<ZvSafeArea>("Safe", Vector2.Zero);
        _panel = (RectTransform)_area.Transform;
        _full = (RectTransform)UIObjects.Add<RectMarker>(_area, "Background", Vector2.Zero).Transform;
        Stretch(_panel);
        Stretch(_full);
        // The null makes the component run with an empty slot in its list in these tests.
        _area.FullScreenPanel = [_full, null];
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    private string[] Infos => Logs.Entries.Where(e => e.type == LogType.Log).Select(e => e.message).ToArray();

    private static Rect WorldRect(RectTransform rect)
    {
        // Corners 0 and 2 are taken as minimum and maximum, which holds only for a rectangle that
        // is not rotated.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Fact]
    public void The_whole_screen_as_safe_area_anchors_the_panel_and_its_full_screen_children_to_the_corners()
    {
        Frames(1);

        Assert.Equal((Vector2.Zero, Vector2.One), (_panel.AnchorMin, _panel.AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.One), (_full.AnchorMin, _full.AnchorMax));
        Assert.Equal(["New safe area applied to Safe: x=0, y=0, w=1280, h=720 on full extents w=1280, h=720"], Infos);
    }

    [Fact]
    public void A_notch_insets_the_panel_while_full_screen_children_still_cover_the_screen()
    {
        Frames(1);
        Screen.SafeArea = new Rect(64, 16, 1152, 688);
        Frames(2);

        // The anchors are fractions of the 1280 by 720 screen: 64/1280 = 0.05 and (64+1152)/1280 =
        // 0.95, then 16/720 and (16+688)/720.
        Assert.Equal(new Vector2(0.05f, 16f / 720), _panel.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 704f / 720), _panel.AnchorMax);
        Assert.Equal(new Rect(64, 16, 1152, 688), WorldRect(_panel));
        // The child's parent is now inset, so the child has to reach beyond it; the tolerance
        // absorbs the rounding.
        var full = WorldRect(_full);
        Assert.Equal(0, full.X, 0.01f);
        Assert.Equal(0, full.Y, 0.01f);
        Assert.Equal(1280, full.Width, 0.01f);
        Assert.Equal(720, full.Height, 0.01f);
        Assert.Equal(2, Infos.Length);
        Assert.Equal("New safe area applied to Safe: x=64, y=16, w=1152, h=688 on full extents w=1280, h=720", Infos[1]);
    }

    [Fact]
    public void An_empty_safe_area_is_skipped_until_a_valid_one_comes()
    {
        Frames(1);
        // With zero width there is nothing to scale the child's anchors by, hence the NaN check;
        // the last valid anchors stay.
        Screen.SafeArea = new Rect(64, 0, 0, 720);
        Frames(3);

        Assert.Equal((Vector2.Zero, Vector2.One), (_panel.AnchorMin, _panel.AnchorMax));
        Assert.False(float.IsNaN(_full.AnchorMin.X));
        Assert.Single(Infos);

        Screen.SafeArea = new Rect(64, 0, 1152, 720);
        Frames(1);
        Assert.Equal(0.05f, _panel.AnchorMin.X);
        Assert.Equal(2, Infos.Length);
    }
}
