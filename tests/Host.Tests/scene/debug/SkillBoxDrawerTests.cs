/*
 * Checks the static SkillBoxDrawer through the line segments it leaves in ImmediateLines.Segments.
 * A test registers shapes by id, changes them by moving, removing or hiding them, and calls
 * DrawnSegments, which advances a frame, draws and returns the segment count. Registries, trails,
 * tags and flags are static, so the expected counts rely on the registry being empty when a test
 * begins. One test goes through Init and Camera.NotifyRendered instead, the path by which a
 * rendered camera triggers the drawing.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using REzivod.SkillTool;

namespace Host.Tests.scene.debug;

public sealed class SkillBoxDrawerTests : HostTest
{
    /// <summary>
    /// Drawing needs a material: with none set, Draw leaves no segments and the counts below would
    /// be 0.
    /// </summary>
    public SkillBoxDrawerTests() => SkillBoxDrawer.material = new Material();

    private static int DrawnSegments()
    {
        Frames(1);
        SkillBoxDrawer.Draw();
        return ImmediateLines.Segments.Count;
    }

    /// <summary>
    /// The counts are sums of parts. A capsule has 2 × 20 for the discs, 4 × 20 for the arcs and 4
    /// side lines, 124 in all; a 45° sector has 2 × 7 + 3 = 17. Types 0 and 7 lie just outside the
    /// valid range and must register neither a shape nor a tag.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 12)]        // a box: two rings of four and four edges
    [InlineData(2, 0f, 20)]        // a circle: a strip of 21 vertices
    [InlineData(3, 0f, 124)]       // a capsule: two discs, four arcs, four side lines
    [InlineData(4, 0f, 48)]        // a cylinder: two rectangles and two rings
    [InlineData(5, 45f, 17)]       // a 45° sector: two outlines of 7 pairs and three edges
    [InlineData(5, 360f, 77)]      // a full sector: 37 pairs an outline, no radii
    [InlineData(5, 5f, 9)]         // under 10°: the radii and one chord an outline
    [InlineData(6, 0f, 96)]        // an annulus: two cylinders
    [InlineData(0, 0f, 0)]
    [InlineData(7, 0f, 0)]
    public void Each_shape_draws_its_outline(int type, float angle, int segments)
    {
        SkillBoxDrawer.AddAtkBox(1, type, true, Vector3.Zero, new Vector3(2, 3, 1), new Vector4(1, 1, angle, 2), "atk", "#FF0000");
        Assert.Equal(segments, DrawnSegments());
        Assert.Equal(type is >= 1 and <= 6, SkillBoxDrawer.tags.ContainsKey("atk"));
    }

    [Fact]
    public void A_sector_of_45_degrees_has_one_pair_of_equal_points_and_a_last_chord_of_15_degrees()
    {
        var sector = new Sector("t", Vector3.Zero, 1, 0, 1, 45, 0, Color.White);
        // linePoints holds two points a segment: the three edges fill the first 6, and the 7 pairs
        // of one outline the next 14.
        var bottom = sector.linePoints.Skip(6).Take(14).ToList();
        Assert.Equal(bottom[2], bottom[3]);
        // Angle compares the two points as directions from the origin, which gives the chord's
        // angle because the sector is positioned there.
        var chord = EngineMath.Angle(bottom[10], bottom[11]);
        Assert.Equal(15f, chord, 3);
    }

    [Fact]
    public void A_square_box_faces_its_forward_and_a_zero_forward_faces_z()
    {
        SkillBoxDrawer.AddAtkBox(1, ShapeFactory.ShapeTypeSquare, true, Vector3.Zero, new Vector3(1, 1, 4), new Vector4(1, 0, 0, 0), "a", "#FFFFFF");
        DrawnSegments();
        // The box is 4 long and centred on its position, so facing +X its far end is at x = 2;
        // unrotated it would reach just 0.5.
        Assert.Equal(2f, ImmediateLines.Segments.Max(s => MathF.Max(s.Start.X, s.End.X)), 4);
        SkillBoxDrawer.AddAtkBox(1, ShapeFactory.ShapeTypeSquare, true, Vector3.Zero, new Vector3(1, 1, 4), Vector4.Zero, "a", "#FFFFFF");
        DrawnSegments();
        Assert.Equal(2f, ImmediateLines.Segments.Max(s => MathF.Max(s.Start.Z, s.End.Z)), 4);
        Assert.Equal(new Color(1, 1, 1, 1), ImmediateLines.Segments[0].Color);
    }

    [Fact]
    public void A_unit_draws_its_body_and_a_facing_line_that_starts_at_zero_length()
    {
        SkillBoxDrawer.AddUnit(7, new Vector3(1, 0, 1), 2, 0.5f, "unit", "#00FF00");
        // A capsule's 124 segments plus the facing line, which is drawn last and is therefore
        // found at the end of the list.
        Assert.Equal(125, DrawnSegments());
        var facing = ImmediateLines.Segments[^1];
        Assert.Equal(facing.Start, facing.End);
        SkillBoxDrawer.MoveUnit(7, new Vector3(3, 0, 3), 90);
        DrawnSegments();
        facing = ImmediateLines.Segments[^1];
        // The line sits at half the body's height of 2, and 90° turns +Z to +X, so it runs from x
        // = 3 to x = 4.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 3), facing.Start) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(4, 1, 3), facing.End) < 1e-4f);
        Assert.Equal(new Color(0, 0, 1, 1), facing.Color);
    }

    [Fact]
    public void Hidden_tags_hide_shapes_but_not_trails_and_trail_points_live_two_seconds_of_drawing()
    {
        SkillBoxDrawer.AddAtkBox(1, ShapeFactory.ShapeAnnulus, false, Vector3.Zero, new Vector3(1, 2, 0), new Vector4(1, 0, 0, 0), "ring", "#FFFFFF");
        SkillBoxDrawer.MoveAtkBox(1, Vector3.Zero);
        // A single trail point makes no line yet, so the 96 are the annulus alone.
        Assert.Equal(96, DrawnSegments());
        SkillBoxDrawer.MoveAtkBox(1, new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), ((Annulus)SkillBoxDrawer.enemyAtkBoxs[1])._outCylinder.Position);
        SkillBoxDrawer.tags["ring"] = false;
        // Hiding the tag drops the annulus; what is left is the yellow line between the two trail
        // points.
        Assert.Equal(1, DrawnSegments());
        Assert.Equal(new Color(1, 0.92156863f, 0.015686275f, 1), ImmediateLines.Segments[0].Color);
        for (var i = 0; i < 200; i++) DrawnSegments();
        // The points expire but the id keeps its empty list, or the index would throw.
        Assert.Empty(SkillBoxDrawer.WayPoint[1]);
    }

    [Fact]
    public void An_id_on_both_sides_is_moved_and_removed_on_the_own_side_and_the_trail_goes_with_it()
    {
        SkillBoxDrawer.AddAtkBox(3, 2, true, Vector3.Zero, Vector3.One, Vector4.Zero, "c", "#FFFFFF");
        SkillBoxDrawer.AddAtkBox(3, 2, false, Vector3.Zero, Vector3.One, Vector4.Zero, "c", "#FFFFFF");
        SkillBoxDrawer.MoveAtkBox(3, Vector3.One);
        Assert.Equal(Vector3.One, SkillBoxDrawer.teamAtkBoxs[3].Position);
        Assert.Equal(Vector3.Zero, SkillBoxDrawer.enemyAtkBoxs[3].Position);
        SkillBoxDrawer.RemoveAtkBox(3);
        Assert.False(SkillBoxDrawer.teamAtkBoxs.ContainsKey(3));
        Assert.True(SkillBoxDrawer.enemyAtkBoxs.ContainsKey(3));
        Assert.False(SkillBoxDrawer.WayPoint.ContainsKey(3));
        // Moving or removing an unknown id has to be ignored; an exception would fail the test.
        SkillBoxDrawer.MoveVoxelCube(99, Vector3.One);
        SkillBoxDrawer.RemoveUnit(99);
    }

    [Fact]
    public void Without_the_material_or_while_disabled_nothing_draws_and_trails_keep_their_time()
    {
        SkillBoxDrawer.AddVoxelCube(1, Vector3.Zero, Vector3.One, Vector3.Zero, "v", "nonsense");
        Assert.Equal(new Color(0, 0, 0, 0), SkillBoxDrawer.voxelCubes[1].color);
        SkillBoxDrawer.AddAtkBox(2, 2, true, Vector3.Zero, Vector3.One, Vector4.Zero, "c", "#FFFFFF");
        SkillBoxDrawer.MoveAtkBox(2, Vector3.Zero);
        SkillBoxDrawer.SetEnable(false);
        Assert.Equal(0, DrawnSegments());
        SkillBoxDrawer.SetEnable(true);
        SkillBoxDrawer.material = null;
        Assert.Equal(0, DrawnSegments());
        // Two frames passed without a drawing, yet the point still has its full 2 s: time comes
        // off while drawing, not with the frame.
        Assert.Equal(2.0f, SkillBoxDrawer.WayPoint[2][0].time);
    }

    [Fact]
    public void The_drawer_draws_once_a_frame_after_the_first_game_camera_and_its_object_ends_the_registry()
    {
        SkillBoxDrawer.Init();
        var obj = SceneObject.Find("SkillBoxDrawer");
        SkillBoxDrawer.Init();
        Assert.Single(SceneManager.KeepAliveScene.GetRootObjects(), o => o.Name == "SkillBoxDrawer");
        SkillBoxDrawer.material = new Material();
        SkillBoxDrawer.AddAtkBox(1, 2, true, Vector3.Zero, Vector3.One, Vector4.Zero, "c", "#FFFFFF");
        var game = new SceneObject("game").AddComponent<Camera>();
        var scene = new SceneObject("scene view").AddComponent<Camera>();
        scene.CameraType = CameraType.SceneView;
        Frames(1);

        Camera.NotifyRendered(game);
        Assert.Empty(ImmediateLines.Segments);
        SkillBoxDrawer.bShowInGameView = true;
        Camera.NotifyRendered(scene);
        Assert.Empty(ImmediateLines.Segments);
        Camera.NotifyRendered(game);
        // The second notice in the same frame adds nothing: one circle is 20 segments, not 40.
        Camera.NotifyRendered(game);
        Assert.Equal(20, ImmediateLines.Segments.Count);
        Frames(1);
        Camera.NotifyRendered(game);
        Assert.Equal(20, ImmediateLines.Segments.Count);

        EngineObject.Destroy(obj);
        // Destruction takes effect with the frame; the shapes, the enable flag and the material
        // are reset then.
        Frames(1);
        Assert.Empty(SkillBoxDrawer.teamAtkBoxs);
        Assert.False(SkillBoxDrawer.bEnable);
        Assert.Null(SkillBoxDrawer.material);
    }

    [Fact]
    public void Drawing_a_full_registry_allocates_nothing()
    {
        for (var i = 0; i < 120; i++)
        {
            // Types run from 1 to 6 with i while even ids go to the own side, so types 1, 3 and 5
            // land there and 2, 4 and 6 on the enemy's: i = 8 is type 3 on the own side.
            SkillBoxDrawer.AddAtkBox(i, i % 6 + 1, i % 2 == 0, new Vector3(i, 0, 0), Vector3.One, new Vector4(1, 1, 60, 1), "t", "#FFFFFF");
            SkillBoxDrawer.MoveAtkBox(i, new Vector3(i, 0, 1));
            SkillBoxDrawer.MoveAtkBox(i, new Vector3(i, 0, 2));
        }
        // One drawing before the measurement keeps first-use allocations out of the count.
        DrawnSegments();
        long bytes = 0;
        for (var f = 0; f < 20; f++)
        {
            Frames(1);
            // Moving may allocate for the new trail point, so it runs before the counter is read
            // and Draw alone is measured.
            SkillBoxDrawer.MoveAtkBox(f, new Vector3(f, 0, 3));
            var before = GC.GetAllocatedBytesForCurrentThread();
            SkillBoxDrawer.Draw();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
    }
}
