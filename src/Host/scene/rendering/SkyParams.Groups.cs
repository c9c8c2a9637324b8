/*
 * Moves the sky parameters between fields and shader properties in three groups: common, sky
 * sphere and cloud. In debug mode OnUpdate uses the GetSet methods, which read a material into the
 * fields. In its normal driving path the Set methods write the common and sky-sphere groups to the
 * skybox, and the common and cloud groups to a property block for each cloud renderer. Every
 * property name equals its field's name, and the readers and writers of a group must list the same
 * properties, or a value would be read but not written, or the reverse.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

// The three property groups, written to materials or property blocks and read back from materials.
public sealed partial class SkyParams
{
    /// <summary>
    /// Shader vectors have four parts, so W is filled with 0, as is usual for a direction: (0, 1,
    /// 0) becomes (0, 1, 0, 0).
    /// </summary>
    private static Vector4 Dir(Vector3 v) => new(v, 0);

    /// <summary>
    /// Drops W, so a direction written by the other overload comes back with the same three parts.
    /// </summary>
    private static Vector3 Dir(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Changes the material itself, so everything drawn with that material is affected. OnUpdate
    /// passes the skybox here, and its second debug mode passes the clouds' shared materials
    /// through AutoSetCloudCommonProperties.
    /// </summary>
    public void SetCommonProperties(Material m)
    {
        m.SetColor("_upPartSunColor", _upPartSunColor);
        m.SetColor("_upPartSkyColor", _upPartSkyColor);
        m.SetColor("_downPartSunColor", _downPartSunColor);
        m.SetColor("_downPartSkyColor", _downPartSkyColor);
        m.SetFloat("_mainColorSunGatherFactor", _mainColorSunGatherFactor);
        m.SetFloat("_IrradianceMapR_maxAngleRange", _IrradianceMapR_maxAngleRange);
        m.SetColor("_SunAdditionColor", _SunAdditionColor);
        m.SetFloat("_SunAdditionIntensity", _SunAdditionIntensity);
        m.SetFloat("_IrradianceMapG_maxAngleRange", _IrradianceMapG_maxAngleRange);
        m.SetFloat("_sun_disk_power_999", _sun_disk_power_999);
        m.SetColor("_sun_color", _sun_color);
        m.SetFloat("_sun_color_intensity", _sun_color_intensity);
        m.SetFloat("_moon_intensity_slider", _moon_intensity_slider);
        m.SetColor("_moon_color", _moon_color);
        // OnUpdate recomputes _moon_dir from the living moon object before calling this, so the
        // material gets this frame's direction.
        m.SetVector("_sun_dir", Dir(_sun_dir));
        m.SetVector("_moon_dir", Dir(_moon_dir));
    }

    /// <summary>
    /// Writes the same 16 properties as the material overload, but into a block, which overrides
    /// them for one renderer and leaves its shared material alone. OnUpdate fetches the renderer's
    /// block first and sets it back afterwards; without that last step the values would not reach
    /// the renderer. Keep both overloads in step.
    /// </summary>
    public void SetCommonProperties(MaterialPropertyBlock b)
    {
        b.SetColor("_upPartSunColor", _upPartSunColor);
        b.SetColor("_upPartSkyColor", _upPartSkyColor);
        b.SetColor("_downPartSunColor", _downPartSunColor);
        b.SetColor("_downPartSkyColor", _downPartSkyColor);
        b.SetFloat("_mainColorSunGatherFactor", _mainColorSunGatherFactor);
        b.SetFloat("_IrradianceMapR_maxAngleRange", _IrradianceMapR_maxAngleRange);
        b.SetColor("_SunAdditionColor", _SunAdditionColor);
        b.SetFloat("_SunAdditionIntensity", _SunAdditionIntensity);
        b.SetFloat("_IrradianceMapG_maxAngleRange", _IrradianceMapG_maxAngleRange);
        b.SetFloat("_sun_disk_power_999", _sun_disk_power_999);
        b.SetColor("_sun_color", _sun_color);
        b.SetFloat("_sun_color_intensity", _sun_color_intensity);
        b.SetFloat("_moon_intensity_slider", _moon_intensity_slider);
        b.SetColor("_moon_color", _moon_color);
        b.SetVector("_sun_dir", Dir(_sun_dir));
        b.SetVector("_moon_dir", Dir(_moon_dir));
    }

    /// <summary>The common group onto a cloud material itself.</summary>
    public void AutoSetCloudCommonProperties(Material m) => SetCommonProperties(m);

    /// <summary>
    /// Needed in addition to the common group: OnUpdate writes both to the skybox, while clouds
    /// don't get these star values.
    /// </summary>
    public void SetSkySphereProperties(Material m)
    {
        m.SetFloat("_starColorIntensity", _starColorIntensity);
        m.SetFloat("_starIntensityLinearDamping", _starIntensityLinearDamping);
    }

    /// <summary>
    /// The values take effect only once the caller sets the block on a renderer.
    /// </summary>
    public void SetSkySphereProperties(MaterialPropertyBlock b)
    {
        b.SetFloat("_starColorIntensity", _starColorIntensity);
        b.SetFloat("_starIntensityLinearDamping", _starIntensityLinearDamping);
    }

    /// <summary>
    /// Shares no property name with the common group, so OnUpdate can fill one block with both in
    /// either order. Cloud materials keep their own values, which GetSetCloudProperties can read
    /// later.
    /// </summary>
    public void SetCloudProperties(MaterialPropertyBlock b)
    {
        b.SetColor("_sun_shine_color", _sun_shine_color);
        b.SetColor("_moon_shine_color", _moon_shine_color);
        b.SetFloat("_SunTransmission", _SunTransmission);
        b.SetFloat("_MoonTransmission", _MoonTransmission);
        b.SetFloat("_TransmissionLDotVStartAt", _TransmissionLDotVStartAt);
        b.SetColor("_CloudColor_Bright_Center", _CloudColor_Bright_Center);
        b.SetColor("_CloudColor_Bright_Around", _CloudColor_Bright_Around);
        b.SetColor("_CloudColor_Dark_Center", _CloudColor_Dark_Center);
        b.SetColor("_CloudColor_Dark_Around", _CloudColor_Dark_Around);
        b.SetFloat("_LDotV_damping_factor_cloud", _LDotV_damping_factor_cloud);
        b.SetFloat("_CloudMoreBright", _CloudMoreBright);
        b.SetFloat("_DisturbanceNoiseOffset", _DisturbanceNoiseOffset);
        // The field has no initial value in code, so 0 is written unless a saved value, an
        // assignment or a debug read has changed it.
        b.SetFloat("_CloudScale", _CloudScale);
    }

    /// <summary>
    /// Overwrites the fields, so in debug mode, where this runs every frame with a living sky
    /// material, edits belong on the material; an edited field is replaced at the next update.
    /// </summary>
    public void GetSetCommonProperties(Material m)
    {
        _upPartSunColor = m.GetColor("_upPartSunColor");
        _upPartSkyColor = m.GetColor("_upPartSkyColor");
        _downPartSunColor = m.GetColor("_downPartSunColor");
        _downPartSkyColor = m.GetColor("_downPartSkyColor");
        _mainColorSunGatherFactor = m.GetFloat("_mainColorSunGatherFactor");
        _IrradianceMapR_maxAngleRange = m.GetFloat("_IrradianceMapR_maxAngleRange");
        _SunAdditionColor = m.GetColor("_SunAdditionColor");
        _SunAdditionIntensity = m.GetFloat("_SunAdditionIntensity");
        _IrradianceMapG_maxAngleRange = m.GetFloat("_IrradianceMapG_maxAngleRange");
        _sun_disk_power_999 = m.GetFloat("_sun_disk_power_999");
        _sun_color = m.GetColor("_sun_color");
        _sun_color_intensity = m.GetFloat("_sun_color_intensity");
        _moon_intensity_slider = m.GetFloat("_moon_intensity_slider");
        _moon_color = m.GetColor("_moon_color");
        _sun_dir = Dir(m.GetVector("_sun_dir"));
        _moon_dir = Dir(m.GetVector("_moon_dir"));
    }

    /// <summary>
    /// Reached through GetSetPropertiesParams, which first checks that the material is alive; this
    /// method does no check itself.
    /// </summary>
    public void GetSetSkySphereProperties(Material m)
    {
        _starColorIntensity = m.GetFloat("_starColorIntensity");
        _starIntensityLinearDamping = m.GetFloat("_starIntensityLinearDamping");
    }

    /// <summary>
    /// OnUpdate calls this for each cloud renderer in list order, and each call replaces the whole
    /// group. The last living renderer with a material decides: scales of 1, 2 and 3 leave
    /// _CloudScale at 3.
    /// </summary>
    public void GetSetCloudProperties(Material m)
    {
        _sun_shine_color = m.GetColor("_sun_shine_color");
        _moon_shine_color = m.GetColor("_moon_shine_color");
        _SunTransmission = m.GetFloat("_SunTransmission");
        _MoonTransmission = m.GetFloat("_MoonTransmission");
        _TransmissionLDotVStartAt = m.GetFloat("_TransmissionLDotVStartAt");
        _CloudColor_Bright_Center = m.GetColor("_CloudColor_Bright_Center");
        _CloudColor_Bright_Around = m.GetColor("_CloudColor_Bright_Around");
        _CloudColor_Dark_Center = m.GetColor("_CloudColor_Dark_Center");
        _CloudColor_Dark_Around = m.GetColor("_CloudColor_Dark_Around");
        _LDotV_damping_factor_cloud = m.GetFloat("_LDotV_damping_factor_cloud");
        _CloudMoreBright = m.GetFloat("_CloudMoreBright");
        _DisturbanceNoiseOffset = m.GetFloat("_DisturbanceNoiseOffset");
        _CloudScale = m.GetFloat("_CloudScale");
    }
}
