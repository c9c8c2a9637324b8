/*
 * Checks how a LineRenderer stores its points and turns them into world positions. The point count
 * can be resized directly, with surviving points kept, and points are written singly or as a
 * whole. World positions are the stored points themselves, or those points moved by the transform
 * when world space is switched off.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class LineRendererTests : EngineTest
{
    [Fact]
    public void Points_are_set_one_by_one_or_all_at_once_and_a_bad_index_is_logged()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        Assert.Equal(2, line.PositionCount);

        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
        // Point 1 was never set here: it is a starting value of the new line that survived the
        // growth to three points.
        Assert.Equal(Vector3.UnitZ, line.GetPosition(1));

        // Valid indices are 0 to 2. Both bad ones are logged and ignored, unlike a negative count,
        // which throws.
        line.SetPosition(3, Vector3.One);
        line.SetPosition(-1, Vector3.One);
        Assert.Equal(2, Logs.Entries.Count(e => e.type == LogType.Error));
        Assert.Equal(3, line.PositionCount);

        line.SetPositions([Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ]);
        var buffer = new Vector3[2];
        // The buffer is shorter than the line, so copying stops when it is full and the return
        // value is the number of points written.
        Assert.Equal(2, line.GetPositions(buffer));
        Assert.Equal(new[] { Vector3.One, Vector3.UnitX }, buffer);
        line.PositionCount = 1;
        Assert.Equal(Vector3.One, line.GetPosition(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
    }

    [Fact]
    public void Local_points_are_placed_by_the_transform_and_copies_get_their_own_points()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(10, 0, 0);
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);

        // World space is the initial setting, so the object's offset of 10 has no effect until it
        // is turned off.
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX }, line.WorldPositions());
        line.UseWorldSpace = false;
        Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(11, 0, 0) }, line.WorldPositions());

        var copy = EngineObject.Instantiate(line.SceneObject).GetComponent<LineRenderer>()!;
        copy.SetPosition(0, Vector3.One);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.False(copy.UseWorldSpace);
    }
}
