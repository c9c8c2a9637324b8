/*
 * Copies material values into fields once on wake, then pushes the fields back on each update, so
 * after waking the fields are the source and the material only receives. OnWake must run first: it
 * stores the material and the property ids that OnUpdate relies on. The stored material reference
 * doubles as the switch, since OnUpdate returns at once while it is null or destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Mirrors nine material values of the UI image on its object into fields, so that clips can animate them as
/// component fields, and writes them back into the image's material (the shared one, never a copy) every frame.
/// Without an image it does nothing.
/// </summary>
public class ZvAnimatorImageParams : Component
{
    /// <summary>
    /// Waking with an image replaces whatever was stored in these nine fields with the material's
    /// own values.
    /// </summary>
    public Color _Color;
    public float _Melt;
    public float _MeltScale;
    public Vector4 _MainUV;
    public float _MinorNormalScale;
    public Vector4 _MaskUV;
    public Vector4 _PolarTilingXYFlowZW;
    public float _MaskNormalScale;
    public Vector4 _Mask1UV;

    /// <summary>
    /// Ids stay 0 until OnWake looks them up by shader property name, which spares OnUpdate the
    /// lookup by string.
    /// </summary>
    [NonSerialized] public int _ColorID;
    [NonSerialized] public int _MeltID;
    [NonSerialized] public int _MeltScaleID;
    [NonSerialized] public int _MainUVID;
    [NonSerialized] public int _MinorNormalScaleID;
    [NonSerialized] public int _MaskUVID;
    [NonSerialized] public int _PolarTilingXYFlowZWID;
    [NonSerialized] public int _MaskNormalScaleID;
    [NonSerialized] public int _Mask1UVID;

    [NonSerialized] public Material? _Image_Material;

    protected override void OnWake()
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        // Taken once: a material assigned to the image later is not picked up, and writes keep
        // going to this one.
        _Image_Material = image.Material;
        _ColorID = Shader.PropertyToID("_Color");
        _MeltID = Shader.PropertyToID("_Melt");
        _MeltScaleID = Shader.PropertyToID("_MeltScale");
        _MainUVID = Shader.PropertyToID("_MainUV");
        _MinorNormalScaleID = Shader.PropertyToID("_MinorNormalScale");
        _MaskUVID = Shader.PropertyToID("_MaskUV");
        _PolarTilingXYFlowZWID = Shader.PropertyToID("_PolarTilingXYFlowZW");
        _MaskNormalScaleID = Shader.PropertyToID("_MaskNormalScale");
        _Mask1UVID = Shader.PropertyToID("_Mask1UV");
        var m = _Image_Material;
        // Reading before the first update makes that update write back unchanged values unless
        // something has animated a field meanwhile.
        _Color = m.GetColor(_ColorID);
        _Melt = m.GetFloat(_MeltID);
        _MeltScale = m.GetFloat(_MeltScaleID);
        _MainUV = m.GetVector(_MainUVID);
        _MinorNormalScale = m.GetFloat(_MinorNormalScaleID);
        _MaskUV = m.GetVector(_MaskUVID);
        _PolarTilingXYFlowZW = m.GetVector(_PolarTilingXYFlowZWID);
        _MaskNormalScale = m.GetFloat(_MaskNormalScaleID);
        _Mask1UV = m.GetVector(_Mask1UVID);
    }

    protected override void OnUpdate()
    {
        var m = _Image_Material;
        if (!m.IsAlive()) return;
        // All nine are written without a change check, so a value set directly on the material
        // lasts only until the next update.
        m.SetColor(_ColorID, _Color);
        m.SetFloat(_MeltID, _Melt);
        m.SetFloat(_MeltScaleID, _MeltScale);
        m.SetVector(_MainUVID, _MainUV);
        m.SetFloat(_MinorNormalScaleID, _MinorNormalScale);
        m.SetVector(_MaskUVID, _MaskUV);
        m.SetVector(_PolarTilingXYFlowZWID, _PolarTilingXYFlowZW);
        m.SetFloat(_MaskNormalScaleID, _MaskNormalScale);
        m.SetVector(_Mask1UVID, _Mask1UV);
    }
}
