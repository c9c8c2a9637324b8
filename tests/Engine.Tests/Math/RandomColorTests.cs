/*
 * Checks hue-saturation-value conversion, the shared random colour generator built on the same
 * model, and the ownership of vector arrays held by a material. The generator is process-wide
 * state, so the replay test depends on starting from the state that its reset restores.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Math;

public sealed class RandomColorTests : EngineTest
{
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3, 1f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f / 6, 0.5f, 1f, 1f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.25f, 0.25f, 0.25f, 0.25f)]
    public void Hue_saturation_and_value_give_the_colour(float h, float s, float v, float r, float g, float b)
    {
        var c = Color.HSVToRGB(h, s, v);
        // Rounded to four decimals because hues such as 1/3 are inexact. For h 1/6, s 0.5, v 1 the
        // largest channel is v = 1 and the smallest v × (1 - s) = 0.5, giving (1, 1, 0.5).
        Assert.Equal((r, g, b, 1f), (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), c.A));
    }

    [Fact]
    public void Random_colours_stay_in_their_ranges_and_replay_from_the_seed()
    {
        var first = Enumerable.Range(0, 50).Select(_ => SharedRandom.ColorHSV(0, 1, 1, 1, 0.5f, 1)).ToArray();
        Assert.All(first, c =>
        {
            var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
            var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            Assert.InRange(max, 0.5f, 1f);
            // Saturation is fixed at 1, so the smallest channel is v × (1 - 1) = 0.
            Assert.Equal(0, min, 4);
        });
        SharedRandom.ResetForTests();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => SharedRandom.ColorHSV(0, 1, 1, 1, 0.5f, 1)));
    }

    [Fact]
    public void A_material_keeps_a_copy_of_a_vector_array_and_its_copies_keep_theirs()
    {
        var material = new Material(Shader.Default);
        var values = new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) };
        material.SetVectorArray("_CellState", values);
        // Changes the caller's array after the call; the material must still return the old first
        // vector.
        values[0] = Vector4.Zero;
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVectorArray("_CellState")![0]);
        Assert.Null(material.GetVectorArray("_Other"));
        var copy = new Material(material);
        material.SetVectorArray("_CellState", [Vector4.One]);
        Assert.Equal(2, copy.GetVectorArray("_CellState")!.Length);
    }
}
