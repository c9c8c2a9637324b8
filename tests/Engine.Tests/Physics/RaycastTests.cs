/*
 * Checks ray queries against each collider shape: what is hit, the reported distance, point and
 * normal, and how layers, triggers, limits and buffers narrow the result. Most tests place unit
 * shapes along the Z axis and cast from the origin, so the expected distance is the centre's z
 * less 0.5. The mesh tests build their own triangles to check facing, edits and a large surface.
 * The queries work on shared static physics state, so the colliders of one test are all that its
 * queries should meet.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class RaycastTests : PhysicsTest
{
    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    [InlineData(ShapeKind.Mesh)]
    public void A_ray_from_outside_hits_the_near_surface_with_point_normal_distance_and_collider(ShapeKind kind)
    {
        var collider = Make(kind, new Vector3(1, 2, 3));

        // The direction has length 7, yet the distance expected below is 2.5 - (-2) = 4.5: it is
        // measured in world units, not in multiples of the direction.
        Assert.True(P.Raycast(new Vector3(1, 2, -2), Vector3.UnitZ * 7, out var hit));

        Assert.Same(collider, hit.Collider);
        Assert.Same(collider.Transform, hit.Transform);
        Assert.Equal(4.5f, hit.Distance, 4);
        AssertClose(new Vector3(1, 2, 2.5f), hit.Point);
        AssertClose(-Vector3.UnitZ, hit.Normal);
        // The far side, seen from beyond, and the shape's side from above.
        Assert.True(P.Raycast(new Vector3(1, 2, 10), -Vector3.UnitZ, out hit));
        AssertClose(new Vector3(1, 2, 3.5f), hit.Point);
        AssertClose(Vector3.UnitZ, hit.Normal);
        Assert.True(P.Raycast(new Vector3(1.2f, 9, 3.1f), -Vector3.UnitY, out hit));
        // 0.2 and 0.1 off the axis, the round tops are lower than their peak.
        var dome = MathF.Sqrt(0.25f - 0.05f);
        // The ray comes down 0.2 and 0.1 off the axis, so a round top lies sqrt(0.25 - 0.05) =
        // 0.447 above the centre of its curve. That centre is y = 2 for the sphere and 2.5 for the
        // capsule, whose upper cap starts half a unit above its middle.
        var top = kind switch { ShapeKind.Sphere => 2 + dome, ShapeKind.Capsule => 2.5f + dome, _ => 2.5f };
        Assert.Equal(9 - top, hit.Distance, 4);
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    [InlineData(ShapeKind.Mesh)]
    public void A_ray_starting_inside_a_collider_passes_out_of_it_and_hits_what_lies_beyond(ShapeKind kind)
    {
        var inside = Make(kind, Vector3.Zero);
        var beyond = Box(new Vector3(0, 0, 5), "beyond");

        Assert.True(P.Raycast(new Vector3(0.1f, 0.1f, 0.1f), Vector3.UnitZ, out var hit));
        Assert.Same(beyond, hit.Collider);
        // The near face of the far box is at z = 4.5 and the ray starts at 0.1.
        Assert.Equal(4.4f, hit.Distance, 4);
        Assert.DoesNotContain(P.RaycastAll(Vector3.Zero, Vector3.UnitZ), h => h.Collider == inside);
        // Only the shape around the origin lies this way, and leaving it is not a hit.
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ));
    }

    [Fact]
    public void Misses_distance_limits_and_degenerate_rays_give_no_hit_and_an_empty_record()
    {
        Box(new Vector3(0, 0, 10));

        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Null(hit.Collider);
        Assert.Null(hit.Transform);
        // The near face is at 9.5, so 9.4 falls short, while a limit of exactly 9.5 still counts
        // as a hit.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 9.4f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 9.5f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, float.MaxValue));
        // A zero direction, a negative limit and a NaN origin all give a plain miss and do not
        // throw.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out hit));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.False(P.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ));
        Assert.Empty(P.RaycastAll(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Colliders_follow_their_transform_scale_rotation_and_parent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        // 4 long along its local X, which the parent turns to world −Z; everything doubled.
        box.Size = new Vector3(4, 1, 1);
        box.Center = new Vector3(0.5f, 0, 0);

        // Local x = 0.5 lands at world z = −1 after the turn and doubling.
        Assert.True(P.Raycast(new Vector3(10, 0, -20), Vector3.UnitZ, out var hit));
        // The box's centre is at z = -1 and its half length is 2 doubled to 4, so the near end is
        // at -5, 15 from the start.
        Assert.Equal(20 - 1 - 4, hit.Distance, 3);
        Assert.True(P.Raycast(new Vector3(0, 0, -1), Vector3.UnitX, out hit));
        // Across its length the box is 1 wide, doubled to 2, so its side is at x = 10 - 1 = 9.
        Assert.Equal(9f, hit.Distance, 3);

        var capsule = new SceneObject("capsule").AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along X. The X scale of 3 stretches its half height from 1
        // to 3, so the tip is at x = -3. It is moved after the collider is added, and the first
        // query still finds it in place.
        capsule.Direction = 0;
        capsule.Transform.Position = new Vector3(0, 50, 0);
        capsule.Transform.LocalScale = new Vector3(3, 1, 1);
        Assert.True(P.Raycast(new Vector3(-20, 50, 0), Vector3.UnitX, out hit));
        Assert.Equal(17f, hit.Distance, 3);
        var sphere = new SceneObject("sphere").AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(0, -50, 0);
        // The largest scale sets the radius for the whole sphere: 0.5 × 4 = 2, also along X, which
        // gives 20 - 2 = 18. A shape squashed to match each axis would give 19.5.
        sphere.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.True(P.Raycast(new Vector3(-20, -50, 0), Vector3.UnitX, out hit));
        Assert.Equal(18f, hit.Distance, 3);
    }

    [Fact]
    public void Layer_masks_and_layer_two_which_the_default_mask_leaves_out()
    {
        var ignored = Box(new Vector3(0, 0, 2), "ignored", LayerMask.IgnoreRaycastLayer);
        var terrain = Box(new Vector3(0, 0, 4), "terrain", LayerMask.NameToLayer("terrain"));
        var water = Box(new Vector3(0, 0, 6), "water", LayerMask.WaterLayer);

        // -5 has every bit set but bit 2, the Ignore Raycast layer, so the default query passes
        // the box at z = 2 and meets the one at 4.
        Assert.Equal(-5, P.DefaultRaycastLayers);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(terrain, hit.Collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.MaxValue, P.AllLayers));
        Assert.Same(ignored, hit.Collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.MaxValue, LayerMask.GetMask("Water")));
        Assert.Same(water, hit.Collider);
        // A mask of 0 selects no layer, so nothing can be hit.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, float.MaxValue, 0));

        // The object's layer counts at the time of the query.
        terrain.SceneObject.Layer = LayerMask.WaterLayer;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.MaxValue, LayerMask.GetMask("Water")));
        Assert.Same(terrain, hit.Collider);
    }

    /// <summary>
    /// Names are matched by case, so "terrain" and "Terrain" are different layers and "TERRAIN" is
    /// unknown. An unknown name gives -1, and a number without a name or beyond 31 gives an empty
    /// string.
    /// </summary>
    [Fact]
    public void Layer_names()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(1, LayerMask.NameToLayer("TransparentFX"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(LayerMask.TerrainLayer, LayerMask.NameToLayer("terrain"));
        Assert.Equal(LayerMask.ToolTerrainLayer, LayerMask.NameToLayer("Terrain"));
        Assert.Equal(-1, LayerMask.NameToLayer("TERRAIN"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("terrain", LayerMask.LayerToName(LayerMask.TerrainLayer));
        Assert.Equal("", LayerMask.LayerToName(3));
        Assert.Equal("", LayerMask.LayerToName(32));
        // The unknown name adds nothing. Its -1 must not reach the shift, since 1 << -1 in C# sets
        // bit 31.
        Assert.Equal((1 << 8) | (1 << 4), LayerMask.GetMask("terrain", "Water", "no such layer"));
        Assert.Equal(0, LayerMask.GetMask());
    }

    /// <summary>
    /// The global setting decides only under UseGlobal; Ignore and Collide give the same answer
    /// whichever way it is set.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(false, QueryTriggerInteraction.Ignore, false)]
    [InlineData(true, QueryTriggerInteraction.Collide, true)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    public void Triggers_are_hit_as_the_query_or_the_global_setting_says(bool global, QueryTriggerInteraction mode, bool hitsTrigger)
    {
        var trigger = Box(new Vector3(0, 0, 2), "trigger");
        trigger.IsTrigger = true;
        var solid = Box(new Vector3(0, 0, 4), "solid");
        P.QueriesHitTriggers = global;

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.MaxValue, P.DefaultRaycastLayers, mode));
        Assert.Same(hitsTrigger ? trigger : solid, hit.Collider);
        Assert.Equal(hitsTrigger ? 2 : 1, P.RaycastAll(Vector3.Zero, Vector3.UnitZ, float.MaxValue, P.DefaultRaycastLayers, mode).Length);
        // The small sphere sits in the trigger and ends well before the solid box at z = 3.5, so
        // only the trigger can make this true.
        Assert.Equal(hitsTrigger, P.CheckSphere(new Vector3(0, 0, 2), 0.1f, P.DefaultRaycastLayers, mode));
        Assert.Equal(hitsTrigger ? 2 : 1, P.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, float.MaxValue, P.DefaultRaycastLayers, mode).Length);
    }

    /// <summary>
    /// First and twin both have their near face at 2.5, and the ray at x = 0 meets both, as twin
    /// spans -0.3 to 0.7. The far box is made first, so the result cannot simply follow the order
    /// of creation.
    /// </summary>
    [Fact]
    public void Raycast_all_reports_each_collider_once_nearest_first_and_equal_distances_by_enabling_order()
    {
        var far = Box(new Vector3(0, 0, 9), "far");
        var first = Box(new Vector3(0, 0, 3), "first");
        var twin = Box(new Vector3(0.2f, 0, 3), "twin");
        var mesh = Make(ShapeKind.Mesh, new Vector3(0, 0, 6));

        var hits = P.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new Collider[] { first, twin, mesh, far }, hits.Select(h => h.Collider));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(first, hit.Collider);

        // Enabled again, the first box now comes after its twin.
        first.Enabled = false;
        first.Enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(twin, hit.Collider);
    }

    [Fact]
    public void The_buffer_form_keeps_the_nearest_hits_it_has_room_for()
    {
        // Made farthest first, with near faces at 1.5, 3.5, 5.5, 7.5 and 9.5. A buffer filled in
        // order of creation would hold the wrong three.
        for (var i = 5; i >= 1; i--) Box(new Vector3(0, 0, i * 2), "box" + i);
        var buffer = new RaycastHit[3];
        var marker = new RaycastHit { Distance = -7 };
        var roomy = new[] { marker, marker, marker, marker, marker, marker, marker };

        Assert.Equal(3, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer));
        Assert.Equal(new[] { "box1", "box2", "box3" }, buffer.Select(h => h.Collider!.Name));
        Assert.Equal(5, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, roomy));
        // Slots past the returned count keep their old content, so a caller must read only as many
        // entries as the count says.
        Assert.Equal(-7, roomy[5].Distance);
        // Only the faces at 1.5 and 3.5 lie within 4.6.
        Assert.Equal(2, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 4.6f));
        Assert.Equal(0, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), Array.Empty<RaycastHit>()));
        Assert.Throws<ArgumentNullException>(() => P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), null!));
    }

    [Fact]
    public void Mesh_colliders_are_hit_on_front_faces_only_and_pick_up_mesh_edits()
    {
        var obj = new SceneObject("quad");
        var mesh = new Mesh("quad")
        {
            Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)],
        };
        // Clockwise as seen from −Z: the front faces −Z.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var collider = obj.AddComponent<MeshCollider>();
        // The collider was given no mesh of its own and takes the one from the MeshFilter, which
        // must therefore be on the object first.
        Assert.Same(mesh, collider.SharedMesh);

        Assert.True(P.Raycast(new Vector3(0.5f, 0.5f, -3), Vector3.UnitZ, out var hit));
        AssertClose(-Vector3.UnitZ, hit.Normal);
        Assert.False(P.Raycast(new Vector3(0.5f, 0.5f, 3), -Vector3.UnitZ));

        // Flipped, the quad faces +Z, and it still does in a mirror.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        Assert.False(P.Raycast(new Vector3(0.5f, 0.5f, -3), Vector3.UnitZ));
        Assert.True(P.Raycast(new Vector3(0.5f, 0.5f, 3), -Vector3.UnitZ));
        // A negative scale reverses the winding in world space, so the collider has to allow for
        // it to keep the front on +Z. Unlike the triangle edit, this is a transform change and
        // needs the sync.
        obj.Transform.LocalScale = new Vector3(-1, 1, 1);
        P.SyncTransforms();
        Assert.False(P.Raycast(new Vector3(0.5f, 0.5f, -3), Vector3.UnitZ));
        Assert.True(P.Raycast(new Vector3(0.5f, 0.5f, 3), -Vector3.UnitZ, out hit));
        AssertClose(Vector3.UnitZ, hit.Normal);

        // A mesh without triangles and a collider without a mesh both stay valid to query and are
        // simply not hit.
        mesh.Clear();
        Assert.False(P.Raycast(new Vector3(0.5f, 0.5f, -3), Vector3.UnitZ));
        collider.SharedMesh = null;
        Assert.False(P.CheckSphere(Vector3.Zero, 5));
    }

    [Fact]
    public void A_large_mesh_answers_as_its_triangles_say()
    {
        // A bumpy ground of 2 × 40 × 40 triangles, enough for the mesh's own tree.
        const int n = 40;
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        {
            // Vertices are stored row by row along z, n + 1 to a row, so the neighbour in z is n +
            // 1 further on. Heights stay between -2 and 2, being a sine plus a cosine.
            for (var x = 0; x <= n; x++) vertices[z * (n + 1) + x] = new Vector3(x, MathF.Sin(x * 0.7f) + MathF.Cos(z * 0.3f), z);
        }
        var triangles = new List<int>();
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * (n + 1) + x;
                // Clockwise from above.
                triangles.AddRange([i, i + n + 1, i + n + 2, i, i + n + 2, i + 1]);
            }
        }
        var mesh = new Mesh("ground") { Vertices = vertices };
        mesh.Triangles = triangles.ToArray();
        AddMesh(new SceneObject("ground"), mesh);

        var random = new Random(7);
        for (var k = 0; k < 50; k++)
        {
            var x = (float)random.NextDouble() * n;
            var z = (float)random.NextDouble() * n;
            Assert.True(P.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit));
            Assert.Equal(HeightOnGround(vertices, n, x, z), hit.Point.Y, 3);
            Assert.True(hit.Normal.Y > 0);
            // The sphere's centre is 0.05 above the surface, within its radius of 0.1, so it must
            // touch whatever the slope.
            Assert.True(P.CheckSphere(new Vector3(x, hit.Point.Y + 0.05f, z), 0.1f));
            // The lowest point of this sphere is 3.5 - 0.4 = 3.1, clear of the highest possible
            // ground at 2.
            Assert.False(P.CheckSphere(new Vector3(x, 3.5f, z), 0.4f));
        }
    }

    /// <summary>
    /// Works out the height without the physics code, from the grid cell and the triangle the point
    /// falls in. x and z must be at least 0 and below n: the cast to int finds the cell by dropping
    /// the fraction, and the cell's far corners are read too. On the diagonal both formulas give
    /// a.Y + (c.Y - a.Y) * fx, so it does not matter which one takes the equal case.
    /// </summary>
    private static float HeightOnGround(Vector3[] v, int n, float x, float z)
    {
        int cx = (int)x, cz = (int)z;
        float fx = x - cx, fz = z - cz;
        var i = cz * (n + 1) + cx;
        // The corners follow the order used to build the triangles: a at the cell's origin, b one
        // step along z, c across the diagonal and d one step along x.
        var a = v[i];
        var b = v[i + n + 1];
        var c = v[i + n + 2];
        var d = v[i + 1];
        // Triangles (a, b, c) above the diagonal fz ≥ fx, (a, c, d) below it.
        return fz >= fx
            ? a.Y + (c.Y - b.Y) * fx + (b.Y - a.Y) * fz
            : a.Y + (d.Y - a.Y) * fx + (c.Y - d.Y) * fz;
    }
}
