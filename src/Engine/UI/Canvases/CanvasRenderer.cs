using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Hands its object's graphic to the canvas: the mesh, material and texture the graphic last built, a colour
/// multiplied over it, and what the canvas update found (alpha of the canvas groups above, clipping, pose).
/// A culled renderer's graphic is not drawn. The mesh is kept as channels (<see cref="UIVertexStreams"/>), one value
/// a vertex only of what varies, and a new mesh writes only the channels that changed.
/// </summary>
public sealed class CanvasRenderer : Component
{
    [TemplateField] private bool _cull;

    // Made at the first mesh, so that renderers made together lie close in memory for the canvas update's walk.
    private UIVertexStreams? _vertices;
    // The mesh's vertex count beside the renderer's other draw state, for the canvas update's pass over every renderer.
    private int _vertexCount;
    private int _indexCount;
    private readonly List<int> _indices = new();
    // The stamp of the mesh the indices came from (see VertexHelper.IndicesStamp); 0 when not known.
    private long _indicesStamp;
    private Color _color = Color.White;

    public bool Cull
    {
        get => _cull;
        set => _cull = value;
    }

    /// <summary>A tint over the graphic's own colours (cross fades run here); white unless set.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The product of the alphas of the canvas groups above, as of the last canvas update.</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    public int VertexCount => _vertexCount;

    /// <summary>The material the graphic draws with; null before its first material update.</summary>
    public Material? Material { get; private set; }

    /// <summary>The texture the graphic draws with; null before its first material update.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Whether a mask above clips the graphic; the clip rect is then in the root canvas's local space.</summary>
    internal bool HasClip { get; set; }

    internal Rect ClipRect { get; set; }

    /// <summary>Nothing of the graphic lies inside its clip rect.</summary>
    internal bool ClippedOut { get; set; }

    /// <summary>A mask that does not show its own graphic hides it.</summary>
    internal bool HiddenByMask { get; set; }

    /// <summary>The graphic's local-to-world matrix at the last canvas update.</summary>
    internal Matrix4x4 LocalToWorld { get; set; } = Matrix4x4.Identity;

    /// <summary>Goes up with every mesh that differs from the last, so uploaded copies know when they are stale.</summary>
    internal int MeshVersion { get; private set; }

    internal UIVertexStreams Vertices => _vertices ??= new UIVertexStreams();

    internal List<int> Indices => _indices;

    /// <summary>Whether the presenter draws it now.</summary>
    internal bool IsDrawn => !_cull && !ClippedOut && !HiddenByMask && _indexCount > 0 && VertexCount > 0;

    /// <summary>What multiplies the vertex colours when drawn: this renderer's colour, the material's and the canvas groups' alpha.</summary>
    internal Color DrawTint
    {
        get
        {
            var tint = _color * (Material.IsAlive() ? Material.Color : Color.White);
            tint.A *= InheritedAlpha;
            return tint;
        }
    }

    /// <summary>Takes the built mesh, writing only what differs from the one it holds.</summary>
    internal void SetMesh(VertexHelper mesh)
    {
        var changed = Vertices.CopyFrom(mesh.Streams);
        _vertexCount = _vertices!.Count;
        var stamp = mesh.IndicesStamp();
        if (stamp != _indicesStamp)
        {
            var indices = CollectionsMarshal.AsSpan(mesh.Indices);
            if (!indices.SequenceEqual(CollectionsMarshal.AsSpan(_indices)))
            {
                _indices.Clear();
                _indices.AddRange(indices);
                _indexCount = _indices.Count;
                changed = true;
            }
            _indicesStamp = stamp;
        }
        if (changed) MeshVersion++;
    }

    /// <summary>The material and texture the graphic draws with (a graphic's material update sets both).</summary>
    public void SetMaterial(Material? material, Texture2D? texture)
    {
        Material = material;
        Texture = texture;
    }

    /// <summary>Replaces the texture alone; null draws white.</summary>
    public void SetTexture(Texture2D? texture) => Texture = texture;

    /// <summary>Drops the mesh: nothing is drawn until the graphic builds again.</summary>
    public void Clear()
    {
        if (_vertexCount == 0 && _indices.Count == 0) return;
        _vertices?.Clear();
        _vertexCount = 0;
        _indices.Clear();
        _indexCount = 0;
        _indicesStamp = 0;
        MeshVersion++;
    }

    /// <summary>The built mesh's vertex <paramref name="i"/>, in the graphic's local space.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no vertex <paramref name="i"/>.</exception>
    public UIVertex GetVertex(int i) => Vertices[i];
}
