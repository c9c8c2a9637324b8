using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// Drives a day-and-night sky: colour, number and direction parameters written to the skybox material and to the
/// cloud renderers, and the sun light's direction, colour, intensity and shadow strength. In debug mode (the
/// default) the materials are the source and the fields follow them.
/// </summary>
public sealed partial class SkyParams : Component
{
    public SpherePoint m_SpherePoint = new(0, 0);
    public bool m_alwaysUpdate;
    public Material? _skyMaterial;
    public Color _upPartSunColor = new(0.1000239f, 0.1459537f, 0.3625664f, 1);
    public Color _upPartSkyColor = new(0.1041798f, 0.105746f, 0.1888139f, 1);
    public Color _downPartSunColor = new(0.8657666f, 0.1706658f, 0.01984066f, 1);
    public Color _downPartSkyColor = new(0.4774929f, 0.3099873f, 0.2036164f, 1);
    public float _mainColorSunGatherFactor = 0.3044474f;
    public float _IrradianceMapR_maxAngleRange = 0.4586129f;
    public Color _SunAdditionColor = new(0.975133f, 0.7354551f, 0.3996257f, 1);
    public float _SunAdditionIntensity = 1.206624f;
    public float _IrradianceMapG_maxAngleRange = 0.6607388f;
    public float _sun_disk_power_999 = 351.1657f;
    public Color _sun_color = new(0.891852f, 0.4535326f, 0.1378029f, 1);
    public float _sun_color_intensity = 1.163067f;
    public Color _sun_shine_color = new(0.9558311f, 0.5051994f, 0.3502946f, 1);
    public float _sun_shadow_strength = 0.9f;
    public float _moon_intensity_slider = 0.5f;
    public Color _moon_color = new(0.1884468f, 0.3297098f, 0.4767046f, 1);
    public Color _moon_shine_color = new(0.07832335f, 0.0869457f, 0.103671f, 1);
    public float _starColorIntensity = 0.7692237f;
    public float _starIntensityLinearDamping = 0.002921373f;
    public float _SunTransmission = 8.325501f;
    public float _MoonTransmission = 1.706602f;
    public float _TransmissionLDotVStartAt = 0.8990098f;
    public Color _CloudColor_Bright_Center = new(0.8181017f, 0.3913187f, 0.2937731f, 1);
    public Color _CloudColor_Bright_Around = new(0.907616f, 0.5119854f, 0.3548318f, 1);
    public Color _CloudColor_Dark_Center = new(0.2369859f, 0.2321503f, 0.2780426f, 1);
    public Color _CloudColor_Dark_Around = new(0.04807252f, 0.1417156f, 0.3348806f, 1);
    public float _LDotV_damping_factor_cloud = 0.2860512f;
    public float _CloudMoreBright = 0.481812f;
    public float _DisturbanceNoiseOffset = 55.26278f;
    public float _CloudScale;
    public float _giIntensity = 0.1f;
    public Vector3 _sun_dir = new(0.4804857f, 0.1503147f, -0.8640248f);
    public Vector3 _moon_dir = new(-0.7006048f, -0.06914657f, -0.7101912f);
    [NonSerialized] public Light? _sunLight;
    public Light? _moonTransform;
    public bool _debug = true;
    public bool _debug2;
    public List<Renderer?> _cloudRenderers = new();

    private readonly MaterialPropertyBlock _block = new();

    protected override void OnEnable() => FindMainLight();

    /// <summary>The first active directional light that casts shadows becomes the sun; with none the sun stays as it was.</summary>
    public void FindMainLight()
    {
        foreach (var light in Light.GetLights(LightType.Directional, -1))
        {
            if (light.Shadows == LightShadows.None) continue;
            _sunLight = light;
            RenderSettings.Sun = light;
            return;
        }
    }

    /// <summary>(cos y · cos x, sin y, cos y · sin x) for two angles in radians.</summary>
    public Vector3 SphericalCoordinateToDirection(Vector2 coord) => SpherePoint.GetWorldDirection(coord.X, coord.Y);

    protected override void OnUpdate()
    {
        if (_debug)
        {
            RenderSettings.Skybox = _skyMaterial;
            if (_skyMaterial.IsAlive()) GetSetPropertiesParams();
            foreach (var r in _cloudRenderers)
            {
                if (r.IsAlive() && r.SharedMaterial is { } m) GetSetCloudProperties(m);
            }
            return;
        }
        if (_debug2)
        {
            foreach (var r in _cloudRenderers)
            {
                if (r.IsAlive() && r.SharedMaterial is { } m) AutoSetCloudCommonProperties(m);
            }
            return;
        }
        if (!m_alwaysUpdate) return;
        // Without a sun found on enabling, only the materials are driven.
        if (_sunLight.IsAlive())
        {
            m_SpherePoint.horizontalRotation = _sun_dir.X;
            m_SpherePoint.verticalRotation = _sun_dir.Y;
            _sunLight.Transform.Forward = -m_SpherePoint.GetWorldDirection();
            _sunLight.Color = _sun_color;
            _sunLight.Intensity = _sun_color_intensity;
            _sunLight.ShadowStrength = _sun_shadow_strength;
        }
        if (_moonTransform.IsAlive())
        {
            var d = _moonTransform.Transform.Position - Transform.Position;
            _moon_dir = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        }
        if (RenderSettings.Skybox is { } sky)
        {
            SetCommonProperties(sky);
            SetSkySphereProperties(sky);
        }
        foreach (var r in _cloudRenderers)
        {
            if (!r.IsAlive()) continue;
            r.GetPropertyBlock(_block);
            SetCommonProperties(_block);
            SetCloudProperties(_block);
            r.SetPropertyBlock(_block);
        }
        RenderSettings.AmbientIntensity = _giIntensity;
    }

    /// <summary>Reads the common and sky-sphere groups from the skybox material of debug mode.</summary>
    public void GetSetPropertiesParams()
    {
        if (!_skyMaterial.IsAlive()) return;
        GetSetCommonProperties(_skyMaterial);
        GetSetSkySphereProperties(_skyMaterial);
    }
}
