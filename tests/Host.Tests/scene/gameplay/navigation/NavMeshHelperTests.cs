/*
 * Builds small floors from boxes at run time and checks the movement, path, height and jump-plane
 * helpers against coordinates worked out by hand. Most tests call Rooms first and query straight
 * afterwards without stepping a frame, so they depend on that build being finished when it
 * returns. The last test leaves the builder to run by itself and steps frames until a surface
 * appears. Positions go through Near, which allows a small rounding error, while heights and
 * infinities are compared exactly.
 */
using System.Numerics;
using Engine;
using Engine.Debugging;
using Engine.Navigation;
using REzivod;

namespace Host.Tests.scene.gameplay;

public sealed class NavMeshHelperTests : HostTest
{
    /// <summary>Rooms at x -5..5 and 15..25 (z -5..5) joined by a corridor at z -1..1, all at height 0.</summary>
    private static void Rooms()
    {
        var builder = new SceneObject("rooms").AddComponent<LocalNavMeshBuilder>();
        builder.m_Size = new Vector3(100, 10, 100);
        // A source is given by centre and size: a box 1 high centred at y -0.5 has its top at
        // height 0, and one 10 wide centred at x 20 spans 15..25. The third box spans x 5..15, so
        // it just touches both rooms, and z -1..1 makes it the only way through.
        builder.AddSource(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), 0);
        builder.AddSource(new Vector3(20, -0.5f, 0), new Vector3(10, 1, 10), 0);
        builder.AddSource(new Vector3(10, -0.5f, 0), new Vector3(10, 1, 2), 0);
        builder.UpdateNavMesh(false);
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} != {actual}");

    [Theory]
    [InlineData(0f, 4f, 0f, 6f, 0f, 4f, true)]           // straight into the wall: stays
    [InlineData(0f, 4f, 2f, 6f, 2.828427f, 4f, true)]    // 45°: slides the full move length along it
    [InlineData(4f, 3f, 6f, 5f, 4f, 3f, true)]           // 45° near a corner: the slide is blocked, stays
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, false)]          // free
    [InlineData(0f, 30f, 1f, 31f, 0f, 30f, true)]        // off the mesh
    public void TryMove_slides_along_walls_or_stays(float bx, float bz, float ex, float ez, float tx, float tz, bool edge)
    {
        Rooms();
        // For the move (0, 4) to (2, 6) the length is sqrt(8) = 2.828, spent wholly along x while
        // z stays at 4. From (4, 3) to (6, 5) the line meets the wall x = 5 at z 4; a full slide
        // along it would reach z 5.83, past the room's end at 5, so the start comes back.
        NavMeshHelper.TryMove(bx, 0, bz, ex, 0, ez, NavMesh.AllAreas, 0.5f, out var x, out var y, out var z, out var isEdge);
        Near(new Vector3(tx, 0, tz), new Vector3(x, y, z));
        Assert.Equal(edge, isEdge);
    }

    [Theory]
    [InlineData(6.5f)]
    [InlineData(8f)]
    public void CalculatePath_to_a_target_off_the_mesh_ends_at_the_nearest_walkable_point(float z)
    {
        Rooms();
        var corners = NavMeshHelper.CalculatePath(0, 0, 0, 0, 0, z);
        Near(new Vector3(0, 0, 0), corners[0]);
        // The targets lie 1.5 and 3 beyond the room's edge at z 5, and both paths stop on that
        // edge.
        Near(new Vector3(0, 0, 5), corners[^1]);
    }

    [Fact]
    public void The_reverse_search_returns_its_corners_from_the_start()
    {
        Rooms();
        var corners = NavMeshHelper.ReverseCalculatePath(new Vector3(-3, 0, -3), new Vector3(22, 0, 3), out var status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Near(new Vector3(-3, 0, -3), corners[0]);
        // The straight line to the goal passes x 5 at z -1.08, just outside the corridor's -1..1,
        // so the path has to bend round the corner (5, -1).
        Near(new Vector3(5, 0, -1), corners[1]);
        Near(new Vector3(22, 0, 3), corners[^1]);
    }

    [Fact]
    public void Heights_come_from_the_surface_with_one_retry_and_infinity_off_it()
    {
        Rooms();
        Assert.Equal(0f, NavMeshHelper.GetHeightNew(1, 2, 1));
        // A start 0.3 below the floor still finds it, whereas (10, 4) on the next line lies beside
        // the corridor and has no surface.
        Assert.Equal(0f, NavMeshHelper.GetHeightNew(1, -0.3f, 1));
        Assert.Equal(float.PositiveInfinity, NavMeshHelper.GetHeightNew(10, 2, 4));
        Assert.True(NavMeshHelper.GetNavMeshHeight(1, 2, 1, out var h));
        Assert.Equal(0f, h);
        Assert.False(NavMeshHelper.GetNavMeshHeight(40, 2, 1, out h));
        Assert.Equal(float.NegativeInfinity, h);
        NavMeshHelper.GetHeight(1, 0.5f, 1, 5, out h);
        Assert.Equal(0f, h);
        // z 9 is 4 beyond the room's edge. The miss shows as a huge X and not as a false return,
        // so a caller has to test the coordinate.
        Assert.True(NavMeshHelper.SamplePosition(1, 0, 9, 1).X > 999_999);
    }

    [Fact]
    public void The_jump_plane_is_the_frame_at_the_target_facing_the_start()
    {
        var m = NavMeshHelper.GetJumpPlane(new Vector3(10, 0, 0), Vector3.Zero, 2, out var a, out var b, out var top, out var p);
        Near(new Vector3(10, 0, 0), a);
        Near(Vector3.Zero, b);
        // The top is the midpoint of the two ends, (5, 0, 0), raised by the height of 2.
        Near(new Vector3(5, 2, 0), top);
        Assert.Equal(-2.5f, p, 5);
        Assert.Equal(new Vector4(1, 0, 0, 0), m.GetColumn(0));
        Assert.Equal(new Vector4(0, 0, 1, 0), m.GetColumn(2));
    }

    [Fact]
    public void Path_status_is_logged_by_name_and_the_preview_draws_the_path_once_searched()
    {
        Rooms();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(Vector3.Zero, new Vector3(20, 0, 0), NavMesh.AllAreas, path);
        NavMeshHelper.PrintNavMeshPathStatus(path);
        path.ClearCorners();
        NavMeshHelper.PrintNavMeshPathStatus(path);
        // ClearCorners drops the result, so the same path object reports complete first and
        // invalid afterwards.
        Assert.Equal(["Path complete", "Invalid path"], Logs.Entries.Select(e => e.message));

        var walker = new SceneObject("walker");
        var target = new SceneObject("goal");
        target.Transform.Position = new Vector3(22, 0, 3);
        walker.Transform.Position = new Vector3(-3, 0, -3);
        walker.AddComponent<ShowGoldenPath>().target = target.Transform;
        Frames(30, 0.05f);
        // The path has four corners, (-3, -3), (5, -1), (15, 1) and (22, 3), hence three segments
        // and three red lines.
        Assert.Equal(3, DebugDraw.GetLines().Count(l => l.Color == Color.Red));
    }

    [Fact]
    public void The_local_builder_rebuilds_around_its_tracked_object_on_a_worker()
    {
        var builder = new SceneObject("local").AddComponent<LocalNavMeshBuilder>();
        builder.AddSource(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), 0);
        // The bake ends at a moment the test can't know, so it polls and steps one frame between
        // tries. The source reaches x 50, yet 21 has no surface below: the builder's own volume
        // limits the bake.
        Eventually.Until(() => NavMesh.SamplePosition(new Vector3(19, 0, 0), out _, 0.1f, NavMesh.AllAreas), TimeSpan.FromSeconds(10),
            "no surface", () => Frames(1));
        Assert.False(NavMesh.SamplePosition(new Vector3(21, 0, 0), out _, 0.1f, NavMesh.AllAreas));
        builder.Enabled = false;
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
        // Each component is rounded down to a multiple of its step: 1.7 / 0.5 gives 3 steps or
        // 1.5, 3.9 / 1.5 gives 2 steps or 3, and -0.2 goes to -1, not to 0.
        Assert.Equal(new Vector3(1.5f, -1, 3), LocalNavMeshBuilder.Quantize(new Vector3(1.7f, -0.2f, 3.9f), new Vector3(0.5f, 1, 1.5f)));
    }
}
