/*
 * Covers the JSON text of animation clips, both read directly through AnimationClipFormat and
 * taken through a bundle build and load. The asset tests write a source file, configure a bundle,
 * build it and open the result, in that order. Accepted clips are judged by sampling them on the
 * fixture panel or by reading their data back. Malformed documents must be refused, whereas a
 * curve whose target cannot be found costs only that curve and a warning.
 */
using System.Text;
using Engine.Tests.Assets;

namespace Engine.Tests.Animation;

public sealed class AnimationClipFormatTests : AssetTest
{
    private const string ClipPath = "Assets/res/anim/pop.anim";

    /// <summary>
    /// Mixes the key notations: [time, value] pairs with default, linear and constant tangents, and
    /// objects that may carry their own tangents. The last curve has no path and so targets the
    /// root. The latest key, at 2 s, gives the clip its length.
    /// </summary>
    private const string Pop = """
        {
          "frameRate": 30,
          "wrapMode": "loop",
          "curves": [
            { "path": "Icon", "type": "Engine.Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 10], [2, 0]] },
            { "path": "Icon", "type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": [[0, 0], [2, 1]], "tangents": "linear" },
            { "path": "Icon/Badge", "type": "Engine.SceneObject", "property": "active", "keys": [[0, 0], [1, 1]], "tangents": "constant" },
            { "type": "Engine.Tests.Animation.AnimationFixtures+Gauge", "property": "Level",
              "keys": [{ "time": 0, "value": 0, "inTangent": 0, "outTangent": 4 }, { "time": 2, "value": 8 }] }
          ]
        }
        """;

    [Fact]
    public void A_clip_built_into_a_bundle_loads_with_its_curves_and_tangents()
    {
        Config(("anim.bundle", "Assets/res/anim/*"));
        Write(ClipPath, Pop);
        Build();
        var clip = Open("anim.bundle").LoadAsset<AnimationClip>(ClipPath)!;
        var p = AnimationFixtures.MakePanel();

        // The name is not in the document; it matches the file name without its extension.
        Assert.Equal(("pop", 30f, WrapMode.Loop, 2f), (clip.Name, clip.FrameRate, clip.WrapMode, clip.Length));
        // Just before the key at 1 s a constant curve must still hold 0, so the badge stays
        // hidden; at 1 s it switches.
        clip.SampleAnimation(p.Root, 0.99f);
        Assert.False(p.Badge.ActiveSelf);
        // The gauge is halfway between its keys here. The cubic takes 0.5 × 8 from the end value
        // and 0.125 × (4 × 2) from the start tangent scaled by the 2 s gap: 4 + 1 = 5, where a
        // straight line would give 4.
        clip.SampleAnimation(p.Root, 1f);
        // The middle key of three takes the slope of its neighbours (flat here); the hand-given tangent bends the gauge.
        Assert.Equal((10f, 0.5f, true, 5f), (p.X, p.Group.Alpha, p.Badge.ActiveSelf, p.Gauge.Level));
    }

    /// <summary>
    /// Among the refused cases, two keys may not share a time, and a key object may not give one
    /// tangent without the other, though it may leave out both, as the last key of Pop does.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{"curves": [{"property": "alpha", "keys": [[0, 0]]}]}""")]
    [InlineData("""{"curves": [{"type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": []}]}""")]
    [InlineData("""{"curves": [{"type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": [[0, 0, 1]]}]}""")]
    [InlineData("""{"curves": [{"type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": [[0, 0], [0, 1]]}]}""")]
    [InlineData("""{"curves": [{"type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": [{"time": 0, "value": 1, "inTangent": 0}]}]}""")]
    [InlineData("""{"curves": [{"type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": [[0, 0]], "tangents": "smooth"}]}""")]
    [InlineData("""{"frameRate": 0, "curves": []}""")]
    [InlineData("""{"wrapMode": "sometimes", "curves": []}""")]
    public void A_document_that_is_no_clip_is_refused_by_the_builder_and_by_the_loader(string document)
    {
        Assert.Throws<InvalidDataException>(() => AnimationClipFormat.Read("bad", Encoding.UTF8.GetBytes(document)));

        Config(("anim.bundle", "Assets/res/anim/*"));
        Write(ClipPath, document);
        // The builder reports the bad document in its result instead of throwing, and the error
        // names the asset's path.
        var result = Engine.Assets.Building.BundleBuilder.Build(Source, Output);
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(ClipPath));
    }

    [Fact]
    public void A_curve_on_a_type_or_member_that_cannot_be_found_is_left_out_with_a_warning()
    {
        // Three curves fail in different ways: an unknown type, an unknown member, and a component
        // asked of alpha, which is a plain number. The fourth is valid and must survive them.
        var clip = AnimationClipFormat.Read("odd", """
            {"curves": [
              {"type": "Game.NoSuchThing", "property": "speed", "keys": [[0, 1]]},
              {"type": "Engine.UI.CanvasGroup", "property": "speed", "keys": [[0, 1]]},
              {"type": "Engine.UI.CanvasGroup", "property": "alpha.x", "keys": [[0, 1]]},
              {"type": "Engine.UI.CanvasGroup", "property": "alpha", "keys": [[0, 1]]}]}
            """u8);

        Assert.Single(clip.Tracks);
        Assert.Equal(3, Warnings.Count());
        Assert.Contains(Warnings, w => w.Contains("Game.NoSuchThing"));
    }
}

/// <summary>
/// Loads a clip and a controller that refers to it from one bundle, checking that the reference
/// resolves and that the event parameters arrive in the right fields.
/// </summary>
public sealed class ClipEventFormatTests : Engine.Tests.Assets.AssetTest
{
    [Fact]
    public void Clip_events_and_a_controller_s_clips_load_from_bundles()
    {
        Config(("anim.bundle", "Assets/**"));
        Write("Assets/walk.anim", """
            {"wrapMode": "Loop", "events": [{"time": 0.25, "function": "Step", "string": "left"}, {"time": 0.75, "function": "Step", "float": 1.5, "int": 2}],
             "curves": [{"type": "Engine.Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 1]]}]}
            """);
        // A state may be an object or a bare name; "Rest" is the short form and ends up without a
        // clip.
        Write("Assets/hero.controller", """
            {"defaultState": "Walk", "states": [{"name": "Walk", "clip": {"asset": "Assets/walk.anim"}, "speed": 2}, "Rest"],
             "transitions": [{"from": "Walk", "to": "Rest", "trigger": "stop"}]}
            """);
        Build();
        var bundle = Open("anim.bundle");
        var controller = bundle.LoadAsset<Engine.Assets.AnimationController>("Assets/hero.controller")!;
        var walk = controller.FindState("Walk")!;
        // The speed is written in the controller, but looping is not; the clip itself has the wrap
        // mode Loop.
        Assert.Equal((2f, true), (walk.Speed, walk.Loop));
        Assert.Equal(new[] { 0.25f, 0.75f }, walk.Clip!.Events.Select(e => e.Time));
        Assert.Equal(("left", 1.5f, 2), (walk.Clip.Events[0].StringParameter, walk.Clip.Events[1].FloatParameter, walk.Clip.Events[1].IntParameter));
        Assert.Null(controller.FindState("Rest")!.Clip);
        Assert.Equal("stop", Assert.Single(controller.Transitions).Trigger);
    }
}
