/*
 * Checks that physics queries see the right colliders as these are enabled, moved, reparented,
 * reshaped and destroyed. The first tests cast one ray along +Z and read the distance to a box,
 * which shows the position the index holds for it. The last test compares many random sphere casts
 * with a plain loop over a list of colliders that the test keeps in step with the scene. A
 * transform change to a collider that has already been queried needs a frame or a sync before the
 * next query is checked.
 */
using System.Numerics;
using Engine.Physics;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>The colliders taking part and the index over them: what queries see as colliders come, go, move and change.</summary>
public sealed class PhysicsWorldTests : PhysicsTest
{
    [Fact]
    public void Colliders_take_part_while_enabled_on_active_objects()
    {
        var box = Box(new Vector3(0, 0, 5));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ));

        box.Enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.SceneObject.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ));

        // Destroyed colliders drop out at once, though they leave at the end of the frame.
        EngineObject.Destroy(box.SceneObject);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
        Frames(1);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));

        // A template stays out of queries although its collider is enabled and in the ray's path;
        // only the instantiated copy can be hit.
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<BoxCollider>();
        template.Transform.Position = new Vector3(0, 0, 5);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
        var copy = EngineObject.Instantiate(template);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.Collider);
    }

    /// <summary>
    /// The ray starts at the origin, so each distance is the box centre's z less half its depth: 5
    /// - 0.5, then 5 - 1.5 once the size changes.
    /// </summary>
    [Fact]
    public void Shape_changes_show_at_once_and_moves_from_the_next_frame_or_a_sync()
    {
        var box = Box(new Vector3(0, 0, 5));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        box.Size = new Vector3(1, 1, 3);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(3.5f, hit.Distance, 4);

        box.Transform.Position = new Vector3(0, 0, 9);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // Still the distance for z = 5: the move to 9 is not seen until a frame has run, which
        // then gives 9 - 1.5 = 7.5.
        Assert.Equal(3.5f, hit.Distance, 4);
        Frames(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        box.Transform.Position = new Vector3(0, 0, 20);
        P.SyncTransforms();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(18.5f, hit.Distance, 4);

        // With this set, the query picks up the move by itself, here one made through the parent:
        // 20 - 10 - 1.5 = 8.5.
        P.AutoSyncTransforms = true;
        box.Transform.Parent = new SceneObject("mover").Transform;
        box.Transform.Parent.Position = new Vector3(0, 0, -10);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.Distance, 4);
    }

    [Fact]
    public void Colliders_move_with_their_parents_at_the_next_frame()
    {
        var holder = new SceneObject("holder").Transform;
        var middle = new SceneObject("middle").Transform;
        // Passing false keeps the local values, so the box stays at local z = 5 and the expected
        // distances follow from the chain of ancestors.
        middle.SetParent(holder, false);
        var box = Box(new Vector3(0, 0, 5));
        box.Transform.SetParent(middle, false);
        var far = new SceneObject("far").Transform;
        far.Position = new Vector3(0, 0, 20);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Each change of an ancestor, seen by the first query of the next frame.
        holder.Position = new Vector3(0, 0, 2);
        Frames(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(6.5f, hit.Distance, 4);
        middle.LocalScale = new Vector3(1, 1, 3);
        Frames(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The scale of 3 stretches both the box's offset (5 to 15) and its half depth (0.5 to
        // 1.5); the holder adds 2.
        Assert.Equal(2 + 15 - 1.5f, hit.Distance, 3);
        middle.SetParent(far, false);
        Frames(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(20 + 15 - 1.5f, hit.Distance, 3);
        // Moved and moved back between two frames: still found where it is.
        far.Position = new Vector3(0, 0, 40);
        far.Position = new Vector3(0, 0, 20);
        Frames(1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(20 + 15 - 1.5f, hit.Distance, 3);
        // A collider disabled while it waited as moved, then enabled again elsewhere.
        far.Position = new Vector3(0, 0, 30);
        // Enabling again takes the current position at once, so no frame is needed before the
        // query.
        box.Enabled = false;
        box.Enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(30 + 15 - 1.5f, hit.Distance, 3);
    }

    [Fact]
    public void The_index_answers_as_testing_every_collider_would_while_colliders_come_go_and_move()
    {
        // The fixed seed makes every run repeat the same scene and casts. Adding or reordering a
        // random call changes all that follows.
        var random = new Random(11);
        var colliders = new List<Collider>();
        Vector3 RandomPoint(float size) => new((float)random.NextDouble() * size, (float)random.NextDouble() * size, (float)random.NextDouble() * size);
        void Add(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Layers 0 to 2 are drawn, so some colliders land on the Ignore Raycast layer and
                // must be left out of the results.
                var c = Make((ShapeKind)random.Next(4), RandomPoint(40), layer: random.Next(3));
                c.Transform.EulerAngles = RandomPoint(360);
                c.Transform.LocalScale = Vector3.One * (0.5f + (float)random.NextDouble() * 2);
                c.IsTrigger = random.Next(5) == 0;
                colliders.Add(c);
            }
        }

        void Check()
        {
            for (var k = 0; k < 60; k++)
            {
                // Origins run from -5 to 35 on each axis, so casts start both within the cloud of
                // colliders and outside it.
                var origin = RandomPoint(40) - new Vector3(5);
                var direction = Vector3.Normalize(RandomPoint(2) - Vector3.One);
                // Every third cast sweeps a sphere of radius 0.4; the others have radius 0 and act
                // as rays.
                var radius = k % 3 == 0 ? 0.4f : 0f;
                // The query first, so that the shapes the brute force reads are placed.
                var hit = P.SphereCast(origin, radius, direction, out var h, 30f);
                // The direction as the query normalises it: grazing contacts move by far more than a rounding step.
                var expected = BruteForce(colliders, origin, EngineMath.Normalized(direction), radius);
                Assert.Equal(expected.HasValue, hit);
                if (hit) Assert.Equal(expected!.Value, h.Distance, 4);
                // The nearest hit alone would not show a collider that the index lost further
                // along, so the number of hits is compared too.
                var all = P.SphereCastAll(origin, radius, direction, 30f);
                Assert.Equal(CountBruteForce(colliders, origin, EngineMath.Normalized(direction), radius), all.Length);
            }
        }

        Add(200);
        Check();
        // A few more wait outside the tree; many more force a rebuild.
        Add(5);
        Check();
        Add(40);
        Check();
        // A few removed are skipped in place; many removed force a rebuild.
        foreach (var step in new[] { 12, 3 })
        {
            // ToList takes a copy first, because the loop removes from the list that the query
            // reads. Of 245 colliders, step 12 removes 21; of the 224 left, step 3 removes 75.
            foreach (var c in colliders.Where((_, i) => i % step == 0).ToList())
            {
                EngineObject.DestroyImmediate(c.SceneObject);
                colliders.Remove(c);
            }
            Check();
        }
        foreach (var c in colliders.Where((_, i) => i % 4 == 0)) c.Transform.Position += new Vector3(3, -2, 1);
        Frames(1);
        Check();
        foreach (var c in colliders) c.Transform.Position = RandomPoint(40);
        Frames(1);
        Check();
        // Moved by their parents.
        var parents = Enumerable.Range(0, 8).Select(i => new SceneObject("parent" + i).Transform).ToArray();
        foreach (var c in colliders.Where((_, i) => i % 3 == 0)) c.Transform.SetParent(parents[random.Next(parents.Length)], true);
        Frames(1);
        Check();
        // Only the parents are changed here, so the index must notice the moves of the colliders
        // below them.
        foreach (var p in parents)
        {
            p.Position = RandomPoint(10);
            p.EulerAngles = RandomPoint(360);
        }
        Frames(1);
        Check();
    }

    // Queries hit triggers unless set otherwise.
    private static bool Counts(Collider c) => c.SceneObject.Layer != LayerMask.IgnoreRaycastLayer;

    /// <summary>
    /// Gives the smallest distance among the colliders that count, or null when none is hit. The
    /// limit of 30 must match the one Check passes to the queries.
    /// </summary>
    private static float? BruteForce(List<Collider> colliders, Vector3 origin, Vector3 direction, float radius)
    {
        float? best = null;
        foreach (var c in colliders.Where(Counts))
        {
            if (c.Cast(origin, direction, radius, 30f, out var t, out _, out _) && (best is null || t < best)) best = t;
        }
        return best;
    }

    private static int CountBruteForce(List<Collider> colliders, Vector3 origin, Vector3 direction, float radius)
        => colliders.Where(Counts).Count(c => c.Cast(origin, direction, radius, 30f, out _, out _, out _));
}
