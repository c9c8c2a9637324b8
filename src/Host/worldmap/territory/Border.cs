using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The border of one territory value: all its contours as one band mesh on one scene object under the
/// territory's root, drawn with the border's own copy of its style's material in the territory's colour.
/// Object, mesh and material are made at the first build and kept until <see cref="Dispose"/>. Main thread only.
/// </summary>
public class Border
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");

    public short m_ID;
    public List<Contour>? m_Contours;
    public Mesh? m_Mesh;
    public bool m_Dirty;
    public BorderStyle m_Style;
    public Material? m_Material;
    public Color m_Color;
    public SceneObject? m_SceneObject;

    public Border(short id, BorderStyle style, Color color)
    {
        m_ID = id;
        m_Style = style;
        m_Color = color;
    }

    public short ID => m_ID;

    /// <summary>True when the border has no contour (or never had a list).</summary>
    public bool IsEmpty => m_Contours is null || m_Contours.Count == 0;

    public void AddContour(Contour contour)
    {
        (m_Contours ??= new List<Contour>()).Add(contour);
        m_Dirty = true;
    }

    /// <summary>
    /// Builds (again) the band of every contour not built yet into the mesh, making the object "Border_{id}" under
    /// <paramref name="parent"/> at its origin, the mesh and the material copy on first use; returns the object
    /// (none for a border that never had a contour).
    /// </summary>
    public SceneObject? GenerateMesh(Transform parent)
    {
        if (!m_Dirty) return m_SceneObject;
        var name = "Border_" + m_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_SceneObject is null)
        {
            m_SceneObject = new SceneObject(name);
            m_SceneObject.Transform.SetParent(parent, true);
            m_SceneObject.Transform.LocalPosition = Vector3.Zero;
        }
        if (m_Contours is null) return m_SceneObject;

        var vertices = ListPool<Vector3>.Get();
        var uvs = ListPool<Vector2>.Get();
        var triangles = ListPool<int>.Get();
        var diagonal = MathF.Sqrt(m_Style.lineWidth * m_Style.lineWidth * 2);
        foreach (var contour in m_Contours) contour.FillVertexs(diagonal, ref vertices, ref uvs, ref triangles);

        if (m_Mesh is null) m_Mesh = new Mesh(name);
        else m_Mesh.Clear();
        // One band can pass what 16-bit indices reach.
        m_Mesh.IndexFormat = vertices.Count > Mesh.MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        m_Mesh.SetVertices(vertices);
        m_Mesh.SetUVs(0, uvs);
        m_Mesh.SetTriangles(triangles, 0);
        m_Mesh.RecalculateBounds();

        var filter = m_SceneObject.GetComponent<MeshFilter>() ?? m_SceneObject.AddComponent<MeshFilter>();
        var renderer = m_SceneObject.GetComponent<MeshRenderer>() ?? m_SceneObject.AddComponent<MeshRenderer>();
        if (m_Material is null)
        {
            m_Material = m_Style.material is { } template && template.IsAlive() ? new Material(template) : new Material();
            m_Material.SetColor(s_colorId, m_Color);
            renderer.SharedMaterial = m_Material;
        }
        filter.Mesh = m_Mesh;
        ListPool<Vector3>.Release(vertices);
        ListPool<Vector2>.Release(uvs);
        ListPool<int>.Release(triangles);
        return m_SceneObject;
    }

    /// <summary>Keeps the colour; a material already made takes it at once.</summary>
    public void UpdateColor(Color color)
    {
        m_Color = color;
        m_Material?.SetColor(s_colorId, color);
    }

    /// <summary>Drops every contour (the list stays) and marks the border for a rebuild.</summary>
    public void Clear()
    {
        if (m_Contours is not null)
        {
            foreach (var contour in m_Contours) contour.Dispose();
            m_Contours.Clear();
        }
        m_Dirty = true;
    }

    /// <summary><see cref="Clear"/>, then destroys the material, the mesh and the object that exist.</summary>
    public void Dispose()
    {
        Clear();
        if (m_Material is not null) EngineObject.Destroy(m_Material);
        if (m_Mesh is not null) EngineObject.Destroy(m_Mesh);
        if (m_SceneObject is not null) EngineObject.Destroy(m_SceneObject);
        m_Material = null;
        m_Mesh = null;
        m_SceneObject = null;
    }
}
