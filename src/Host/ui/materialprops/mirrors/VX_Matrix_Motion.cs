// Written by tools/ShaderMirrorGen from tools/ShaderMirrorGen/tables/VX_Matrix_Motion.tsv: change the table and run the tool again rather than editing this file.
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>The properties of the shader "VX_Matrix_Motion" as fields, written into the graphics' material copies and the renderers' blocks every frame.</summary>
#pragma warning disable IDE1006 // the shader's own property names
public class VX_Matrix_Motion : BaseUIMaterialPropUpdater
{
    /// <summary>
    /// The initial values are what the updates write if no live material has been read. A
    /// successful read replaces them together, so they are not a fallback for single properties.
    /// </summary>
    public float _BlendMode = 10f;
    public float _FaceMode = 2f;
    public float _ZwriteMode;
    public Color _Color = new Color(1f, 1f, 1f, 1f);
    /// <summary>
    /// Like _ChannelTex, starts null and is written only while it refers to a live texture.
    /// </summary>
    public Texture2D? _MainTex;
    public Vector4 _MainUV;
    public Texture2D? _ChannelTex;
    public Vector4 _ChannelTexGUV;
    public Vector4 _Polar_ScaleOffset = new Vector4(1f, 1f, 0f, 0f);
    /// <summary>
    /// Has no leading underscore, unlike its neighbours, and the property string in the three
    /// methods has none either; the two spellings have to stay the same.
    /// </summary>
    public float ChannelTexUVMode;
    public float _MeltUVMode;
    /// <summary>
    /// Without a read the updates write 1.2; after reading a material that holds 0.5, they write
    /// 0.5 until the field is changed.
    /// </summary>
    public float _Interpolation = 1.2f;
    public float _ShadingAngle = 23f;
    public float _ShadingTiling1 = 8f;
    public float _ShadingTiling2 = 2.5f;
    public float _TransitionLength = 1.4f;
    public float _TransitionAngle;
    public float _Noise = 0.125f;
    public float _NoiseSize = 2f;

    public override void ReadFirstMaterial(Material? mat)
    {
        // Checked once, ahead of the reads, so a null or destroyed material cannot leave a mix of
        // old and new values.
        if (!mat.IsAlive()) return;
        _BlendMode = mat.GetFloat("_BlendMode");
        _FaceMode = mat.GetFloat("_FaceMode");
        _ZwriteMode = mat.GetFloat("_ZwriteMode");
        _Color = mat.GetColor("_Color");
        _MainTex = mat.GetTexture("_MainTex");
        _MainUV = mat.GetVector("_MainUV");
        // A null result is stored too, and from then on the updates leave this texture alone.
        _ChannelTex = mat.GetTexture("_ChannelTex");
        _ChannelTexGUV = mat.GetVector("_ChannelTexGUV");
        _Polar_ScaleOffset = mat.GetVector("_Polar_ScaleOffset");
        ChannelTexUVMode = mat.GetFloat("ChannelTexUVMode");
        _MeltUVMode = mat.GetFloat("_MeltUVMode");
        _Interpolation = mat.GetFloat("_Interpolation");
        _ShadingAngle = mat.GetFloat("_ShadingAngle");
        _ShadingTiling1 = mat.GetFloat("_ShadingTiling1");
        _ShadingTiling2 = mat.GetFloat("_ShadingTiling2");
        _TransitionLength = mat.GetFloat("_TransitionLength");
        _TransitionAngle = mat.GetFloat("_TransitionAngle");
        _Noise = mat.GetFloat("_Noise");
        _NoiseSize = mat.GetFloat("_NoiseSize");
    }

    public override void UpdateMaterial(Material? mat)
    {
        // With no live material there is nothing to write to; the fields keep their values for the
        // next call.
        if (!mat.IsAlive()) return;
        mat.SetFloat("_BlendMode", _BlendMode);
        mat.SetFloat("_FaceMode", _FaceMode);
        mat.SetFloat("_ZwriteMode", _ZwriteMode);
        mat.SetColor("_Color", _Color);
        // Each texture is checked by itself, so a missing _MainTex does not hold back _ChannelTex
        // or the numbers.
        if (_MainTex.IsAlive()) mat.SetTexture("_MainTex", _MainTex);
        mat.SetVector("_MainUV", _MainUV);
        // A null field leaves the material's present channel texture in place rather than removing
        // it.
        if (_ChannelTex.IsAlive()) mat.SetTexture("_ChannelTex", _ChannelTex);
        mat.SetVector("_ChannelTexGUV", _ChannelTexGUV);
        mat.SetVector("_Polar_ScaleOffset", _Polar_ScaleOffset);
        mat.SetFloat("ChannelTexUVMode", ChannelTexUVMode);
        mat.SetFloat("_MeltUVMode", _MeltUVMode);
        mat.SetFloat("_Interpolation", _Interpolation);
        mat.SetFloat("_ShadingAngle", _ShadingAngle);
        mat.SetFloat("_ShadingTiling1", _ShadingTiling1);
        mat.SetFloat("_ShadingTiling2", _ShadingTiling2);
        mat.SetFloat("_TransitionLength", _TransitionLength);
        mat.SetFloat("_TransitionAngle", _TransitionAngle);
        mat.SetFloat("_Noise", _Noise);
        mat.SetFloat("_NoiseSize", _NoiseSize);
    }

    public override void UpdateBlock(MaterialPropertyBlock? block)
    {
        // Only null is tested here, where the material methods also turn away a destroyed object.
        if (block is null) return;
        block.SetFloat("_BlendMode", _BlendMode);
        block.SetFloat("_FaceMode", _FaceMode);
        block.SetFloat("_ZwriteMode", _ZwriteMode);
        block.SetColor("_Color", _Color);
        // The values go into the block alone, and no material is touched. A texture that is not
        // alive is left out, so whatever the block holds under that name remains.
        if (_MainTex.IsAlive()) block.SetTexture("_MainTex", _MainTex);
        block.SetVector("_MainUV", _MainUV);
        if (_ChannelTex.IsAlive()) block.SetTexture("_ChannelTex", _ChannelTex);
        block.SetVector("_ChannelTexGUV", _ChannelTexGUV);
        block.SetVector("_Polar_ScaleOffset", _Polar_ScaleOffset);
        block.SetFloat("ChannelTexUVMode", ChannelTexUVMode);
        block.SetFloat("_MeltUVMode", _MeltUVMode);
        block.SetFloat("_Interpolation", _Interpolation);
        block.SetFloat("_ShadingAngle", _ShadingAngle);
        block.SetFloat("_ShadingTiling1", _ShadingTiling1);
        block.SetFloat("_ShadingTiling2", _ShadingTiling2);
        block.SetFloat("_TransitionLength", _TransitionLength);
        block.SetFloat("_TransitionAngle", _TransitionAngle);
        block.SetFloat("_Noise", _Noise);
        block.SetFloat("_NoiseSize", _NoiseSize);
    }
}
#pragma warning restore IDE1006
