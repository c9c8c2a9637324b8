/*
 * Checks what EngineObject.Instantiate copies, shares or leaves out when it clones an object tree,
 * a single component's object or a template. Holder carries one field for each kind of case, such
 * as references, lists, arrays, structs, a serializable class, a delegate and private fields. The
 * tests fill it on an original, clone that, and compare both sides. Others cover waking, placement
 * under a parent and rectangle layout.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    /// <summary>
    /// A mutable class with a nested list, used to show that the copy gets its own instance at both
    /// levels.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Count;
        public List<string> Names = new();
    }

    /// <summary>
    /// A struct holding a reference, so redirecting references must also reach inside array and
    /// list elements.
    /// </summary>
    [Serializable]
    public struct Slot
    {
        public string Name;
        public Transform? Bone;
    }

    private sealed class Holder : Component
    {
        public Slot[] Slots = Array.Empty<Slot>();
        public List<Slot> SlotList = new();
        public Vector3 Where;
        public SceneObject? Target;
        public Holder? Peer;
        public Transform? Outside;
        public List<Component> Items = new();
        public Transform[] Points = Array.Empty<Transform>();
        public Settings Options = new();
        /// <summary>
        /// Delegates are not copied; the clone's field ends up null.
        /// </summary>
        public Action? Callback;
        /// <summary>
        /// Private, but the attribute makes it part of the copy, unlike the plain private field
        /// below.
        /// </summary>
        [TemplateField] private int _saved;
        private int _runtimeOnly;
        /// <summary>
        /// Counts wakes of this instance. The tests that read it clone originals whose count is
        /// still 0, so a clone's count is its own.
        /// </summary>
        public int Wakes;

        public int Saved { get => _saved; set => _saved = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }

        protected override void OnWake() => Wakes++;
    }

    /// <summary>
    /// A reference to something inside the cloned tree must lead to its counterpart in the clone,
    /// while one to an object outside the tree stays the same.
    /// </summary>
    [Fact]
    public void Copy_points_inside_references_into_the_copy_and_keeps_outside_ones()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.Target = child;
        h.Peer = peer;
        h.Outside = outside.Transform;
        // One inside and one outside reference in the same list, so both rules are tested side by
        // side and the order is checked.
        h.Items.Add(peer);
        h.Items.Add(outside.Transform);
        h.Points = new[] { child.Transform, outside.Transform };
        h.Options.Count = 3;
        h.Options.Names.Add("x");
        h.Callback = () => { };
        h.Saved = 7;
        h.RuntimeOnly = 9;
        h.Slots = new[] { new Slot { Name = "in", Bone = child.Transform }, new Slot { Name = "out", Bone = outside.Transform } };
        h.SlotList.Add(new Slot { Name = "in", Bone = child.Transform });
        h.Where = new Vector3(1, 2, 3);

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        // Only the root's name gains "(Clone)", so the child can still be found by its old name.
        var copiedChild = copy.Transform.Find("child")!.SceneObject;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal("child", copiedChild.Name);
        Assert.Same(copiedChild, ch.Target);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside.Transform, ch.Outside);
        Assert.Equal(new Component[] { copiedChild.GetComponent<Holder>()!, outside.Transform }, ch.Items);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Equal(new[] { copiedChild.Transform, outside.Transform }, ch.Points);
        Assert.NotSame(h.Options, ch.Options);
        Assert.Equal(3, ch.Options.Count);
        Assert.Equal(new[] { "x" }, ch.Options.Names);
        Assert.NotSame(h.Options.Names, ch.Options.Names);
        Assert.Null(ch.Callback);
        Assert.Equal(7, ch.Saved);
        // The original holds 9, but the unmarked private field is left out and keeps its default.
        Assert.Equal(0, ch.RuntimeOnly);
        // References inside saved structures point into the copy too.
        Assert.Equal(new Transform?[] { copiedChild.Transform, outside.Transform }, ch.Slots.Select(x => x.Bone));
        Assert.Equal("in", ch.Slots[0].Name);
        Assert.Same(copiedChild.Transform, ch.SlotList[0].Bone);
        Assert.Equal(new Vector3(1, 2, 3), ch.Where);
        // The original is untouched.
        Assert.Same(child, h.Target);
        Assert.Same(child.Transform, h.Slots[0].Bone);
    }

    /// <summary>
    /// The original is inactive before the component is added, so it has not woken, and neither
    /// does the clone until it is activated.
    /// </summary>
    [Fact]
    public void Copy_keeps_active_flag_and_wakes_only_once_active()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        root.AddComponent<Holder>();

        var copy = EngineObject.Instantiate(root);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.Wakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Wakes);
    }

    /// <summary>
    /// A template belongs to no scene, so a frame passes without waking its component; the clone
    /// joins the active scene and wakes at once.
    /// </summary>
    [Fact]
    public void Template_components_never_wake_and_copies_of_templates_do()
    {
        var template = SceneObject.CreateTemplate("tpl");
        var h = template.AddComponent<Holder>();
        Frames(1);
        Assert.Equal(0, h.Wakes);
        Assert.Null(template.Scene);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Wakes);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        Assert.Equal(0, h.Wakes);
    }

    /// <summary>
    /// Passing a component clones its whole object and returns the matching component of the clone.
    /// </summary>
    [Fact]
    public void Instantiating_a_component_returns_the_copy_component_and_parent_placement_follows_the_flag()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var original = new SceneObject("o");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = original.AddComponent<Holder>();

        // The local position is kept by default, so under a parent at x = 10 the clone stands at
        // (11, 2, 3) in the world.
        var local = EngineObject.Instantiate(h, parent.Transform);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Same(parent.Transform, local.Transform.Parent);

        // Here the world position is kept instead, which makes the local one (-9, 2, 3); as it is
        // computed, the comparison allows rounding.
        var world = EngineObject.Instantiate(original, parent.Transform, worldPositionStays: true);
        Assert.True(EngineMath.ApproximatelyEqual(new Vector3(1, 2, 3), world.Transform.Position));

        // The given position replaces the original's (1, 2, 3).
        var placed = EngineObject.Instantiate(original, new Vector3(5, 5, 5), Quaternion.Identity);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
    }

    [Fact]
    public void Rect_transform_layout_is_copied()
    {
        var root = new SceneObject("ui", typeof(RectTransform));
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(-20, -10);
        rt.Pivot = new Vector2(0, 1);

        // The cast also checks that the clone has the same transform type, since it throws for a
        // plain Transform.
        var copy = (RectTransform)EngineObject.Instantiate(root).Transform;
        Assert.Equal(rt.AnchorMax, copy.AnchorMax);
        Assert.Equal(rt.SizeDelta, copy.SizeDelta);
        Assert.Equal(rt.Pivot, copy.Pivot);
    }
}
