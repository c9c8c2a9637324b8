/*
 * Copies sky values in two directions at different times: OnEnable resolves the shader property
 * ids and loads the fields from the material, then OnUpdate pushes the fields back. The scene's
 * ambient intensity makes the same round trip beside the material values. Both steps run only
 * while the material and the light are alive. OnUpdate relies on the ids and values loaded by
 * OnEnable, so both references must be assigned before the component is enabled.
 */
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Mirrors 17 parameters of a procedural sky material into fields when enabled and writes them back every frame, so animating the fields animates the sky.</summary>
public sealed class SkyControl : Component
{
    /// <summary>
    /// Must be alive for anything to be loaded or written, even though the sky values come from the
    /// material alone.
    /// </summary>
    public Light? mainLight;
    public Color mainLightColor;
    public float mainLightIntensity;
    /// <summary>
    /// Goes to the scene-wide render settings, not to the material.
    /// </summary>
    public float giIntensity;
    public float _SunSize, _SunSizeConvergence, _AtmosphereThickness;
    public Color _SkyTint, _GroundColor, _SunColor;
    public float _Exposure, _CloudFadePosition, _CloudFadeAmount, _CloudDensity, _CloudSpeed, _CloudDirection, _CloudHeight, _CloudTextureTiling;
    public Color _CloudColor1, _CloudColor2;
    public float _CloudAlpha;
    public Material? skyMaterial;
    /// <summary>
    /// Looked up again at each enabling that finds both references alive, and not saved with the
    /// component.
    /// </summary>
    [NonSerialized] public int ID_SunSize, ID_SunSizeConvergence, ID_AtmosphereThickness, ID_SkyTint, ID_GroundColor, ID_SunColor, ID_Exposure,
        ID_CloudFadePosition, ID_CloudFadeAmount, ID_CloudDensity, ID_CloudSpeed, ID_CloudDirection, ID_CloudHeight, ID_CloudTextureTiling,
        ID_CloudColor1, ID_CloudColor2, ID_CloudAlpha;

    /// <summary>
    /// Backs the null-forgiving uses of skyMaterial in both methods, which must test it first.
    /// </summary>
    private bool Ready => skyMaterial.IsAlive() && mainLight.IsAlive();

    protected override void OnEnable()
    {
        if (!Ready) return;
        // The ids have to be resolved before the reads below, which use them as keys.
        ID_SunSize = Shader.PropertyToID("_SunSize");
        ID_SunSizeConvergence = Shader.PropertyToID("_SunSizeConvergence");
        ID_AtmosphereThickness = Shader.PropertyToID("_AtmosphereThickness");
        ID_SkyTint = Shader.PropertyToID("_SkyTint");
        ID_GroundColor = Shader.PropertyToID("_GroundColor");
        ID_SunColor = Shader.PropertyToID("_SunColor");
        ID_Exposure = Shader.PropertyToID("_Exposure");
        ID_CloudFadePosition = Shader.PropertyToID("_CloudFadePosition");
        ID_CloudFadeAmount = Shader.PropertyToID("_CloudFadeAmount");
        ID_CloudDensity = Shader.PropertyToID("_CloudDensity");
        ID_CloudSpeed = Shader.PropertyToID("_CloudSpeed");
        ID_CloudDirection = Shader.PropertyToID("_CloudDirection");
        ID_CloudHeight = Shader.PropertyToID("_CloudHeight");
        ID_CloudTextureTiling = Shader.PropertyToID("_CloudTextureTiling");
        ID_CloudColor1 = Shader.PropertyToID("_CloudColor1");
        ID_CloudColor2 = Shader.PropertyToID("_CloudColor2");
        ID_CloudAlpha = Shader.PropertyToID("_CloudAlpha");
        // Captured here because OnUpdate writes the field back each frame; without this read, a
        // stale field value would replace the scene's ambient intensity.
        giIntensity = RenderSettings.AmbientIntensity;
        var m = skyMaterial!;
        // Loading replaces whatever the fields held, so values set while the component was
        // disabled are lost on enabling. If the material's _Exposure is 1.3, the field becomes
        // 1.3, and a later change to 2 reaches the material at the next OnUpdate.
        _SunSize = m.GetFloat(ID_SunSize);
        _SunSizeConvergence = m.GetFloat(ID_SunSizeConvergence);
        _AtmosphereThickness = m.GetFloat(ID_AtmosphereThickness);
        _SkyTint = m.GetColor(ID_SkyTint);
        _GroundColor = m.GetColor(ID_GroundColor);
        _SunColor = m.GetColor(ID_SunColor);
        _Exposure = m.GetFloat(ID_Exposure);
        _CloudFadePosition = m.GetFloat(ID_CloudFadePosition);
        _CloudFadeAmount = m.GetFloat(ID_CloudFadeAmount);
        _CloudDensity = m.GetFloat(ID_CloudDensity);
        _CloudSpeed = m.GetFloat(ID_CloudSpeed);
        _CloudDirection = m.GetFloat(ID_CloudDirection);
        _CloudHeight = m.GetFloat(ID_CloudHeight);
        _CloudTextureTiling = m.GetFloat(ID_CloudTextureTiling);
        _CloudColor1 = m.GetColor(ID_CloudColor1);
        _CloudColor2 = m.GetColor(ID_CloudColor2);
        _CloudAlpha = m.GetFloat(ID_CloudAlpha);
    }

    protected override void OnUpdate()
    {
        // Tested every frame because either object may be destroyed after enabling.
        if (!Ready) return;
        var m = skyMaterial!;
        // The fields win from here on: a change made directly to one of these material properties
        // is overwritten at the next update. A new property needs a field, an id, a read in
        // OnEnable and a write here.
        m.SetFloat(ID_SunSize, _SunSize);
        m.SetFloat(ID_SunSizeConvergence, _SunSizeConvergence);
        m.SetFloat(ID_AtmosphereThickness, _AtmosphereThickness);
        m.SetColor(ID_SkyTint, _SkyTint);
        m.SetColor(ID_GroundColor, _GroundColor);
        m.SetColor(ID_SunColor, _SunColor);
        m.SetFloat(ID_Exposure, _Exposure);
        m.SetFloat(ID_CloudFadePosition, _CloudFadePosition);
        m.SetFloat(ID_CloudFadeAmount, _CloudFadeAmount);
        m.SetFloat(ID_CloudDensity, _CloudDensity);
        m.SetFloat(ID_CloudSpeed, _CloudSpeed);
        m.SetFloat(ID_CloudDirection, _CloudDirection);
        m.SetFloat(ID_CloudHeight, _CloudHeight);
        m.SetFloat(ID_CloudTextureTiling, _CloudTextureTiling);
        m.SetColor(ID_CloudColor1, _CloudColor1);
        m.SetColor(ID_CloudColor2, _CloudColor2);
        m.SetFloat(ID_CloudAlpha, _CloudAlpha);
        // SkyParams can write this same global setting, so with both active the one updated later
        // decides the value.
        RenderSettings.AmbientIntensity = giIntensity;
    }
}
