using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Gives every vertex of the image's mesh its place in the rect as the second texture channel (0 at the left
/// and bottom edges, 1 at the right and top ones, around <c>_center</c>), and, when <see cref="_RemapTexAtlasUV"/>
/// is set, tells the image's material the range of the sprite's atlas coordinates ("_ImageUVRange").
/// </summary>
public class ZvImageUVGenerator : MeshEffect
{
    private RectTransform? _rectTrans;
    [TemplateField] private Vector2 _center = new(0.5f, 0.5f);
    private readonly int propUVRange = Shader.PropertyToID("_ImageUVRange");
    private Image? _image;

    /// <summary>Sets "_ImageUVRange" to (min u, max u, min v, max v) of the mesh's first texture channel.</summary>
    public bool _RemapTexAtlasUV;

    /// <summary>The image on the same object, looked up once; null when there is none.</summary>
    public Image? img => _image.IsAlive() ? _image : _image = GetComponent<Image>();

    protected override void OnStart() => _rectTrans = Transform as RectTransform;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        // The image may build its mesh before this component's first frame.
        _rectTrans ??= Transform as RectTransform;
        if (_rectTrans is null) return;
        var rect = _rectTrans.Rect;
        var pivot = _rectTrans.Pivot;
        var vertex = default(UIVertex);
        var min = new Vector2(1, 1);
        var max = Vector2.Zero;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            var u = Math.Clamp(vertex.Position.X / rect.Width + pivot.X - _center.X + 0.5f, 0f, 1f);
            var v = Math.Clamp(vertex.Position.Y / rect.Height + pivot.Y - _center.Y + 0.5f, 0f, 1f);
            vertex.Uv1 = new Vector4(u, v, 0, 0);
            vh.SetUIVertex(vertex, i);
            min = Vector2.Min(min, new Vector2(vertex.Uv0.X, vertex.Uv0.Y));
            max = Vector2.Max(max, new Vector2(vertex.Uv0.X, vertex.Uv0.Y));
        }
        if (_RemapTexAtlasUV && img is { } image)
            image.MaterialForRendering.SetVector(propUVRange, new Vector4(min.X, max.X, min.Y, max.Y));
    }
}
