/*
 * Covers renderers whose shape or visibility comes from something other than a fixed mesh: bones,
 * past movement, a sprite's rectangle or the distance to the camera. The skinning test bakes a
 * small two-bone leg, once in the renderer's space and once in the world. The trail and level of
 * detail tests move an object and step frames, since both update as frames pass. The sprite test
 * needs no frame, as its bounds follow from the sprite and the transform.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SkinningAndTrailsTests : EngineTest
{
    /// <summary>Two bones one unit apart along Y; vertex 0 on bone 0, vertex 1 on bone 1, vertex 2 half on each, vertex 3 on a missing bone.</summary>
    private static (SkinnedMeshRenderer renderer, Transform hip, Transform knee) TwoBones()
    {
        var root = new SceneObject("leg");
        var hip = new SceneObject("hip").Transform;
        hip.SetParent(root.Transform);
        var knee = new SceneObject("knee").Transform;
        knee.SetParent(hip);
        knee.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("leg")
        {
            Vertices = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), new Vector3(1, 1, 0), new Vector3(0, 2, 0) },
            Triangles = new[] { 0, 1, 2, 1, 3, 2 },
            BoneWeights = new[]
            {
                new BoneWeight { BoneIndex0 = 0, Weight0 = 1 },
                new BoneWeight { BoneIndex0 = 1, Weight0 = 1 },
                new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
                new BoneWeight { BoneIndex0 = 2, Weight0 = 1 },
            },
            // Mesh space to each bone's space at bind time.
            Bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.Identity },
        };
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        // The third entry is left null on purpose. Vertex 3 gives its whole weight to index 2 and
        // so has no bone to follow.
        renderer.Bones = new Transform?[] { hip, knee, null };
        return (renderer, hip, knee);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight_and_a_missing_bone_leaves_the_vertex_with_the_renderer()
    {
        var (renderer, _, knee) = TwoBones();
        // The bones are children of the renderer's object and move with it, so this shift must not
        // show up in BakeMesh, whose result is in the renderer's space.
        renderer.Transform.Position = new Vector3(10, 0, 0);
        knee.LocalRotation = EngineMath.EulerToQuaternion(0, 0, 90);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        var v = baked.Vertices;
        AssertNear(new Vector3(0, 0.5f, 0), v[0]);
        // Vertex 1 at (0, 1.5, 0) is (0, 0.5, 0) in knee space. The quarter turn makes that (-0.5,
        // 0, 0), and the knee's own place adds (0, 1, 0).
        AssertNear(new Vector3(-0.5f, 1, 0), v[1]);
        // The hip leaves vertex 2 at (1, 1, 0) and the knee takes it to (0, 2, 0). Equal weights
        // put it halfway.
        AssertNear((new Vector3(1, 1, 0) + new Vector3(0, 2, 0)) / 2, v[2]);
        AssertNear(new Vector3(0, 2, 0), v[3]);
        Assert.Equal(renderer.SharedMesh!.Triangles, baked.Triangles);

        // Refills the same mesh, now with the renderer's shift of 10 included: -0.5 becomes 9.5.
        renderer.BakeWorld(baked);
        AssertNear(new Vector3(9.5f, 1, 0), baked.Vertices[1]);
        Assert.True(renderer.Bounds.Contains(new Vector3(10, 1, 0)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_trail_adds_points_as_its_object_moves_and_drops_them_after_its_time()
    {
        var trail = new SceneObject("comet").AddComponent<TrailRenderer>();
        trail.Time = 0.1f;
        trail.MinVertexDistance = 0.5f;
        for (var i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.3f, 0, 0);
            Frames(1, 0.02f);
        }
        // The object stops at 0, 0.3, 0.6, 0.9 and 1.2. A point is added only once it is at least
        // 0.5 from the last one kept, so 0.3 and 0.9 are skipped.
        Assert.Equal(new[] { 0f, 0.6f, 1.2f }, Enumerable.Range(0, trail.PositionCount).Select(i => MathF.Round(trail.GetPosition(i).X, 3)));
        trail.Emitting = false;
        // Ten frames of 0.02 make 0.2 seconds, longer than the trail's 0.1, so even the newest
        // point runs out.
        Frames(10, 0.02f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_sprite_renderer_spans_the_sprite_from_its_pivot_in_units()
    {
        var texture = new Texture2D(200, 100) { Name = "flag" };
        // 200 by 100 pixels at 100 per unit make 2 by 1 units. The pivot is at the left edge, half
        // way up, so X runs from 1 to 3 and Y from 0.5 to 1.5, with no depth.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0, 0.5f), 100);
        var renderer = new SceneObject("flag").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Transform.Position = new Vector3(1, 1, 1);
        Assert.Equal(Bounds.MinMax(new Vector3(1, 0.5f, 1), new Vector3(3, 1.5f, 1)), renderer.Bounds);
    }

    [Fact]
    public void A_level_of_detail_group_shows_one_level_forced_or_by_its_share_of_the_view()
    {
        var eye = new SceneObject("eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var near = new SceneObject("near").AddComponent<MeshRenderer>();
        var far = new SceneObject("far").AddComponent<MeshRenderer>();
        var group = new SceneObject("house").AddComponent<LODGroup>();
        group.Transform.Position = new Vector3(0, 0, 5);
        group.Size = 4;
        // Levels are picked as soon as they are set: the check below runs before any frame.
        group.SetLODs(new[] { new LOD(0.5f, new Renderer?[] { near }), new LOD(0.1f, new Renderer?[] { far }) });
        Assert.Equal((true, false, 0), (near.Enabled, far.Enabled, group.CurrentLevel));

        // The group's share of the view shrinks with distance. At 5 it is above 0.5, at 20 between
        // 0.1 and 0.5, and at 200 below 0.1, where no level is shown and the index is -1.
        group.Transform.Position = new Vector3(0, 0, 20);
        Frames(1);
        Assert.Equal((false, true, 1), (near.Enabled, far.Enabled, group.CurrentLevel));
        group.Transform.Position = new Vector3(0, 0, 200);
        Frames(1);
        Assert.Equal((false, false, -1), (near.Enabled, far.Enabled, group.CurrentLevel));

        // Forcing a level overrides the distance, which would still hide both renderers here. -1
        // hands the choice back.
        group.ForceLOD(0);
        Frames(1);
        Assert.Equal((true, false), (near.Enabled, far.Enabled));
        group.ForceLOD(-1);
        Frames(1);
        Assert.Equal((false, false), (near.Enabled, far.Enabled));
    }
}
