/*
 * Tests WidgetSticker, which keeps a UI element over a point in the 3D world. A static call such
 * as FollowTarget puts the component on the marker, and the next frame moves the marker. The
 * result is checked by projecting the marker through the UI camera and the world point through the
 * main camera: both must give the same screen position. The two cameras stand far apart and
 * project differently, so mixing them up would show.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui.sticker;

/// <summary>A main camera at the origin looking along +Z, and a marker on a camera canvas of an orthographic UI camera far away.</summary>
public sealed class WidgetStickerTests : UIHostTest
{
    private readonly Camera _main;
    private readonly Camera _ui;
    private readonly RectTransform _marker;
    private readonly Transform _target = new SceneObject("target").Transform;

    public WidgetStickerTests()
    {
        // The sticker is never handed this camera. The tag is what lets it be looked up as the
        // main one.
        _main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _ui = new SceneObject("ui camera").AddComponent<Camera>();
        _ui.Orthographic = true;
        // The orthographic size is half the view's height, so the UI camera sees 720 units from
        // top to bottom.
        _ui.OrthographicSize = 360;
        _ui.Transform.Position = new Vector3(1000, 0, 0);
        var canvas = UIObjects.Canvas("ui canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _ui;
        _marker = (RectTransform)UIObjects.Add<Image>(canvas, "marker", new Vector2(20, 20)).Transform;
        Frames(1);
    }

    /// <summary>Where the marker shows on the screen.</summary>
    private Vector2 MarkerOnScreen => RectTransformUtility.WorldToScreenPoint(_ui, _marker.Position);

    /// <summary>
    /// Drops the depth in Z, as only the position on the screen is compared.
    /// </summary>
    private Vector2 OnScreen(Vector3 world)
    {
        var s = _main.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The two projections take different float paths, so a hundredth of a pixel is allowed instead
    /// of exact equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not at {expected}");

    [Fact]
    public void The_marker_sits_where_the_target_shows_hides_behind_the_camera_and_comes_back_in_one_late_frame()
    {
        _target.Position = new Vector3(1, 0.5f, 10);
        // The offset (0, 1, 0) is added in world space: a target at (1, 0.5, 10) is followed at
        // (1, 1.5, 10).
        var sticker = WidgetSticker.FollowTarget(_marker, _ui, _target, 0, 1, 0, false)!;
        Frames(1);
        Near(OnScreen(new Vector3(1, 1.5f, 10)), MarkerOnScreen);
        Assert.Equal(Vector3.One, _marker.LocalScale);
        Near(sticker.outPos, _marker.AnchoredPosition);

        var shown = _marker.AnchoredPosition;
        // The camera looks along +Z, so z = -10 lies behind it. The marker is hidden by a zero
        // scale while its object stays active and its last position is kept.
        _target.Position = new Vector3(1, 0.5f, -10);
        Frames(1);
        Assert.Equal((Vector3.Zero, shown), (_marker.LocalScale, _marker.AnchoredPosition));

        _target.Position = new Vector3(-2, 0, 20);
        Frames(1);
        Assert.Equal(Vector3.One, _marker.LocalScale);
        Near(OnScreen(new Vector3(-2, 1, 20)), MarkerOnScreen);
    }

    /// <summary>
    /// With the camera at the origin, z is the distance. The limit is inclusive, so 50 shows at 50
    /// and 50.1 does not, and a limit of zero or less means no limit, as the two cases at 1000
    /// show.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(50, 50.1f, false)]
    [InlineData(-1, 1000, true)]
    [InlineData(0, 1000, true)]
    public void Beyond_the_visible_distance_from_the_main_camera_the_marker_hides(float distance, float z, bool shows)
    {
        var sticker = WidgetSticker.FollowWorldPosition(_marker, _ui, 0, 0, z, 0, 0, 0, false)!;
        sticker.visiableDistance = distance;
        Frames(1);
        Assert.Equal(shows ? 1 : 0, _marker.LocalScale.X);
    }

    [Fact]
    public void A_second_call_reuses_the_sticker_and_a_destroyed_target_freezes_the_marker()
    {
        var other = new SceneObject("other").Transform;
        _target.Position = new Vector3(0, 0, 10);
        // Every argument differs from the second call's except the marker and UI camera, so a
        // setting left over from the first call would be caught below.
        var first = WidgetSticker.FollowTarget(_marker, _ui, other, 5, 5, 5, true);
        var second = WidgetSticker.FollowTarget(_marker, _ui, _target, 0, 0, 0, false);
        Assert.Same(first, second);
        Assert.Single(_marker.SceneObject.GetComponents<WidgetSticker>());
        Assert.Equal((_target, Vector3.Zero, false), (second!.targetTransform, second.offset, second.targetIsUI));
        Frames(1);
        var at = _marker.AnchoredPosition;

        EngineObject.Destroy(_target.SceneObject);
        // One frame to carry out the destroy and one more with the target gone. The marker must
        // then keep both its place and its full scale, unlike a target behind the camera.
        Frames(2);
        Assert.Equal((at, Vector3.One), (_marker.AnchoredPosition, _marker.LocalScale));
    }

    [Fact]
    public void Stop_leaves_the_marker_in_place_resume_follows_again_and_remove_takes_the_sticker_away()
    {
        _target.Position = new Vector3(0, 0, 10);
        WidgetSticker.FollowTarget(_marker, _ui, _target, 0, 0, 0, false);
        Frames(1);
        var at = _marker.AnchoredPosition;

        WidgetSticker.Stop(_marker);
        _target.Position = new Vector3(3, 0, 10);
        Frames(1);
        Assert.Equal(at, _marker.AnchoredPosition);

        WidgetSticker.Resume(_marker);
        Frames(1);
        Near(OnScreen(_target.Position), MarkerOnScreen);

        WidgetSticker.Remove(_marker);
        // No frame runs in between, so Remove has to take effect at once.
        Assert.Null(_marker.SceneObject.GetComponent<WidgetSticker>());
        // With no sticker left, Stop must simply do nothing.
        WidgetSticker.Stop(_marker);
    }

    /// <summary>
    /// The first case lacks all three parts and the second lacks two, yet each expects a single
    /// message, so checking ends at the first missing part.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "WidgetSticker rectTransform is null")]
    [InlineData(true, false, false, "WidgetSticker followTarget is null")]
    [InlineData(true, false, true, "WidgetSticker uiCamera is null")]
    public void A_missing_part_is_logged_first_rect_then_target_then_camera(bool rect, bool camera, bool target, string message)
    {
        Assert.Null(WidgetSticker.FollowTarget(rect ? _marker : null, camera ? _ui : null, target ? _target : null, 0, 0, 0, false));
        Assert.Equal([message], Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message));
        Assert.Null(_marker.SceneObject.GetComponent<WidgetSticker>());
    }
}
