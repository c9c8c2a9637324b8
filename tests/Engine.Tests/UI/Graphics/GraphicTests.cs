/*
 * Checks the life of a graphic on a canvas: the depth it is given, when its mesh is built, how
 * modifiers change that mesh, and what lets a raycast through. Most tests set up a canvas with
 * graphics, run frames so that the pending work happens, and then read the CanvasRenderer or the
 * Builds count. The small private components stand in the path under test: Recorder as a mesh
 * modifier, Refuser as a raycast filter, and Nesting as a graphic that triggers another build or
 * fails in its own.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GraphicTests : UITest
{
    [Fact]
    public void A_label_is_a_graphic_whose_colour_and_canvas_renderer_copies_carry()
    {
        var obj = new SceneObject("label");
        Graphic label = obj.AddComponent<Text>();
        Assert.Equal(Color.White, label.Color);
        // Enabling a graphic gives its object a canvas renderer.
        var renderer = label.CanvasRenderer!;
        Assert.Same(obj.GetComponent<CanvasRenderer>(), renderer);
        Assert.False(renderer.Cull);
        label.Color = new Color(1, 0, 0, 0.5f);
        renderer.Cull = true;

        var copy = EngineObject.Instantiate(obj);
        Assert.Equal(new Color(1, 0, 0, 0.5f), copy.GetComponent<Graphic>()!.Color);
        Assert.True(copy.GetComponent<CanvasRenderer>()!.Cull);
        // Enabling the copied graphic must find the copied renderer and not add a second one.
        Assert.Single(copy.GetComponents<CanvasRenderer>());
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_canvas_group_keeps_its_alpha_between_0_and_1(float set, float expected)
    {
        var group = new SceneObject("group").AddComponent<CanvasGroup>();
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.True(group.BlocksRaycasts);
        group.Alpha = set;
        Assert.Equal(expected, group.Alpha);
    }

    [Fact]
    public void Every_active_graphic_gets_a_depth_in_hierarchy_order_and_override_canvases_count_apart()
    {
        var canvas = MakeCanvas();
        var back = Add<TestGraphic>(canvas, "back", Vector2.Zero, new Vector2(100, 100));
        // The negative width leaves nothing to draw, but the graphic still takes a depth: being
        // active counts, not having vertices.
        var empty = Add<TestGraphic>(back, "empty", Vector2.Zero, new Vector2(-5, 10));
        var front = Add<TestGraphic>(canvas, "front", Vector2.Zero, new Vector2(100, 100));
        var hidden = Add<TestGraphic>(canvas, "hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        var popup = MakeRect(canvas, "popup", Vector2.Zero, new Vector2(50, 50));
        var popupCanvas = popup.SceneObject.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = -1;
        var inPopup = Add<TestGraphic>(popup.SceneObject.Transform.GetComponent<Canvas>()!, "inPopup", Vector2.Zero, new Vector2(10, 10));
        // With no parent there is no canvas above it, so its depth stays -1.
        var outside = new SceneObject("outside", typeof(RectTransform)).AddComponent<TestGraphic>();

        Frames(1);
        // The root canvas counts back 0, empty 1, front 2 and skips the inactive one. The popup
        // canvas starts again at 0.
        Assert.Equal((0, 1, 2, -1, 0, -1), (back.Depth, empty.Depth, front.Depth, hidden.Depth, inPopup.Depth, outside.Depth));
        Assert.Equal(0, empty.CanvasRenderer!.VertexCount);
        Assert.Equal([back, empty, front], canvas.Graphics);
        Assert.Equal([inPopup], popupCanvas.Graphics);
        // Draw groups run in sorting order: the popup (-1) before its root (0).
        Assert.Equal([popupCanvas, canvas], Canvas.DrawGroups.Select(g => g.Canvas));

        front.Transform.SetAsFirstSibling();
        hidden.SceneObject.SetActive(true);
        // Only the component is switched off, not its object, so the child "empty" stays active
        // and keeps its place in the count.
        back.Enabled = false;
        // Disabling clears the depth at once; the others are renumbered only by the next frame.
        Assert.Equal(-1, back.Depth);
        Frames(1);
        Assert.Equal((0, -1, 1, 2), (front.Depth, back.Depth, empty.Depth, hidden.Depth));
    }

    [Fact]
    public void The_mesh_is_built_once_on_enable_again_for_changes_of_colour_or_size_and_never_at_rest()
    {
        var canvas = MakeCanvas();
        var graphic = Add<TestGraphic>(canvas, "g", new Vector2(10, 20), new Vector2(100, 50));
        // Three frames with one build show that the later two found nothing to do.
        Frames(3);
        Assert.Equal(1, graphic.Builds);
        var renderer = graphic.CanvasRenderer!;
        Assert.Equal(4, renderer.VertexCount);
        // The 100 × 50 rect is centred on its own origin, so vertex 0 is the lower-left corner
        // (-50, -25) and vertex 2 the upper-right one.
        Assert.Equal(new Vector3(-50, -25, 0), renderer.GetVertex(0).Position);
        Assert.Equal(new Vector3(50, 25, 0), renderer.GetVertex(2).Position);
        Assert.Same(Graphic.DefaultGraphicMaterial, renderer.Material);
        Assert.Same(Graphic.WhiteTexture, renderer.Texture);

        // Moving keeps the mesh: it is in the graphic's own space.
        ((RectTransform)graphic.Transform).AnchoredPosition = new Vector2(300, 300);
        Frames(2);
        Assert.Equal(1, graphic.Builds);
        // Only the matrix changes: 640 for the canvas centre plus the anchored 300.
        Assert.Equal(300f + 640f, renderer.LocalToWorld.Translation.X);

        // Setting the same colour twice before a frame costs a single build.
        graphic.Color = new Color(1, 0, 0);
        graphic.Color = new Color(1, 0, 0);
        Frames(2);
        Assert.Equal(2, graphic.Builds);
        Assert.Equal(new Color32(255, 0, 0, 255), renderer.GetVertex(0).Color);

        ((RectTransform)graphic.Transform).SizeDelta = new Vector2(40, 40);
        Frames(2);
        Assert.Equal(3, graphic.Builds);
        Assert.Equal(new Vector3(-20, -20, 0), renderer.GetVertex(0).Position);

        // A parent's stretch reaches a stretched child.
        var stretched = Add<TestGraphic>(graphic, "s", Vector2.Zero, Vector2.Zero);
        ((RectTransform)stretched.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)stretched.Transform).AnchorMax = Vector2.One;
        Frames(1);
        ((RectTransform)graphic.Transform).SizeDelta = new Vector2(80, 40);
        Frames(1);
        // The child's anchors span its parent and its size delta is zero, so it becomes 80 × 40
        // with its upper-right corner at (40, 20), though only the parent was resized.
        Assert.Equal(new Vector3(40, 20, 0), stretched.CanvasRenderer!.GetVertex(2).Position);

        graphic.Enabled = false;
        // No frame runs in between: disabling empties the renderer at once.
        Assert.Equal(0, renderer.VertexCount);
    }

    private sealed class Recorder : Component, IMeshModifier
    {
        /// <summary>
        /// Static, so that both recorders on the object write to one list in call order. It
        /// outlives a test, which is why the test clears it first.
        /// </summary>
        public static readonly List<string> Calls = new();

        public void ModifyMesh(VertexHelper vh)
        {
            // The count is taken before the vertex is added, so it shows what earlier modifiers
            // left: 4 from the quad, then 5, and 6 in the end.
            Calls.Add(Name + vh.CurrentVertCount);
            vh.AddVert(UIVertex.Simple);
        }
    }

    [Fact]
    public void Mesh_modifiers_rework_the_mesh_in_component_order()
    {
        Recorder.Calls.Clear();
        var canvas = MakeCanvas();
        var graphic = Add<TestGraphic>(canvas, "g", Vector2.Zero, new Vector2(10, 10));
        graphic.SceneObject.AddComponent<Recorder>();
        graphic.SceneObject.AddComponent<Recorder>();
        Frames(1);
        Assert.Equal(["g4", "g5"], Recorder.Calls);
        Assert.Equal(6, graphic.CanvasRenderer!.VertexCount);
    }

    private sealed class Refuser : Component, ICanvasRaycastFilter
    {
        public bool Valid = true;
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => Valid;
    }

    /// <summary>
    /// Each step changes one thing and asks again at the centre of the rects, so a changed answer
    /// can only come from that step. The state carries over, and the order of the steps matters.
    /// </summary>
    [Fact]
    public void The_base_raycast_weighs_activity_filters_groups_and_override_canvases()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect(canvas, "outer", Vector2.Zero, new Vector2(200, 200));
        var inner = MakeRect(outer.SceneObject.AddComponent<Refuser>(), "inner", Vector2.Zero, new Vector2(100, 100));
        var graphic = inner.SceneObject.AddComponent<TestGraphic>();
        var filter = outer.SceneObject.GetComponent<Refuser>()!;
        var at = new Vector2(640, 360);
        Assert.True(graphic.Raycast(at, null));

        filter.Valid = false;
        Assert.False(graphic.Raycast(at, null));
        // A disabled filter has no say, although Valid is still false. It stays disabled for the
        // rest of the test.
        filter.Enabled = false;
        Assert.True(graphic.Raycast(at, null));

        // This group sits two levels above the graphic, so the refusal shows that the search
        // climbs the parents.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.False(graphic.Raycast(at, null));
        // A group that ignores its parents ends the groups' say, and its own counts.
        var own = outer.SceneObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        Assert.True(graphic.Raycast(at, null));
        own.BlocksRaycasts = false;
        Assert.False(graphic.Raycast(at, null));
        own.BlocksRaycasts = true;

        // The search stops at a canvas that overrides sorting.
        own.IgnoreParentGroups = false;
        Assert.False(graphic.Raycast(at, null));
        // The new canvas sits on the graphic's own object, below both groups, so the search ends
        // before it reaches the one that still blocks.
        var sub = inner.SceneObject.AddComponent<Canvas>();
        sub.OverrideSorting = true;
        Assert.True(graphic.Raycast(at, null));

        graphic.Enabled = false;
        Assert.False(graphic.Raycast(at, null));
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_until_one_ignores_its_parents()
    {
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = MakeRect(canvas, "mid", Vector2.Zero, new Vector2(10, 10));
        var midGroup = mid.SceneObject.AddComponent<CanvasGroup>();
        midGroup.Alpha = 0.5f;
        var a = mid.SceneObject.AddComponent<TestGraphic>();
        var b = Add<TestGraphic>(a, "b", Vector2.Zero, new Vector2(10, 10));
        Frames(1);
        // 0.5 from the canvas times 0.5 from mid gives 0.25. The child b has no group of its own
        // and takes the same product; once midGroup ignores its parents, only its own 0.5 is left.
        Assert.Equal(0.25f, a.CanvasRenderer!.InheritedAlpha);
        Assert.Equal(0.25f, b.CanvasRenderer!.InheritedAlpha);
        midGroup.IgnoreParentGroups = true;
        Frames(1);
        Assert.Equal(0.5f, b.CanvasRenderer!.InheritedAlpha);
    }

    [Fact]
    public void Graphics_disabled_or_destroyed_before_the_update_are_not_built()
    {
        var canvas = MakeCanvas();
        var kept = Add<TestGraphic>(canvas, "kept", Vector2.Zero, new Vector2(10, 10));
        var gone = Add<TestGraphic>(canvas, "gone", Vector2.Zero, new Vector2(10, 10));
        var off = Add<TestGraphic>(canvas, "off", Vector2.Zero, new Vector2(10, 10));
        // All three graphics were enabled and are waiting for their first build; these two leave
        // before the frame that would do it.
        EngineObject.Destroy(gone.SceneObject);
        off.Enabled = false;
        Frames(1);
        Assert.Equal((1, 0, 0), (kept.Builds, gone.Builds, off.Builds));
        Assert.Empty(Logs.Exceptions);
        Assert.Empty(Logs.Entries);
    }

    /// <summary>A graphic whose build sets off another graphic's, as a glyph atlas that grows mid-build does.</summary>
    private sealed class Nesting : MaskableGraphic
    {
        public Nesting? Inner;
        public bool Fail;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            base.OnPopulateMesh(vh);
            // This runs after the base call, while vh already holds this graphic's quad, so a
            // build that reused the same helper would overwrite it.
            Inner?.UpdateGeometry();
            // Throwing last means that vertices were already in the helper, so the test shows that
            // a half-done build is not passed on.
            if (Fail) throw new InvalidOperationException("broken build");
        }

        public new void UpdateGeometry() => base.UpdateGeometry();
    }

    [Fact]
    public void A_build_set_off_inside_another_keeps_both_meshes_apart_and_a_failed_build_leaves_no_mesh()
    {
        var canvas = MakeCanvas();
        var outer = Add<Nesting>(canvas, "outer", Vector2.Zero, new Vector2(10, 10));
        var inner = Add<Nesting>(canvas, "inner", Vector2.Zero, new Vector2(20, 20));
        outer.Inner = inner;
        Frames(1);
        Assert.Equal((4, 4), (outer.CanvasRenderer!.VertexCount, inner.CanvasRenderer!.VertexCount));
        // -5 is the outer's own corner; the inner's would be -10.
        Assert.Equal(new Vector3(-5, -5, 0), outer.CanvasRenderer.GetVertex(0).Position);

        outer.Fail = true;
        outer.SetVerticesDirty();
        Frames(1);
        Assert.Equal(0, outer.CanvasRenderer.VertexCount);
        // The inner mesh is rebuilt before the outer throws, so it stays whole.
        Assert.Equal(4, inner.CanvasRenderer.VertexCount);
        Assert.Single(Logs.Exceptions);
    }
}
