using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Draws a sprite as a flat rectangle in its object's XY plane, its size the sprite's pixels over its pixels per unit, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [TemplateField] private Sprite? _sprite;
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private bool _flipX;
    [TemplateField] private bool _flipY;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>The sprite's rectangle in the object's own space: its corners from the pivot, in units.</summary>
    internal (Vector2 min, Vector2 max) LocalRect()
    {
        if (!_sprite.IsAlive()) return (Vector2.Zero, Vector2.Zero);
        var size = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / _sprite.PixelsPerUnit;
        var min = -_sprite.Pivot * size;
        return (min, min + size);
    }

    public override Bounds Bounds
    {
        get
        {
            var (min, max) = LocalRect();
            return Bounds.MinMax(new Vector3(min, 0), new Vector3(max, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override bool HasContent => _sprite.IsAlive();
}
