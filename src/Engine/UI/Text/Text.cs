using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text label: its text laid out by a text generator in its font, size, style, alignment and overflow, tinted by
/// its colour. Glyphs are generated at the canvas's pixel scale (its pixels per unit) and scaled back into the
/// rect. A rebuilt glyph atlas rebuilds the label unless the off switch is set. Without a font it shows nothing.
/// </summary>
public class Text : TextGraphic, ILabelLayoutElement
{
    [TemplateField] private Font? _font;
    [TemplateField] private int _fontSize = 14;
    [TemplateField] private FontStyle _fontStyle;
    [TemplateField] private float _lineSpacing = 1f;
    [TemplateField] private bool _richText = true;
    [TemplateField] private TextAnchor _alignment;
    [TemplateField] private HorizontalWrapMode _horizontalOverflow;
    [TemplateField] private VerticalWrapMode _verticalOverflow;
    [TemplateField] private bool _resizeTextForBestFit;
    [TemplateField] private int _resizeTextMinSize = 10;
    [TemplateField] private int _resizeTextMaxSize = 40;

    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private Font? _trackedFont;

    /// <summary>The font; none shows nothing. A change rebuilds everything.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            if (IsActiveAndEnabled) Track();
            SetAllDirty();
        }
    }

    /// <summary>Size in points (14 unless set), kept between 0 and 300.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => SetLayoutSetting(ref _fontSize, Math.Clamp(value, 0, 300));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetLayoutSetting(ref _fontStyle, value);
    }

    /// <summary>Lines lie this many line heights apart (1 unless set).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayoutSetting(ref _lineSpacing, value);
    }

    /// <summary>Whether tags (b, i, size, color) style the text instead of showing.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set => SetLayoutSetting(ref _richText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetLayoutSetting(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetLayoutSetting(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetLayoutSetting(ref _verticalOverflow, value);
    }

    /// <summary>Whether the size is the largest between the best-fit bounds that fits the rect.</summary>
    public bool ResizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set => SetLayoutSetting(ref _resizeTextForBestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _resizeTextMinSize;
        set => SetLayoutSetting(ref _resizeTextMinSize, Math.Clamp(value, 0, 300));
    }

    public int ResizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set => SetLayoutSetting(ref _resizeTextMaxSize, Math.Clamp(value, 0, 300));
    }

    /// <summary>
    /// The off switch of the font-rebuilt callback: while set, a rebuilt glyph atlas leaves the label alone (a mesh
    /// build sets it while it lays out, so its own glyph requests do not rebuild it again).
    /// </summary>
    protected bool DisableFontTextureRebuiltCallback { get; set; }

    /// <summary>The generator of the mesh.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator for layout queries, so measuring does not disturb the mesh's layout.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>The font's glyph atlas; white without a font.</summary>
    public override Texture2D MainTexture
    {
        get
        {
            if (!_font.IsAlive()) return base.MainTexture;
            return _font.Material.GetTexture(Shader.MainTextureProperty) ?? _font.Face.Texture;
        }
    }

    /// <summary>The width of the text on one line per line break, in units.</summary>
#pragma warning disable IDE1006 // the names layouts and scripts use
    public virtual float preferredWidth
        => CachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>The height of the text wrapped in the rect's width, in units.</summary>
    public virtual float preferredHeight
        => CachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(RectTransform?.Rect.Width ?? 0, 0))) / PixelsPerUnit;
#pragma warning restore IDE1006

    /// <summary>The label's settings for a rect of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = _font,
        Color = Color,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        ScaleFactor = PixelsPerUnit,
        FontStyle = _fontStyle,
        TextAnchor = _alignment,
        ResizeTextForBestFit = _resizeTextForBestFit,
        ResizeTextMinSize = _resizeTextMinSize,
        ResizeTextMaxSize = _resizeTextMaxSize,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f),
    };

    /// <summary>The font-rebuilt callback: lays out again (at once while the canvas update runs, else at the next one).</summary>
    public virtual void FontTextureChanged()
    {
        if (!this.IsAlive() || DisableFontTextureRebuiltCallback) return;
        CachedTextGenerator.Invalidate();
        if (!IsActiveAndEnabled) return;
        if (CanvasUpdates.IsRebuildingGraphics || CanvasUpdates.IsRebuildingLayout) UpdateGeometry();
        else SetAllDirty();
    }

    /// <summary>The standard text mesh: the generator's glyph quads scaled back into units, snapped as a whole to pixels.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!_font.IsAlive()) return;
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var size = RectTransform?.Rect.Size ?? Vector2.Zero;
            var generator = CachedTextGenerator;
            generator.Populate(text, GetGenerationSettings(size));
            AddGeneratedQuads(vh, generator.Verts, 1f / PixelsPerUnit);
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Track();
    }

    protected override void OnDisable()
    {
        Untrack();
        base.OnDisable();
    }

    private void Track()
    {
        Untrack();
        _trackedFont = _font.IsAlive() ? _font : null;
        FontUpdateTracker.Track(this, _trackedFont);
    }

    private void Untrack()
    {
        FontUpdateTracker.Untrack(this, _trackedFont);
        _trackedFont = null;
    }

    float ILabelLayoutElement.TextWidth => preferredWidth;
    float ILabelLayoutElement.TextHeight => preferredHeight;
}
