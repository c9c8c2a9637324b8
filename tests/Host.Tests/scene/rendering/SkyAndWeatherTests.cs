/*
 * Checks the scene's weather, water and sky components: rain, a generated water grid, the day sky,
 * a sun angle readout and a spinning object. Rain and sky write to global state, so the tests read
 * shader keywords, global vectors and RenderSettings as well as the objects involved. Water
 * materials come through the test loader back end, which answers within the call. Rain and water
 * are triggered by calling CheckRain and CreateMesh directly, while the sky, readout and spin only
 * need frames to pass.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Host.Tests.resources;
using REzivod;

namespace Host.Tests.scene.rendering;

public sealed class SkyAndWeatherTests : HostTest
{
    private readonly LoaderTestBackEnd _backEnd;

    public SkyAndWeatherTests()
    {
        _backEnd = LoaderTestBackEnd.Install();
        _backEnd.AnswerAtOnce = true;
    }

    /// <summary>
    /// Rain needs both the switch and an intensity above 0. The parameter is the intensity capped
    /// at 1, so 2 gives 1, and the particle rate follows 140 + 140 * parameter: 210 at 0.5 and 280
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false, 0f, 0f)]
    [InlineData(true, 2f, true, 1f, 280f)]
    [InlineData(true, 0.5f, true, 0.5f, 210f)]
    [InlineData(false, 1f, false, 0f, 0f)]
    public void Rain_sets_the_keyword_the_lerped_globals_and_the_particles(bool rain, float intensity, bool on, float param, float rate)
    {
        var particles = new SceneObject("rain").AddComponent<ParticleSystem>();
        particles.SceneObject.AddComponent<ParticleSystemRenderer>();
        var controller = new SceneObject("weather").AddComponent<RainController>();
        // The static instance is set as soon as the component is added, and cleared again when it
        // is disabled.
        Assert.Same(controller, RainController.Instacne);
        controller.Rain = rain;
        controller.RainIntensity = intensity;
        controller.particleEmission = particles;
        controller.CheckRain();
        Assert.Equal(on, Shader.IsKeywordEnabled("_RAIN"));
        Assert.Equal(on, particles.SceneObject.ActiveSelf);
        // Rows with rain off carry no meaningful expectations for the globals or the rate.
        if (!on) return;
        Assert.Equal(new Vector4(param), Shader.GetGlobalVector("_RAINParam1"));
        Assert.Equal(new Vector4(0, param, param, 0), Shader.GetGlobalVector("_RAINParam3"));
        Assert.Equal(rate, particles.Emission.RateOverTimeMultiplier, 3);
        Assert.Equal(MinMaxCurveMode.TwoConstants, particles.Main.StartSizeRange.Mode);
        controller.Enabled = false;
        Assert.Null(RainController.Instacne);
    }

    [Fact]
    public void Rain_without_particles_still_sets_the_globals_and_particles_follow_their_anchor()
    {
        var controller = new SceneObject("weather").AddComponent<RainController>();
        controller.Rain = true;
        controller.RainIntensity = 1;
        // No particle system is assigned at this point; the shader globals must be set all the
        // same.
        controller.CheckRain();
        Assert.Equal(new Vector4(1, 1, 1, 1), Shader.GetGlobalVector("_RAINParam2"));

        var particles = new SceneObject("rain").AddComponent<ParticleSystem>();
        var anchor = new SceneObject("hero");
        anchor.Transform.Position = new Vector3(3, 4, 5);
        controller.particleEmission = particles;
        controller.particleAttach = anchor.Transform;
        controller.CheckRain();
        // Following the anchor happens per frame, so the position is checked after one.
        Frames(1);
        Assert.Equal(new Vector3(3, 4, 5), particles.Transform.Position);
    }

    /// <summary>
    /// Cells are 0.05 wide, so 1 by 0.5 makes 20 by 10 cells. That is 21 * 11 = 231 vertices and
    /// 200 cells * 6 indices = 1200.
    /// </summary>
    [Fact]
    public void A_water_grid_of_one_by_half_a_unit_has_231_vertices_and_1200_indices()
    {
        var material = new Material();
        _backEnd.Assets["water.mat"] = material;
        var creator = new SceneObject("water").AddComponent<MeshCreator>();
        SceneObject? made = null;
        creator.CreateMesh(o => made = o, "water.mat", 1, 0.5f);
        Assert.NotNull(made);
        var mesh = made!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(231, mesh.VertexCount);
        Assert.Equal(1200, mesh.Triangles.Length);
        // Rows hold 21 vertices along x, so row 10, column 20 is vertex 230, the far corner, with
        // uv (1, 1).
        Assert.Equal(new Vector3(1, 0, 0.5f), mesh.Vertices[10 * 21 + 20]);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[10 * 21 + 20]);
        Assert.Same(material, made.GetComponent<MeshRenderer>()!.SharedMaterial);

        // A width of 0.04 is less than one cell, which leaves zero columns and no triangles;
        // dividing by that count must not put NaN in the vertices. A null callback and an empty
        // material path are accepted too.
        creator.CreateMesh(null, "", 0.04f, 1);
        // Creating a new mesh destroys the object made before it.
        Assert.False(made.IsAlive());
        var thin = creator.mMesh!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Empty(thin.Triangles);
        Assert.All(thin.Vertices, v => Assert.False(float.IsNaN(v.X)));
        Assert.Null(creator.mMaterial);

        // 261 * 261 = 68121 vertices go beyond what 16-bit indices can address, so the mesh has to
        // switch to 32-bit ones.
        creator._CreatMesh(13, 13, 260, 260, -10, 10);
        Assert.Equal(IndexFormat.UInt32, creator.mMesh!.GetComponent<MeshFilter>()!.Mesh!.IndexFormat);
    }

    [Fact]
    public void The_day_sky_drives_the_sun_and_materials_and_without_a_sun_only_the_materials()
    {
        var sky = new Material();
        RenderSettings.Skybox = sky;
        var sunObj = new SceneObject("sun");
        var sun = sunObj.AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        var skyParams = new SceneObject("sky").AddComponent<SkyParams>();
        skyParams._debug = false;
        skyParams.m_alwaysUpdate = true;
        // A vertical angle of π/2 puts the sun overhead, so its light points straight down.
        skyParams._sun_dir = new Vector3(0, MathF.PI / 2, 0);
        Frames(1);
        Assert.Same(sun, RenderSettings.Sun);
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Transform.Forward) < 1e-4f);
        Assert.Equal(0.9f, sun.ShadowStrength);
        Assert.Equal(0.1f, RenderSettings.AmbientIntensity);

        // The first sky is still present and last wrote 0.1, so reading 0.4 shows that the second
        // one reaches the ambient setting although the sun is inactive.
        var lone = new SceneObject("lone sky").AddComponent<SkyParams>();
        sunObj.SetActive(false);
        lone._debug = false;
        lone.m_alwaysUpdate = true;
        lone._giIntensity = 0.4f;
        Frames(1);
        Assert.Equal(0.4f, RenderSettings.AmbientIntensity);
    }

    [Fact]
    public void The_sun_readout_and_the_spin_follow_their_objects()
    {
        var obj = new SceneObject("sun");
        var readout = obj.AddComponent<ShowSunPos>();
        // The readout describes where the sun stands, which is opposite to where its light points.
        // Shining down means a height of π/2; shining along -X means azimuth 0, and along -Z
        // azimuth π/2.
        obj.Transform.Forward = -Vector3.UnitY;
        Frames(1);
        Assert.Equal(MathF.PI / 2, readout.m_SunPosY, 4);
        obj.Transform.Forward = -Vector3.UnitX;
        Frames(1);
        Assert.Equal(0f, readout.m_SunPosX, 4);
        obj.Transform.Forward = -Vector3.UnitZ;
        Frames(1);
        Assert.Equal(MathF.PI / 2, readout.m_SunPosX, 4);

        var spin = new SceneObject("spin").AddComponent<Rotate>();
        // 36 frames of 0.1 seconds are 3.6 seconds, so the default speed is 100 degrees per
        // second. The angle then goes on past 360 without wrapping.
        Frames(36, 0.1f);
        Assert.Equal(360f, spin.angle.Y, 2);
        Frames(1, 0.1f);
        Assert.True(spin.angle.Y > 360);
    }
}
