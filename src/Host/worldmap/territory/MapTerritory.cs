using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The territories of the world map: one 16-bit value per grid cell (value = state + states × (id − 1), 0 empty),
/// traced on request into one closed contour per outer border and per hole of every region of equal value, and
/// handed to one <see cref="Border"/> per value under the root transform. Main thread only; the grid pool is
/// shared by all territories.
/// </summary>
public class MapTerritory
{
    private const short MaxLabel = short.MaxValue;

    /// <summary>Free zeroed grids by (rows, columns).</summary>
    public static Dictionary<Vector2Int, List<short[,]>> MAP_ARRAY_POOLS = new();

    /// <summary>The eight neighbour offsets by direction: even ones share an edge, increasing index turns counter-clockwise.</summary>
    public static readonly Vector2Int[] DIRECTIONS_OFFSET =
    {
        new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1),
    };

    public int m_ID;
    public Transform m_Root;
    public int m_Width;
    public int m_Height;
    public short[,]? m_MapValues;
    public short[,]? m_MapNbds;
    public int m_GridSize;
    public Dictionary<short, Border> m_Borders;
    public Dictionary<int, BorderStyle> m_StateToBorderStyle;
    public int m_StateCount;
    public Func<int, int, Color>? m_GetColorFunction;

    private readonly List<Border> _scratch = new();

    /// <summary>A territory of <paramref name="width"/> × <paramref name="height"/> cells of <paramref name="gridSize"/> units, its grids rented from the pool.</summary>
    public MapTerritory(Transform root, int width, int height, int gridSize, Func<int, int, Color>? getColorFunction)
    {
        m_Borders = new Dictionary<short, Border>();
        m_StateToBorderStyle = new Dictionary<int, BorderStyle>();
        m_Root = root;
        m_Width = width;
        m_Height = height;
        m_GridSize = gridSize;
        m_GetColorFunction = getColorFunction;
        m_MapValues = MapArrayRent(new Vector2Int(height, width));
        m_MapNbds = MapArrayRent(new Vector2Int(height, width));
    }

    private short[,] Values => m_MapValues ?? throw Destroyed();

    private short[,] Labels => m_MapNbds ?? throw Destroyed();

    private static ObjectDisposedException Destroyed() => new(nameof(MapTerritory), "the territory was destroyed; its grids went back to the pool");

    /// <summary>The next id: 1 after construction or <see cref="Clear"/>.</summary>
    public int GenerateID() => ++m_ID;

    /// <summary>Registers the look of a state's borders; register every state before writing values.</summary>
    /// <exception cref="ArgumentException">The state has a style already.</exception>
    public void AddBorderStyle(int state, Material? mat, float lineWidth)
    {
        m_StateToBorderStyle.Add(state, new BorderStyle(mat, lineWidth));
        m_StateCount++;
    }

    /// <summary>Passes the colour to the value's border; nothing when it has none.</summary>
    public void UpdateBorderColor(short value, Color color)
    {
        if (m_Borders.TryGetValue(value, out var border)) border.UpdateColor(color);
    }

    /// <summary>The state of a value: the remainder by the state count, a remainder of 0 counting as the last state; the value itself with no state registered.</summary>
    public int ValueToState(int value)
    {
        if (m_StateCount == 0) return value;
        var r = value % m_StateCount;
        return r == 0 ? m_StateCount : r;
    }

    /// <summary>The id of a value: the quotient by the state count rounded up (an infinite quotient gives the smallest integer).</summary>
    public int ValueToID(int value) => EngineMath.ToIntNative(MathF.Ceiling(value / (float)m_StateCount));

    public int GetValieByIDAndState(int id, int state) => state + m_StateCount * (id - 1);

    public void GetIDAndStateByValue(int value, out int id, out int state)
    {
        id = ValueToID(value);
        state = ValueToState(value);
    }

    /// <summary>Id and state of the cell's value (0 outside the grid).</summary>
    public void GetIDandStateByXY(int x, int y, out int id, out int state) => GetIDAndStateByValue(GetValue(x, y), out id, out state);

    /// <summary>In the rectangle clipped to the grid, every cell holding <paramref name="oldValue"/> becomes <paramref name="value"/>; borders change at the next generation.</summary>
    public void SetValues(int x, int y, int width, int height, short value, short oldValue)
    {
        var grid = Values;
        int x0 = Math.Max(0, x), x1 = (int)Math.Min(m_Width, (long)x + width);
        int y0 = Math.Max(0, y), y1 = (int)Math.Min(m_Height, (long)y + height);
        for (var cy = y0; cy < y1; cy++)
        {
            for (var cx = x0; cx < x1; cx++)
            {
                if (grid[cy, cx] == oldValue) grid[cy, cx] = value;
            }
        }
    }

    /// <summary>The cell's value; 0 outside the grid.</summary>
    public short GetValue(int x, int y)
    {
        var grid = Values;
        return x >= 0 && y >= 0 && x < m_Width && y < m_Height ? grid[y, x] : (short)0;
    }

    /// <summary>The value of the neighbour in the direction; 0 outside the grid.</summary>
    internal short GetValue(int x, int y, int direction)
    {
        var d = DIRECTIONS_OFFSET[direction];
        return GetValue(x + d.X, y + d.Y);
    }

    /// <summary>
    /// Traces the borders of the values that are keys of <paramref name="masks"/> (each key read as an integer,
    /// kept in 16 bits). Null traces every value.
    /// </summary>
    public void GenerateBorders(IDictionary? masks)
    {
        if (masks is null)
        {
            GenerateBorders((HashSet<short>?)null);
            return;
        }
        var set = HashSetPool<short>.Get();
        foreach (var key in masks.Keys) set.Add(unchecked((short)Convert.ToInt64(key, System.Globalization.CultureInfo.InvariantCulture)));
        try
        {
            GenerateBorders(set);
        }
        finally
        {
            HashSetPool<short>.Release(set);
        }
    }

    /// <summary>
    /// Traces every region of the values in the set (every value when null), adds each contour to its value's
    /// border (made when its first contour is found), rebuilds those borders' meshes and disposes every border left
    /// without contours.
    /// </summary>
    public void GenerateBorders(HashSet<short>? masks)
    {
        Trace(masks);
        foreach (var (value, border) in m_Borders)
        {
            if (masks is null || masks.Contains(value)) border.GenerateMesh(m_Root);
        }
        foreach (var border in m_Borders.Values)
        {
            if (border.IsEmpty) _scratch.Add(border);
        }
        foreach (var border in _scratch)
        {
            border.Dispose();
            m_Borders.Remove(border.ID);
        }
        _scratch.Clear();
    }

    /// <summary>The scan of a generation: labels cleared, every contour of the values in the set traced and added to its border.</summary>
    internal void Trace(HashSet<short>? masks)
    {
        var values = Values;
        var labels = Labels;
        Array.Clear(labels);
        var nbd = 2;
        for (var y = m_Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < m_Width; x++)
            {
                var v = values[y, x];
                if (v == 0 || (masks is not null && !masks.Contains(v)) || !ValueToStyleInfo(v, out var style)) continue;
                var l = labels[y, x];
                Contour contour;
                if (l == 0 && v != GetValue(x - 1, y)) contour = GenerateContours(x, y, nbd, false);
                else if (l >= 0 && v != GetValue(x + 1, y)) contour = GenerateContours(x, y, nbd, true);
                else continue;
                if (!m_Borders.TryGetValue(v, out var border))
                {
                    border = new Border(v, style!, GetColorByValue(v));
                    m_Borders.Add(v, border);
                }
                nbd++;
                border.AddContour(contour);
            }
        }
    }

    public void GenerateAllBorders() => GenerateBorders((HashSet<short>?)null);

    /// <summary>Resets the ids, zeroes both grids and clears every border (borders, objects and meshes are kept).</summary>
    public void Clear()
    {
        m_ID = 0;
        Array.Clear(Values);
        Array.Clear(Labels);
        foreach (var border in m_Borders.Values) border.Clear();
    }

    /// <summary>
    /// Lets go of the colour function and returns both grids to the pool, forgetting them: a second call does
    /// nothing and later use of the grids fails. The borders and their objects stay.
    /// </summary>
    public void Destroy()
    {
        m_GetColorFunction = null;
        if (m_MapValues is not null) MapArrayReturn(m_MapValues);
        if (m_MapNbds is not null) MapArrayReturn(m_MapNbds);
        m_MapValues = null;
        m_MapNbds = null;
    }

    /// <summary>The style of the value's state; false for a value of 0 or below, or a state without style.</summary>
    internal bool ValueToStyleInfo(short value, out BorderStyle? boderStyle)
    {
        boderStyle = null;
        return value > 0 && m_StateToBorderStyle.TryGetValue(ValueToState(value), out boderStyle);
    }

    /// <summary>The colour function's answer for the value's id and state; white, after an error log, without a function.</summary>
    internal Color GetColorByValue(short value)
    {
        if (m_GetColorFunction is null)
        {
            EngineLog.LogError("m_GetColorFunction is null");
            return new Color(1, 1, 1, 1);
        }
        return m_GetColorFunction(ValueToID(value), ValueToState(value));
    }

    /// <summary>Follows the border of the region of (startX, startY) through edge-connected cells, appending cell corners as it goes.</summary>
    internal Contour GenerateContours(int startX, int startY, int nbd, bool isHole)
    {
        var labels = Labels;
        var label = (short)Math.Min(nbd, MaxLabel);
        var contour = new Contour(isHole);
        var points = contour.Points;
        var start = new Vector2Int(startX, startY);
        var c0 = isHole ? 0 : 4;
        var d0 = -1;
        for (var t = 1; t <= 8; t++)
        {
            var d = ((c0 - t) % 8 + 8) % 8;
            if (!isDirectionValid(startX, startY, d)) continue;
            d0 = d;
            break;
        }
        if (d0 < 0 || d0 == c0)
        {
            labels[startY, startX] = (short)-label;
            ReadOnlySpan<int> corners = isHole ? [2, 0, 6, 4] : [2, 4, 6, 0];
            foreach (var corner in corners) points.Add(GetCorner(start, corner));
            return contour;
        }
        var first = start + DIRECTIONS_OFFSET[d0];
        var cell = start;
        var back = d0;
        // A closed trace passes each cell at most four times; more means the region changed under it.
        for (var steps = 4L * m_Width * m_Height + 8; steps > 0; steps--)
        {
            var f = back;
            for (var t = 1; t <= 8; t++)
            {
                var d = (back + t) % 8;
                if (!isDirectionValid(cell.X, cell.Y, d)) continue;
                f = d;
                break;
            }
            var k = ((f - back) % 8 + 8) % 8;
            if (k == 0) k = 8;
            var m = k - 1 + back % 2;
            var code = (back - back % 2 + 2) % 8;
            for (var i = 0; i < m / 2; i++, code = (code + 2) % 8) points.Add(GetCorner(cell, code));
            if (labels[cell.Y, cell.X] >= 0) labels[cell.Y, cell.X] = f <= back && f != 0 ? (short)-label : label;
            var next = cell + DIRECTIONS_OFFSET[f];
            if (next == start && cell == first) return contour;
            back = (f + 4) % 8;
            cell = next;
        }
        EngineLog.LogError($"MapTerritory: the contour from ({startX}, {startY}) did not close; it is cut off");
        return contour;
    }

    /// <summary>The neighbour in the direction lies inside and holds the cell's value; a diagonal also needs one of its two edge neighbours to.</summary>
    internal bool isDirectionValid(int x, int y, int direction)
    {
        var value = GetValue(x, y);
        if (!SameInside(x, y, direction, value)) return false;
        if (direction % 2 == 0) return true;
        return SameInside(x, y, (direction + 7) % 8, value) || SameInside(x, y, (direction + 1) % 8, value);
    }

    private bool SameInside(int x, int y, int direction, short value)
    {
        var d = DIRECTIONS_OFFSET[direction];
        int nx = x + d.X, ny = y + d.Y;
        return nx >= 0 && ny >= 0 && nx < m_Width && ny < m_Height && Values[ny, nx] == value;
    }

    /// <summary>A corner of a cell by its even code: 0 (+½, +½), 2 (−½, +½), 4 (−½, −½), 6 (+½, −½), in world units.</summary>
    internal Vector2 GetCorner(Vector2Int center, int corner)
    {
        var g = (float)m_GridSize;
        var ox = corner is 0 or 6 ? g * 0.5f : -g * 0.5f;
        var oy = corner is 0 or 2 ? g * 0.5f : -g * 0.5f;
        return new Vector2((center.X + 0.5f) * g + ox, (center.Y + 0.5f) * g + oy);
    }

    /// <summary>The last free grid of the size (rows, columns), or a new zeroed one.</summary>
    internal static short[,] MapArrayRent(Vector2Int size)
    {
        if (MAP_ARRAY_POOLS.TryGetValue(size, out var free) && free.Count > 0)
        {
            var grid = free[^1];
            free.RemoveAt(free.Count - 1);
            return grid;
        }
        return new short[size.X, size.Y];
    }

    /// <summary>Zeroes the grid and keeps it for the next rent of its size.</summary>
    internal static void MapArrayReturn(short[,] data)
    {
        Array.Clear(data);
        var size = new Vector2Int(data.GetLength(0), data.GetLength(1));
        if (!MAP_ARRAY_POOLS.TryGetValue(size, out var free)) MAP_ARRAY_POOLS[size] = free = new List<short[,]>();
        free.Add(data);
    }

    internal static void ResetForTests() => MAP_ARRAY_POOLS.Clear();
}
