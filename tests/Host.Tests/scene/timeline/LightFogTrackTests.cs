/*
 * Checks the light and fog timeline tracks and the sphere maths used for sun and sky directions.
 * The track tests build a timeline in code, bind it through the Director helper, evaluate it at a
 * chosen time and read the light or RenderSettings. Overlapping clips blend by weight, so the
 * expected values are weighted sums. The maths tests compare conversions with known angles, send
 * values through a conversion and back, and pin down signs, argument order and edge cases.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using REzivod;
using Fog = FogTrack;

namespace Host.Tests.scene.timeline;

public sealed class LightFogTrackTests : HostTest
{
    /// <summary>
    /// Both ends hold the same colour, so the result does not depend on how far into the clip the
    /// time falls.
    /// </summary>
    private static Gradient Solid(Color c)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(c, 0), new GradientColorKey(c, 1)], [new GradientAlphaKey(c.A, 0), new GradientAlphaKey(c.A, 1)]);
        return g;
    }

    /// <summary>
    /// Setting the time alone does not apply the tracks; Evaluate does. The binding may be null for
    /// a track that writes only to global settings.
    /// </summary>
    private static TimelineDirector Director(TrackAsset track, EngineObject? binding, double at)
    {
        var director = new SceneObject("cut").AddComponent<TimelineDirector>();
        director.PlayableAsset = new TimelineAsset { Tracks = { track } };
        director.SetGenericBinding(track, binding);
        director.Time = at;
        director.Evaluate();
        return director;
    }

    [Fact]
    public void One_full_light_clip_sets_the_light_the_ambient_intensity_and_points_the_light_down_minus_x()
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        var track = new LightTrack();
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 2, Asset = new LightClip { gradient = Solid(new Color(1, 0.5f, 0, 1)), intensity = 2 } });

        Director(track, light, 1);

        Assert.Equal(2f, light.Intensity);
        // The clip sets no ambient value of its own, so 1.2 is the default of giIntensity at full
        // weight.
        Assert.Equal(1.2f, RenderSettings.AmbientIntensity);
        Assert.Equal(new Color(1, 0.5f, 0, 1), light.Color);
        // Both sun angles are 0, which places the sun on +X, so the light shines towards -X.
        Assert.True(EngineMath.ApproximatelyEqual(new Vector3(-1, 0, 0), light.Forward));
        // Evaluating also writes the clip's length on the track back into the clip asset.
        Assert.Equal(2f, ((LightClip)track.Clips[0].Asset!).durationInTrack);
    }

    [Fact]
    public void Overlapping_light_clips_sum_by_weight_and_the_sun_turns_with_the_summed_angles()
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        var track = new LightTrack();
        // Overlapping from 1 to 3: at 2 both weigh 0.5.
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 3, Asset = new LightClip { gradient = Solid(new Color(1, 0, 0, 1)), intensity = 1, sunPosY = 0 } });
        track.Clips.Add(new TimelineClip { Start = 1, Duration = 3, Asset = new LightClip { gradient = Solid(new Color(0, 0, 1, 1)), intensity = 3, sunPosY = MathF.PI } });

        Director(track, light, 2);

        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), light.Color);
        // The weighted sum is 0.5 * 1 + 0.5 * 3 = 2.
        Assert.Equal(2f, light.Intensity, 1e-5f);
        // Y = π/2: the light shines straight down.
        Assert.True(EngineMath.ApproximatelyEqual(new Vector3(0, -1, 0), light.Forward));
    }

    [Fact]
    public void A_light_track_bound_to_no_light_changes_nothing()
    {
        var track = new LightTrack();
        track.Clips.Add(new TimelineClip { Duration = 1, Asset = new LightClip { intensity = 5, giIntensity = 9 } });
        // The binding is a Transform, not a Light, so the whole track is skipped, including the
        // ambient value of 9 that needs no light.
        Director(track, new SceneObject("not a light").Transform, 0.5);
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
    }

    [Fact]
    public void The_fog_colour_is_the_weighted_sum_and_zero_when_no_clip_weighs()
    {
        var track = new Fog.FogTrack();
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 2, Asset = new Fog.FogClip { fogColor = new Color(1, 0, 0, 1) } });
        track.Clips.Add(new TimelineClip { Start = 1, Duration = 2, Asset = new Fog.FogClip { fogColor = new Color(0, 1, 0, 1) } });
        // The clips overlap from 1 to 2, so at 1.5 both weigh 0.5. The alphas add up to 1 again.
        var director = Director(track, null, 1.5);
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), RenderSettings.FogColor);

        // No clip covers time 10. The empty sum is still written, so the fog colour becomes zero
        // instead of keeping its last value.
        director.Time = 10;
        director.Evaluate();
        Assert.Equal(new Color(0, 0, 0, 0), RenderSettings.FogColor);
    }

    /// <summary>
    /// The horizontal angle runs from +X towards +Z and stays positive, so -Z gives 3π/2 and not
    /// -π/2. A zero vector has no direction and is treated like straight up.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, MathF.PI / 2)]
    [InlineData(0, 0, -1, 3 * MathF.PI / 2, 0)]
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, MathF.PI / 2)]
    public void Directions_become_horizontal_and_vertical_angles(float x, float y, float z, float h, float v)
    {
        var c = SphereUtility.DirectionToSphericalCoordinate(new Vector3(x, y, z));
        Assert.Equal(h, c.X, 1e-5f);
        Assert.Equal(v, c.Y, 1e-3f);
    }

    /// <summary>
    /// Horizontal angles lie in 0 to 2π and vertical ones in -π/2 to π/2. An angle of 5 is beyond
    /// π, so it only comes back unchanged if negative arctangents are wrapped.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f)]
    [InlineData(2.5f, -1.2f)]
    [InlineData(5f, 1.5f)]
    public void Angles_and_directions_and_uvs_round_trip(float h, float v)
    {
        var d = SpherePoint.GetWorldDirection(h, v);
        Assert.Equal(d, SphereUtility.SphericalCoordinateToDirection(new Vector2(h, v)));
        var back = new SpherePoint(d);
        Assert.Equal(h, back.horizontalRotation, 1e-3f);
        Assert.Equal(v, back.verticalRotation, 1e-3f);
        var uv = SphereUtility.ConvertSphericalCoordateToUV(new Vector2(h, v));
        var again = SphereUtility.ConvertUVToSphericalCoordinate(uv);
        Assert.Equal(h, again.X, 1e-4f);
        Assert.Equal(v, again.Y, 1e-4f);
        Assert.Equal(h, SphereUtility.PercentToRadAngle(SphereUtility.RadAngleToPercent(h)), 1e-5f);
        Assert.Equal(0.25f, SphereUtility.PercentToHeight(SphereUtility.HeightToPercent(0.25f)), 1e-6f);
    }

    /// <summary>
    /// This variant returns the polar angle from +Y in X and the azimuth in Y. At the poles the
    /// azimuth is undefined and must be 0; a length slightly above 1 would give NaN from an
    /// arccosine that is not clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1.0000001f, 0)]
    public void The_polar_form_gives_azimuth_zero_straight_up_or_down_never_nan(float x, float y, float z)
    {
        var c = SphereUtility.DirectionToSphericalCoordinate2(new Vector3(x, y, z));
        Assert.False(float.IsNaN(c.X) || float.IsNaN(c.Y));
        Assert.Equal(0f, c.Y);
        Assert.Equal(new Vector2(MathF.PI / 2, 0), SphereUtility.DirectionToSphericalCoordinate2(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Rotations_and_small_formulas_follow_their_definitions()
    {
        var p = new Vector3(1, 2, 3);
        var a = 0.7f;
        var (s, c) = MathF.SinCos(a);
        // Mind the signs: y gains 3 * s here, where the usual right-handed rotation would subtract
        // it. The Y rotation below is turned the same way.
        Assert.Equal(new Vector3(1, 2 * c + 3 * s, 3 * c - 2 * s), SphereUtility.RotateAroundXAxis(p, a));
        Assert.Equal(new Vector3(c - 3 * s, 2, s + 3 * c), SphereUtility.RotateAroundYAxis(p, a));
        // The X angle comes first in the arguments, but the Y rotation is applied first. Swapping
        // the two steps gives a different point.
        Assert.Equal(SphereUtility.RotateAroundXAxis(SphereUtility.RotateAroundYAxis(p, 0.2f), 0.9f), SphereUtility.RotatePoint(p, 0.9f, 0.2f));
        Assert.Equal(new Vector2(c - 2 * s, s + 2 * c), SphereUtility.Rotate2d(new Vector2(1, 2), a));
        // The Vector4 holds the matrix row by row, so the result is (5, 11).
        Assert.Equal(new Vector2(1 * 1 + 2 * 2, 3 * 1 + 4 * 2), SphereUtility.Matrix2x2Mult(new Vector4(1, 2, 3, 4), new Vector2(1, 2)));
        Assert.Equal(3 * MathF.PI / 2, SphereUtility.Atan2Positive(-1, 0), 1e-6f);
        // On a unit sphere the radius at height 0.8 is sqrt(1 - 0.64) = 0.6, which the next check
        // uses as its horizontal radius.
        Assert.Equal(0.6f, SphereUtility.RadiusAtHeight(0.8f), 1e-6f);
        Assert.Equal(new Vector3(0.6f * MathF.Cos(1), 0.8f, 0.6f * MathF.Sin(1)), SphereUtility.SphericalToPoint(0.8f, 1));
        // The target stands at π/2, so the result is a full turn minus that angle plus the wanted
        // 0.5, about 5.21.
        Assert.Equal(2 * MathF.PI - MathF.PI / 2 + 0.5f, SphereUtility.AngleToReachTarget(new Vector2(0, 1), 0.5f), 1e-5f);
        // Percentages below 0 are clamped, so the height never drops under -1.
        Assert.Equal(-1f, SphereUtility.PercentToHeight(-3));

        SphereUtility.CalculateStarRotation(new Vector3(1, 0, 0), out var xr, out var yr);
        // The Y rotation is not wrapped and comes out at 5π/2. Its sine is 1, so the arctangent in
        // the next step is 0 and the X rotation is a full 2π.
        Assert.Equal(2 * MathF.PI + MathF.PI / 2, yr, 1e-5f);
        var expectedX = 2 * MathF.PI - SphereUtility.Atan2Positive(0, MathF.Sin(yr));
        Assert.Equal(expectedX, xr, 1e-5f);
    }
}
