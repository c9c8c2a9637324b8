/*
 * Checks how renderers hold materials and property overrides, how they work out bounds and sorting
 * order, and how they learn whether a camera sees them. Most tests start from a cube built by one
 * helper and read results back through the renderer's own properties. The visibility tests need a
 * camera in the scene and a stepped frame before IsVisible means anything, because the state is
 * worked out per frame and not when an object moves. Two nested components stand in as handlers:
 * one records the calls it gets, the other throws.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RendererTests : EngineTest
{
    /// <summary>
    /// Puts the given material in the cube's only slot. Without one, each call makes a fresh
    /// "stone" material, so cubes in one test don't share a material by accident.
    /// </summary>
    private static MeshRenderer Cube(string name = "cube", Material? material = null)
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material ?? new Material { Name = "stone" };
        return renderer;
    }

    [Fact]
    public void Reading_the_material_makes_one_own_copy_and_leaves_the_shared_one_alone()
    {
        var stone = new Material { Name = "stone", Color = Color.Red };
        var a = Cube("a", stone);
        var b = Cube("b", stone);

        // The first read has a side effect: it clones the shared material and puts the clone in
        // a's slot. That is why SharedMaterial on a returns the clone afterwards, while b still
        // holds the material both started with.
        var own = a.Material!;
        own.Color = Color.Blue;

        Assert.Equal("stone(Clone)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(stone, b.SharedMaterial);
        Assert.Equal(Color.Red, stone.Color);

        // A material handed over as the renderer's own is not copied again; a new shared one is.
        var given = new Material { Name = "given" };
        a.Material = given;
        Assert.Same(given, a.Material);
        // Setting SharedMaterial also drops the note that the slot's material is the renderer's
        // own, so the next read of Material clones again.
        a.SharedMaterial = stone;
        Assert.NotSame(stone, a.Material);
    }

    [Fact]
    public void Material_slots_keep_empty_entries_and_copy_each_filled_one()
    {
        var first = new Material { Name = "first" };
        var third = new Material { Name = "third" };
        var renderer = Cube();
        renderer.SharedMaterials = [first, null, third];

        // Reading the array clones slot by slot and stores the clones. Slot 1 stays null, so the
        // later indexes don't shift.
        var own = renderer.Materials;

        Assert.Equal(["first(Clone)", null, "third(Clone)"], own.Select(m => m?.Name));
        Assert.Equal(own, renderer.SharedMaterials);
        // A second read gives the same clone, so copying happens once per filled slot and not once
        // per read.
        Assert.Same(own[2], renderer.Materials[2]);
        // A renderer added by hand has no slots at all. Reading its material gives null and must
        // neither throw nor create a slot.
        var empty = new SceneObject("bare").AddComponent<MeshRenderer>();
        Assert.Null(empty.Material);
        Assert.Empty(empty.SharedMaterials);
    }

    [Fact]
    public void Copies_of_an_object_share_its_slots_but_make_their_own_copy_and_take_no_overrides()
    {
        var stone = new Material { Name = "stone" };
        var original = Cube("a", stone);
        // The value is thrown away, but the read matters: it swaps the slot from "stone" to
        // "stone(Clone)" before the object is copied.
        _ = original.Material;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        original.SetPropertyBlock(block);

        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;

        // This has to come before copy.Material is read, since that read replaces the copy's slot
        // and the two would no longer match.
        Assert.Same(original.SharedMaterial, copy.SharedMaterial);
        Assert.False(copy.HasPropertyBlock());
        Assert.NotSame(original.SharedMaterial, copy.Material);
        // One suffix comes from the original's read above, the second from the copy cloning that
        // clone.
        Assert.Equal("stone(Clone)(Clone)", copy.Material!.Name);
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_and_a_slot_block_wins_over_the_renderer_block()
    {
        var renderer = Cube(material: new Material { Color = Color.Gray });
        // Three slots: grey, yellow and one with no material, so each step of the lookup has a
        // slot to show it.
        renderer.SharedMaterials = [renderer.SharedMaterial, new Material { Color = Color.Yellow }, null];
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        block.SetFloat("_Speed", 2);
        renderer.SetPropertyBlock(block);
        // The same block object is changed and used again. Slot 0 can stay red below only if
        // SetPropertyBlock took a copy, and the Clear afterwards proves the same for slot 1.
        block.SetColor("_Color", Color.Blue);
        renderer.SetPropertyBlock(block, 1);
        block.Clear();

        Assert.Equal(Color.Red, renderer.DrawColor(0));
        Assert.Equal(Color.Blue, renderer.DrawColor(1));
        // Slot 2 has neither a material nor a block of its own, so the renderer-wide block decides
        // its colour.
        Assert.Equal(Color.Red, renderer.DrawColor(2));
        Assert.Equal(2f, renderer.DrawFloat(1, Shader.PropertyToID("_Speed")));

        var read = new MaterialPropertyBlock();
        // Puts in a value that must vanish, to show that GetPropertyBlock replaces the block's
        // contents and doesn't merge into them.
        read.SetFloat("_Stale", 1);
        renderer.GetPropertyBlock(read, 1);
        Assert.Equal((Color.Blue, 2f, false), (read.GetColor("_Color"), read.GetFloat("_Speed"), read.HasFloat("_Stale")));
        // Reading by slot does not fall back to the renderer-wide block: slot 2 draws red, yet its
        // own block comes back empty.
        renderer.GetPropertyBlock(read, 2);
        Assert.True(read.IsEmpty);

        // Removing the overrides brings back the materials' own values.
        renderer.SetPropertyBlock(null);
        // An empty block removes a slot's override, just as null removes the renderer-wide one.
        // Both must go before HasPropertyBlock turns false.
        renderer.SetPropertyBlock(new MaterialPropertyBlock(), 1);
        Assert.False(renderer.HasPropertyBlock());
        // With no override and no material, slot 2 ends at white.
        Assert.Equal((Color.Gray, Color.Yellow, Color.White), (renderer.DrawColor(0), renderer.DrawColor(1), renderer.DrawColor(2)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_block_for_a_slot_the_renderer_does_not_have_is_refused(int slot)
    {
        // The cube has one slot, so 0 is the only valid index and the two cases lie just on either
        // side of it.
        var renderer = Cube();
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetPropertyBlock(new MaterialPropertyBlock(), slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.GetPropertyBlock(new MaterialPropertyBlock(), slot));
    }

    [Fact]
    public void Blocks_and_materials_take_values_by_name_and_by_id_alike()
    {
        var shader = new Shader("Test/Ids",
        [
            new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
            new ShaderProperty("_Amount", ShaderPropertyType.Range),
            new ShaderProperty("_Offset", ShaderPropertyType.Vector),
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        ]);
        var texture = new Texture2D(1, 1);
        var amount = Shader.PropertyToID("_Amount");
        // An id is stable for a name and depends on case. Asking for the name of an unknown id
        // gives null and doesn't throw.
        Assert.Equal(amount, Shader.PropertyToID("_Amount"));
        Assert.NotEqual(amount, Shader.PropertyToID("_amount"));
        Assert.Equal("_Amount", Shader.PropertyIdToName(amount));
        Assert.Null(Shader.PropertyIdToName(-5));

        var material = new Material(shader);
        var block = new MaterialPropertyBlock();
        // Writes mix ids and names on purpose, so that some values are read back below by the
        // other form. _Amount, for example, is set by id and read by name.
        material.SetFloat(amount, 0.5f);
        block.SetFloat(amount, 0.5f);
        material.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        block.SetVector(Shader.PropertyToID("_Offset"), new Vector4(1, 2, 3, 4));
        material.SetTexture(Shader.PropertyToID("_MainTex"), texture);
        block.SetTexture("_MainTex", texture);

        // The delegate types pick the overloads: string for floats and textures, int for vectors.
        // The same three checks then run on the material and on the block.
        foreach (var (getFloat, getVector, getTexture) in new (Func<string, float>, Func<int, Vector4>, Func<string, Texture2D?>)[]
                 {
                     (material.GetFloat, material.GetVector, material.GetTexture),
                     (block.GetFloat, block.GetVector, block.GetTexture),
                 })
        {
            Assert.Equal(0.5f, getFloat("_Amount"));
            Assert.Equal(new Vector4(1, 2, 3, 4), getVector(Shader.PropertyToID("_Offset")));
            Assert.Same(texture, getTexture("_MainTex"));
        }
        Assert.True(material.HasProperty(amount));
        Assert.False(material.HasProperty(Shader.PropertyToID("_Missing")));
        // A block reads another kind as that kind's zero.
        Assert.Equal((0f, Vector4.Zero, false), (block.GetFloat("_Offset"), block.GetVector("_Amount"), block.HasColor("_Amount")));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(40000, 32767)]
    [InlineData(-40000, -32768)]
    public void Sorting_order_is_kept_in_the_16_bit_range(int set, int expected)
    {
        var renderer = new SceneObject("fx").AddComponent<LineRenderer>();
        // Values outside the range are clamped and not wrapped: 40000 becomes 32767, where a plain
        // cast to short would give -25536.
        renderer.SortingOrder = set;
        Assert.Equal(expected, renderer.SortingOrder);
    }

    [Fact]
    public void Bounds_follow_the_mesh_and_the_transform()
    {
        var renderer = Cube();
        renderer.Transform.LocalPosition = new Vector3(1, 2, 3);
        renderer.Transform.LocalScale = new Vector3(2, 4, 1);
        // The cube's half size of 0.5 scaled by (2, 4, 1) gives (1, 2, 0.5). The quarter turn
        // about Y swaps X and Z, so the extents end as (0.5, 2, 1).
        renderer.Transform.LocalRotation = EngineMath.EulerToQuaternion(0, 90, 0);
        AssertClose(new Vector3(1, 2, 3), renderer.Bounds.Center);
        AssertClose(new Vector3(0.5f, 2, 1), renderer.Bounds.Extents);

        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(4, 2, 0)]);
        // The width pads the box of the points by half of it on every axis, Z included: X runs
        // from 0 - 0.5 to 4 + 0.5. It is set after the points, so the bounds must take later
        // changes into account.
        line.StartWidth = 1;
        Assert.Equal(Bounds.MinMax(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(4.5f, 2.5f, 0.5f)), line.Bounds);
    }

    /// <summary>
    /// Keeps the calls in order, so a test can check each change of state and also that no call
    /// came twice.
    /// </summary>
    private sealed class VisibilityProbe : Component, IBecameVisibleHandler
    {
        public readonly List<string> Events = new();

        public void OnBecameVisible() => Events.Add("visible");

        public void OnBecameInvisible() => Events.Add("invisible");
    }

    [Fact]
    public void Visibility_follows_the_enabled_cameras_view_and_culling_mask_each_frame()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var renderer = Cube();
        var probe = renderer.SceneObject.AddComponent<VisibilityProbe>();
        // The camera keeps its starting pose, from which it looks along +Z: 10 is in front of it
        // and -10 behind.
        renderer.Transform.LocalPosition = new Vector3(0, 0, 10);

        Frames(1);
        Assert.True(renderer.IsVisible);

        renderer.Transform.LocalPosition = new Vector3(0, 0, -10);
        Frames(1);
        Assert.False(renderer.IsVisible);

        renderer.Transform.LocalPosition = new Vector3(0, 0, 10);
        renderer.SceneObject.Layer = 5;
        // Clears only the bit of layer 5. The cube is back in front of the camera, so the mask
        // alone keeps it hidden, and since it was hidden already no event is sent.
        camera.CullingMask = ~(1 << 5);
        Frames(1);
        Assert.False(renderer.IsVisible);
        // -1 has all bits set, so every layer is drawn again. The cube stays visible over two
        // frames but must report it once.
        camera.CullingMask = -1;
        Frames(2);
        camera.Enabled = false;
        Frames(1);
        Assert.False(renderer.IsVisible);
        camera.Enabled = true;
        Frames(1);

        // Disabling a visible renderer tells the handlers at once.
        renderer.Enabled = false;
        // The pairs are: seen, moved behind; mask opened, camera disabled; camera enabled,
        // renderer disabled. The last event is there before another frame has run.
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible"], probe.Events);
        Frames(1);
        Assert.Equal(6, probe.Events.Count);
    }

    [Fact]
    public void A_box_just_beside_the_view_is_not_visible_and_one_reaching_into_it_is()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        // A square screen makes the half width equal the orthographic size, 5. With a cube half
        // size of 0.5, the one at 5.6 starts at 5.1 and misses the view, and the one at 5.4 starts
        // at 4.9 and reaches in. The far one starts at 1000.5, past the far plane.
        Screen.SetSize(100, 100);
        var outside = Cube("outside");
        outside.Transform.LocalPosition = new Vector3(5.6f, 0, 10);
        var reaching = Cube("reaching");
        reaching.Transform.LocalPosition = new Vector3(5.4f, 0, 10);
        var beyondFar = Cube("far");
        beyondFar.Transform.LocalPosition = new Vector3(0, 0, 1001);

        Frames(1);

        Assert.Equal((false, true, false), (outside.IsVisible, reaching.IsVisible, beyondFar.IsVisible));
    }

    [Fact]
    public void A_renderer_with_nothing_to_draw_is_never_visible()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var noMaterial = Cube();
        // Both cubes stand where a complete cube would be seen, so only the missing material or
        // mesh can hide them.
        noMaterial.SharedMaterial = null;
        noMaterial.Transform.LocalPosition = new Vector3(0, 0, 10);
        var noMesh = Cube();
        noMesh.GetComponent<MeshFilter>()!.Mesh = null;
        noMesh.Transform.LocalPosition = new Vector3(0, 0, 10);

        Frames(1);

        Assert.False(noMaterial.IsVisible);
        Assert.False(noMesh.IsVisible);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_are_still_told()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var renderer = Cube();
        renderer.Transform.LocalPosition = new Vector3(0, 0, 10);
        // The throwing handler is added before the recording one, so a loop in that order that
        // stopped at the exception would leave the probe's list empty.
        renderer.SceneObject.AddComponent<ThrowingProbe>();
        var probe = renderer.SceneObject.AddComponent<VisibilityProbe>();

        Frames(1);

        Assert.Equal(["visible"], probe.Events);
        Assert.Contains(Logs.Exceptions, e => e.Message == "probe failed");
    }

    [Fact]
    public void The_visibility_pass_allocates_nothing_at_rest()
    {
        new SceneObject("cam").AddComponent<Camera>();
        new SceneObject("cam2").AddComponent<Camera>().CullingMask = 1 << 3;
        // Every second cube is behind the cameras, and the second camera draws only layer 3, so
        // the measured pass goes through both hits and misses.
        for (var i = 0; i < 50; i++) Cube().Transform.LocalPosition = new Vector3(i - 25, 0, i % 2 == 0 ? 10 : -10);
        // Lets first-time work happen, such as state changes and their events, before measuring
        // starts.
        Frames(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the pass directly, because whole frames would also count what other systems
        // allocate. The counter covers this thread only.
        for (var i = 0; i < 100; i++) Renderer.UpdateVisibility();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ThrowingProbe : Component, IBecameVisibleHandler
    {
        public void OnBecameVisible() => throw new InvalidOperationException("probe failed");
    }

    /// <summary>
    /// Rotations leave small rounding errors, so vectors are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
