/*
 * Checks ray hits, signed distances, sides and closest points on planes facing up, all of them
 * lying at y = -4.
 */
using System.Numerics;
using Engine.Physics;
using Plane = Engine.Physics.Plane;

namespace Engine.Tests.Physics;

public sealed class PlaneTests
{
    /// <summary>
    /// The distance is set even when the result is false: pointing up from y = 10, the plane at -4
    /// lies at -14. A parallel ray gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 0, -1, 0, true, 14)]     // straight down onto y = -4
    [InlineData(0, 10, 0, 0, 1, 0, false, -14)]    // pointing away: the plane lies behind
    [InlineData(0, 10, 0, 1, 0, 0, false, 0)]      // parallel
    [InlineData(0, -10, 0, 0, 1, 0, true, 6)]      // from below, the plane's back face counts too
    public void A_ray_meets_the_plane_ahead_of_its_origin_or_reports_where_it_would(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float enter)
    {
        var plane = new Plane(Vector3.UnitY, new Vector3(5, -4, 3));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, plane.Raycast(ray, out var distance));
        Assert.Equal(enter, distance, 1e-4f);
    }

    [Fact]
    public void Distances_are_signed_by_the_side_the_normal_faces()
    {
        // The normal is scaled to length 1 but the 4 is kept as given, so the point at y = 1 is 1
        // + 4 = 5 away; scaling both would give 3.
        var plane = new Plane(new Vector3(0, 2, 0), 4);
        Assert.Equal(Vector3.UnitY, plane.Normal);
        Assert.Equal(5, plane.GetDistanceToPoint(new Vector3(7, 1, 7)), 1e-5f);
        Assert.False(plane.GetSide(new Vector3(0, -5, 0)));
        Assert.Equal(new Vector3(3, -4, 2), plane.ClosestPointOnPlane(new Vector3(3, 9, 2)));
    }
}
