/*
 * Checks sphere sweeps and sphere overlap checks against box, sphere, capsule and mesh colliders.
 * Each test places colliders with the helpers of its base class, queries the static physics API,
 * and compares the answer with distances worked out by hand. The shapes reach 0.5 from their
 * centre along X, so an expected distance is the gap to the surface less the sphere's radius.
 * Sweeps and overlap checks differ on purpose for a sphere that already touches something, and the
 * tests pin down both behaviours.
 */
using System.Numerics;
using Engine.Physics;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class SphereQueryTests : PhysicsTest
{
    // A sphere of radius 1 swept along +Z towards colliders at the origin; its path runs `offset` above the axis.
    [Theory]
    [InlineData(ShapeKind.Box, 0f)]
    [InlineData(ShapeKind.Mesh, 0f)]
    [InlineData(ShapeKind.Box, 1.2f)]
    [InlineData(ShapeKind.Mesh, 1.2f)]
    [InlineData(ShapeKind.Sphere, 0f)]
    [InlineData(ShapeKind.Sphere, 1.2f)]
    public void A_swept_sphere_stops_where_it_first_touches_the_shape(ShapeKind kind, float offset)
    {
        var collider = Make(kind, Vector3.Zero);
        var start = new Vector3(0, offset, -10);

        Assert.True(P.SphereCast(start, 1f, Vector3.UnitZ, out var hit));

        Assert.Same(collider, hit.Collider);
        // hit.Distance is how far the centre travelled, not the distance to the contact point, so
        // this is where the sphere's centre stops.
        var centre = start + Vector3.UnitZ * hit.Distance;
        // The contact lies on the collider, one radius from the centre, along the normal.
        AssertClose(centre - hit.Normal, hit.Point, 1e-3f);
        // Head on, the front face at z −0.5 stops the centre at −1.5, which is 8.5 from the start.
        // At offset 1.2 the centre runs 0.7 above the top edge, so it stops √(1 − 0.49) ≈ 0.714
        // short of z −0.5, after about 8.786. Against a sphere the two radii add up to 1.5
        // whatever the offset.
        switch (kind, offset)
        {
            case (ShapeKind.Sphere, _):
                Assert.Equal(1.5f, Vector3.Distance(centre, Vector3.Zero), 3);
                break;
            case (_, 0f):
                Assert.Equal(8.5f, hit.Distance, 3);
                AssertClose(new Vector3(0, 0, -0.5f), hit.Point);
                break;
            default:
                // Past the top face: it touches the box's front top edge (y 0.5, z −0.5).
                Assert.Equal(10 - 0.5f - MathF.Sqrt(1 - 0.7f * 0.7f), hit.Distance, 3);
                AssertClose(new Vector3(0, 0.5f, -0.5f), hit.Point, 1e-3f);
                break;
        }
    }

    [Fact]
    public void A_swept_sphere_passing_a_corner_misses_it_beyond_the_radius_and_capsules_are_rounded()
    {
        Box(Vector3.Zero);
        // The corner region: 0.6 off in x and y is 0.1 × √2 ≈ 0.14 from the edge along z.
        Assert.True(P.SphereCast(new Vector3(0.6f, 0.6f, -10), 0.15f, Vector3.UnitZ, out _));
        Assert.False(P.SphereCast(new Vector3(0.6f, 0.6f, -10), 0.13f, Vector3.UnitZ, out _));
        // The sphere's lowest point runs at y 1, clear of the box top at 0.5.
        Assert.False(P.SphereCast(new Vector3(0, 2f, -10), 1f, Vector3.UnitZ, out _));

        // Placed 20 along X so that the box at the origin cannot be hit by the downward sweep.
        var capsule = Make(ShapeKind.Capsule, new Vector3(20, 0, 0));
        // Along the axis from above: the top of the cap at y 1, reached when the centre is one radius above it.
        Assert.True(P.SphereCast(new Vector3(20, 10, 0), 0.5f, -Vector3.UnitY, out var hit));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(10 - 1.5f, hit.Distance, 3);
        AssertClose(new Vector3(20, 1, 0), hit.Point);
    }

    [Fact]
    public void A_swept_sphere_that_starts_touching_a_collider_does_not_hit_it()
    {
        // This box starts at z 0.3, inside the reach of a 0.5 sphere at the origin, so a sweep
        // from there must skip it and report the box behind it.
        var near = Box(new Vector3(0, 0, 0.8f), "near");
        var far = Box(new Vector3(0, 0, 5), "far");

        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.Single(P.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 0.5f));
        // Starting 5 further back, the sphere touches neither box at first, so both are hit, the
        // nearer one first.
        Assert.Equal(2, P.SphereCastAll(new Vector3(0, 0, -5), 0.5f, Vector3.UnitZ).Length);
        Assert.True(P.CheckSphere(Vector3.Zero, 0.5f));
        Assert.Same(near, P.SphereCastAll(new Vector3(0, 0, -5), 0.5f, Vector3.UnitZ)[0].Collider);
        // A negative radius finds nothing, although the far box lies in the path.
        Assert.False(P.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(ShapeKind.Box, 0.99f, true)]
    [InlineData(ShapeKind.Box, 1.01f, false)]
    [InlineData(ShapeKind.Sphere, 0.99f, true)]
    [InlineData(ShapeKind.Sphere, 1.01f, false)]
    [InlineData(ShapeKind.Capsule, 0.99f, true)]
    [InlineData(ShapeKind.Capsule, 1.01f, false)]
    [InlineData(ShapeKind.Mesh, 0.99f, true)]
    [InlineData(ShapeKind.Mesh, 1.01f, false)]
    public void Check_sphere_finds_shapes_the_sphere_reaches(ShapeKind kind, float x, bool touches)
    {
        // At x 0.99 the gap to the surface is 0.49, just under the radius; at 1.01 it is 0.51,
        // just over.
        Make(kind, Vector3.Zero);
        // Each shape reaches 0.5 along X; the probe's radius is 0.5.
        Assert.Equal(touches, P.CheckSphere(new Vector3(x, 0, 0), 0.5f));
    }

    [Fact]
    public void Check_sphere_inside_a_solid_shape_overlaps_it_but_not_inside_a_hollow_mesh()
    {
        var box = Box(Vector3.Zero);
        // The box now reaches 5 from its centre, so the probe at (1, 1, 1) is 4 from the nearest
        // face and can overlap only because the box counts as solid.
        box.Size = new Vector3(10, 10, 10);
        Make(ShapeKind.Mesh, new Vector3(50, 0, 0)).Transform.LocalScale = new Vector3(10, 10, 10);

        Assert.True(P.CheckSphere(new Vector3(1, 1, 1), 0.1f));
        // The same place within the scaled mesh is also 4 from a face, but only the triangles
        // count. At x 54.95 the face at x 55 is 0.05 away, within the radius of 0.1.
        Assert.False(P.CheckSphere(new Vector3(51, 1, 1), 0.1f));
        Assert.True(P.CheckSphere(new Vector3(54.95f, 1, 1), 0.1f));
        Assert.False(P.CheckSphere(Vector3.Zero, -1f));
        // The mask admits layer 3 alone, and the box was not put on that layer.
        Assert.False(P.CheckSphere(Vector3.Zero, 1f, 1 << 3));
    }

    [Fact]
    public void A_sphere_cast_into_a_buffer_keeps_the_nearest_hits()
    {
        var near = Make(ShapeKind.Box, new Vector3(0, 0, 2));
        var middle = Make(ShapeKind.Box, new Vector3(0, 0, 4));
        Make(ShapeKind.Box, new Vector3(0, 0, 6));
        // Three boxes lie in the path but only two fit, so the farthest is dropped and the return
        // value counts the entries written.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, P.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, buffer, 20f));
        Assert.Same(near, buffer[0].Collider);
        Assert.Same(middle, buffer[1].Collider);
        Assert.Equal(0, P.SphereCastNonAlloc(new Ray(Vector3.Zero, -Vector3.UnitZ), 0.2f, buffer, 20f));
    }
}
