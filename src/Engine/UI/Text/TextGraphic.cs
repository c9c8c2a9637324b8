namespace Engine.UI;

/// <summary>
/// What every label family shares: the script-visible <c>text</c> over a stored field, the canvas's pixel scale
/// that glyphs are laid out at (a new scale lays the text out again), and turning a text generator's pixel
/// vertices into the mesh.
/// </summary>
public abstract class TextGraphic : MaskableGraphic
{
    [TemplateField] private string _text = "";

    private readonly UIVertex[] _quad = new UIVertex[4];
    private float _builtPixelsPerUnit;

    /// <summary>The text shown (what scripts read and write); null is stored as empty. A change rebuilds the mesh and the layout.</summary>
#pragma warning disable IDE1006 // the name scripts use
    public virtual string text
#pragma warning restore IDE1006
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The stored text itself, whatever a subclass makes of <see cref="text"/>.</summary>
    protected string StoredText => _text;

    /// <summary>Screen pixels per unit: the canvas's scale factor (1 without a canvas).</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    /// <summary>Remembers the pixel scale the mesh is built at.</summary>
    protected override void UpdateGeometry()
    {
        _builtPixelsPerUnit = PixelsPerUnit;
        base.UpdateGeometry();
    }

    /// <summary>A canvas scale that changed since the last build lays the text out again at the new pixel size.</summary>
    internal override void OnPoseChanged()
    {
        if (PixelsPerUnit != _builtPixelsPerUnit) SetVerticesDirty();
    }

    /// <summary>
    /// Adds generated vertices four at a time as quads, positions times <paramref name="unitsPerPixel"/>; when the
    /// first one moves under pixel snapping, every vertex moves with it.
    /// </summary>
    protected void AddGeneratedQuads(VertexHelper vh, IReadOnlyList<UIVertex> verts, float unitsPerPixel)
        => GeneratedText.AddQuads(this, vh, verts, unitsPerPixel, _quad);

    /// <summary>As <see cref="AddGeneratedQuads(VertexHelper, IReadOnlyList{UIVertex}, float)"/>, assembling each quad in the caller's four-vertex <paramref name="quad"/>.</summary>
    protected void AddGeneratedQuads(VertexHelper vh, IReadOnlyList<UIVertex> verts, float unitsPerPixel, UIVertex[] quad)
        => GeneratedText.AddQuads(this, vh, verts, unitsPerPixel, quad);

    /// <summary>Stores a setting; a change rebuilds the mesh and the layout.</summary>
    protected void SetLayoutSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
