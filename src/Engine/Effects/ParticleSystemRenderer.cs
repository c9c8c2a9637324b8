using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Draws the particles of the particle system on its object; its sorting order places them among other renderers and canvases.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>A zero box at the object's position: particles are not simulated, so they have no extent of their own.</summary>
    public override Bounds Bounds => new(Transform.Position, System.Numerics.Vector3.Zero);

    internal override bool HasContent => HasAnyMaterial;
}
