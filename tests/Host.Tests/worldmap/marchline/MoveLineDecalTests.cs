/*
 * Checks MoveLineDecal, a box decal stretched over a line between two ground points. Init gives
 * the box a provisional height of 10 and asks MapHeightAdapt for the ground at several samples;
 * once every sample index has reported through FinishCheckOne, the box is fitted to the lowest and
 * highest answer. Colour and progress set in the meantime are held until then. The constructor
 * adds a listener to the service's chain, so _sampled shows which points were really answered.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using REzivod.Map;

namespace Host.Tests.worldmap.marchline;

public sealed class MoveLineDecalTests : WorldMapTest
{
    /// <summary>
    /// x and z of the answered samples, in order of arrival; missed casts add nothing.
    /// </summary>
    private readonly List<Vector2> _sampled = new();

    public MoveLineDecalTests()
    {
        MapHeightAdapt.Instance.AddSuccessFuncToChain((x, z, _) => _sampled.Add(new Vector2(x, z)));
    }

    private static MoveLineDecal Line(string name = "line")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return obj.AddComponent<MoveLineDecal>();
    }

    private static MaterialPropertyBlock Overrides(MoveLineDecal line)
    {
        var block = new MaterialPropertyBlock();
        line.GetComponent<Renderer>()!.GetPropertyBlock(block);
        return block;
    }

    /// <summary>
    /// Samples come every 3 units, between three and ten of them, and the last is put at the end.
    /// Hence a line of 2 has samples at 3 and 6, beyond its end, while 45 stops after 27 and jumps
    /// to 45. Without length they fall on the start.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 3f, 6f, 2f })]
    [InlineData(10f, new[] { 3f, 6f, 9f, 10f })]
    [InlineData(45f, new[] { 3f, 6f, 9f, 12f, 15f, 18f, 21f, 24f, 27f, 45f })]
    [InlineData(0f, new[] { 0f, 0f, 0f })]
    public void Samples_lie_at_the_spacing_and_the_last_at_the_end(float length, float[] distances)
    {
        TestGround.Flat(3f);
        var line = Line();
        line.Init(10, 20, 10 + length, 20, Color.Red, 0);
        Frames(1);
        Assert.Equal(distances.Select(d => new Vector2(10 + d, 20)), _sampled);
    }

    /// <summary>
    /// The offset (4, 3) has length 5, which becomes the z scale; the direction is (0.8, 0.6) and
    /// the box is centred on the midpoint.
    /// </summary>
    [Fact]
    public void Init_stands_the_box_over_the_line_and_writes_length_progress_and_colour()
    {
        var line = Line();
        line.Init(10, 10, 14, 13, Color.Green, 0);
        var t = line.Transform;
        Assert.Equal(new Vector3(12, 5, 11.5f), t.Position);
        Assert.Equal(new Vector3(1, 10, 5), t.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(0.8f, 0, 0.6f), t.Forward) < 1e-5f);
        var o = Overrides(line);
        Assert.Equal(5f, o.GetFloat("_Length"));
        Assert.Equal(0f, o.GetFloat("_Progress"));
        Assert.Equal(Color.Green, o.GetColor("_Color"));
    }

    /// <summary>
    /// For levels 0 and 1 the box reaches from 0.45 below the lowest answer to 0.05 above the
    /// highest: 0.55 to 2.05 for heights 1 and 2, so scale 1.5 and centre 1.3. Level 2 lowers the
    /// bottom by a further 0.11. Level 3 gives −1 to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 1.3f)]
    [InlineData(1, 1.5f, 1.3f)]
    [InlineData(2, 1.61f, 1.245f)]
    [InlineData(3, 1f, -0.5f)]
    public void The_fit_encloses_the_ground_for_the_view_level(int viewLevel, float scaleY, float posY)
    {
        var line = Line();
        line.Init(0, 0, 6, 0, Color.White, viewLevel);
        line.FinishCheckOne(0, 1.0f);
        line.FinishCheckOne(1, 2.0f);
        Assert.Equal(10f, line.Transform.LocalScale.Y);
        line.FinishCheckOne(1, 9f); // the same index again counts once
        Assert.Equal(10f, line.Transform.LocalScale.Y);
        // Index 2 is the last of the three, so the fit happens now, and with 2 rather than 9 as
        // the answer for index 1.
        line.FinishCheckOne(2, 1.5f);
        Assert.Equal(scaleY, line.Transform.LocalScale.Y, 5);
        Assert.Equal(posY, line.Transform.Position.Y, 5);
        Assert.Equal(new Vector3(3, posY, 0), line.Transform.Position, new Near());
        Assert.Equal(6f, line.Transform.LocalScale.Z);

        line.UpdateViewLevel(viewLevel == 3 ? 0 : 3);
        Assert.Equal(viewLevel == 3 ? 1.5f : 1f, line.Transform.LocalScale.Y, 5);
        Assert.Equal(viewLevel == 3 ? 1.3f : -0.5f, line.Transform.Position.Y, 5);
    }

    /// <summary>
    /// Progress is the share still to go: 2.5 of 10 gives 1 − 0.25 = 0.75, 0 gives 1 and 10 gives
    /// 0.
    /// </summary>
    [Fact]
    public void Colour_and_progress_wait_for_the_fit()
    {
        TestGround.Flat(2f);
        var line = Line();
        line.Init(10, 10, 20, 10, Color.Red, 0);
        line.SetColor(Color.Blue);
        line.SetDistanceProgress(2.5f);
        Assert.Equal(Color.Red, Overrides(line).GetColor("_Color"));
        Assert.Equal(0f, Overrides(line).GetFloat("_Progress"));

        Frames(1);
        Assert.Equal(Color.Blue, Overrides(line).GetColor("_Color"));
        Assert.Equal(0.75f, Overrides(line).GetFloat("_Progress"));
        Assert.Equal(0.5f, line.Transform.LocalScale.Y, 5);
        Assert.Equal(1.8f, line.Transform.Position.Y, 5);

        line.SetDistanceProgress(0);
        Assert.Equal(1f, Overrides(line).GetFloat("_Progress"));
        line.SetDistanceProgress(10);
        Assert.Equal(0f, Overrides(line).GetFloat("_Progress"));
        line.SetColor(Color.Yellow);
        Assert.Equal(Color.Yellow, Overrides(line).GetColor("_Color"));
    }

    /// <summary>
    /// Dividing a distance of 0 by a length of 0 would give NaN, so progress is 1 here for either
    /// distance.
    /// </summary>
    [Fact]
    public void A_line_of_no_length_walks_to_progress_one_not_NaN()
    {
        TestGround.Flat(2f);
        var line = Line();
        line.Init(10, 10, 10, 10, Color.Red, 0);
        Frames(1);
        line.SetDistanceProgress(0);
        Assert.Equal(1f, Overrides(line).GetFloat("_Progress"));
        line.SetDistanceProgress(3);
        Assert.Equal(1f, Overrides(line).GetFloat("_Progress"));
    }

    /// <summary>
    /// Both lines' four samples are answered, eight in all, the first line's at 6. Counting those
    /// too would make the box 6 − 3 + 0.5 = 3.5 high instead of 0.5.
    /// </summary>
    [Fact]
    public void Answers_to_an_earlier_line_count_for_nothing()
    {
        var high = TestGround.Flat(6f, size: 40f);
        high.Transform.Position = new Vector3(50, 0, 0);
        TestGround.Flat(3f, size: 40f);
        var line = Line();
        line.Init(60, 10, 70, 10, Color.Red, 0);
        line.Dispose();
        line.Init(10, 10, 20, 10, Color.Red, 0);
        Frames(1);

        Assert.Equal(8, _sampled.Count);
        Assert.Equal(0.5f, line.Transform.LocalScale.Y, 5);
        Assert.Equal(2.8f, line.Transform.Position.Y, 5);

        line.Dispose();
        line.FinishCheckOne(0, 100f);
        Assert.Equal(0.5f, line.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void Samples_given_up_on_are_asked_again_when_the_renderer_becomes_visible()
    {
        var line = Line();
        line.Init(10, 10, 16, 10, Color.Red, 0);
        // Twelve frames outlast the ten casts a point request gets, so the samples have failed
        // before there is any ground. Laying it afterwards does not bring them back.
        Frames(12);
        Assert.Empty(_sampled);
        Assert.Equal(10f, line.Transform.LocalScale.Y);

        TestGround.Flat(2f);
        Frames(2);
        Assert.Empty(_sampled);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The camera looks at (13, 5, 10), the centre of the still unfitted box, which makes the
        // renderer visible.
        camera.Transform.Position = new Vector3(13, 30, -20);
        camera.Transform.Forward = new Vector3(13, 5, 10) - camera.Transform.Position;
        Frames(3);
        Assert.Equal(3, _sampled.Count);
        Assert.Equal(0.5f, line.Transform.LocalScale.Y, 5);

        // Once fitted, visibility asks nothing more.
        camera.Enabled = false;
        Frames(1);
        camera.Enabled = true;
        Frames(2);
        Assert.Equal(3, _sampled.Count);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
