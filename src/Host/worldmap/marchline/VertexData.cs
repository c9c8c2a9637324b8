using System.Numerics;

namespace REzivod.Map;

/// <summary>
/// One vertex of a march-line ribbon: its position, its raw UV (u across, v the running length), the path point it
/// was made at, and the height each ground sample last reported for it; its y is the mean of those heights.
/// </summary>
public class VertexData
{
    public Vector3 m_pos;
    public Vector2 m_rawUV;
    public int path_node_index;
    public Dictionary<int, float> coord_number_to_height = new();
    public List<int> contains_triangle = new();

    public VertexData() { }

    public VertexData(int path_node_index, Vector3 pos, Vector2 rawUV)
    {
        this.path_node_index = path_node_index;
        m_pos = pos;
        m_rawUV = rawUV;
    }

    /// <summary>Makes a recycled record a new vertex: the three fields set, heights and triangles emptied.</summary>
    public void Set(int path_node_index, Vector3 pos, Vector2 rawUV)
    {
        this.path_node_index = path_node_index;
        m_pos = pos;
        m_rawUV = rawUV;
        coord_number_to_height.Clear();
        contains_triangle.Clear();
    }

    public void AddTriangle(int triangle_index) => contains_triangle.Add(triangle_index);

    /// <summary>Stores the sample's height (replacing an earlier one) and sets y to the mean of all stored heights.</summary>
    public void SetHeight(int coord_check_index, float height)
    {
        coord_number_to_height[coord_check_index] = height;
        var sum = 0f;
        foreach (var h in coord_number_to_height.Values) sum += h;
        m_pos.Y = sum / coord_number_to_height.Count;
    }

    public void SetSrcValueWithMyValue(ref Vector3 src) => src = m_pos;
}
