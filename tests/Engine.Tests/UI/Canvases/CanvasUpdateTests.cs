/*
 * Checks the order and timing of canvas updates: layout rebuilds first, then graphic rebuilds,
 * both after the frame's late callbacks. Elements are queued through CanvasUpdates, directly or by
 * marking a graphic dirty, and the next frame works the queues off. Recording elements and
 * graphics write their calls to trace lists or count their builds, and the tests compare these
 * with the expected sequence. A first frame usually runs before the measured part, so that the
 * initial builds do not mix with it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasUpdateTests : UITest
{
    /// <summary>
    /// Records the callbacks it receives under its transform's name. Several elements share one
    /// list, which makes their relative order visible.
    /// </summary>
    private sealed class Element(Transform transform, List<string> trace) : ICanvasElement
    {
        public Transform Transform { get; } = transform;

        public void Rebuild(CanvasUpdateStage stage) => trace.Add($"{Transform.Name}:{stage}");

        public void LayoutComplete() => trace.Add($"{Transform.Name}:layout done");

        public void GraphicUpdateComplete() => trace.Add($"{Transform.Name}:graphic done");
    }

    private sealed class Late : Component
    {
        /// <summary>
        /// Static so that the test can hand the same list to its elements, placing the late
        /// callback and the rebuilds in one sequence. It outlives a test and has to be cleared
        /// before use.
        /// </summary>
        public static readonly List<string> Trace = new();
        protected override void OnLateUpdate() => Trace.Add("late");
    }

    [Fact]
    public void Layouts_rebuild_parents_first_through_every_stage_before_graphics_and_after_late_frame_callbacks()
    {
        var trace = Late.Trace;
        trace.Clear();
        var canvas = MakeCanvas();
        var parent = MakeRect(canvas, "parent", Vector2.Zero, new Vector2(10, 10));
        var child = MakeRect(parent, "child", Vector2.Zero, new Vector2(10, 10));
        new SceneObject("late").AddComponent<Late>();
        Frames(1);
        trace.Clear();

        // The child is registered ahead of its parent on purpose: the expected order comes from
        // depth in the hierarchy, not from registration.
        Assert.True(CanvasUpdates.RegisterForGraphicRebuild(new Element(child, trace)));
        Assert.True(CanvasUpdates.RegisterForLayoutRebuild(new Element(child, trace)));
        var parentLayout = new Element(parent, trace);
        Assert.True(CanvasUpdates.RegisterForLayoutRebuild(parentLayout));
        // The same element is already queued, so the second registration is refused.
        Assert.False(CanvasUpdates.RegisterForLayoutRebuild(parentLayout));
        var dead = MakeRect(canvas, "dead", Vector2.Zero, Vector2.One);
        CanvasUpdates.RegisterForLayoutRebuild(new Element(dead, trace));
        // Destroyed while still queued; the update has to skip it, and no entry named dead may
        // appear in the trace.
        EngineObject.DestroyImmediate(dead.SceneObject);
        Frames(1);

        Assert.Equal(
        [
            "late",
            "parent:Prelayout", "child:Prelayout", "parent:Layout", "child:Layout", "parent:PostLayout", "child:PostLayout",
            "parent:layout done", "child:layout done",
            "child:PreRender", "child:LatePreRender", "child:graphic done",
        ], trace);
        trace.Clear();
        Frames(1);
        // The queues were emptied by the previous update, so only the late callback is left.
        Assert.Equal(["late"], trace);
    }

    /// <summary>A graphic whose type takes part in every graphic stage.</summary>
    private sealed class StagedGraphic : MaskableGraphic
    {
        public readonly List<string> Trace = new();

        /// <summary>
        /// Notes the stage before handing on to the base, so the trace shows stages in which the
        /// base may have nothing to do.
        /// </summary>
        public override void Rebuild(CanvasUpdateStage stage)
        {
            Trace.Add(stage.ToString());
            base.Rebuild(stage);
        }

        public override void GraphicUpdateComplete() => Trace.Add("done");
    }

    [Fact]
    public void Graphics_are_queued_once_a_frame_and_a_type_with_its_own_rebuild_sees_every_stage()
    {
        var canvas = MakeCanvas();
        var staged = Add<StagedGraphic>(canvas, "staged", Vector2.Zero, new Vector2(10, 10));
        var plain = Add<TestGraphic>(canvas, "plain", Vector2.Zero, new Vector2(10, 10));
        Frames(1);
        staged.Trace.Clear();
        var builds = plain.Builds;

        staged.SetVerticesDirty();
        // Marking the vertices dirty has already queued the graphic, so registering it by hand
        // returns false and it is built once, not twice.
        Assert.False(CanvasUpdates.RegisterForGraphicRebuild(staged));
        plain.SetVerticesDirty();
        Assert.False(CanvasUpdates.RegisterForGraphicRebuild(plain));
        Frames(1);
        Assert.Equal(["PreRender", "LatePreRender", "done"], staged.Trace);
        Assert.Equal(builds + 1, plain.Builds);

        // Taken off the queue, a graphic is not rebuilt; queued again in a later frame, it is.
        Assert.True(CanvasUpdates.RegisterForGraphicRebuild(plain));
        CanvasUpdates.UnregisterForGraphicRebuild(plain);
        plain.SetVerticesDirty();
        CanvasUpdates.UnregisterForGraphicRebuild(plain);
        Frames(1);
        Assert.Equal(builds + 1, plain.Builds);
        // Removal from the queue must not leave the graphic marked as queued, or this call would
        // be ignored and the count would stay at builds + 1.
        plain.SetVerticesDirty();
        Frames(1);
        Assert.Equal(builds + 2, plain.Builds);
    }

    [Fact]
    public void A_new_text_rebuilds_the_layout_it_sits_in_at_the_next_update()
    {
        var canvas = MakeCanvas();
        var label = Add<Text>(canvas, "label", Vector2.Zero, new Vector2(10, 10));
        label.Font = Engine.Assets.Font.Builtin;
        label.FontSize = 10;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frames(1);
        label.text = "abcd";
        // Setting the text only queues the layout. The width is still the 0 from the fitter's
        // previous pass, not the 24 that the next update gives.
        Assert.Equal(0f, ((RectTransform)label.Transform).SizeDelta.X);
        Frames(1);
        Assert.Equal(24f, ((RectTransform)label.Transform).SizeDelta.X);
        label.text = "ab";
        Frames(1);
        // Half the characters give half the width: 24 / 4 = 6 units per character, so 2 × 6 = 12.
        Assert.Equal(12f, ((RectTransform)label.Transform).SizeDelta.X);
    }

    [Fact]
    public void A_graphic_dirtied_while_graphics_rebuild_is_built_in_the_next_update()
    {
        var canvas = MakeCanvas();
        var other = Add<TestGraphic>(canvas, "other", Vector2.Zero, new Vector2(10, 10));
        var first = Add<Chain>(canvas, "first", Vector2.Zero, new Vector2(10, 10));
        Frames(1);
        Assert.Equal(1, other.Builds);
        // Linked only after the first frame, so the initial build of the first graphic does not
        // dirty the other one.
        first.Next = other;
        first.SetVerticesDirty();
        Frames(1);
        // The request arrives while graphics are being rebuilt, so it waits for the following
        // update instead of extending the current one.
        Assert.Equal(1, other.Builds);
        Frames(1);
        Assert.Equal(2, other.Builds);
    }

    private sealed class Chain : MaskableGraphic
    {
        public Graphic? Next;

        /// <summary>
        /// Dirties the next graphic from inside its own mesh build, which is the moment the test is
        /// about.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            base.OnPopulateMesh(vh);
            Next?.SetVerticesDirty();
        }
    }
}
