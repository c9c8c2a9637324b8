using System.Text;
using REzivod;

namespace csv;

/// <summary>
/// A text table keyed by its first column. Read from backtick-separated text (header line first, CR LF, LF or CR
/// line ends); also built row by row and written as comma-separated text. Not for use from several threads.
/// </summary>
public class Table
{
    private const char Separator = '`';
    private const string LineEnd = "\r\n";

    private readonly List<string> mFields = new();
    private readonly Dictionary<string, Dictionary<string, string>> mData = new(StringComparer.Ordinal);
    private readonly List<Dictionary<string, string>> mDataOri = new();
    private Dictionary<string, string>? mCurRow;

    /// <summary>Rows read from text; rows added with <see cref="AddRow"/> are not counted.</summary>
    public int Count => mDataOri.Count;

    /// <summary>Drops fields and rows; the row being filled stays.</summary>
    public void Clear()
    {
        mData.Clear();
        mDataOri.Clear();
        mFields.Clear();
    }

    public int InitFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // A byte-order mark is no part of the first field's name.
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return InitFromString(Encoding.UTF8.GetString(span));
    }

    /// <summary>Reads a header line and rows; 1 when a repeated key was met (the first row of a key wins), else 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The text has no line break; nothing is read.</exception>
    /// <exception cref="ArgumentException">A field name would appear twice; nothing is read.</exception>
    public int InitFromString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains(LineEnd, StringComparison.Ordinal))
        {
            text = text.Replace("\n", LineEnd, StringComparison.Ordinal);
            if (!text.Contains(LineEnd, StringComparison.Ordinal)) text = text.Replace("\r", LineEnd, StringComparison.Ordinal);
        }
        var headerEnd = text.IndexOf(LineEnd, StringComparison.Ordinal);
        if (headerEnd < 0) throw new ArgumentOutOfRangeException(nameof(text), "The table text has no line break.");

        var names = text[..headerEnd].Split(Separator).Select(n => n.Trim()).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in mFields.Concat(names))
        {
            if (!seen.Add(name)) throw new ArgumentException($"The field '{name}' appears twice in the table header.", nameof(text));
        }
        mFields.AddRange(names);

        var conflict = false;
        foreach (var line in text[(headerEnd + LineEnd.Length)..].Split(LineEnd, StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = line.Split(Separator);
            var row = new Dictionary<string, string>(mFields.Count, StringComparer.Ordinal);
            for (var i = 0; i < mFields.Count; i++) row.Add(mFields[i], i < cells.Length ? cells[i] : "");
            var key = cells[0];
            if (mData.ContainsKey(key))
            {
                Log.Error("csv Error conflict key[{0}]", key);
                conflict = true;
                continue;
            }
            mData.Add(key, row);
            mDataOri.Add(row);
        }
        return conflict ? 1 : 0;
    }

    /// <summary>The cell; "" for an index at or beyond <see cref="Count"/>, "" and an error for a missing field.</summary>
    public string Select(int rowIndex, string field)
    {
        if (rowIndex >= mDataOri.Count) return "";
        if (mDataOri[rowIndex].TryGetValue(field, out var value)) return value;
        Log.Error("Column[{0}] don't exist", field);
        return "";
    }

    /// <summary>The cell, or <paramref name="default_value"/> when the row or the field is missing.</summary>
    public string Select(int rowIndex, string field, string default_value)
    {
        if (rowIndex >= mDataOri.Count) return default_value;
        return mDataOri[rowIndex].TryGetValue(field, out var value) ? value : default_value;
    }

    public bool TrySelect(int rowIndex, string field, out string value)
    {
        if (rowIndex < mDataOri.Count && mDataOri[rowIndex].TryGetValue(field, out var cell))
        {
            value = cell;
            return true;
        }
        value = "";
        return false;
    }

    /// <summary>A view of the keyed row; null (and an error) when no row has the key.</summary>
    public RowData? SelectRow(string key)
    {
        if (mData.TryGetValue(key, out var row)) return new RowData(row);
        Log.Error("Data don't exist in key {0}", key);
        return null;
    }

    /// <summary>The cell of the keyed row; "" and an error when the key or the field is missing.</summary>
    public string Select(string key, string field)
    {
        if (mData.TryGetValue(key, out var row) && row.TryGetValue(field, out var value)) return value;
        Log.Error("Column[{0}] don't exist in key {1}", field, key);
        return "";
    }

    public bool FieldExist(string field) => mFields.Contains(field);

    public bool RecordExist(string key) => mData.ContainsKey(key);

    /// <summary>Appends a field; repeats are not checked.</summary>
    public void AddField(string field) => mFields.Add(field);

    /// <summary>
    /// Starts a row under <paramref name="key"/> with every field empty and the key in the first field. The row is
    /// found by key and written by <see cref="ToString"/>, but has no row index.
    /// </summary>
    /// <exception cref="InvalidOperationException">The table has no fields.</exception>
    /// <exception cref="ArgumentException">A row already has the key.</exception>
    public void AddRow(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (mFields.Count == 0) throw new InvalidOperationException("A row cannot be added to a table without fields.");
        if (mData.ContainsKey(key)) throw new ArgumentException($"A row with the key '{key}' already exists.", nameof(key));
        var row = new Dictionary<string, string>(mFields.Count, StringComparer.Ordinal);
        foreach (var field in mFields) row.Add(field, "");
        row[mFields[0]] = key;
        mData.Add(key, row);
        mCurRow = row;
    }

    /// <summary>Sets a field of the row started last; nothing when there is none or it lacks the field.</summary>
    public void AddValue(string field, string value)
    {
        if (mCurRow != null && mCurRow.ContainsKey(field)) mCurRow[field] = value;
    }

    /// <summary>Comma-separated text: the field names, then every row by key in the order added; every line ends with ",\r\n".</summary>
    /// <exception cref="KeyNotFoundException">A row lacks one of the fields.</exception>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var field in mFields) sb.Append(field).Append(',');
        sb.Append(LineEnd);
        foreach (var row in mData.Values)
        {
            foreach (var field in mFields) sb.Append(row[field]).Append(',');
            sb.Append(LineEnd);
        }
        return sb.ToString();
    }

    public byte[] ToBin() => Encoding.UTF8.GetBytes(ToString());
}
