/*
 * Tests the map data classes: packed heights, bit and value grids, item records, scatter points
 * and strongholds. Queries run on objects built in memory or read through Deserialize, while the
 * loading tests register an asset with the test back-end, call Create and then BackEnd.Deliver,
 * which makes the callbacks run. A load that succeeds gives its reference back after the callback;
 * a failed parse or a throwing callback logs an exception and keeps it. Builders such as GridFile
 * and ItemFile write the binary layouts by hand, so they must change together with the readers.
 */
using Engine;
using REzivod.Map;

namespace Host.Tests.worldmap.data;

public sealed class MapDataTests : WorldMapTest
{
    /// <summary>
    /// The index is floor(y / 10) × 4 + floor(x / 10): (15, 12) gives 1 × 4 + 1 = 5. Columns are
    /// not checked on their own, so (-1, 10) gives 4 - 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(15f, 12f, 5, 5.5f)]
    [InlineData(0f, 0f, 0, 0.5f)]
    [InlineData(39.9f, 0f, 3, 3.5f)]
    [InlineData(40f, 0f, 4, 4.5f)] // a column past the row's end reads the next row
    [InlineData(-1f, 10f, 3, 3.5f)] // a negative column reads the end of the row before
    public void GetHeight_reads_the_cell_under_the_point(float x, float y, int index, float expected)
    {
        var data = Grid();
        // Cell values differ from each other, so finding the packed value proves that the expected
        // height belongs to the expected index.
        Assert.Equal(index, Array.IndexOf(data.rawDatas!, HeightData.Pack(expected)));
        Assert.Equal(expected, data.GetHeight(x, y), 3);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// x = -1 must round down to column -1; truncation would give cell 0 and a valid height. y = 20
    /// gives row 2 and index 8, one past the last cell.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -1)]
    [InlineData(0f, 20f, 8)]
    public void GetHeight_outside_the_data_logs_the_index_and_answers_minus_one(float x, float y, int index)
    {
        Assert.Equal(-1f, Grid().GetHeight(x, y));
        Assert.Equal(new[] { "invalid gridIndex:" + index }, Errors);
    }

    /// <summary>
    /// Two rows of four cells, each 10 wide, where cell i holds i + 0.5.
    /// </summary>
    private static HeightData Grid() => new()
    {
        gridSize = 10,
        gridColCount = 4,
        rawDatas = Enumerable.Range(0, 8).Select(i => HeightData.Pack(i + 0.5f)).ToArray(),
    };

    /// <summary>
    /// The whole part is stored times 1024 and the thousandths are added: 12.345 gives 12288 + 345
    /// = 12633. Negative heights do not come back exactly: -1.5 packs to -1024 - 500 = -1524, which
    /// reads as -2 whole and 524 thousandths, so -1.476.
    /// </summary>
    [Theory]
    [InlineData(12.345f, 12633, 12.345f)]
    [InlineData(-1.5f, -1524, -1.476f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(31.5f, 32244, 31.5f)]
    [InlineData(0.5f, 500, 0.5f)]
    public void Pack_and_Unpack_keep_thousandths(float height, short packed, float unpacked)
    {
        Assert.Equal(packed, HeightData.Pack(height));
        Assert.Equal(unpacked, HeightData.Unpack(packed), 4);
    }

    [Fact]
    public void Unpack_reads_fractions_above_999_and_the_signed_whole_part()
    {
        // The low ten bits can hold up to 1023, which reads as 1.023 with a whole part of 0.
        Assert.Equal(1.023f, HeightData.Unpack(1023), 4);
        // Just the top bit is set: the signed whole part is -32768 / 1024 = -32 and the fraction
        // is 0.
        Assert.Equal(-32f, HeightData.Unpack(unchecked((short)0x8000)));
    }

    [Fact]
    public void Grid_keys_pack_x_high_and_z_low()
    {
        // 1 × 65536 + 2 = 65538.
        Assert.Equal(65538, MapCommonDef.GridKey(1, 2));
        MapCommonDef.GetGridByKey(65538, out var x, out var z);
        Assert.Equal((1, 2), (x, z));
        // z comes back as an unsigned 16-bit number, so -1 returns as 65535, and its sign bits
        // also turn x from 0 into -1. Keys survive the round trip for z from 0 to 65535, as the
        // next case shows with a negative x.
        MapCommonDef.GetGridByKey(MapCommonDef.GridKey(0, -1), out x, out z);
        Assert.Equal((-1, 65535), (x, z));
        MapCommonDef.GetGridByKey(MapCommonDef.GridKey(-300, 65535), out x, out z);
        Assert.Equal((-300, 65535), (x, z));
    }

    [Fact]
    public void A_bit_grid_addresses_value_bits_per_cell()
    {
        // The value field is the number of bits per cell here, so cell 5 starts at bit 10, and the
        // test reads and writes that one bit.
        var grid = new BitMapData { value = 2, gridColCount = 4, rawDataLength = 3, b_rawDatas = new byte[3] };
        Assert.True(grid.SetBitValue(1, 1, true)); // bit 2 × 5 = 10: bit 2 of byte 1
        Assert.Equal(new byte[] { 0, 4, 0 }, grid.b_rawDatas);
        Assert.True(grid.GetBitValue(1, 1));
        Assert.False(grid.GetBitValue(2, 1));
        grid.b_rawDatas[1] = 0xFF;
        Assert.True(grid.SetBitValue(1, 1, false));
        // Clearing bit 2 of 0xFF leaves 0xFB: the neighbouring bits in the byte are kept.
        Assert.Equal(0xFB, grid.b_rawDatas[1]);

        var ones = new BitMapData { value = 1, gridColCount = 8, rawDataLength = 3, b_rawDatas = new byte[3] };
        Assert.True(ones.SetBitValue(7, 2, true)); // cell 23: the top bit of byte 2
        Assert.Equal(0x80, ones.b_rawDatas[2]);
        // Bit 24 would be in byte 3, but rawDataLength is 3, so the read logs an error and answers
        // false.
        Assert.False(ones.GetBitValue(0, 3)); // cell 24
        Assert.False(ones.SetBitValue(-1, 0, true));
        // One error from the read of cell 24 and one from the write at column -1.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("dataIndex")));
        // A grid without its byte array logs and answers false instead of throwing.
        Assert.False(new BitMapData { value = 1, rawDataLength = 3 }.GetBitValue(0, 0));
        Assert.Contains("b_rawDatas is null", Errors);
    }

    /// <summary>
    /// Cells are bytes if merge is set or value is below 256, otherwise 16-bit numbers; 255 and 256
    /// are the two sides of that limit.
    /// </summary>
    [Theory]
    [InlineData(false, 255, true)]
    [InlineData(false, 256, false)]
    [InlineData(true, 256, true)]
    [InlineData(true, 1, true)]
    public void The_reader_takes_bytes_when_merged_or_below_256(bool merge, short value, bool bytes)
    {
        // Four cells take 4 bytes or, as 16-bit numbers, 8.
        var file = GridFile(merge, value, cols: 2, length: 4, cells: bytes ? 4 : 8);
        var grid = new BitMapData();
        grid.Deserialize(Reader(file));
        Assert.Equal(bytes, grid.b_rawDatas is not null);
        Assert.Equal(!bytes, grid.s_rawDatas is not null);
        Assert.Equal((7L, 16, merge, value, 2, 4), (grid.version, grid.gridSize, grid.merge, grid.value, grid.gridColCount, grid.rawDataLength));

        using var copy = new MemoryStream();
        grid.Serialize(new BinaryWriter(copy));
        // Writing must reproduce the file exactly, which holds the header order and the cell width
        // to what the reader expects.
        Assert.Equal(file, copy.ToArray());
    }

    [Fact]
    public void Value_cells_read_bytes_unsigned_and_store_their_low_bits()
    {
        var bytes = new BitMapData { value = 10, gridColCount = 2, rawDataLength = 4, b_rawDatas = new byte[4] };
        Assert.True(bytes.SetValue(1, 1, 200));
        // 200 would be negative as a signed byte, so this shows that bytes are read as 0 to 255.
        Assert.Equal(200, bytes.GetValue(1, 1));
        // 0x1FF is 511; a byte cell keeps the low eight bits, 255, and the call still reports
        // success.
        Assert.True(bytes.SetValue(0, 1, 0x1FF));
        Assert.Equal(255, bytes.GetValue(0, 1));
        // Index 2 × 2 + 0 = 4 is one past the last cell. Like the negative index below, it logs an
        // error and answers -1.
        Assert.Equal(-1, bytes.GetValue(0, 2));
        Assert.Equal(-1, bytes.GetValue(-1, 0));

        var shorts = new BitMapData { value = 300, gridColCount = 2, rawDataLength = 4, s_rawDatas = new short[4] };
        Assert.True(shorts.SetValue(1, 0, -5));
        Assert.Equal(-5, shorts.GetValue(1, 0));

        // Value access picks the array by value alone: 300 leads to s_rawDatas even though merge
        // is set and b_rawDatas is filled. Both calls therefore log and fail.
        var merged = new BitMapData { merge = true, value = 300, gridColCount = 2, rawDataLength = 4, b_rawDatas = new byte[4] };
        Assert.Equal(-1, merged.GetValue(0, 0));
        Assert.False(merged.SetValue(0, 0, 1));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("dataIndex")));
        Assert.Equal(2, Errors.Count(e => e == "s_rawDatas is null"));
    }

    [Fact]
    public void DeepCopy_copies_fields_and_arrays()
    {
        var grid = new BitMapData { version = 3, gridSize = 4, gridColCount = 5, merge = true, value = 6, rawDataLength = 2, b_rawDatas = new byte[] { 1, 2 } };
        var copy = grid.DeepCopy();
        // The arrays must be separate objects, so that a change to one grid's cells does not show
        // in the other.
        Assert.NotSame(grid.b_rawDatas, copy.b_rawDatas);
        Assert.Equal(grid.b_rawDatas, copy.b_rawDatas);
        Assert.Null(copy.s_rawDatas);
        Assert.Equal((3L, 4, 5, true, (short)6, 2), (copy.version, copy.gridSize, copy.gridColCount, copy.merge, copy.value, copy.rawDataLength));
    }

    /// <summary>
    /// The cells argument counts bytes, not cells, so a caller can write a block that does not
    /// match the length in the header. Steps of 37 give neighbouring bytes different values, which
    /// exposes a shifted read.
    /// </summary>
    private static byte[] GridFile(bool merge, short value, int cols, int length, int cells) => Bytes(w =>
    {
        w.Write(7L);
        w.Write(16);
        w.Write((byte)(merge ? 1 : 0));
        w.Write(value);
        w.Write(cols);
        w.Write(length);
        for (var i = 0; i < cells; i++) w.Write((byte)(i * 37));
    });

    /// <summary>
    /// Five numbers are uid, template and position. A sixth alone is the scale, eight add a
    /// rotation, and nine add rotation and scale. With seven the two extra numbers are ignored, so
    /// rotation is absent and scale stays 1. A rotationX of -1 marks the rows without a rotation.
    /// </summary>
    [Theory]
    [InlineData(5, -1f, 1f)]
    [InlineData(6, -1f, 2.5f)]
    [InlineData(7, -1f, 1f)]
    [InlineData(8, 0.25f, 1f)]
    [InlineData(9, 0.25f, 2.5f)]
    public void Item_records_carry_rotation_and_scale_by_their_length(int n, float rotationX, float scale)
    {
        var record = new[] { 42, 1001, 1500, -250, 3000, 250, 500, 750, 2500 }[..n];
        // In a record of six the last number is the scale, so it is set to 2500 for 2.5; in the
        // longer records the same position is the first rotation value.
        if (n == 6) record[5] = 2500;
        var items = new MapItemsInfoData();
        items.Deserialize(Reader(ItemFile(record)));

        Assert.Equal(1001, items.GetItemTemplateID(42));
        Assert.True(items.GetItemPosition(42, out var x, out var y, out var z));
        Assert.Equal((1.5f, -0.25f, 3f), (x, y, z));
        Assert.Equal(rotationX >= 0, items.GetItemRotation(42, out var rx, out var ry, out var rz));
        Assert.Equal(rotationX >= 0 ? (0.25f, 0.5f, 0.75f) : (0f, 0f, 0f), (rx, ry, rz));
        Assert.Equal(scale, items.GetItemScale(42));
        // An unknown uid answers template -1, no position and scale 1, without an exception.
        Assert.Equal(-1, items.GetItemTemplateID(43));
        Assert.False(items.GetItemPosition(43, out _, out _, out _));
        Assert.Equal(1f, items.GetItemScale(43));
    }

    [Fact]
    public void An_item_table_writes_back_to_the_same_bytes()
    {
        // Records of 5, 9 and 6 numbers, with uids out of numeric order: the table must keep both
        // the file's order and each record's length to write back the same bytes.
        var file = ItemFile(new[] { 3, 1, 2, 3, 4 }, new[] { -7, 9, 9, 9, 9, 9, 9, 9, 9 }, new[] { 1, 0, 0, 0, 0, 5 });
        var items = new MapItemsInfoData();
        items.Deserialize(Reader(file));
        using var copy = new MemoryStream();
        items.Serialize(new BinaryWriter(copy));
        Assert.Equal(file, copy.ToArray());
        Assert.Equal(new[] { 3, -7, 1 }, items.uid2Items!.Keys);
    }

    [Fact]
    public void Item_queries_on_short_records_raise_index_errors()
    {
        var items = new MapItemsInfoData();
        // A record of three has uid, template and x, but no y or z.
        items.Deserialize(Reader(ItemFile(new[] { 5, 6, 7 })));
        Assert.Equal(6, items.GetItemTemplateID(5));
        float x = -1;
        Assert.Throws<IndexOutOfRangeException>(() => items.GetItemPosition(5, out x, out _, out _));
        // x was assigned before the read of y threw, and an out argument writes straight to the
        // caller's variable, so it holds 7 / 1000 rather than -1.
        Assert.Equal(0.007f, x, 6);
    }

    /// <summary>
    /// Layout: the number of records, then for each its length and its numbers, all 32-bit.
    /// </summary>
    private static byte[] ItemFile(params int[][] records) => Bytes(w =>
    {
        w.Write(records.Length);
        foreach (var r in records)
        {
            w.Write(r.Length);
            foreach (var e in r) w.Write(e);
        }
    });

    /// <summary>
    /// The names are more than labels: the test below picks the loader from them, so a new case
    /// needs a name that leads to the right class.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "heights end early", Bytes(w => { w.Write(4); w.Write(10); w.Write(3); w.Write((short)1); w.Write((short)2); }) },
        { "heights count huge", Bytes(w => { w.Write(4); w.Write(10); w.Write(int.MaxValue); w.Write((short)1); }) },
        { "heights count negative", Bytes(w => { w.Write(4); w.Write(10); w.Write(-1); }) },
        { "heights header short", Bytes(w => { w.Write(4); w.Write((short)10); }) },
        { "16-bit cells huge", GridFile(false, 300, 2, int.MaxValue, 6) },
        { "16-bit cells end early", GridFile(false, 300, 2, 4, 6) },
        { "byte count negative", GridFile(false, 1, 2, -4, 6) },
        { "grid header short", Bytes(w => { w.Write(7L); w.Write(16); }) },
        { "item count huge", Bytes(w => { w.Write(int.MaxValue); w.Write(1); w.Write(5); }) },
        { "item count negative", Bytes(w => w.Write(-2)) },
        { "element count huge", Bytes(w => { w.Write(1); w.Write(int.MaxValue); w.Write(5); }) },
        { "record without elements", ItemFile(Array.Empty<int>()) },
        { "record ends early", Bytes(w => { w.Write(1); w.Write(5); w.Write(1); w.Write(2); }) },
        { "two records of one uid", ItemFile(new[] { 1, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4, 5 }) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_binary_files_deliver_nothing_and_keep_their_reference(string name, byte[] file)
    {
        AddText("map.bytes", file);
        var delivered = 0;
        // Names that start with "heights" go to HeightData, those containing "grid", "cells" or
        // "byte" to BitMapData, and the rest to MapItemsInfoData.
        if (name.StartsWith("heights")) HeightData.Create("map.bytes", _ => delivered++);
        else if (name.Contains("grid") || name.Contains("cells") || name.Contains("byte")) BitMapData.Create("map.bytes", _ => delivered++);
        else MapItemsInfoData.Create("map.bytes", _ => delivered++);
        BackEnd.Deliver();

        Assert.Equal(0, delivered);
        Assert.Single(Logs.Exceptions);
        // The reference is given back after a successful delivery, so a parse that throws leaves
        // the count at 1 and unloads nothing.
        Assert.Equal(1, BackEnd.RefCount("map.bytes"));
        Assert.Empty(BackEnd.Unloads);
    }

    [Fact]
    public void A_bit_grid_with_a_short_byte_block_delivers_what_is_there()
    {
        // The header claims int.MaxValue bytes but three follow. For bytes the reader takes what
        // is there, while the same claim for 16-bit cells is among the broken files above.
        AddText("bits.bytes", GridFile(false, 1, 8, int.MaxValue, 3));
        BitMapData? grid = null;
        BitMapData.Create("bits.bytes", g => grid = g);
        BackEnd.Deliver();

        Assert.NotNull(grid);
        Assert.Equal(3, grid!.b_rawDatas!.Length);
        Assert.Equal(int.MaxValue, grid.rawDataLength);
        Assert.Equal(0, BackEnd.RefCount("bits.bytes"));
        // Cell 24 is in byte 3, which passes the check against the huge rawDataLength and then
        // runs past the real array of three.
        Assert.Throws<IndexOutOfRangeException>(() => grid.GetBitValue(0, 3));
    }

    [Fact]
    public void Each_Create_loads_by_the_path_and_delivers_its_own_object()
    {
        // Two columns, cell size 5, two heights; the trailing 99 is left unread and does no harm.
        AddText("res/height.bytes", Bytes(w => { w.Write(2); w.Write(5); w.Write(2); w.Write(HeightData.Pack(1.25f)); w.Write(HeightData.Pack(2f)); w.Write(99); }));
        var got = new List<HeightData>();
        HeightData.Create("res/height.bytes", got.Add);
        HeightData.Create("res/height.bytes", got.Add);
        // A null callback still loads the asset and gives it back, hence three references and
        // three unloads but two objects.
        HeightData.Create("res/height.bytes", null);
        Assert.Equal(3, BackEnd.RefCount("res/height.bytes"));
        Assert.All(BackEnd.AsyncLoads, l => Assert.Equal(Core.EResourceType.AnyObject, l.type));
        BackEnd.Deliver();

        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);
        Assert.Equal((2, 5), (got[0].gridColCount, got[0].gridSize));
        // x = 5 falls in column 1, whose height is 2.
        Assert.Equal(2f, got[1].GetHeight(5, 0));
        Assert.Equal(0, BackEnd.RefCount("res/height.bytes"));
        Assert.Equal(3, BackEnd.Unloads.Count);
    }

    [Fact]
    public void A_failing_callback_keeps_the_reference_and_the_loader_goes_on()
    {
        AddText("a.json", "{}");
        AddText("b.json", "{}");
        // The callback's exception is logged, "a.json" keeps its reference, and the delivery of
        // "b.json" still takes place.
        ScatterData.Create("a.json", _ => throw new InvalidOperationException("script fault"));
        ScatterData? b = null;
        ScatterData.Create("b.json", d => b = d);
        BackEnd.Deliver();

        Assert.Equal("script fault", Assert.Single(Logs.Exceptions).Message);
        Assert.NotNull(b);
        Assert.Equal(1, BackEnd.RefCount("a.json"));
        Assert.Equal(0, BackEnd.RefCount("b.json"));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(true, "missing.bytes")]
    [InlineData(false, "missing.bytes")]
    public void Nothing_delivered_fails_without_calling_back(bool atOnce, string path)
    {
        BackEnd.NullAtOnce = atOnce;
        var called = false;
        HeightData.Create(path, _ => called = true);
        StrongholdData.Create(path, _ => called = true);
        BackEnd.Deliver();

        Assert.False(called);
        // One exception for each of the two Create calls, whether the missing asset is answered at
        // once or on delivery.
        Assert.Equal(2, Logs.Exceptions.Count);
        Assert.Empty(BackEnd.Unloads);
    }

    [Fact]
    public void Something_that_is_not_a_text_asset_delivers_nothing()
    {
        BackEnd.Assets["t.bytes"] = new SceneObject("not text");
        var called = false;
        MapItemsInfoData.Create("t.bytes", _ => called = true);
        BackEnd.Deliver();
        Assert.False(called);
        Assert.Contains("no text asset", Assert.Single(Logs.Exceptions).Message);
    }

    [Fact]
    public void The_scatter_grid_reads_integer_keys_and_keeps_absent_members_at_their_defaults()
    {
        // The keys are packed grid positions: 65538 is (1, 2) and -65536 is (-1, 0).
        AddText("scatter.json", """{"gridSize": 4, "data": {"65538": 7, "-65536": 3}}""");
        ScatterData? s = null;
        ScatterData.Create("scatter.json", d => s = d);
        BackEnd.Deliver();

        Assert.Equal((0L, 4, false), (s!.version, s.gridSize, s.isGrid));
        Assert.True(s.GetData(1, 2, out var v));
        Assert.Equal(7, v);
        Assert.True(s.GetData(-1, 0, out v));
        Assert.Equal(3, v);
        Assert.False(s.GetData(2, 2, out v));
        // A miss sets the out value to 0 and does not leave the 3 of the query before.
        Assert.Equal(0, v);
        s.SetData(2, 2, 9);
        s.SetData(2, 2, 10);
        Assert.True(s.GetData(2, 2, out v));
        Assert.Equal(10, v);

        // Without a dictionary SetData drops the value and GetData answers false; neither throws.
        var empty = new ScatterData { data = null };
        empty.SetData(1, 1, 1);
        Assert.False(empty.GetData(1, 1, out _));
    }

    /// <summary>
    /// The four ways to fail are broken syntax, text where a number belongs, a key that is not an
    /// integer, and the literal null, which is valid JSON but yields no object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"gridSize": "four"}""")]
    [InlineData("""{"data": {"x": 1}}""")]
    [InlineData("null")]
    public void Malformed_json_delivers_nothing(string text)
    {
        AddText("bad.json", text);
        var called = false;
        ScatterData.Create("bad.json", _ => called = true);
        BackEnd.Deliver();
        Assert.False(called);
        Assert.Single(Logs.Exceptions);
    }

    [Fact]
    public void SetColor_writes_a_stronghold_into_the_array_a_script_passes_back()
    {
        // Grids are zero-based indices into the colour array. "s1" lists 2 twice, which must do no
        // harm, and the 5 of "s2" lies beyond the four colours passed in.
        AddText("strongholds.json", """
            {"gridSize": 8, "strongholds": {
              "s1": {"x": 3, "y": 4, "configId": "c", "uuid": "u1", "grids": [0, 2, 2]},
              "s2": {"x": 1, "y": 1, "grids": [5]}}}
            """);
        using var lua = NewLua();
        lua.SetGlobal("colors", new Color[4]);
        // The unknown key 'nobody' must change nothing. The call for 's2' is wrapped in pcall, so
        // its index error reaches the script as ok = false and does not abort the callback.
        lua.Run("""
            CS.REzivod.Map.StrongholdData.Create('strongholds.json', function(d)
              data = d
              d:SetColor('s1', colors, 1, 0.5, 0.25, 1)
              d:SetColor('nobody', colors, 0, 0, 0, 0)
              ok, err = pcall(function() d:SetColor('s2', colors, 1, 1, 1, 1) end)
            end)
            """);
        // The script's callback runs here, so the globals data and ok have no values before this
        // call.
        BackEnd.Deliver();

        var colors = lua.Global<Color[]>("colors")!;
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), colors[0]);
        Assert.Equal(default, colors[1]);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), colors[2]);
        Assert.False(lua.Global<bool>("ok"));
        var data = lua.Global<StrongholdData>("data")!;
        Assert.Equal(8, data.gridSize);
        Assert.Equal(("c", "u1", 3, 4), (data.strongholds!["s1"].configId, data.strongholds["s1"].uuid, data.strongholds["s1"].x, data.strongholds["s1"].y));
        // A member that is absent from the JSON stays null.
        Assert.Null(data.strongholds["s2"].uuid);
    }
}
