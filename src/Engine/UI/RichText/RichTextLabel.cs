using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.RichText;

/// <summary>
/// The rich-text package's UI label: text laid out in a font asset by the toolkit's text generator (tags b, i,
/// size and color), with word wrapping on or off, tinted by its colour. Without a font asset it uses the default
/// one. Main thread only.
/// </summary>
public class RichTextLabel : TextGraphic, ILabelLayoutElement
{
    [TemplateField] private RichFontAsset? _fontAsset;
    [TemplateField] private float _fontSize = 36f;
    [TemplateField] private FontStyle _fontStyle;
    [TemplateField] private TextAnchor _alignment;
    [TemplateField] private bool _enableWordWrapping = true;
    [TemplateField] private bool _richText = true;
    [TemplateField] private float _lineSpacing = 1f;

    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _layoutGenerator = new();
    private Font? _listenedFont;

    /// <summary>The font asset; null draws with <see cref="RichFontAsset.Default"/>.</summary>
    public RichFontAsset? Font
    {
        get => _fontAsset;
        set
        {
            if (ReferenceEquals(_fontAsset, value)) return;
            _fontAsset = value;
            if (IsActiveAndEnabled) Listen();
            SetAllDirty();
        }
    }

    /// <summary>The asset drawn with: the label's own while alive, else the default.</summary>
    public RichFontAsset ActiveFont => _fontAsset.IsAlive() ? _fontAsset : RichFontAsset.Default;

    /// <summary>Size in points (36 unless set), at least 1.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetLayoutSetting(ref _fontSize, MathF.Max(1f, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetLayoutSetting(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetLayoutSetting(ref _alignment, value);
    }

    public bool EnableWordWrapping
    {
        get => _enableWordWrapping;
        set => SetLayoutSetting(ref _enableWordWrapping, value);
    }

    public bool RichText
    {
        get => _richText;
        set => SetLayoutSetting(ref _richText, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayoutSetting(ref _lineSpacing, value);
    }

    /// <summary>The generator of the mesh, holding the last layout.</summary>
    public TextGenerator TextGenerator => _generator;

    public override Texture2D MainTexture => ActiveFont.Material.GetTexture(Shader.MainTextureProperty) ?? ActiveFont.SourceFont.Face.Texture;

#pragma warning disable IDE1006 // the names layouts and scripts use
    /// <summary>The width of the text on one line per line break, in units.</summary>
    public virtual float preferredWidth => _layoutGenerator.GetPreferredWidth(text, Settings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>The height of the text wrapped in the rect's width, in units.</summary>
    public virtual float preferredHeight
        => _layoutGenerator.GetPreferredHeight(text, Settings(new Vector2(RectTransform?.Rect.Width ?? 0, 0))) / PixelsPerUnit;
#pragma warning restore IDE1006

    private TextGenerationSettings Settings(Vector2 extents) => new()
    {
        Font = ActiveFont.SourceFont,
        Color = Color,
        FontSize = (int)MathF.Round(_fontSize),
        LineSpacing = _lineSpacing,
        RichText = _richText,
        ScaleFactor = PixelsPerUnit,
        FontStyle = _fontStyle,
        TextAnchor = _alignment,
        HorizontalOverflow = _enableWordWrapping ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f),
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _generator.Populate(text, Settings(RectTransform?.Rect.Size ?? Vector2.Zero));
        AddGeneratedQuads(vh, _generator.Verts, 1f / PixelsPerUnit);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    private void Listen()
    {
        StopListening();
        _listenedFont = ActiveFont.SourceFont;
        Engine.Assets.Font.TextureRebuilt += OnFontRebuilt;
    }

    private void StopListening()
    {
        if (_listenedFont is null) return;
        Engine.Assets.Font.TextureRebuilt -= OnFontRebuilt;
        _listenedFont = null;
    }

    private void OnFontRebuilt(Font font)
    {
        if (!ReferenceEquals(font, _listenedFont) || !IsActiveAndEnabled) return;
        _generator.Invalidate();
        SetVerticesDirty();
    }

    float ILabelLayoutElement.TextWidth => preferredWidth;
    float ILabelLayoutElement.TextHeight => preferredHeight;
}
