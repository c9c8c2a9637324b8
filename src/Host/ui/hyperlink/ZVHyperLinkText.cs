using System.Numerics;
using System.Text;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A localised label with link markers ("[0x01##rrggbb#url=text]"): each link's text shows in its colour with an
/// underline piece per line it covers, and a tap inside it hands its url to the script callback. Markers that are
/// not links stay in the text as written. The label's text settings must allow rich text, since links are
/// written as colour tags. Main thread only.
/// </summary>
public class ZVHyperLinkText : ZvText, IPointerClickHandler
{
    /// <summary>The markup's expression; markers are found by <see cref="HyperLinkMarkup"/>, which matches what it matches in linear time.</summary>
    public const string RegexTag = @"\[([0-9A-Za-z]+)((\|[0-9]+){0,2})(##[0-9a-f]{6})?(#[^=\]]+)?(=[^\]]+)?\]";

    private const string LinkTitle = "0x01";
    private const string CloseTag = "</color>";

    public enum MatchType
    {
        None = 0,
        HyperLink = 1,
    }

    /// <summary>One parsed marker.</summary>
    public class MatchResult
    {
        public MatchType type;
        public string title = "";
        public string url = "";
        public string link = "";
        public int height;
        public int width;
        public int startIndex;
        public string color = "";
        public Color _color;

        public void Reset()
        {
            type = MatchType.None;
            title = url = link = color = "";
            height = width = startIndex = 0;
        }

        /// <summary>Reads a marker's groups; a link when the title is exactly "0x01" and both url and link text are there.</summary>
        internal void Parse(string text, in MarkerMatch match)
        {
            Reset();
            title = match.Title.Of(text);
            if (match.Color.Matched) color = text.Substring(match.Color.Start + 1, match.Color.Length - 1);
            if (match.Url.Matched) url = text.Substring(match.Url.Start + 1, match.Url.Length - 1);
            if (match.Link.Matched) link = text.Substring(match.Link.Start + 1, match.Link.Length - 1);
            if (title == LinkTitle && url.Length > 0 && link.Length > 0) type = MatchType.HyperLink;
        }

        /// <summary>The marker's colour ("#" and six digits), else the label colour as eight upper-case digits.</summary>
        public string GetHexColor(Color labelColor) => color.Length > 0 ? color : ColorUtility.ToHtmlStringRGBA(labelColor);

        /// <summary>The marker's colour (opaque), else the label colour.</summary>
        public Color GetColor(Color labelColor)
        {
            if (color.Length == 0) return labelColor;
            if (ColorUtility.TryParseHtmlString(color, out var parsed)) _color = parsed;
            return _color;
        }
    }

    /// <summary>A run to underline: its first and last vertex in the mesh and a rectangle per line it covers.</summary>
    public class UnderlineInfo
    {
        public bool show;
        public int startIndex = -1;
        public int endIndex = -1;
        public Color color;
        public List<Rect> boxes = new();

        // The link text's characters in the output text: [Start, End).
        internal int CharStart;
        internal int CharEnd;
    }

    public class HrefInfo : UnderlineInfo
    {
        public string url = "";
    }

    private readonly StringBuilder _builder = new();
    private List<HrefInfo> _hrefs = new();
    private List<UnderlineInfo> _underlines = new();
    private readonly UIVertex[] _tempVerts = new UIVertex[4];
    private Action<string>? onLinkClicked;
    private readonly MatchResult _matchResult = new();
    private string _outputText = "";

    // The output text the last mesh was built from: a parse that gives it again keeps the boxes.
    private string? _builtOutputText;

    /// <summary>Lowers the underline and thins it.</summary>
    public float underline_y_offset;

    /// <summary>Thins the underline.</summary>
    public float underline_height_offset;

    /// <summary>The text that is laid out: the input with its links rewritten as colour tags.</summary>
    internal string OutputText => _outputText;

    /// <summary>The links of the current output text, in order.</summary>
    internal IReadOnlyList<HrefInfo> Hrefs => _hrefs;

    /// <summary>Stores the tap callback, replacing an earlier one; null clears it.</summary>
    public void SetClickLinkEvent(Action<string>? callback) => onLinkClicked = callback;

    /// <summary>The input text as last set, markers included; writing parses it at once, then hands it to the label.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            value ??= "";
            ParseText(value);
            base.text = value;
        }
    }

    public override float preferredWidth
        => CachedTextGeneratorForLayout.GetPreferredWidth(_outputText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public override float preferredHeight
        => CachedTextGeneratorForLayout.GetPreferredHeight(_outputText, GetGenerationSettings(new Vector2(RectTransform?.Rect.Width ?? 0, 0))) / PixelsPerUnit;

    /// <summary>Rewrites the links of <paramref name="input"/> as colour tags around their texts and makes their records.</summary>
    private void ParseText(string input)
    {
        _builder.Clear();
        var hrefs = new List<HrefInfo>();
        var markup = new HyperLinkMarkup(input);
        var p = 0;
        var from = 0;
        var labelColor = Color;
        while (markup.Next(from, out var match))
        {
            from = match.Index + match.Length;
            _matchResult.Parse(input, match);
            if (_matchResult.type != MatchType.HyperLink) continue;
            _builder.Append(input, p, match.Index - p);
            _builder.Append("<color=").Append(_matchResult.GetHexColor(labelColor)).Append('>');
            var href = new HrefInfo { show = true, url = _matchResult.url, color = _matchResult.GetColor(labelColor), CharStart = _builder.Length };
            _builder.Append(_matchResult.link);
            href.CharEnd = _builder.Length;
            _builder.Append(CloseTag);
            hrefs.Add(href);
            p = from;
        }
        string output;
        if (hrefs.Count == 0) output = input;
        else
        {
            _builder.Append(input, p, input.Length - p);
            output = _builder.ToString();
        }

        // The same output as the mesh shows: the layout is the same, so the boxes carry over.
        if (output == _builtOutputText && hrefs.Count == _hrefs.Count)
        {
            for (var i = 0; i < hrefs.Count; i++)
            {
                hrefs[i].boxes = _hrefs[i].boxes;
                hrefs[i].startIndex = _hrefs[i].startIndex;
                hrefs[i].endIndex = _hrefs[i].endIndex;
            }
        }
        _hrefs = hrefs;
        _underlines = new List<UnderlineInfo>(hrefs);
        _outputText = output;
    }

    /// <summary>The label's mesh: the output text's glyphs, then an underline quad per box of every link.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!Font.IsAlive()) return;
        ParseText(StoredText);
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var size = RectTransform?.Rect.Size ?? Vector2.Zero;
            var settings = GetGenerationSettings(size);
            var generator = CachedTextGenerator;
            generator.Populate(_outputText, settings);
            _builtOutputText = _outputText;
            var verts = generator.Verts;
            if (verts.Count == 0) return;
            FindVertices(generator);
            AddGeneratedQuads(vh, verts, 1f / PixelsPerUnit, _tempVerts);
            ComputeBoundsInfo(vh);
            DrawUnderLine(vh, settings);
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>Each link's first and last vertex, from the layout's own map of characters to vertices.</summary>
    private void FindVertices(TextGenerator generator)
    {
        foreach (var run in _underlines)
        {
            run.startIndex = run.endIndex = -1;
            for (var c = run.CharStart; c < run.CharEnd; c++)
            {
                var v = generator.CharacterVertexIndex(c);
                if (v < 0) continue;
                if (run.startIndex < 0) run.startIndex = v;
                run.endIndex = v + 3;
            }
        }
    }

    /// <summary>A box per line each run covers: a vertex left of the box's start begins a new line.</summary>
    private void ComputeBoundsInfo(VertexHelper vh)
    {
        var count = vh.CurrentVertCount;
        var vertex = default(UIVertex);
        foreach (var run in _underlines)
        {
            run.boxes = new List<Rect>();
            if (run.startIndex < 0 || run.startIndex >= count) continue;
            vh.PopulateUIVertex(ref vertex, run.startIndex);
            var min = new Vector2(vertex.Position.X, vertex.Position.Y);
            var max = min;
            for (var i = run.startIndex; i < run.endIndex && i < count; i++)
            {
                vh.PopulateUIVertex(ref vertex, i);
                var at = new Vector2(vertex.Position.X, vertex.Position.Y);
                if (at.X < min.X)
                {
                    run.boxes.Add(Rect.MinMax(min.X, min.Y, max.X, max.Y));
                    min = max = at;
                    continue;
                }
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
            run.boxes.Add(Rect.MinMax(min.X, min.Y, max.X, max.Y));
        }
    }

    /// <summary>An underline quad under every box, cut from the underscore glyph's area of the font texture.</summary>
    private void DrawUnderLine(VertexHelper vh, TextGenerationSettings settings)
    {
        if (_underlines.Count == 0) return;
        var generator = CachedTextGenerator;
        generator.Populate("_", settings);
        var underscore = generator.Verts;
        if (underscore.Count < 4) return;
        var h = underscore[1].Position.Y - underscore[2].Position.Y;
        foreach (var run in _underlines)
        {
            if (!run.show) continue;
            Color32 color = run.color;
            foreach (var box in run.boxes)
            {
                if (box.Width <= 0 || box.Height <= 0) continue;
                var x = box.XMin;
                var w = box.Width;
                var y0 = box.YMin - underline_y_offset;
                var t = h - underline_y_offset - underline_height_offset;
                Corner(0, underscore[0], new Vector3(x, y0, 0), color);
                Corner(1, underscore[1], new Vector3(x + w, y0, 0), color);
                Corner(2, underscore[2], new Vector3(x + w, y0 + t, 0), color);
                Corner(3, underscore[3], new Vector3(x, y0 + t, 0), color);
                vh.AddUIVertexQuad(_tempVerts);
            }
        }
    }

    private void Corner(int k, UIVertex source, Vector3 position, Color32 color)
    {
        source.Position = position;
        source.Color = color;
        _tempVerts[k] = source;
    }

    /// <summary>A tap inside a link's box hands its url to the callback; the first link and box that hold the point win.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (RectTransform is not { } rect) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var local);
        foreach (var href in _hrefs)
        {
            foreach (var box in href.boxes)
            {
                if (local.X >= box.XMin && local.X < box.XMax && local.Y >= box.YMin && local.Y < box.YMax)
                {
                    onLinkClicked?.Invoke(href.url);
                    return;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaEnv.Release(ref onLinkClicked);
    }
}
