namespace Engine.UI;

/// <summary>
/// A component that reworks the mesh of the graphic on its object. Enabling or disabling it rebuilds the graphic;
/// a disabled effect leaves the mesh alone.
/// </summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the effect's object; null when it has none.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    /// <summary>After an animation wrote the effect's fields: the graphic is rebuilt.</summary>
    protected internal virtual void OnDidApplyAnimationProperties() => Graphic?.SetVerticesDirty();
}
