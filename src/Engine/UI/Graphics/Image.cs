using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How an image lays its sprite over its rect.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the whole rect.</summary>
    Simple,

    /// <summary>Nine parts: the sprite's borders keep their size, the edges stretch along, the centre both ways.</summary>
    Sliced,
}

/// <summary>
/// A graphic that draws a sprite (or its plain colour without one). Rays can be refused where the sprite's own
/// pixels are more transparent than a threshold.
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    [TemplateField] private Sprite? _sprite;
    [TemplateField] private ImageType _type;
    [TemplateField] private bool _fillCenter = true;
    [TemplateField] private float _alphaHitTestMinimumThreshold;

    private Sprite? _overrideSprite;

    /// <summary>The sprite; a change rebuilds everything.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>A sprite shown in place of <see cref="Sprite"/> while set (transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        get => ActiveSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn: the override while set, else the sprite; null when neither is alive.</summary>
    protected Sprite? ActiveSprite => _overrideSprite.IsAlive() ? _overrideSprite : _sprite.IsAlive() ? _sprite : null;

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            if (_fillCenter == value) return;
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The least sprite alpha that takes a ray: 0 (every point of the rect) unless set; above 1 nothing takes one.
    /// </summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        set => _alphaHitTestMinimumThreshold = value;
    }

    /// <summary>Whether the sprite has borders to slice by.</summary>
    public bool HasBorder => ActiveSprite is { } s && s.Border.LengthSquared() > 0;

    /// <summary>Canvas units per sprite pixel, inverted: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePixels = ActiveSprite?.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0 ? spritePixels / reference : 1f;
        }
    }

    /// <summary>The sprite's texture; without a sprite, the material's main texture, else white.</summary>
    public override Texture2D MainTexture => ActiveSprite?.Texture ?? base.MainTexture;

    /// <summary>Sizes the rect to the sprite's pixels at the image's pixels per unit (anchors drawn together); nothing without a sprite.</summary>
    public virtual void SetNativeSize()
    {
        if (ActiveSprite is not { } sprite || RectTransform is not { } rect) return;
        var size = sprite.Rect.Size / PixelsPerUnit;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (ActiveSprite is not { } sprite)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        if (_type == ImageType.Sliced && HasBorder) AddSliced(vh, sprite);
        else AddQuad(vh, GetPixelAdjustedRect(), sprite.OuterUV);
    }

    private void AddQuad(VertexHelper vh, Rect r, Vector4 uv) => AddQuad(vh, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));

    private void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        Color32 color = Color;
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddQuadTriangles(start);
    }

    private void AddSliced(VertexHelper vh, Sprite sprite)
    {
        var rect = GetPixelAdjustedRect();
        var border = AdjustedBorders(sprite.Border / PixelsPerUnit, rect);
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Parts squeezed to nothing by the borders are left out.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>Borders (left, bottom, right, top) shrunk in proportion where the two of an axis are wider than the rect.</summary>
    private static Vector4 AdjustedBorders(Vector4 border, Rect rect)
    {
        var width = border.X + border.Z;
        if (width > rect.Width && width > 0)
        {
            var f = rect.Width / width;
            border.X *= f;
            border.Z *= f;
        }
        var height = border.Y + border.W;
        if (height > rect.Height && height > 0)
        {
            var f = rect.Height / height;
            border.Y *= f;
            border.W *= f;
        }
        return border;
    }

    /// <summary>
    /// With a threshold above 0: true where the sprite's pixel under the point has at least that alpha (always
    /// false above 1); true without a sprite or where the point cannot be mapped onto the rect.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var threshold = _alphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        if (ActiveSprite is not { } sprite || RectTransform is not { } rectTransform) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var rect = GetPixelAdjustedRect();
        var p = local - rect.Position;
        var pixel = _type == ImageType.Sliced && HasBorder
            ? new Vector2(SlicedToPixel(p.X, rect.Width, sprite.Rect.Width, sprite.Border.X, sprite.Border.Z),
                SlicedToPixel(p.Y, rect.Height, sprite.Rect.Height, sprite.Border.Y, sprite.Border.W))
            : new Vector2(rect.Width > 0 ? p.X / rect.Width * sprite.Rect.Width : 0, rect.Height > 0 ? p.Y / rect.Height * sprite.Rect.Height : 0);
        var x = (int)MathF.Floor(sprite.Rect.X + pixel.X);
        var y = (int)MathF.Floor(sprite.Rect.Y + pixel.Y);
        return sprite.Texture.GetPixel(x, y).A >= threshold;
    }

    /// <summary>Along one axis of a sliced image: a distance into the rect as sprite pixels, the borders unstretched.</summary>
    private float SlicedToPixel(float at, float rectSize, float spriteSize, float borderLow, float borderHigh)
    {
        var ppu = PixelsPerUnit;
        var low = borderLow / ppu;
        var high = borderHigh / ppu;
        if (at < low) return at * ppu;
        if (at > rectSize - high) return spriteSize - (rectSize - at) * ppu;
        var middle = rectSize - low - high;
        var spriteMiddle = spriteSize - borderLow - borderHigh;
        return borderLow + (middle > 0 ? (at - low) / middle * spriteMiddle : 0);
    }

    // As a layout element: no minimum, its sprite's size at its pixels per unit, no flexibility.
    void ILayoutElement.CalculateLayoutInputHorizontal()
    {
    }

    void ILayoutElement.CalculateLayoutInputVertical()
    {
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => ActiveSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => ActiveSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
}
