/*
 * Feeds shaders with two kinds of values each frame. CharacterLight sets a global colour and
 * direction, taken from the light on its own object, or from its own transform when there is none.
 * FogMaskControl moves a mask index and an alpha towards their targets and writes them to the fog
 * material, touching it only while a value is more than 0.01 from its target.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Publishes the global character-light colour and direction for character shaders.</summary>
public sealed class CharacterLight : Component
{
    [NonSerialized] public Light? m_SceneCharacterLight;
    public Light? m_MainLight;
    [NonSerialized] public Vector4 lightPos;
    public bool TOD;

    protected override void OnStart()
    {
        m_SceneCharacterLight = GetComponent<Light>();
        lightPos = Direction();
        // White is set once here; with TOD on, OnUpdate sends the light's own colour each frame
        // instead.
        if (!TOD) Shader.SetGlobalColor("_CharaterLightColor", new Color(1, 1, 1, 1));
    }

    protected override void OnUpdate()
    {
        if (TOD && m_SceneCharacterLight.IsAlive())
        {
            // The light serves only as a source of colour and direction, both still readable while
            // it is disabled.
            m_SceneCharacterLight.Enabled = false;
            Shader.SetGlobalColor("_CharaterLightColor", m_SceneCharacterLight.Color);
            if (m_MainLight.IsAlive())
            {
                var main = m_MainLight.Transform.EulerAngles;
                // The pitch is fixed at 40 degrees and the other two angles follow the main light.
                // This comes before Direction is called, so the published vector already has the
                // new rotation.
                m_SceneCharacterLight.Transform.EulerAngles = new Vector3(40, main.Y, main.Z);
            }
        }
        lightPos = Direction();
        Shader.SetGlobalVector("_CharaterLightDir", lightPos);
    }

    // The negated third column of the light's local-to-world matrix, w 0.
    private Vector4 Direction()
    {
        var t = m_SceneCharacterLight.IsAlive() ? m_SceneCharacterLight.Transform : Transform;
        var column = Matrix44.FromNumerics(t.LocalToWorldMatrix).GetColumn(2);
        return new Vector4(-column.X, -column.Y, -column.Z, 0);
    }
}

/// <summary>Blends between fog mask textures by a fractional index and fades the fog's alpha, each at a limited speed.</summary>
public sealed class FogMaskControl : Component
{
    public Material? fogMaterial;
    public Engine.Assets.Texture2D?[] maskList = [];
    public float maskIndex;
    public float alpha;
    public float alphaBlendSpeed = 10;
    public float indexBlendSpeed = 10;
    [NonSerialized] public float lastMaskIndex;
    [NonSerialized] public float lastAlpha;
    [NonSerialized] public int alphaHash, maskAHash, mashBHash, mashFactorHash;

    protected override void OnStart()
    {
        // A renderer on the same object takes precedence over an assigned material, which is kept
        // only when there is no renderer.
        if (GetComponent<Renderer>() is { } r) fogMaterial = r.Material;
        // With targets of 0 or more, starting both values at -1 makes the first step see a
        // difference and write to the material.
        lastMaskIndex = -1;
        lastAlpha = -1;
        alphaHash = Shader.PropertyToID("_Alpha");
        maskAHash = Shader.PropertyToID("_MaskTex");
        mashBHash = Shader.PropertyToID("_MaskTex1");
        mashFactorHash = Shader.PropertyToID("_lerpMask");
    }

    protected override void OnUpdate() => Step(Time.DeltaTime, jump: false);

    /// <summary>Applies both targets at once.</summary>
    public void ForceUpdate() => Step(0, jump: true);

    private void Step(float dt, bool jump)
    {
        if (Math.Abs(lastMaskIndex - maskIndex) > 0.01f)
        {
            // The speed is in units per second: at 10 and a frame of 0.02 s the index moves by at
            // most 0.2, and it does not overshoot the target.
            lastMaskIndex = jump ? maskIndex : EngineMath.MoveTowards(lastMaskIndex, maskIndex, indexBlendSpeed * dt);
            updateMaskIndex();
        }
        if (Math.Abs(lastAlpha - alpha) > 0.01f)
        {
            lastAlpha = jump ? alpha : EngineMath.MoveTowards(lastAlpha, alpha, alphaBlendSpeed * dt);
            updateMaskAlpha();
        }
    }

    public void updateMaskIndex()
    {
        // Without masks there is nothing to blend.
        var n = maskList.Length;
        if (n == 0 || !fogMaterial.IsAlive()) return;
        var x = lastMaskIndex;
        // The two neighbouring masks go into the two slots and the fraction blends them: 1.3 gives
        // masks 1 and 2 with factor 0.3. A whole number such as 2 puts mask 2 in both with factor
        // 0, and clamping keeps the indices inside the list.
        var i = Math.Clamp((int)MathF.Floor(x), 0, n - 1);
        var j = Math.Clamp((int)MathF.Ceiling(x), 0, n - 1);
        fogMaterial.SetTexture(maskAHash, maskList[i]);
        fogMaterial.SetTexture(mashBHash, maskList[j]);
        fogMaterial.SetFloat(mashFactorHash, x - i);
    }

    public void updateMaskAlpha()
    {
        var n = maskList.Length;
        if (n == 0 || !fogMaterial.IsAlive()) return;
        // The upper bound is the last mask's index, as the fog shaders have it.
        fogMaterial.SetFloat(alphaHash, Math.Clamp(lastAlpha, 0, n - 1));
    }
}
