/*
 * Checks two small helpers of the table: the record that holds a rectangle's layout values, and
 * the cache that keeps a position and an index for each datum. Data builds a record from one
 * number, so records can be interpolated, compared, applied to a transform and printed with known
 * results. No table is built.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview;

public sealed class RecordTests
{
    /// <summary>
    /// The position, size and pivot are linear in x, so the record half-way between Data(10) and
    /// Data(20) equals Data(15). The anchors and rect are the same for every x.
    /// </summary>
    private static TableViewPro.RectTransformData Data(float x) => new()
    {
        anchoredPosition = new Vector2(x, -x),
        anchorMin = new Vector2(0, 0.5f),
        anchorMax = new Vector2(1, 0.5f),
        pivot = new Vector2(0.5f, x / 100),
        sizeDelta = new Vector2(2 * x, x),
        rect = new Rect(0, 0, 10, 10),
    };

    [Theory]
    [InlineData(1.5f, 20f)]
    [InlineData(-1f, 10f)]
    [InlineData(0.5f, 15f)]
    public void Lerp_clamps_its_value_to_the_two_records(float value, float expected)
    {
        // Lerp writes into this record instead of returning one. A value of 1.5 counts as 1 and
        // gives Data(20); -1 counts as 0 and gives Data(10).
        var now = new TableViewPro.RectTransformData();
        TableViewPro.RectTransformData.Lerp(Data(10), Data(20), now, value);
        var want = Data(expected);
        Assert.Equal(want.anchoredPosition, now.anchoredPosition);
        Assert.Equal(want.sizeDelta, now.sizeDelta);
        Assert.Equal(want.pivot, now.pivot);
        // The rect is not interpolated: it keeps its default although both inputs have one.
        Assert.Equal(default, now.rect);
    }

    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.02f, false)]
    public void Snapshots_are_equal_within_a_hundredth(float apart, bool equal)
    {
        var a = Data(10);
        var b = Data(10);
        b.anchoredPosition += new Vector2(apart, 0);
        Assert.Equal(equal, a.Equals(b));
        // Equal records meet in a hash set whatever their small differences.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.anchoredPosition = a.anchoredPosition;
        // The tolerance does not cover the rect: a height differing by 0.001, far below a
        // hundredth, already makes the records unequal.
        b.rect = new Rect(0, 0, 10, 10.001f);
        Assert.False(a.Equals(b));
    }

    [Fact]
    public void A_snapshot_reads_applies_and_prints_a_rect_transform()
    {
        var rect = (RectTransform)SceneObject.CreateTemplate("r", true).Transform;
        var data = Data(10);
        data.ApplyToRectTrans(rect);
        var read = new TableViewPro.RectTransformData();
        TableViewPro.RectTransformData.GetRectData(rect, read);
        // ApplyToRectTrans cannot set the rect, which follows from size and pivot: 20 × 10 with
        // pivot (0.5, 0.1) starts at (-10, -1). Copying it over leaves the other values to decide
        // the comparison.
        data.rect = read.rect;
        Assert.True(read.Equals(data));
        Assert.Equal("anchoredPosition (10.00, -10.00) anchorMax (1.00, 0.50) anchorMin (0.00, 0.50) pivot (0.50, 0.10) sizeDelta (20.00, 10.00) "
                     + "rect (x:-10.00, y:-1.00, width:20.00, height:10.00)", read.ToString());
    }

    [Fact]
    public void The_position_cache_answers_for_missing_data_and_indexes()
    {
        var cache = new TableViewPro.CellPosCache();
        var (a, b) = (new object(), new object());
        cache.Add(a, new Vector2(1, 2), 4);
        cache.Add(b, new Vector2(3, 4), 4);
        // Adding a again replaces its entry, so the count stays at 2 and its index becomes 7.
        // Index 4 was given to both, and b, added later, answers for it.
        cache.Add(a, new Vector2(5, 6), 7);
        Assert.Equal(7, cache.IndexOf(a));
        // Unknown data give -1 and unknown indexes a zero position; neither throws. A zero
        // position alone therefore does not prove that an entry exists.
        Assert.Equal(-1, cache.IndexOf(new object()));
        Assert.Equal(new Vector2(3, 4), cache.GetIndexPos(4));
        Assert.Equal(Vector2.Zero, cache.GetIndexPos(9));
        Assert.Equal(2, cache.Count());
        cache[b] = Vector2.One;
        Assert.True(cache.ContainsKey(b));
        cache.Clear();
        Assert.Equal(0, cache.Count());
    }
}
