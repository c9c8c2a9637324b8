/*
 * Checks that a culling group reports bounding spheres as they enter or leave a camera's view or
 * change distance band. The group is configured first, then each simulated frame compares the
 * spheres with their last state and calls back for those that changed.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CullingGroupTests : EngineTest
{
    [Fact]
    public void Spheres_are_told_when_they_enter_or_leave_the_view_and_change_distance_band_before_drawing()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var spheres = new BoundingSphere[4];
        spheres[0] = new BoundingSphere(new Vector3(0, 0, 5), 1);
        spheres[1] = new BoundingSphere(new Vector3(0, 0, -5), 1);  // behind the camera
        spheres[2] = new BoundingSphere(new Vector3(0, 0, 30), 1);
        spheres[3] = new BoundingSphere(new Vector3(0, 0, 5), 1);   // beyond the count
        // The test also disposes the group by hand further down, so Dispose has to tolerate a
        // second call.
        using var group = new CullingGroup { TargetCamera = camera };
        var told = new List<string>();
        group.OnStateChanged = e => told.Add($"{e.Index} {e.IsVisible} {e.CurrentDistance}");
        group.SetBoundingSpheres(spheres);
        group.SetBoundingSphereCount(3);
        // Two limits make three bands: 5 falls in band 0, 30 in band 1 and 80 in band 2.
        group.SetBoundingDistances([10, 50]);
        group.SetDistanceReferencePoint(camera.Transform);

        Frames(1);
        Assert.Equal(new[] { "0 True 0", "2 True 1" }, told); // sphere 1: unseen and near, as it started
        Assert.True(group.IsVisible(0));
        Assert.False(group.IsVisible(1));
        // Sphere 3 sits where sphere 0 does, but an index at or past the count reads as not
        // visible.
        Assert.False(group.IsVisible(3));

        told.Clear();
        Frames(1);
        Assert.Empty(told);

        // The caller's array is read each frame.
        spheres[0].Position = new Vector3(0, 0, -80);
        Frames(1);
        // Sphere 0 left the view and changed band in the same frame, which gives one event and not
        // two.
        Assert.Equal(new[] { "0 False 2" }, told);

        group.Dispose();
        spheres[2].Position = new Vector3(0, 0, -30);
        Frames(1);
        Assert.Single(told);
        Assert.Throws<ObjectDisposedException>(() => group.SetBoundingSphereCount(1));
    }
}
