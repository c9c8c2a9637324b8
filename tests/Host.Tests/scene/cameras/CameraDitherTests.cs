/*
 * Checks how CameraHelper treats walls between a followed point and the camera: Tick returns a
 * point at the nearest blocking wall, and a wall that only occludes has its materials swapped for
 * dithered copies. Walls stand along +Z, Tick casts a sphere from near the origin, and the tests
 * read the returned point or the renderer's material slots. The helper keeps its bookkeeping
 * between casts, so the tests of updating, restoring and dropping call Tick twice on one instance.
 * The last two tests go through the TPCamera and SIMCameraHelper components instead, where running
 * a frame triggers the cast.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.scene.cameras;

public sealed class CameraDitherTests : HostTest
{
    private const int WallLayer = 0;
    private static readonly int BlockLayer = LayerMask.NameToLayer("terrain");
    /// <summary>
    /// The mask of layers the cast may hit. Blocks is the part of it that stops the camera, so a
    /// wall on WallLayer is hit but only occludes, while one on BlockLayer shortens the view.
    /// </summary>
    private static readonly int Everything = (1 << WallLayer) | (1 << BlockLayer) | (1 << LayerMask.NameToLayer("obstacle"));
    private static readonly int Blocks = 1 << BlockLayer;

    private readonly Material _stone = new() { Name = "stone" };
    private readonly Material _moss = new() { Name = "moss" };

    // A thin wall across the +Z axis at z, its renderer with the given materials.
    private SceneObject Wall(string name, float z, int layer = WallLayer, params Material?[] materials)
    {
        var wall = new SceneObject(name) { Layer = layer };
        wall.Transform.Position = new Vector3(0, 0, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.02f);
        // Without explicit materials the slots hold the shared _stone and _moss instances, which
        // lets a test check that those very objects come back after a restore.
        wall.AddComponent<MeshRenderer>().SharedMaterials = materials.Length > 0 ? materials : [_stone, _moss];
        return wall;
    }

    /// <summary>
    /// Casts a sphere of radius 0.15 along +Z from the origin as target. The length also scales the
    /// dither ratio: the same hit at length 5 gives twice the ratio it gives at 10.
    /// </summary>
    private static Vector3 Tick(CameraHelper helper, float len = 10)
        => helper.Tick(Vector3.Zero, 0.15f, Vector3.UnitZ, len, Everything, Blocks);

    private static Material?[] Slots(SceneObject go) => go.GetComponent<MeshRenderer>()!.SharedMaterials;

    [Theory]
    // walls: z and whether they block; expected result
    [InlineData("", 0, 0, 0)]
    [InlineData("5b", 0, 0, 4.99f)]                 // the obstacle's hit point, on its near face
    [InlineData("2b 3b", 0, 0, 1.99f)]              // the nearer of two
    [InlineData("0.11b 3b", 0, 0, 0.01f)]           // one 0.05 from the cast start: right to the target
    [InlineData("3b 1", 0, 0, 2.99f)]               // an occluder changes nothing in the result
    public void The_result_is_the_nearest_obstacle_right_at_the_target_or_nothing(string walls, float x, float y, float z)
    {
        var i = 0;
        // A trailing b puts the wall on the blocking layer, so "3b 1" is a blocker at 3 behind an
        // occluder at 1. Empty pieces are dropped first because float.Parse throws on them.
        foreach (var w in walls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var block = w.EndsWith('b');
            Wall("w" + i++, float.Parse(w.TrimEnd('b'), System.Globalization.CultureInfo.InvariantCulture), block ? BlockLayer : WallLayer);
        }
        var result = Tick(new CameraHelper());
        Assert.Equal(x, result.X, 1e-3f);
        Assert.Equal(y, result.Y, 1e-3f);
        Assert.Equal(z, result.Z, 1e-2f);
    }

    // The sphere (radius 0.15, from 0.1 behind the target) touches a wall's near face 0.06 before the wall's z.
    [Theory]
    [InlineData(0.061f, 0f)]     // at the cast start
    [InlineData(1.06f, 0.1f)]    // 1 of 10
    [InlineData(8f, 0.267f)]     // clamped
    public void An_occluder_gets_dithered_copies_with_its_distance_ratio(float z, float ratio)
    {
        var dither = new Shader("Scene/Dither", [new ShaderProperty("_DitherFactor", ShaderPropertyType.Float)]);
        // The shader declares _DitherFactor, the property read back below, and each slot gets its
        // own material so that the copies can be matched to their sources by name and order.
        var wall = Wall("wall", z, WallLayer, new Material(dither) { Name = "stone" }, new Material(dither) { Name = "moss" });
        var helper = new CameraHelper();
        Tick(helper);

        var slots = Slots(wall);
        Assert.Equal(new[] { "stone_cameradither", "moss_cameradither" }, slots.Select(m => m!.Name));
        foreach (var m in slots)
        {
            Assert.True(m!.IsKeywordEnabled("_SEAMLESS_DITHERING"));
            Assert.False(m.GetShaderPassEnabled("Outline"));
            Assert.False(m.GetShaderPassEnabled("OutlineAfter"));
            // The sphere travels z - 0.06 before it touches, and the ratio is that over the length
            // 10. For z = 1.06 this is 1 / 10 = 0.1; for z = 8 it would be 0.794, but the result
            // is held at 0.267.
            Assert.Equal(ratio, m.GetFloat("_DitherFactor"), 1e-3f);
        }
        Assert.Equal(wall, Assert.Single(helper.dithGos).Key);
    }

    [Fact]
    public void The_ratio_follows_the_next_cast()
    {
        var dither = new Shader("Scene/Dither", [new ShaderProperty("_DitherFactor", ShaderPropertyType.Float)]);
        var wall = Wall("wall", 1.06f, WallLayer, new Material(dither) { Name = "d" });
        var helper = new CameraHelper();
        Tick(helper);
        Assert.Equal(0.1f, Slots(wall)[0]!.GetFloat("_DitherFactor"), 1e-3f);
        // The wall has not moved, so the travel is still 1, now over a length of 5. The copy
        // already in the slot must take the new 0.2 rather than keep its first value.
        Tick(helper, 5);
        Assert.Equal(0.2f, Slots(wall)[0]!.GetFloat("_DitherFactor"), 1e-3f);
    }

    [Fact]
    public void An_occluder_not_hit_by_the_next_cast_is_restored_and_its_copies_destroyed()
    {
        var wall = Wall("wall", 2);
        var helper = new CameraHelper();
        Tick(helper);
        // Taken while the dithered copies are still in the slots; after the restore the renderer
        // no longer leads to them.
        var copies = Slots(wall);

        // Moves the wall 100 units sideways, out of the sphere's path, and runs a frame before
        // casting again. The second Tick then misses it and has to undo the first.
        wall.Transform.Position = new Vector3(100, 0, 2);
        Frames(1);
        Tick(helper);

        Assert.Equal(new Material?[] { _stone, _moss }, Slots(wall));
        // The keyword is checked before the next frame runs, since the copies are gone after it.
        Assert.All(copies, m => Assert.False(m!.IsKeywordEnabled("_SEAMLESS_DITHERING")));
        Frames(1);
        Assert.All(copies, m => Assert.False(m.IsAlive()));
        Assert.Empty(helper.dithGos);
        Assert.Empty(helper.orgMaterials);
        Assert.Empty(helper.dithMaterials);
    }

    [Fact]
    public void A_renderer_with_an_empty_slot_or_dithered_materials_keeps_its_own_array_and_nothing_of_it_is_destroyed()
    {
        // A null slot makes the helper leave the whole array alone, the valid _stone beside it
        // included.
        var gap = Wall("gap", 2, WallLayer, _stone, null);
        // This name already ends in the suffix the helper gives its copies, and the renderer keeps
        // the material as it is instead of getting a copy of a copy.
        var done = new Material { Name = "glass_cameradither" };
        var dithered = Wall("dithered", 3, WallLayer, done);
        var helper = new CameraHelper();
        Tick(helper);
        Assert.Equal(new Material?[] { _stone, null }, Slots(gap));
        Assert.Same(done, Slots(dithered)[0]);

        // Casting toward -Z misses both walls, which is when a helper restores and destroys.
        // Materials it did not create must survive that, hence the frame before the checks.
        helper.Tick(Vector3.Zero, 0.15f, -Vector3.UnitZ, 10, Everything, Blocks);
        Frames(1);
        Assert.True(_stone.IsAlive());
        Assert.True(done.IsAlive());
        Assert.Same(done, Slots(dithered)[0]);
    }

    [Fact]
    public void A_destroyed_occluder_is_dropped_at_the_next_cast()
    {
        var wall = Wall("wall", 2);
        var helper = new CameraHelper();
        Tick(helper);
        // Destroys the wall at once, so the second Tick meets a recorded occluder that no longer
        // exists and must drop it without restoring its renderer.
        EngineObject.DestroyImmediate(wall);
        Tick(helper);
        Assert.Empty(helper.dithGos);
        Assert.Empty(helper.orgMaterials);
    }

    [Fact]
    public void ClearAll_forgets_everything_and_leaves_the_copies_in_use()
    {
        var wall = Wall("wall", 2);
        var helper = new CameraHelper();
        Tick(helper);
        var copies = Slots(wall);
        // ClearAll empties the records but does not put the first materials back. The renderer
        // still shows the copies, so destroying them here would leave it with dead materials.
        helper.ClearAll();
        Frames(1);
        Assert.Equal(copies, Slots(wall));
        Assert.All(copies, m => Assert.True(m.IsAlive()));
        Assert.Empty(helper.dithGos);
    }

    [Fact]
    public void The_root_of_an_obstacle_collider_is_above_its_collider_parents_and_is_itself_without_a_parent()
    {
        var obstacle = LayerMask.NameToLayer("obstacle");
        var house = new SceneObject("house");
        var collider = new SceneObject("collider");
        collider.Transform.SetParent(house.Transform, false);
        var holder = new SceneObject("obstacle_parent");
        holder.Transform.SetParent(collider.Transform, false);
        var shape = new SceneObject("shape") { Layer = obstacle };
        shape.Transform.SetParent(holder.Transform, false);
        var helper = new CameraHelper();

        // The chain is house, collider, obstacle_parent, shape. The search starts at the shape on
        // the obstacle layer and passes both holders to reach house.
        Assert.Same(house, helper.FindRootGo(shape));
        var lone = new SceneObject("lone") { Layer = obstacle };
        Assert.Same(lone, helper.FindRootGo(lone));
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(house.Transform, false);
        // Although plain has house as its parent, it is not on the obstacle layer and counts as
        // its own root.
        Assert.Same(plain, helper.FindRootGo(plain));
    }

    [Fact]
    public void The_follow_camera_casts_from_the_target_and_hands_the_point_to_its_callback()
    {
        Wall("block", 4, BlockLayer);
        var hero = new SceneObject("hero");
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 1, 8);
        var tp = cam.AddComponent<TPCamera>();
        var heard = new List<Vector3>();
        tp.BindTarget(hero.Transform, 1, 0.5f, 2);
        tp.SetRacastLayer(Everything, Blocks);
        tp.SetLuaRaycastCB((x, y, z) => heard.Add(new Vector3(x, y, z)));
        // With the hero at the origin and a height of 1, the followed point is (0, 1, 0), 8 away
        // from the camera. Measured from the hero's own position it would be about 8.06.
        Assert.Equal(8f, tp.GetDistance(), 1e-4f);

        Frames(1);
        var point = Assert.Single(heard);
        // The wall's near face is at 4 - 0.01. It is 4 units tall around y = 0, so the cast at
        // height 1 still meets it.
        Assert.Equal(3.99f, point.Z, 1e-2f);

        // Closer than 0.05 to the followed point: no cast, no call.
        cam.Transform.Position = new Vector3(0, 1, 0.04f);
        Frames(1);
        Assert.Single(heard);

        tp.Dispose();
        // A second Dispose must be harmless. The camera then goes back to a distance that did cast
        // before, which shows that the silence comes from the disposal and not from the 0.05
        // limit.
        tp.Dispose();
        cam.Transform.Position = new Vector3(0, 1, 8);
        Frames(1);
        Assert.Single(heard);
        Assert.Null(tp.Helper);
    }

    [Fact]
    public void The_free_camera_dithers_along_its_view_until_disabled()
    {
        var wall = Wall("wall", 5);
        var cam = new SceneObject("cam").AddComponent<SIMCameraHelper>();
        cam.SetRacastLayer(Everything, Blocks, 20);
        Frames(1);
        Assert.EndsWith("_cameradither", Slots(wall)[0]!.Name, StringComparison.Ordinal);
        cam.SetDisableCamera(true);
        // The wall leaves the view, which would restore it if casts went on. Its slots keep the
        // copies because a disabled camera no longer casts.
        wall.Transform.Position = new Vector3(50, 0, 5);
        Frames(1);
        Assert.EndsWith("_cameradither", Slots(wall)[0]!.Name, StringComparison.Ordinal);
        cam.Dispose();
        // Dispose also resets the disabled flag, and it can be called again after another frame.
        Assert.False(cam.disable_camera);
        Frames(1);
        cam.Dispose();
    }
}
