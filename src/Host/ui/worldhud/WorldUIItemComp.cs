using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Sits on each graphic of a world HUD element and writes, at every mesh build, the root's world position and
/// the scale step into uv1 and whether it is an image into uv2. A graphic that takes pointer events (and what
/// lies below it) is turned and scaled on its transform instead, since hit tests use transforms. Main thread only.
/// </summary>
public class WorldUIItemComp : Component, IMeshModifier
{
    public int scaleIndex;

    /// <summary>The element's root, whose position the vertices carry; nothing is written without one.</summary>
    public WorldUIComp? root;

    /// <summary>The graphic is an image (the shader samples the sprite atlas for it).</summary>
    public bool isImage;

    private bool m_NeedUpdateScaleAndRotation;
    private bool m_HandleInShader;
    private Vector3 m_OriginScale;
    private float additionalScale = 1f;

    /// <summary>Whether this graphic is turned and scaled on its transform (host code and tests).</summary>
    internal bool NeedsTransformHandling => m_NeedUpdateScaleAndRotation;

    /// <summary>Records the local scale the transform scaling starts from.</summary>
    public void Init() => m_OriginScale = Transform.LocalScale;

    /// <summary>
    /// Decides who turns and scales the graphic: its own transform when its object has a graphic and a pointer
    /// handler, else the shader; nothing changes under a parent item that is turned on its transform (the parent
    /// carries it).
    /// </summary>
    public void UpdateProperty()
    {
        if (Transform.Parent?.SceneObject.GetComponent<WorldUIItemComp>() is { m_NeedUpdateScaleAndRotation: true }) return;
        var needs = GetComponent<Graphic>() is not null && GetComponent<IEventSystemHandler>() is not null;
        m_NeedUpdateScaleAndRotation = needs;
        m_HandleInShader = !needs;
    }

    public void SetAdditionalScale(float additionalScale) => this.additionalScale = additionalScale;

    /// <summary>Writes uv1 (root position, step) and uv2 (image flag) into every vertex.</summary>
    public void ModifyMesh(VertexHelper vh)
    {
        if (!root.IsAlive()) return;
        var position = root.Transform.Position;
        var step = root.handleInShader && m_HandleInShader ? scaleIndex : 0;
        vh.SetAllUv1(new Vector4(position, step));
        vh.SetAllUv2(new Vector4(isImage ? 1 : 0, 0, 0, 0));
    }

    /// <summary>Turns (world Euler angles) and scales the graphic's transform, only when the root works in the shader and this graphic takes pointer events.</summary>
    public void UpdateScaleAndRotation(Vector3 eulerAngles, float scale)
    {
        if (!root.IsAlive() || !root.handleInShader || !m_NeedUpdateScaleAndRotation) return;
        Transform.EulerAngles = eulerAngles;
        Transform.LocalScale = m_OriginScale * (additionalScale * scale);
    }
}
