// Written by tools/ShaderMirrorGen from tools/ShaderMirrorGen/tables/VX_BlendUnlit.tsv: change the table and run the tool again rather than editing this file.
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>The properties of the shader "VX_BlendUnlit" as fields, written into the graphics' material copies and the renderers' blocks every frame.</summary>
#pragma warning disable IDE1006 // the shader's own property names
public class VX_BlendUnlit : BaseUIMaterialPropUpdater
{
    /// <summary>
    /// The initial values stand until ReadFirstMaterial gets a live material; a field without one
    /// starts at 0 or null.
    /// </summary>
    public float _BlendMode = 10f;
    public float _FaceMode = 2f;
    public float _ZwriteMode;
    public Color _Color = new Color(1f, 1f, 1f, 1f);
    /// <summary>
    /// While this is null or destroyed, both update methods leave the texture out and write the
    /// other properties as usual.
    /// </summary>
    public Texture2D? _MainTex;
    public float _Melt = 1f;
    public float _MeltScale;
    public Vector4 _MainUV;
    public float _MinorTexUVMode;
    public Texture2D? _Minor;
    public float _MinorNormalScale;
    public Vector4 _MaskUV;
    /// <summary>
    /// Starts with X and Y at 1 and Z and W at 0, where the other vector fields start at zero
    /// throughout.
    /// </summary>
    public Vector4 _PolarTilingXYFlowZW = new Vector4(1f, 1f, 0f, 0f);
    public Texture2D? _Mask;
    public float _MaskNormalScale;
    public Vector4 _Mask1UV;

    public override void ReadFirstMaterial(Material? mat)
    {
        // Returning before the first assignment keeps the fields as a whole: none is changed when
        // the material is null or destroyed.
        if (!mat.IsAlive()) return;
        _BlendMode = mat.GetFloat("_BlendMode");
        _FaceMode = mat.GetFloat("_FaceMode");
        _ZwriteMode = mat.GetFloat("_ZwriteMode");
        _Color = mat.GetColor("_Color");
        // Replaces the field whatever comes back; if that is null, the updates stop writing this
        // texture.
        _MainTex = mat.GetTexture("_MainTex");
        _Melt = mat.GetFloat("_Melt");
        _MeltScale = mat.GetFloat("_MeltScale");
        _MainUV = mat.GetVector("_MainUV");
        _MinorTexUVMode = mat.GetFloat("_MinorTexUVMode");
        _Minor = mat.GetTexture("_Minor");
        _MinorNormalScale = mat.GetFloat("_MinorNormalScale");
        _MaskUV = mat.GetVector("_MaskUV");
        _PolarTilingXYFlowZW = mat.GetVector("_PolarTilingXYFlowZW");
        _Mask = mat.GetTexture("_Mask");
        _MaskNormalScale = mat.GetFloat("_MaskNormalScale");
        _Mask1UV = mat.GetVector("_Mask1UV");
    }

    public override void UpdateMaterial(Material? mat)
    {
        // Past this check the fields win: a value set on the material under one of these names
        // lasts only until the next call, so a lasting change has to be made in the field.
        if (!mat.IsAlive()) return;
        mat.SetFloat("_BlendMode", _BlendMode);
        mat.SetFloat("_FaceMode", _FaceMode);
        mat.SetFloat("_ZwriteMode", _ZwriteMode);
        mat.SetColor("_Color", _Color);
        // Setting the field to null does not clear the material's texture; it only stops the
        // writing, and the material keeps the one it has.
        if (_MainTex.IsAlive()) mat.SetTexture("_MainTex", _MainTex);
        mat.SetFloat("_Melt", _Melt);
        mat.SetFloat("_MeltScale", _MeltScale);
        mat.SetVector("_MainUV", _MainUV);
        mat.SetFloat("_MinorTexUVMode", _MinorTexUVMode);
        if (_Minor.IsAlive()) mat.SetTexture("_Minor", _Minor);
        mat.SetFloat("_MinorNormalScale", _MinorNormalScale);
        mat.SetVector("_MaskUV", _MaskUV);
        mat.SetVector("_PolarTilingXYFlowZW", _PolarTilingXYFlowZW);
        if (_Mask.IsAlive()) mat.SetTexture("_Mask", _Mask);
        mat.SetFloat("_MaskNormalScale", _MaskNormalScale);
        mat.SetVector("_Mask1UV", _Mask1UV);
    }

    public override void UpdateBlock(MaterialPropertyBlock? block)
    {
        // Takes the same names and fields as UpdateMaterial, so a property added to one has to be
        // added to the other and to ReadFirstMaterial.
        if (block is null) return;
        block.SetFloat("_BlendMode", _BlendMode);
        block.SetFloat("_FaceMode", _FaceMode);
        block.SetFloat("_ZwriteMode", _ZwriteMode);
        block.SetColor("_Color", _Color);
        // A skipped texture adds no entry to the block, and an entry already there under this name
        // stays.
        if (_MainTex.IsAlive()) block.SetTexture("_MainTex", _MainTex);
        block.SetFloat("_Melt", _Melt);
        block.SetFloat("_MeltScale", _MeltScale);
        block.SetVector("_MainUV", _MainUV);
        block.SetFloat("_MinorTexUVMode", _MinorTexUVMode);
        if (_Minor.IsAlive()) block.SetTexture("_Minor", _Minor);
        block.SetFloat("_MinorNormalScale", _MinorNormalScale);
        block.SetVector("_MaskUV", _MaskUV);
        block.SetVector("_PolarTilingXYFlowZW", _PolarTilingXYFlowZW);
        if (_Mask.IsAlive()) block.SetTexture("_Mask", _Mask);
        block.SetFloat("_MaskNormalScale", _MaskNormalScale);
        block.SetVector("_Mask1UV", _Mask1UV);
    }
}
#pragma warning restore IDE1006
