/*
 * Checks how FloatingText turns a damage number into flight, size and colour, and how its
 * animation ends. Make builds a root with a child label as target, SetNum or SetText fixes the end
 * values, and Frames plays the animation. The strength numScale ties the number to the look: it
 * runs from 0 to 1 between minDamage and maxDamage and is clamped outside them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using REzivod;

namespace Host.Tests.scene.gameplay;

public sealed class FloatingTextTests : HostTest
{
    private static FloatingText Make()
    {
        var root = new SceneObject("damage", typeof(RectTransform));
        var label = new SceneObject("label", typeof(RectTransform));
        label.Transform.SetParent(root.Transform);
        label.AddComponent<Text>();
        label.AddComponent<Outline>();
        label.AddComponent<Shadow>();
        var floating = root.AddComponent<FloatingText>();
        floating.target = (RectTransform)label.Transform;
        return floating;
    }

    /// <summary>
    /// 50 and 900 are clamped to strengths 0 and 1. 300 is half way: radius 100 + 0.5 × 100 = 150,
    /// end scale 2 + 0.5 × 2 = 3, and green 0.92 halved to 0.46.
    /// </summary>
    [Theory]
    [InlineData(50, 100f, 150f, 1f, 2f, 0.92156863f, 0.015686275f)]
    [InlineData(900, 200f, 250f, 1f, 4f, 0f, 0f)]
    [InlineData(300, 150f, 200f, 1f, 3f, 0.46078432f, 0.0078431375f)]
    public void Bigger_numbers_fly_farther_grow_larger_and_turn_red(int value, float rMin, float rMax, float scaleStart, float scaleEnd, float g, float b)
    {
        var f = Make();
        // The end point is random within its ring, so a single draw would prove little.
        for (var i = 0; i < 20; i++)
        {
            f.SetNum(value, null);
            Assert.InRange(f.endPosition.Length(), rMin - 1e-3f, rMax + 1e-3f);
            Assert.True(f.endPosition.Y <= 1e-3f);
            Assert.Equal(f.endPosition.Length() * 0.2f, f.endHeight, 3);
        }
        Assert.Equal((scaleStart, scaleEnd), (f.startTextScale, f.endTextScale));
        Assert.Equal(1f, f.startTextColor.R);
        Assert.Equal(g, f.startTextColor.G, 5);
        Assert.Equal(b, f.startTextColor.B, 5);
        Assert.Equal(0f, f.endTextColor.A);
        Assert.Equal(value.ToString(), f.text!.text);
    }

    [Fact]
    public void The_end_callback_runs_once_in_the_first_frame_past_the_sustain_time_and_the_object_goes_when_recycled()
    {
        var f = Make();
        var calls = 0;
        f.SetNum("-", 120, "!", false, () => calls++);
        Assert.Equal("-120!", f.text!.text);
        // Quarter seconds add up exactly: 2 s have passed after 8 frames, and only the 10th sees more.
        Frames(9, 0.25f);
        Assert.Equal(0, calls);
        Frames(1, 0.25f);
        Assert.Equal(1, calls);
        Assert.False(f.SceneObject.IsAlive());
        Frames(3, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_label_keeps_the_last_numbers_strength_and_equal_bounds_count_as_full_strength()
    {
        var f = Make();
        var first = 0;
        f.SetNum("", 450, "", true, () => first++);
        // SetText puts null in place of the pending callback, so the first one must not run. The
        // strength stays at (450 - 100) / (500 - 100) = 0.875.
        f.SetText("Crit", null);
        Assert.Equal(0.875f, f.numScale, 5);
        Frames(30, 0.1f);
        Assert.Equal(0, first);
        Assert.True(f.SceneObject.IsAlive());
        Assert.Equal(0f, f.text!.Color.A, 4);
        Assert.Equal(new Vector3(f.endTextScale), f.target!.LocalScale);

        // Equal bounds would make the strength 0 / 0; it has to come out as 1, not NaN.
        f.minDamage = f.maxDamage = 200;
        f.SetNum(200, null);
        Assert.Equal(1f, f.numScale);
        Assert.Equal(4f, f.endTextScale);
    }
}
