using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>How a particle renderer draws each particle.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard = 0,

    /// <summary>A square stretched along the particle's motion.</summary>
    Stretch = 1,

    /// <summary>A square lying flat, facing up.</summary>
    HorizontalBillboard = 2,

    /// <summary>A square standing upright, turned toward the camera about the vertical.</summary>
    VerticalBillboard = 3,

    /// <summary>A mesh per particle (drawn as a billboard here).</summary>
    Mesh = 4,

    /// <summary>Particles are not drawn; their trails still are.</summary>
    None = 5,
}

/// <summary>Draws the particles of the particle system on its object; its sorting order places them among other renderers and canvases.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [TemplateField] private ParticleSystemRenderMode _renderMode;
    [TemplateField] private float _lengthScale = 2f;
    [TemplateField] private float _velocityScale;

    public ParticleSystemRenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>How long a stretched particle is, as a share of its size per unit of speed.</summary>
    public float LengthScale
    {
        get => _lengthScale;
        set => _lengthScale = value;
    }

    /// <summary>How much a stretched particle lengthens with its speed.</summary>
    public float VelocityScale
    {
        get => _velocityScale;
        set => _velocityScale = value;
    }

    private ParticleSystem? System => GetComponent<ParticleSystem>();

    /// <summary>The box around the live particles in world space, grown by their size; a zero box at the object when there are none.</summary>
    public override Bounds Bounds
    {
        get
        {
            var ps = System;
            if (ps is null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var live = ps.Live;
            var box = new Bounds(ps.WorldPosition(live[0]), Vector3.Zero);
            var size = 0f;
            foreach (ref readonly var p in live)
            {
                box.Encapsulate(ps.WorldPosition(p));
                size = MathF.Max(size, p.StartSize);
            }
            box.Expand(size);
            return box;
        }
    }

    internal override bool HasContent => HasAnyMaterial && System is { ParticleCount: > 0 } ps && (_renderMode != ParticleSystemRenderMode.None || ps.Trails.Enabled);
}
