using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a copy of the graphic's mesh behind it, moved by a distance and tinted by a colour.</summary>
public class Shadow : MeshEffect
{
    private const float MaxDistance = 600f;

    [TemplateField] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [TemplateField] private Vector2 _effectDistance = new(1f, -1f);
    [TemplateField] private bool _useGraphicAlpha = true;

    [NoReset("scratch stream of every effect's build, cleared after use")]
    private static readonly List<UIVertex> s_stream = new();

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            if (_effectColor == value) return;
            _effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Where the copy lies, in the graphic's units; each axis kept within ±600.</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            value = Vector2.Clamp(value, new Vector2(-MaxDistance), new Vector2(MaxDistance));
            if (_effectDistance == value) return;
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Whether the copy's alpha is the effect's alpha times each vertex's own.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            if (_useGraphicAlpha == value) return;
            _useGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        AddCopies(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>Puts the shadow copies before the graphic's own triangles, so they draw first.</summary>
    protected virtual void AddCopies(List<UIVertex> stream) => AddCopy(stream, 0, stream.Count, _effectDistance);

    /// <summary>
    /// Copies the triangles in [start, end) to the end of the stream and turns the ones in place into the shadow;
    /// the graphic's own triangles thereby move behind all copies made so far.
    /// </summary>
    protected void AddCopy(List<UIVertex> stream, int start, int end, Vector2 offset)
    {
        for (var i = start; i < end; i++)
        {
            var original = stream[i];
            stream.Add(original);
            var v = original;
            v.Position += new Vector3(offset, 0);
            Color32 shade = _effectColor;
            if (_useGraphicAlpha) shade.A = (byte)(shade.A * original.Color.A / 255);
            v.Color = shade;
            stream[i] = v;
        }
    }
}
