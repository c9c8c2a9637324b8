/*
 * Pins down the rules of Table: reading backtick-separated text with a header line, looking up
 * cells by row index or by the key in the first column, building a table field by field, and
 * writing it with commas. Reading tests go through Dump, which compares the index and key views.
 * Whether a failed lookup logs an error or stays silent is part of the rules, so many tests
 * compare the log too and need it empty at the start.
 */
using System.Text;
using csv;
using Engine;

namespace Host.Tests.host;

public sealed class TableTests : HostTest
{
    /// <summary>
    /// Index and key differ by one here: index 1 is the row with key "2", so "at 1 name" gives b
    /// while "key 1 name" gives a.
    /// </summary>
    private const string TwoRows = "id`name\r\n1`a\r\n2`b";

    /// <summary>Each row by index as "cell|cell", after checking that the keyed view of the row agrees.</summary>
    private static string[] Dump(Table table, string[] fields)
    {
        // The first entry of fields must be the key column, since its cell serves as the key for
        // the second lookup.
        var rows = new string[table.Count];
        for (var i = 0; i < table.Count; i++)
        {
            var cells = fields.Select(f => table.Select(i, f)).ToArray();
            var key = cells[0];
            Assert.Equal(cells, fields.Select(f => table.Select(key, f)));
            rows[i] = string.Join("|", cells);
        }
        return rows;
    }

    /// <summary>
    /// Header names are trimmed but cells are not. A short row reads as empty text in the missing
    /// cells, and surplus cells are dropped. Of rows with the same key the first stays, and each
    /// later one logs an error; the result is 1 however many there are, as the three conflicts in
    /// "duplicate keys" show. An empty line is skipped, but a line of two spaces is a row whose key
    /// is those spaces.
    /// </summary>
    public static TheoryData<string, string, string[], string[], int, string[]> Texts => new()
    {
        // name, text, fields, rows by index, result, error lines
        { "CR LF", "id`name\r\n1`a\r\n2`b", ["id", "name"], ["1|a", "2|b"], 0, [] },
        { "LF", "id`name\n1`a\n2`b\n", ["id", "name"], ["1|a", "2|b"], 0, [] },
        { "CR", "id`name\r1`a\r2`b\r", ["id", "name"], ["1|a", "2|b"], 0, [] },
        // With a CR LF anywhere, lone LFs and CRs stay inside cells.
        { "CR LF with a lone LF", "id`name\r\n1`a\n2`b\r\n3`c", ["id", "name"], ["1|a\n2", "3|c"], 0, [] },
        // LFs become CR LF first; then lone CRs stay.
        { "LF with a lone CR", "id`name\n1`a\r2`b", ["id", "name"], ["1|a\r2"], 0, [] },
        { "padding", " id\t`  name \r\n 1 ` a \r\n", ["id", "name"], [" 1 | a "], 0, [] },
        { "short and long rows", "id`name\r\n1\r\n2`b`extra", ["id", "name"], ["1|", "2|b"], 0, [] },
        { "duplicate keys", "id`name\r\n1`a\r\n1`z\r\n2`b\r\n2`y\r\n1`w", ["id", "name"], ["1|a", "2|b"], 1,
            ["csv Error conflict key[1]", "csv Error conflict key[2]", "csv Error conflict key[1]"] },
        { "empty lines", "id`name\r\n\r\n1`a\r\n\r\n\r\n2`b\r\n\r\n", ["id", "name"], ["1|a", "2|b"], 0, [] },
        { "a line of spaces is a row", "id`name\r\n  \r\n1`a", ["id", "name"], ["  |", "1|a"], 0, [] },
        { "header only", "id`name`名称\r\n", ["id", "name", "名称"], [], 0, [] },
        { "empty key", "id`name\r\n`a\r\n`b", ["id", "name"], ["|a"], 1, ["csv Error conflict key[]"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_texts(string name, string text, string[] fields, string[] rows, int result, string[] errors)
    {
        // The name only labels the case in the test output; the discard marks it as deliberately
        // unused.
        _ = name;
        var table = new Table();
        Assert.Equal(result, table.InitFromString(text));
        Assert.All(fields, f => Assert.True(table.FieldExist(f)));
        Assert.Equal(rows, Dump(table, fields));
        // Read after Dump, so the lookups made there must not have logged anything either, even
        // for the missing cells of short rows.
        Assert.Equal(errors, Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message));
    }

    /// <summary>
    /// By index, a row past the end is silent but an unknown column logs an error. The forms with a
    /// default and TrySelect stay silent for both, and lookups by key log both. Column names are
    /// case-sensitive, so "Name" is unknown.
    /// </summary>
    public static TheoryData<string, string, string?> Selects => new()
    {
        // call, answer, error line (null: nothing logged)
        { "at 1 name", "b", null },
        { "at 5 name", "", null },
        { "at 0 nope", "", "Column[nope] don't exist" },
        { "at 0 Name", "", "Column[Name] don't exist" },
        { "default 1 name", "b", null },
        { "default 5 name", "d", null },
        { "default 0 nope", "d", null },
        { "try 1 name", "true:b", null },
        { "try 2 name", "false:", null },
        { "try 0 nope", "false:", null },
        { "key 1 name", "a", null },
        { "key 9 name", "", "Column[name] don't exist in key 9" },
        { "key 1 nope", "", "Column[nope] don't exist in key 1" },
        { "row 2 name", "b", null },
        { "row 9 name", "null", "Data don't exist in key 9" },
        { "row 1 nope", "", "Column[nope] don't exist in RowData" },
        { "field name", "True", null },
        { "field NAME", "False", null },
        { "record 2", "True", null },
        { "record 3", "False", null },
    };

    [Theory]
    [MemberData(nameof(Selects))]
    public void Select_rules(string call, string answer, string? error)
    {
        var table = new Table();
        table.InitFromString(TwoRows);
        var p = call.Split(' ');
        // The first word of the call picks the method, the second is the row or field and the
        // third the column. A missing row view is turned into the text "null" so that it differs
        // from an empty cell.
        var got = p[0] switch
        {
            "at" => table.Select(int.Parse(p[1]), p[2]),
            "default" => table.Select(int.Parse(p[1]), p[2], "d"),
            "try" => $"{(table.TrySelect(int.Parse(p[1]), p[2], out var v) ? "true" : "false")}:{v}",
            "key" => table.Select(p[1], p[2]),
            "row" => table.SelectRow(p[1]) is { } row ? row.Select(p[2]) : "null",
            "field" => table.FieldExist(p[1]).ToString(),
            "record" => table.RecordExist(p[1]).ToString(),
            _ => throw new ArgumentException(call),
        };
        Assert.Equal(answer, got);
        // The whole log is compared with its types, so a null error demands that nothing at all
        // was logged.
        var expected = error is null ? new List<(LogType, string)>() : [(LogType.Error, error)];
        Assert.Equal(expected, Logs.Entries);
    }

    [Fact]
    public void A_negative_row_index_is_out_of_range()
    {
        var table = new Table();
        table.InitFromString(TwoRows);
        // Unlike an index past the end, which gives empty text or the default, a negative one
        // throws, even in TrySelect and on an empty table.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.Select(-1, "name"));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.Select(-1, "name", "d"));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.TrySelect(-1, "name", out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Table().Select(-1, "name"));
    }

    [Fact]
    public void Rejected_texts_leave_the_table_unchanged()
    {
        var table = new Table();
        table.InitFromString(TwoRows);
        // This text has no line break after its header, which is rejected; "header only" above
        // ends with one and is accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.InitFromString("x`y"));
        // The column "name" is already in the table, so this text is refused. Because k comes
        // before it, the check on k below shows that no part of a refused header stays behind.
        Assert.Throws<ArgumentException>(() => table.InitFromString("k`name\r\n3`c"));
        Assert.Equal(["1|a", "2|b"], Dump(table, ["id", "name"]));
        Assert.False(table.FieldExist("k"));

        var fresh = new Table();
        // After trimming, both headers are "id", so they collide within one text.
        Assert.Throws<ArgumentException>(() => fresh.InitFromString("id` id\r\n"));
        Assert.False(fresh.FieldExist("id"));
    }

    [Fact]
    public void Bytes_are_read_as_UTF8_without_the_byte_order_mark()
    {
        var table = new Table();
        // If the mark were kept it would become part of the first header, and the lookup of "id"
        // below would fail.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("id`名字\n1`张三\n")).ToArray();
        Assert.Equal(0, table.InitFromMemory(bytes));
        Assert.True(table.FieldExist("id"));
        Assert.Equal("张三", table.Select("1", "名字"));
    }

    [Fact]
    public void A_built_table_is_written_as_comma_separated_text()
    {
        var table = new Table();
        // With no row to fill, this value is ignored without an error, and so is the one for the
        // unknown column "missing" further down.
        table.AddValue("n", "before any row");
        table.AddField("id");
        table.AddField("n");
        table.AddRow("7");
        table.AddValue("n", "x");
        table.AddValue("missing", "y");
        // Each cell is followed by a comma, the last one included, and AddRow puts its argument
        // into the first column.
        Assert.Equal("id,n,\r\n7,x,\r\n", table.ToString());
        // Rows made with AddRow are reachable by key only: they don't count and have no index, so
        // Select(0, "n") gives empty text while key "7" finds x.
        Assert.Equal(0, table.Count);
        Assert.Equal("", table.Select(0, "n"));
        Assert.Equal("x", table.Select("7", "n"));

        table.AddRow("3");
        table.AddValue("n", "值");
        // Decoding keeps a byte order mark as a character, so this equality also shows that ToBin
        // writes none.
        Assert.Equal("id,n,\r\n7,x,\r\n3,值,\r\n", Encoding.UTF8.GetString(table.ToBin()));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_read_table_is_written_in_reading_order_with_commas()
    {
        var table = new Table();
        table.InitFromString("id`name\n2`b,c\n1`a\n2`dropped");
        // Rows keep the order of the text, not of their keys. The comma inside "b,c" is written
        // without quotes, so that row looks as if it had three cells.
        Assert.Equal("id,name,\r\n2,b,c,\r\n1,a,\r\n", table.ToString());
    }

    [Fact]
    public void Building_errors_reach_the_caller()
    {
        var table = new Table();
        // The key goes into the first field, so a row needs at least one field. A repeated key
        // throws here, whereas reading a text only logs it.
        Assert.Throws<InvalidOperationException>(() => table.AddRow("1"));
        table.AddField("id");
        table.AddRow("1");
        Assert.Throws<ArgumentException>(() => table.AddRow("1"));
        // A field added after a row leaves that row without it.
        table.AddField("late");
        // Writing looks up each field in each row, so the row "1", made before "late", has no
        // entry to give.
        Assert.Throws<KeyNotFoundException>(() => table.ToString());
    }

    [Fact]
    public void Clear_drops_the_table_but_not_existing_row_views()
    {
        var table = new Table();
        table.InitFromString(TwoRows);
        var row = table.SelectRow("1")!;
        table.Clear();
        Assert.Equal(0, table.Count);
        Assert.False(table.FieldExist("id"));
        Assert.False(table.RecordExist("1"));
        // The view keeps its own hold on the row data, so code that still has one can go on
        // reading after Clear.
        Assert.Equal("a", row.Select("name"));
        // What remains is the empty header line with its line break.
        Assert.Equal("\r\n", table.ToString());
    }

    [Fact]
    public void A_view_without_a_row_logs_and_gives_the_empty_text()
    {
        Assert.Equal("", new RowData(null).Select("id"));
        Assert.Equal([(LogType.Error, "Column[id] don't exist in RowData")], Logs.Entries);
    }
}
