using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>A graphic that draws a part of a texture (all of it unless <see cref="UvRect"/> says otherwise).</summary>
public class RawImage : MaskableGraphic
{
    [TemplateField] private Texture2D? _texture;
    [TemplateField] private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture; without one the material's main texture, else white, is drawn.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D MainTexture => _texture.IsAlive() ? _texture : base.MainTexture;

    /// <summary>Sizes the rect to the texture part's pixels (anchors drawn together); nothing without a texture.</summary>
    public void SetNativeSize()
    {
        if (!_texture.IsAlive() || RectTransform is not { } rect) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var uv = _uvRect;
        Color32 color = Color;
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), color, new Vector4(uv.XMin, uv.YMin, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), color, new Vector4(uv.XMin, uv.YMax, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), color, new Vector4(uv.XMax, uv.YMax, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), color, new Vector4(uv.XMax, uv.YMin, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
