/*
 * Checks the engine utility facade: ray and sphere queries, arc arithmetic, region walls with
 * their decals, and access from Lua. The query tests place real colliders and vary distance, layer
 * mask and trigger mode one at a time to pin down the defaults. The region tests swap in a
 * resource back-end that serves a shader and a template from memory and counts references, so they
 * can check geometry as well as loads given back. The last class reaches the same facade through
 * scripts, where out parameters return as extra values.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.host;

/// <summary>The physics queries and their defaults against real colliders, and the arc arithmetic.</summary>
public sealed class REzivodUtilsTests : HostTest
{
    /// <summary>
    /// Puts one collider on a new object of the given name, which the tests use to tell hits apart.
    /// The default layer is 0 and the size is left at the component's default.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, int layer = 0, bool trigger = false) where T : Collider
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var collider = obj.AddComponent<T>();
        collider.IsTrigger = trigger;
        return collider;
    }

    [Fact]
    public void Raycast_defaults_reach_any_distance_and_pass_layer_two()
    {
        // Nearer than the other box, so a default mask that included this layer would report it
        // first.
        Place<BoxCollider>("Ignored", new Vector3(0, 0, 5), LayerMask.IgnoreRaycastLayer);
        Place<BoxCollider>("Distant", new Vector3(0, 0, 1e6f));

        var hit = REzivodUtils.Raycast(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal("Distant", hit.Collider?.Name);
        // The box is one unit deep, so its near face is half a unit before its centre. Floats near
        // a million are 0.0625 apart, which is why one decimal is compared.
        Assert.Equal(1e6f - 0.5f, hit.Distance, 1);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal("Distant", hit.Transform?.Name);

        // A mask of -1 has every bit set and so selects all layers, which brings the nearer box
        // back into view.
        Assert.Equal("Ignored", REzivodUtils.Raycast(Vector3.Zero, Vector3.UnitZ, layerMask: -1).Collider?.Name);
        // A limit of 100 ends the ray long before the distant box.
        Assert.Null(REzivodUtils.Raycast(Vector3.Zero, Vector3.UnitZ, 100).Collider);
        // A miss gives a result without collider or transform and does not throw, so callers test
        // the collider for null.
        var miss = REzivodUtils.Raycast(Vector3.Zero, Vector3.UnitY);
        Assert.Null(miss.Collider);
        Assert.Null(miss.Transform);
    }

    /// <summary>
    /// UseGlobal follows the physics setting, while Ignore and Collide override it; the last two
    /// rows set the global flag to the opposite of their mode to prove this.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Solid")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Trigger")]
    public void Raycast_triggers_follow_the_mode_and_the_global_setting(QueryTriggerInteraction mode, bool globalHitsTriggers, string first)
    {
        // The trigger stands in front of the solid box, so the first hit alone tells whether
        // triggers were counted.
        Place<SphereCollider>("Trigger", new Vector3(0, 0, 3), trigger: true);
        Place<BoxCollider>("Solid", new Vector3(0, 0, 6));
        Physics.QueriesHitTriggers = globalHitsTriggers;

        Assert.Equal(first, REzivodUtils.Raycast(Vector3.Zero, Vector3.UnitZ, queryTriggerInteraction: mode).Collider?.Name);
        var all = REzivodUtils.RaycastAll(Vector3.Zero, Vector3.UnitZ, queryTriggerInteraction: mode);
        // When triggers count, both colliders are expected, nearest first; otherwise just the
        // solid one.
        Assert.Equal(first == "Trigger" ? new[] { "Trigger", "Solid" } : new[] { "Solid" }, all.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void Sphere_casts_hit_what_the_ray_passes_beside()
    {
        // The box spans x 0.7 to 1.7, so a ray along x 0 passes it, while a sphere of radius 1 on
        // the same path touches it.
        Place<BoxCollider>("Beside", new Vector3(1.2f, 0, 10));
        Place<CapsuleCollider>("Behind", new Vector3(0, 0, 20));
        // On the path of both queries but on the layer that the defaults leave out, so it must not
        // turn up in any result here.
        Place<BoxCollider>("Ignored", new Vector3(0, 0, 5), LayerMask.IgnoreRaycastLayer);

        Assert.Equal("Behind", REzivodUtils.Raycast(Vector3.Zero, Vector3.UnitZ).Collider?.Name);
        var hit = REzivodUtils.SphereCast(Vector3.Zero, 1, Vector3.UnitZ);
        Assert.Equal("Beside", hit.Collider?.Name);
        Assert.Equal(new[] { "Beside", "Behind" }, REzivodUtils.SphereCastAll(Vector3.Zero, 1, Vector3.UnitZ).Select(h => h.Collider!.Name));
        // The mask 1 << 3 selects layer 3, where no collider has been placed.
        Assert.Null(REzivodUtils.SphereCast(Vector3.Zero, 1, Vector3.UnitZ, 5, 1 << 3).Collider);
        // Casting the other way meets nothing, and the result is an empty sequence, not null.
        Assert.Empty(REzivodUtils.SphereCastAll(Vector3.Zero, 1, -Vector3.UnitZ));
    }

    /// <summary>
    /// Unlike the raycasts, the default here is to ignore triggers. UseGlobal finds the trigger
    /// without the test changing the global setting, so the default must be a mode of its own.
    /// </summary>
    [Fact]
    public void CheckSphere_ignores_triggers_unless_asked()
    {
        Place<SphereCollider>("Trigger", Vector3.Zero, trigger: true);
        Place<BoxCollider>("Hidden", new Vector3(10, 0, 0), LayerMask.IgnoreRaycastLayer);

        // The checked sphere spans x 0.3 to 1.3 and does not contain the trigger's centre, so it
        // is the trigger's volume that has to overlap.
        Assert.False(REzivodUtils.CheckSphere(new Vector3(0.8f, 0, 0), 0.5f));
        Assert.True(REzivodUtils.CheckSphere(new Vector3(0.8f, 0, 0), 0.5f, queryTriggerInteraction: QueryTriggerInteraction.Collide));
        Assert.True(REzivodUtils.CheckSphere(new Vector3(0.8f, 0, 0), 0.5f, queryTriggerInteraction: QueryTriggerInteraction.UseGlobal));
        // The sphere is centred on the box; the layer alone keeps it out, as the next call with
        // all layers shows.
        Assert.False(REzivodUtils.CheckSphere(new Vector3(10, 0, 0), 1));
        Assert.True(REzivodUtils.CheckSphere(new Vector3(10, 0, 0), 1, -1));
    }

    [Fact]
    public void RaycastFromTo_stops_at_the_end_point()
    {
        Place<BoxCollider>("Wall", new Vector3(0, 0, 5));

        // The arguments are the start point, the end point and the mask; the wall's near face at z
        // 4.5 lies between the two points.
        Assert.Equal("Wall", REzivodUtils.RaycastFromTo(0, 0, 0, 0, 0, 10, -1).Collider?.Name);
        // Ends at z 4, half a unit before the wall, although the direction would lead into it.
        Assert.Null(REzivodUtils.RaycastFromTo(0, 0, 0, 0, 0, 4, -1).Collider);
        // Start and end are the same, so there is no direction to cast in; the result is a miss
        // and not an exception.
        Assert.Null(REzivodUtils.RaycastFromTo(0, 0, 0, 0, 0, 0, -1).Collider);
        Assert.Null(REzivodUtils.RaycastFromTo(0, 0, 0, 0, 0, 10, 1 << 3).Collider);
    }

    [Fact]
    public void GetRaycastHeight_finds_the_floor_within_the_distance()
    {
        // Centred at 1.5 and one unit high, the floor has its top at y 2, which is 8 units below
        // the starting height of 10.
        var floor = Place<BoxCollider>("Floor", new Vector3(0, 1.5f, 0));
        ((BoxCollider)floor).Size = new Vector3(100, 1, 100);

        // Five units down from 10 reaches just y 5, so the floor is missed and the out value is 0.
        Assert.False(REzivodUtils.GetRaycastHeight(0, 10, 0, 5, -1, out var y));
        Assert.Equal(0, y);
        Assert.True(REzivodUtils.GetRaycastHeight(0, 10, 0, 10, -1, out y));
        Assert.Equal(2, y, 4);
        // The distance is enough this time; the mask leaves the floor's layer out.
        Assert.False(REzivodUtils.GetRaycastHeight(0, 10, 0, 10, 1 << 3, out y));
    }

    [Fact]
    public void Screen_rays_go_through_the_main_camera_or_the_given_one_and_see_every_layer()
    {
        Screen.SetSize(1280, 720);
        // Has to come before a main camera is created: without one, the call that takes no camera
        // throws.
        Assert.Throws<InvalidOperationException>(() => REzivodUtils.RaycastFromScreen(new Vector3(640, 360, 0)));

        // The tag makes this the main camera; the side camera goes without it and must be passed
        // explicitly.
        var main = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var side = new SceneObject("Side").AddComponent<Camera>();
        // Turned by 90 degrees about y, this camera looks along positive x, towards the box at x
        // 30 and away from the one ahead.
        side.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Far away and on the layer that the plain raycast skips, so a hit shows that screen rays
        // use wider defaults.
        Place<BoxCollider>("Ahead", new Vector3(0, 0, 1e5f), LayerMask.IgnoreRaycastLayer);
        Place<BoxCollider>("Right", new Vector3(30, 0, 0));

        Assert.Equal("Ahead", REzivodUtils.RaycastFromScreen(new Vector3(640, 360, 0)).Collider?.Name);
        Assert.Null(REzivodUtils.RaycastFromScreen(new Vector3(640, 360, 0), 1).Collider);
        Assert.Equal("Right", REzivodUtils.RaycastFromCameraInScreen(new Vector3(640, 360, 0), side).Collider?.Name);
        // The top edge of the screen aims well above the centre line and passes over the one-unit
        // box.
        Assert.Null(REzivodUtils.RaycastFromCameraInScreen(new Vector3(640, 720, 0), side).Collider);
        Assert.NotNull(main);
    }

    /// <summary>
    /// With gravity 9.8, a height of 4.9 takes 1 s, as 0.5 × 9.8 × 1² = 4.9, and needs a launch
    /// speed of 9.8. The default range offset adds 0.11 to the horizontal distance: (10 + 0.11) / 2
    /// = 5.055. In the diagonal row the distance is 5, so the speed is 5.11 / 2 = 2.555, split by
    /// 3/5 and 4/5 into 1.533 and 2.044.
    /// </summary>
    [Theory]
    // rise 1 s and fall 1 s over 10 units with the default range offset
    [InlineData(0, 0, 0, 10, 0, 0, 4.9f, 2f, 5.055f, 9.8f, 0f)]
    // diagonal: the horizontal speed splits along the direction
    [InlineData(0, 0, 0, 3, 0, 4, 4.9f, 2f, 1.533f, 9.8f, 2.044f)]
    // apex below the start: launched horizontally, falling the whole way
    [InlineData(0, 4.9f, 0, 10, 0, 0, 0f, 1f, 10.11f, 0f, 0f)]
    // the target above the start: the apex is the target's height
    [InlineData(0, 0, 0, 0, 4.9f, 10, 0f, 1f, 0f, 9.8f, 10.11f)]
    public void Arc_time_and_launch_velocity(float fx, float fy, float fz, float tx, float ty, float tz, float heightOff,
        float time, float vx, float vy, float vz)
    {
        Vector3 from = new(fx, fy, fz), to = new(tx, ty, tz);
        Assert.Equal(time, REzivodUtils.GetParabolaTime(from, to, heightOff: heightOff), 3);
        var v = REzivodUtils.GetParabolaInitVelocity(from, to, heightOff: heightOff);
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vz, v.Z, 3);
    }

    /// <summary>
    /// With both ends at one height and no apex above them, the flight time is 0 and a speed of
    /// distance over time has no finite value. The expected answer is a zero vector plus a logged
    /// error, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void An_arc_at_one_height_without_an_apex_has_no_velocity_and_logs_an_error(float heightOff)
    {
        Vector3 from = new(0, 2, 0), to = new(10, 2, 0);

        Assert.Equal(0f, REzivodUtils.GetParabolaTime(from, to, 9.8f, heightOff));
        Assert.Equal(Vector3.Zero, REzivodUtils.GetParabolaInitVelocity(from, to, 9.8f, heightOff));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.StartsWith("GetParabolaInitVelocity"));
    }

    [Fact]
    public void Next_position_moves_along_the_velocity_and_time_scale_starts_at_one()
    {
        // The step is velocity times time alone: the gravity argument does not bend it, since y is
        // exactly 2 × 2 = 4.
        Assert.Equal(new Vector3(2, 4, 6), REzivodUtils.GetParabolaNextPosition(Vector3.Zero, new Vector3(1, 2, 3), 9.8f, 2));
        Assert.Equal(1f, REzivodUtils.timeScale);
        Assert.True(REzivodUtils.IsRelease());
        // The build flag is changed between two calls, which shows that IsRelease reads it each
        // time.
        Application.IsDebugBuild = true;
        Assert.False(REzivodUtils.IsRelease());
    }
}

/// <summary>Region walls and their edge decals, with the shader and the decal template served by a stand-in back-end.</summary>
public sealed class REzivodUtilsRegionTests : HostTest
{
    /// <summary>
    /// The two paths are the keys under which the back-end holds its assets, so they must equal the
    /// names the facade asks for.
    /// </summary>
    private const string ShaderPath = "Assets/res/shader/scene/LRegion.shader";
    private const string DecalPath = "Assets/res/fx/template/indicator/RpgAreaDecal.template";

    /// <summary>
    /// One back-end per test, so the reference counts start from nothing.
    /// </summary>
    private readonly CountingBackEnd _backEnd = new();

    /// <summary>
    /// The assets are registered and the factory is set before any test body runs, so the facade's
    /// first load already gets this back-end.
    /// </summary>
    public REzivodUtilsRegionTests()
    {
        _backEnd.Assets[ShaderPath] = new Shader("Scene/LRegion", Array.Empty<ShaderProperty>());
        var decal = SceneObject.CreateTemplate("RpgAreaDecal");
        // The z scale differs from the edge lengths used below, so a test can see that the edge
        // length replaces it while x and y are kept.
        decal.Transform.LocalScale = new Vector3(2, 3, 1);
        _backEnd.Assets[DecalPath] = decal;
        ResourceManager.SetBackEndFactoryForTests(_ => _backEnd);
    }

    /// <summary>
    /// Serves assets from a dictionary and keeps a balance of loads minus unloads per name.
    /// </summary>
    private sealed class CountingBackEnd : ResourceManager
    {
        /// <summary>
        /// Removing an entry makes the next load of that name return null, which is how the failure
        /// test simulates a missing resource.
        /// </summary>
        public readonly Dictionary<string, EngineObject> Assets = new();
        /// <summary>
        /// A value of 3 means three loads that have not been given back yet.
        /// </summary>
        public readonly Dictionary<string, int> Refs = new();

        /// <summary>As the real back-ends: a template kind comes back as a new instance in the active scene.</summary>
        public override EngineObject? Load(string resName, EResourceType rt)
        {
            // A missing asset returns before the count changes, so failed loads leave no
            // reference.
            if (!Assets.TryGetValue(resName, out var asset)) return null;
            Refs[resName] = Refs.GetValueOrDefault(resName) + 1;
            // Other kinds come back as the shared object itself, which lets a test compare the
            // shader by identity.
            return rt == EResourceType.Template && asset is SceneObject template ? EngineObject.Instantiate(template) : asset;
        }

        /// <summary>
        /// Both ways of unloading lower the count by one; nothing is removed from the dictionary.
        /// </summary>
        public override void UnLoad(string resName, bool unloadImmediate) => Refs[resName] = Refs.GetValueOrDefault(resName) - 1;
    }

    /// <summary>
    /// The points differ in height, so the tests can tell a wall top at a fixed height from one
    /// measured from each point.
    /// </summary>
    private static readonly List<Vector3> Triangle = [new(0, 1, 0), new(10, 1, 0), new(10, 3, 10)];
    /// <summary>
    /// Has one point more than the triangle, so rebuilding from this one to the other must shrink
    /// the mesh and drop a decal.
    /// </summary>
    private static readonly List<Vector3> Square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];

    /// <summary>
    /// Destroyed decals stay in the child list until a frame has passed, so they are filtered out
    /// here to leave the current ones.
    /// </summary>
    private static Transform[] Decals(SceneObject wall)
        => Enumerable.Range(0, wall.Transform.ChildCount).Select(wall.Transform.GetChild).Where(t => t.IsAlive()).ToArray();

    [Fact]
    public void A_triangle_makes_three_wall_quads_up_to_the_height_and_three_decals()
    {
        var wall = REzivodUtils.DrawRegionMesh(Triangle);

        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        var mesh = wall.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal("Region", mesh.Name);
        // Each point gives a pair of vertices, its own position and one above it at y 50. The
        // point at height 3 also ends at 50, so the default height is an absolute level and not an
        // addition.
        Assert.Equal(new Vector3[] { new(0, 1, 0), new(0, 50, 0), new(10, 1, 0), new(10, 50, 0), new(10, 3, 10), new(10, 50, 10) }, mesh.Vertices);
        // Six indices per edge join its two vertex pairs. The last edge runs from vertices 4 and 5
        // back to 0 and 1, which closes the wall without extra vertices.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4, 4, 5, 0, 5, 1, 0 }, mesh.Triangles);
        // Horizontally the texture is spread by point index, 0, 1/2 and 2/2; vertically it is 0 at
        // the foot and 1 at the top.
        Assert.Equal(new float[] { 0, 0, 0.5f, 0.5f, 1, 1 }, mesh.Uv.Select(uv => uv.X));
        Assert.Equal(new float[] { 0, 1, 0, 1, 0, 1 }, mesh.Uv.Select(uv => uv.Y));
        Assert.Same(_backEnd.Assets[ShaderPath], wall.GetComponent<MeshRenderer>()!.Material!.Shader);

        var decals = Decals(wall);
        Assert.Equal(new[] { "area0", "area1", "area2" }, decals.Select(d => d.Name));
        // A decal sits at the middle of its edge, here between (0, 1, 0) and (10, 1, 0), and is
        // stretched along z to the edge's length of 10.
        Assert.Equal(new Vector3(5, 1, 0), decals[0].Position);
        Assert.Equal(new Vector3(2, 3, 10), decals[0].LocalScale);
        Assert.True(EngineMath.ApproximatelyEqual(Vector3.UnitX, decals[0].Forward));
        // The edge from the third point back to the first, (0, 1, 0) - (10, 3, 10); its middle is
        // (5, 2, 5).
        var closing = new Vector3(-10, -2, -10);
        Assert.Equal(new Vector3(5, 2, 5), decals[2].Position);
        Assert.Equal(closing.Length(), decals[2].LocalScale.Z, 4);
        Assert.True(EngineMath.ApproximatelyEqual(Vector3.Normalize(closing), decals[2].Forward));
    }

    /// <summary>
    /// The closing edge is also drawn for two points, so the same stretch is covered once in each
    /// direction and both decals share one centre.
    /// </summary>
    [Fact]
    public void Two_points_make_a_quad_and_its_return_with_decals_facing_apart()
    {
        var wall = REzivodUtils.DrawRegionMesh([new(0, 0, 0), new(4, 0, 0)], 2);

        var mesh = wall.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 2, 3, 0, 3, 1, 0 }, mesh.Triangles);
        var decals = Decals(wall);
        Assert.Equal(2, decals.Length);
        Assert.Equal(decals[0].Position, decals[1].Position);
        Assert.True(EngineMath.ApproximatelyEqual(-decals[0].Forward, decals[1].Forward));
    }

    [Fact]
    public void Rebuilding_with_fewer_points_replaces_the_geometry_and_the_decals_and_gives_their_references_back()
    {
        var roots = SceneManager.ActiveScene.RootCount;
        var wall = REzivodUtils.DrawRegionMesh(Square);
        // Moves the wall away so that the rebuild has to bring it back to the origin; the mesh
        // vertices hold the region's own coordinates.
        wall.Transform.Position = new Vector3(3, 0, 3);

        // Two rebuilds without a frame between them: the second one meets decals that the first
        // has destroyed but that are still listed as children.
        Assert.Same(wall, REzivodUtils.FlushRegionMesh(Triangle, wall, 20));
        Assert.Same(wall, REzivodUtils.FlushRegionMesh(Triangle, wall, 20));
        // No decal copy is left at the scene root: the wall is the one new root.
        Assert.Equal(roots + 1, SceneManager.ActiveScene.RootCount);

        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        var mesh = wall.GetComponent<MeshFilter>()!.Mesh!;
        // Three points give 3 × 2 = 6 vertices and three edges give 3 × 6 = 18 indices, so nothing
        // of the square is left.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        Assert.Equal(20, mesh.Vertices[1].Y);
        Assert.Equal(new[] { "area0", "area1", "area2" }, Decals(wall).Select(d => d.Name));
        // The template was loaded 4 + 3 + 3 = 10 times and 7 of those must have been given back,
        // leaving one reference per current decal. The shader's balance stays at one through the
        // rebuilds.
        Assert.Equal(3, _backEnd.Refs[DecalPath]);
        Assert.Equal(1, _backEnd.Refs[ShaderPath]);

        // After one frame the destroyed decals are gone from the child list too, so the unfiltered
        // count now matches.
        Frames(1);
        Assert.Equal(3, wall.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_shader_or_decal_template_is_an_error_to_the_caller()
    {
        _backEnd.Assets.Remove(ShaderPath);
        // Counted before the failing call to show that no half-built wall stays in the scene.
        var roots = SceneManager.ActiveScene.RootCount;
        Assert.Throws<InvalidOperationException>(() => REzivodUtils.DrawRegionMesh(Square));
        Assert.Equal(roots, SceneManager.ActiveScene.RootCount);

        // The decal step is called on a wall of its own, so its failure is tested apart from the
        // missing shader.
        var wall = new SceneObject("Wall");
        _backEnd.Assets.Remove(DecalPath);
        Assert.Throws<InvalidOperationException>(() => REzivodUtils.DrawDecalArea(Square, wall));
    }
}

/// <summary>The engine utility facade as scripts reach it.</summary>
public sealed class REzivodUtilsFromLuaTests : LuaFacadeTest
{
    /// <summary>
    /// The floor is centred at the origin and one unit high, so its top is at 0.5, within 20 units
    /// of the starting height 10 but not within 5. The first height call is stored in two locals
    /// because Lua would cut it to one value in the middle of a return list; the last call may keep
    /// both of its values.
    /// </summary>
    [Fact]
    public void Scripts_read_and_write_the_time_scale_and_get_out_parameters_back()
    {
        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(100, 1, 100);

        Assert.Equal("1, 0.5", Eval("local U = CS.REzivod.REzivodUtils local before = U.timeScale U.timeScale = 0.5 return before, U.timeScale"));
        // Read from C# to show that the script changed the facade's own value and not a copy on
        // the Lua side.
        Assert.Equal(0.5f, REzivodUtils.timeScale);
        Assert.Equal("true, 0.5, false, 0", Eval("local U = CS.REzivod.REzivodUtils local a, b = U.GetRaycastHeight(0, 10, 0, 20, -1) return a, b, U.GetRaycastHeight(0, 10, 0, 5, -1)"));
        Assert.Equal("Floor", Eval("return CS.REzivod.REzivodUtils.RaycastFromTo(0, 10, 0, 0, -10, 0, -1).collider.Name"));
    }
}
