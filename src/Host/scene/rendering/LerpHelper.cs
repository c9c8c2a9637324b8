/*
 * Animates UI scale, image alpha, image material floats and renderer colours from one shared
 * clock. A setup call stores a duration and restarts the clock; OnUpdate then advances it and
 * applies each animation whose duration allows it, using the clock divided by that duration as the
 * curve's input. Image materials are copied before they are changed, and renderer values go
 * through a property block.
 */
using System.Numerics;
using DIzezadEdazevuzo;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace REzivod;

[Serializable]
public struct ScaleLerp
{
    public RectTransform? target;
    public AnimationCurve? curve;
}

[Serializable]
public struct ColorLerp
{
    public Image? image;
    public AnimationCurve? curve;
}

[Serializable]
public struct PropertyLerp
{
    public Image? image;
    public string prop;
    public AnimationCurve? curve;
    public float min;
    public float max;
}

[Serializable]
public struct RendererLerp
{
    public string prop;
    public AnimationCurve? curve;
    public Color min;
    public Color max;
}

/// <summary>
/// Plays scale, alpha, UI-material and renderer-colour animations along curves from template settings; a duration
/// below 0 turns an animation off. The renderer colours repeat for as long as the component lives.
/// </summary>
public sealed class LerpHelper : Component
{
    public ScaleLerp[] ScaleLerps = [];
    public float scaleLerp = -1;
    public ColorLerp[] ColorLerps = [];
    public float colorLerp = -1;
    public PropertyLerp[] PropertyLerps = [];
    public float propertyLerp = -1;
    public RendererLerp[] RendererLerps = [];
    public float LerpTime;
    public float rendererLerp = -1;
    /// <summary>
    /// Seconds since the last restart, shared by all four animations, so setting up one of them
    /// also starts the others' timing from 0.
    /// </summary>
    [NonSerialized] public float curTime;
    /// <summary>
    /// OnUpdate does nothing until this is set, by a setup call or by renderer entries at start.
    /// </summary>
    [NonSerialized] public bool isInit;
    [NonSerialized] public Renderer? renderer;
    [NonSerialized] public MaterialPropertyBlock? mpb;
    [NonSerialized] public Dictionary<Image, Material>? dictImageMat;

    protected override void OnStart()
    {
        if (RendererLerps.Length > 0)
        {
            isInit = true;
            // Takes the duration from LerpTime, replacing any value set in rendererLerp; a
            // negative LerpTime leaves the colours off.
            rendererLerp = LerpTime;
        }
        renderer = GetComponent<Renderer>();
        mpb = new MaterialPropertyBlock();
    }

    public void SetupScaleAndColorLerp(float scaleLerp, float colorLerp)
    {
        this.scaleLerp = scaleLerp;
        this.colorLerp = colorLerp;
        Restart();
    }

    public void SetupScaleLerp(float lerpTime)
    {
        scaleLerp = lerpTime;
        Restart();
    }

    public void SetupColorLerp(float lerpTime)
    {
        colorLerp = lerpTime;
        Restart();
    }

    public void SetupPropertyLerp(float lerpTime)
    {
        propertyLerp = lerpTime;
        Restart();
    }

    private void Restart()
    {
        curTime = 0;
        isInit = true;
    }

    /// <summary>Sets the float on the material copy of every property entry's image at once.</summary>
    public void SetupPropertyValue(string prop, float value)
    {
        foreach (var entry in PropertyLerps)
        {
            if (entry.image.IsAlive()) GetImageMat(entry.image).SetFloat(prop, value);
        }
    }

    /// <summary>Sets the float through the property block of the renderer (the first below the object when none is set).</summary>
    public void SetupRenderValue(string prop, float value)
    {
        if (!renderer.IsAlive()) renderer = GetComponentInChildren<Renderer>();
        if (!renderer.IsAlive()) return;
        mpb ??= new MaterialPropertyBlock();
        // Reading the renderer's current block first keeps its other properties when the block is
        // set again.
        renderer.GetPropertyBlock(mpb);
        mpb.SetFloat(prop, value);
        renderer.SetPropertyBlock(mpb);
    }

    /// <summary>The image's own copy of its material, made on first use.</summary>
    public Material GetImageMat(Image image)
    {
        // Other images that use the same source material stay unchanged, since each image gets its
        // own copy. Once made, the copy is returned on every later call.
        dictImageMat ??= new Dictionary<Image, Material>();
        if (dictImageMat.TryGetValue(image, out var copy)) return copy;
        copy = new Material(image.Material);
        image.Material = copy;
        dictImageMat[image] = copy;
        return copy;
    }

    /// <summary>
    /// Without a curve the progress itself is used, which is linear. The result is held within 0 to
    /// 1, so a curve that overshoots is cut off.
    /// </summary>
    private static float At(AnimationCurve? curve, float t) => Math.Clamp(curve?.Evaluate(t) ?? t, 0, 1);

    protected override void OnUpdate()
    {
        if (!isInit) return;
        curTime += Time.DeltaTime;
        if (scaleLerp >= curTime)
        {
            foreach (var e in ScaleLerps)
            {
                if (e.target.IsAlive()) e.target.LocalScale = new Vector3(At(e.curve, curTime / scaleLerp));
            }
        }
        if (colorLerp >= curTime)
        {
            foreach (var e in ColorLerps)
            {
                if (!e.image.IsAlive()) continue;
                var c = e.image.Color;
                // Both ends have the image's own colour, so only the alpha changes, and it becomes
                // the curve's value.
                e.image.Color = Color.Lerp(c.Alpha(0), c.Alpha(1), At(e.curve, curTime / colorLerp));
            }
        }
        if (propertyLerp >= 0)
        {
            foreach (var e in PropertyLerps)
            {
                if (string.IsNullOrEmpty(e.prop) || !e.image.IsAlive()) continue;
                // With min 2, max 6 and no curve, halfway through the duration gives 4.
                GetImageMat(e.image).SetFloat(e.prop, e.min + (e.max - e.min) * At(e.curve, curTime / propertyLerp));
            }
            // Checked after the write, so the first frame past the end still applies a value
            // before the animation turns off.
            if (curTime > propertyLerp) propertyLerp = -1;
        }
        if (rendererLerp >= 0)
        {
            foreach (var e in RendererLerps)
            {
                if (string.IsNullOrEmpty(e.prop)) continue;
                mpb ??= new MaterialPropertyBlock();
                // The block is not cleared between entries, so colours for different properties
                // add up in it and are set together.
                mpb.SetColor(e.prop, Color.Lerp(e.min, e.max, At(e.curve, curTime / rendererLerp)));
                if (renderer.IsAlive()) renderer.SetPropertyBlock(mpb);
            }
            // Resetting the clock instead of the duration is what makes the colours repeat.
            if (curTime > rendererLerp) curTime = 0;
        }
    }
}
