/*
 * Checks terrain height data, loading it from a description, and the collider through which rays
 * and spheres meet the surface. The ray tests build a repeatable random terrain with Hills and
 * compare what a raycast returns with the height the terrain itself reports for the same spot,
 * adding 1 because the object stands at y = 1. Slanted rays have no such direct answer, so
 * MarchToSurface finds the crossing by brute force. The remaining tests fill small TerrainData
 * objects by hand, so that the expected numbers can be worked out on paper.
 */
using System.Numerics;
using System.Text;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Engine.Tests.Terrain;

public sealed class TerrainTests : PhysicsTest
{
    /// <summary>A 9 × 9 sample terrain, 16 × 4 × 16 units, at (10, 1, -5), with hills of a seeded draw.</summary>
    private static (Engine.Terrain terrain, TerrainCollider collider) Hills(int seed = 7, int layer = 8)
    {
        // Nine samples a side make eight cells, so the samples lie 2 units apart and the footprint
        // runs from x 10 to 26 and z -5 to 11. Heights from 0 to 1 are scaled by 4 and raised by
        // the object's position, which keeps the surface between y 1 and 5. Several tests below
        // rely on these numbers as literals.
        var data = new TerrainData { HeightmapResolution = 9, Size = new Vector3(16, 4, 16) };
        var random = new Random(seed);
        var heights = new float[9, 9];
        for (var y = 0; y < 9; y++)
        {
            // The first index is z and the second x. The order of the draws decides which sample
            // gets which number, so swapping the loops would change the hills of every seed.
            for (var x = 0; x < 9; x++) heights[y, x] = (float)random.NextDouble();
        }
        data.SetHeights(0, 0, heights);
        var obj = new SceneObject("terrain") { Layer = layer };
        obj.Transform.Position = new Vector3(10, 1, -5);
        var terrain = obj.AddComponent<Engine.Terrain>();
        terrain.TerrainData = data;
        // Added last, because the collider takes up the terrain's data at this point and then
        // keeps it, even if the terrain is given other data later.
        return (terrain, obj.AddComponent<TerrainCollider>());
    }

    [Fact]
    public void Height_blocks_are_rows_along_z_clamped_on_write_and_refused_outside()
    {
        var data = new TerrainData { HeightmapResolution = 5, Size = new Vector3(8, 10, 8) };
        // The block starts at x = 1, z = 2 and has two rows of three. On writing, 2 becomes 1,
        // while -1 and NaN become 0.
        data.SetHeights(1, 2, new float[,] { { 0.25f, 2f, -1f }, { float.NaN, 0.5f, 0.75f } });

        var block = data.GetHeights(0, 2, 5, 2);
        Assert.Equal(new float[,] { { 0, 0.25f, 1f, 0, 0 }, { 0, 0, 0.5f, 0.75f, 0 } }, block);
        // GetHeight answers in world units, not as a fraction: 0.25 of the height 10 is 2.5.
        Assert.Equal(2.5f, data.GetHeight(1, 2));
        Assert.Equal(10f, data.GetHeight(2, 2));
        // Five samples span four cells, so 8 / 4 = 2 units lie between neighbours; y holds the
        // full height.
        Assert.Equal(new Vector3(2, 10, 2), data.HeightmapScale);
        // With five samples a side, 3 + 3 columns reach 6, and in the next check 4 + 2 rows do. A
        // block that sticks out is refused whole, not cut to fit.
        Assert.Throws<ArgumentException>(() => data.GetHeights(3, 0, 3, 1));
        Assert.Throws<ArgumentException>(() => data.SetHeights(0, 4, new float[2, 1]));
        Assert.Throws<ArgumentException>(() => data.GetHeights(-1, 0, 1, 1));
    }

    [Fact]
    public void The_interpolated_height_is_two_flat_triangles_per_cell()
    {
        var data = new TerrainData { HeightmapResolution = 2, Size = new Vector3(1, 1, 1) };
        // h00 = 0, h10 = 1, h01 = 0, h11 = 0.5
        data.SetHeights(0, 0, new float[,] { { 0, 1 }, { 0, 0.5f } });

        // The arguments are fractions of the terrain's size. On the edge z = 0 the height runs
        // from h00 = 0 to h10 = 1, and on the edge x = 1 from h10 = 1 to h11 = 0.5, which gives
        // 0.5 and 0.75 at the middles. At the centre of the cell the diagonal gives 0.25, where
        // bilinear blending would give (0 + 1 + 0 + 0.5) / 4 = 0.375.
        Assert.Equal(0.5f, data.GetInterpolatedHeight(0.5f, 0f), 6);
        Assert.Equal(0.75f, data.GetInterpolatedHeight(1f, 0.5f), 6);
        // Along the diagonal both triangles agree: (0, 0) to (1, 1) rises to 0.5.
        Assert.Equal(0.25f, data.GetInterpolatedHeight(0.5f, 0.5f), 6);
        // Above the diagonal (fx < fz): h00 + (h11 − h01)·fx + (h01 − h00)·fz.
        Assert.Equal(0.1f, data.GetInterpolatedHeight(0.2f, 0.8f), 6);
        // Fractions beyond 1 are clamped to the far corner.
        Assert.Equal(data.GetInterpolatedHeight(1f, 1f), data.GetInterpolatedHeight(3f, 7f));
    }

    [Fact]
    public void Downward_rays_hit_at_the_interpolated_height()
    {
        var (terrain, collider) = Hills();
        var random = new Random(3);
        for (var k = 0; k < 500; k++)
        {
            // The points cover the footprint at random, far above the highest possible surface at
            // y = 5.
            var p = new Vector3(10 + (float)random.NextDouble() * 16, 100, -5 + (float)random.NextDouble() * 16);
            Assert.True(Engine.Physics.Physics.Raycast(p, -Vector3.UnitY, out var hit, float.MaxValue, 1 << 8), $"no hit at {p}");
            Assert.Same(collider, hit.Collider);
            // Compared without a tolerance, so the raycast and SampleHeight must arrive at the
            // very same float for a vertical ray. X and Z must likewise come back unchanged.
            Assert.Equal(1f + terrain.SampleHeight(p), hit.Point.Y);
            Assert.Equal(p.X, hit.Point.X);
            Assert.Equal(p.Z, hit.Point.Z);
            Assert.Equal(100f - hit.Point.Y, hit.Distance, 3);
            Assert.True(hit.Normal.Y > 0);
        }
        // Sample corners and cell edges exactly.
        for (var x = 0; x <= 8; x++)
        {
            // Walks the samples from one corner of the footprint to the opposite one: x = 0 gives
            // (10, 11) and x = 8 gives (26, -5). The ends lie exactly on the border, which must
            // still count as inside.
            var p = new Vector3(10 + 2 * x, 100, -5 + 2 * (8 - x));
            Assert.True(Engine.Physics.Physics.Raycast(p, -Vector3.UnitY, out var hit, float.MaxValue, 1 << 8));
            Assert.Equal(1f + terrain.TerrainData!.GetHeight(x, 8 - x), hit.Point.Y, 5);
        }
    }

    [Fact]
    public void Slanted_rays_meet_the_first_crossing_of_the_surface()
    {
        var (terrain, _) = Hills(seed: 11);
        var random = new Random(5);
        var hits = 0;
        for (var k = 0; k < 300; k++)
        {
            // Origins reach 4 units past the footprint on each side, so some rays enter from
            // beside it. Their height of 6 to 10 is above the highest surface, so no ray starts
            // below ground.
            var origin = new Vector3(6 + (float)random.NextDouble() * 24, 6 + (float)random.NextDouble() * 4, -9 + (float)random.NextDouble() * 24);
            // The y part lies between -0.05 and -1.05 before normalizing, so each ray goes down,
            // some of them at a very flat angle.
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() * 2 - 1, -(float)random.NextDouble() - 0.05f, (float)random.NextDouble() * 2 - 1));
            var expected = MarchToSurface(terrain, origin, dir);
            var hit = Engine.Physics.Physics.Raycast(origin, dir, out var info, 100f);
            // Hit and miss must agree with the march, which gives up at the same 100 units as the
            // raycast. This also makes expected non-null wherever hit is true further down.
            Assert.True(expected.HasValue == hit, $"k={k} o={origin} d={dir} expected {expected} got {info.Distance}");
            if (!hit) continue;
            hits++;
            Assert.InRange(info.Distance, expected!.Value - 0.01f, expected.Value + 0.01f);
            Assert.Equal(1f + terrain.SampleHeight(info.Point), info.Point.Y, 3);
        }
        // Guards against a change of seeds or ranges that would let nearly all rays miss and leave
        // the distance checks with little to do.
        Assert.True(hits > 100, $"only {hits} rays met the hills");
    }

    /// <summary>The first distance where the ray passes from above the surface to below it, by small steps over the terrain's footprint.</summary>
    private static float? MarchToSurface(Engine.Terrain terrain, Vector3 origin, Vector3 dir)
    {
        // The step sets the error of the expected distance and must stay well under the 0.01 the
        // caller allows. Larger steps could also jump over a thin crest that the ray only grazes.
        const float step = 0.0005f;
        var above = false;
        for (var t = 0f; t < 100f; t += step)
        {
            var p = origin + dir * t;
            if (p.X < 10 || p.X > 26 || p.Z < -5 || p.Z > 11)
            {
                // Outside the footprint there is no surface. Clearing the flag means that a ray
                // entering through the side below ground has no crossing until it has first come
                // out above the surface.
                above = false;
                continue;
            }
            var over = p.Y > 1f + terrain.SampleHeight(p);
            if (above && !over) return t;
            above = over;
        }
        return null;
    }

    [Fact]
    public void Rays_from_below_beside_or_of_other_layers_miss()
    {
        var (_, collider) = Hills();
        // The ray starts under the terrain's base at y = 1 and goes up through the surface, but a
        // crossing from below does not count. The next one starts at the same point and goes away
        // from it.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(15, 0.5f, 0), Vector3.UnitY, 50f));
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(15, 0.5f, 0), -Vector3.UnitY, 50f));
        // The footprint begins at x = 10, so this ray passes 0.1 beside it.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(9.9f, 100, 0), -Vector3.UnitY, float.MaxValue));
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(15, 100, 0), -Vector3.UnitY, float.MaxValue, 1 << 3));
        // From y = 100 a length of 90 ends at y = 10, still above the hills.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(15, 100, 0), -Vector3.UnitY, 90f));
        // The last ray would hit if the collider were enabled, so only the switch can explain the
        // miss.
        collider.Enabled = false;
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(15, 100, 0), -Vector3.UnitY, float.MaxValue));
    }

    [Fact]
    public void A_ray_of_the_largest_length_from_far_away_still_hits()
    {
        var (terrain, _) = Hills();
        var target = new Vector3(17.3f, 0, 2.1f);
        target.Y = 1 + terrain.SampleHeight(target);
        // The origin lies about 577,000 units away on each axis, where neighbouring floats are
        // 0.0625 apart. Hence the wide tolerance of 0.5 on the hit point. The ray comes in at a
        // slant, so with another seed a hill in front of the target could catch it first.
        var origin = target + Vector3.Normalize(new Vector3(-1, 1, -1)) * 1e6f;
        // The direction is passed unnormalized, with a length of about a million.
        Assert.True(Engine.Physics.Physics.Raycast(origin, target - origin, out var hit, float.MaxValue));
        AssertClose(target, hit.Point, 0.5f);
        Assert.True(float.IsFinite(hit.Distance));
    }

    [Fact]
    public void The_collider_keeps_its_own_data_and_hears_of_new_heights_and_sizes()
    {
        var (terrain, collider) = Hills();
        var old = terrain.TerrainData!;
        var flat = new TerrainData { HeightmapResolution = 9, Size = new Vector3(16, 4, 16) };
        terrain.TerrainData = flat;
        Assert.Same(old, collider.TerrainData);
        Engine.Physics.Physics.Raycast(new Vector3(12, 100, -3), -Vector3.UnitY, out var hit, float.MaxValue);
        // World (12, -3) is 2 units into the terrain on both axes. The data newly given to the
        // terrain has had no heights written, so a hit on the old hills shows which data the
        // collider uses.
        Assert.Equal(1 + old.GetInterpolatedHeight(2f / 16, 2f / 16), hit.Point.Y, 5);

        collider.TerrainData = flat;
        // Changes only the first cell, in place and without assigning the data again. The ray
        // falls on the middle of that cell and must meet 1 + 0.5 * 4 = 3.
        flat.SetHeights(0, 0, new float[,] { { 0.5f, 0.5f }, { 0.5f, 0.5f } });
        Engine.Physics.Physics.Raycast(new Vector3(11, 100, -4), -Vector3.UnitY, out hit, float.MaxValue);
        Assert.Equal(3f, hit.Point.Y, 5);

        // A larger size in the same frame widens the box at the next query.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(40, 100, -4), -Vector3.UnitY, float.MaxValue));
        flat.Size = new Vector3(64, 4, 64);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(40, 100, -4), -Vector3.UnitY, float.MaxValue));
    }

    [Fact]
    public void Spheres_meet_the_surface_with_their_lowest_point()
    {
        var data = new TerrainData { HeightmapResolution = 3, Size = new Vector3(10, 10, 10) };
        data.SetHeights(0, 0, new float[3, 3] { { 0.2f, 0.2f, 0.2f }, { 0.2f, 0.2f, 0.2f }, { 0.2f, 0.2f, 0.2f } });
        var obj = new SceneObject("flat");
        // There is no Terrain component here; the collider works from data assigned to it
        // directly.
        obj.AddComponent<TerrainCollider>().TerrainData = data;

        Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(5, 10, 5), 1f, -Vector3.UnitY, out var hit, 20f));
        // The surface lies at 0.2 * 10 = 2. The sphere's lowest point starts at 10 - 1 = 9 and so
        // travels 7.
        Assert.Equal(7f, hit.Distance, 4);
        Assert.Equal(2f, hit.Point.Y, 4);
        // At a centre height of 2.5 the lowest point is at 1.5, under the surface; at 3.5 it is at
        // 2.5 and clear. The third sphere reaches down to x = 11 only, past the edge at 10.
        Assert.True(Engine.Physics.Physics.CheckSphere(new Vector3(5, 2.5f, 5), 1f));
        Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(5, 3.5f, 5), 1f));
        Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(12, 2f, 5), 1f));
    }

    [Fact]
    public void A_batch_answers_every_ray_in_order()
    {
        var (terrain, collider) = Hills();
        var box = Box(new Vector3(50, 0, 50));
        var commands = new[]
        {
            new RaycastCommand(new Vector3(12, 100, 0), -Vector3.UnitY, float.MaxValue, 1 << 8),
            new RaycastCommand(new Vector3(0, 100, 0), -Vector3.UnitY, float.MaxValue, 1 << 8),
            new RaycastCommand(new Vector3(50, 100, 50), -Vector3.UnitY),
            new RaycastCommand(new Vector3(20, 100, 3), -Vector3.UnitY, float.MaxValue, 1 << 8),
        };
        // One slot more than there are commands, which is allowed. Slot 1 gets an old hit
        // beforehand, because its ray at x = 0 misses the terrain and the batch must clear the
        // slot, not leave the old answer.
        var results = new RaycastHit[5];
        results[1] = new RaycastHit(Vector3.One, Vector3.One, 1, box);
        RaycastCommand.RaycastBatch(commands, results);

        Assert.Same(collider, results[0].Collider);
        Assert.Equal(1 + terrain.SampleHeight(new Vector3(12, 0, 0)), results[0].Point.Y);
        Assert.Null(results[1].Collider);
        Assert.Same(box, results[2].Collider);
        Assert.Equal(1 + terrain.SampleHeight(new Vector3(20, 0, 3)), results[3].Point.Y);
        // Three slots cannot hold four answers, so the batch is refused.
        Assert.Throws<ArgumentException>(() => RaycastCommand.RaycastBatch(commands, new RaycastHit[3]));
    }

    [Theory]
    [InlineData("""{"resolution": 2, "size": [4, 2, 4], "heights": [0, 0.5, 1, 0.25]}""")]
    [InlineData("""{"resolution": 2, "size": [4, 2, 4], "heights": "AAD/f///AEA="}""")]
    public void Descriptions_give_resolution_size_and_heights(string json)
    {
        // Both forms of heights, a list of numbers or base64 text, must give the same data. The
        // list runs row by row along z: 0 and 0.5 belong to z = 0, then 1 and 0.25 to z = 1.
        var data = TerrainData.FromDescription("t", Encoding.UTF8.GetBytes(json));
        Assert.Equal(2, data.HeightmapResolution);
        Assert.Equal(new Vector3(4, 2, 4), data.Size);
        var h = data.GetHeights(0, 0, 2, 2);
        Assert.Equal(0f, h[0, 0]);
        Assert.Equal(0.5f, h[0, 1], 3);
        Assert.Equal(1f, h[1, 0]);
        Assert.Equal(0.25f, h[1, 1], 3);
    }

    [Fact]
    public void Height_writes_reach_a_heightmap_texture_already_read_and_a_dirty_region_never_brings_back_older_heights()
    {
        var data = new TerrainData { HeightmapResolution = 5, Size = new Vector3(4, 2, 4) };
        // Read before the write on purpose: the texture then already exists, and SetHeights has to
        // update that same object.
        var texture = data.HeightmapTexture;
        data.SetHeights(1, 1, new[,] { { 0.5f } });
        Assert.Equal(0.5f * TerrainData.HeightmapTextureScale, texture.Texel(1, 1).R, 4);
        // Marks the whole map as changed through the texture. The height written just before must
        // survive this.
        data.DirtyHeightmapRegion(new RectInt(0, 0, 5, 5), TerrainHeightmapSyncControl.HeightAndLod);
        Assert.Equal(0.5f, data.GetHeights(1, 1, 1, 1)[0, 0], 4);

        // A texture left stale (the size changed) is not copied back over newer heights; read again, it is refreshed.
        data.Size = new Vector3(8, 2, 8);
        data.SetHeights(2, 2, new[,] { { 0.75f } });
        data.DirtyHeightmapRegion(new RectInt(0, 0, 5, 5), TerrainHeightmapSyncControl.HeightAndLod);
        Assert.Equal(0.75f, data.GetHeights(2, 2, 1, 1)[0, 0], 4);
        Assert.Equal(0.75f * TerrainData.HeightmapTextureScale, data.HeightmapTexture.Texel(2, 2).R, 4);
    }

    /// <summary>
    /// The cases are a resolution too small for a single cell, two heights where 2 * 2 are needed,
    /// base64 text that does not fit, text that is not base64, a size with two parts, and an array
    /// in place of an object. Assert.Throws wants exactly InvalidDataException, so a parser's own
    /// exception slipping through would fail the test.
    /// </summary>
    [Theory]
    [InlineData("""{"resolution": 1}""")]
    [InlineData("""{"resolution": 2, "heights": [0, 1]}""")]
    [InlineData("""{"resolution": 2, "heights": "AAA="}""")]
    [InlineData("""{"resolution": 2, "heights": "not base64!"}""")]
    [InlineData("""{"size": [1, 2]}""")]
    [InlineData("""[1, 2]""")]
    public void Malformed_descriptions_are_refused(string json)
        => Assert.Throws<InvalidDataException>(() => TerrainData.FromDescription("t", Encoding.UTF8.GetBytes(json)));
}
