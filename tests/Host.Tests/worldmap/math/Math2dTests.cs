/*
 * Checks the grid and geometry helpers of Math2d against small inputs with known results:
 * resizing, Gaussian blur, parabola formulas and a polygon test. The resize methods take the grid
 * and then width before height, and return a new grid, whereas the blurs write into the array
 * passed in. The last test starts a resize from a component to see which thread its continuation
 * lands on.
 */
using System.Numerics;
using DIzezadEdazevuzo.Mathematics;
using Engine;

namespace Host.Tests.worldmap.math;

public sealed class Math2dTests : WorldMapTest
{
    /// <summary>
    /// Target cells step 0.5 through the source. Cell [1, 1] lies between all four and gives 1.5.
    /// Cell [1, 2] falls on the source's last column, so it copies 1 instead of blending down to 2,
    /// and [2, 1] copies 2 in the same way.
    /// </summary>
    [Fact]
    public async Task Zooming_2_by_2_to_4_by_4_interpolates_and_copies_the_last_row_and_column()
    {
        var grid = await Math2d.ZoomBilinearInterpAsync(new float[,] { { 0, 1 }, { 2, 3 } }, 4, 4);
        Assert.Equal(new float[,] { { 0, 0.5f, 1, 1 }, { 1, 1.5f, 1, 1 }, { 2, 2, 3, 3 }, { 2, 2, 3, 3 } }, grid);
    }

    /// <summary>
    /// A negative width fails when the array is made; an empty source fails on reading a cell.
    /// </summary>
    [Fact]
    public async Task Zooming_to_the_same_size_copies_and_to_no_rows_gives_an_empty_grid()
    {
        var source = new float[,] { { 1, 2, 3 }, { 4, 5, 6 } };
        Assert.Equal(source, await Math2d.ZoomBilinearInterpAsync(source, 3, 2));
        Assert.Equal(0, (await Math2d.ZoomBilinearInterpAsync(source, 3, 0)).GetLength(0));
        await Assert.ThrowsAsync<OverflowException>(() => Math2d.ZoomBilinearInterpAsync(source, -1, 2));
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => Math2d.ZoomBilinearInterpAsync(new float[0, 0], 2, 2));
    }

    /// <summary>
    /// Cells hold 10 × row + column, so 22 in the result shows a read of [2, 2]. At equal size the
    /// last cells ask for a neighbour past the edge and the call throws.
    /// </summary>
    [Fact]
    public async Task BilinearInterp_halves_by_reading_every_other_cell_and_has_no_edge_rule()
    {
        var source = new float[4, 4];
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++) source[i, j] = i * 10 + j;
        }
        Assert.Equal(new float[,] { { 0, 2 }, { 20, 22 } }, await Math2d.BilinearInterp(source, 2, 2));
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => Math2d.BilinearInterp(source, 4, 4));
    }

    [Fact]
    public void A_blur_of_radius_1_changes_only_cells_a_radius_inside_the_border()
    {
        var three = new float[,] { { 1, 2, 3 }, { 4, 5, 6 }, { 7, 8, 9 } };
        Math2d.GaussianBlur(three, 1.5f, 1, false);
        // The centre is compared with itself here, so this line checks that the eight border cells
        // are untouched.
        Assert.Equal(new float[,] { { 1, 2, 3 }, { 4, three[1, 1], 6 }, { 7, 8, 9 } }, three);
        // A symmetric kernel summing to 1 keeps the mean of a linear ramp.
        Assert.Equal(5f, three[1, 1], 4);
        var two = new float[,] { { 1, 2 }, { 3, 4 } };
        Math2d.GaussianBlur(two, 1.5f, 1, false);
        Assert.Equal(new float[,] { { 1, 2 }, { 3, 4 } }, two);
        Assert.True(Math2d.gaussianCoreDic.ContainsKey(1));
        Math2d.GaussianBlur(new float[5, 5], 2f, 2, false);
        Assert.False(Math2d.gaussianCoreDic.ContainsKey(2));
    }

    [Fact]
    public async Task The_row_by_row_blur_on_the_pool_gives_the_in_place_result_of_the_scan()
    {
        // The fixed seed makes runs repeatable, and the clone below gives both blurs the same
        // start, since each overwrites its input.
        var random = new Random(2);
        var a = new float[40, 30];
        for (var i = 0; i < 40; i++)
        {
            for (var j = 0; j < 30; j++) a[i, j] = (float)random.NextDouble();
        }
        var b = (float[,])a.Clone();
        Math2d.GaussianBlur(a, 1.5f, 2, true);
        await Math2d.GaussianBlurAsync(b, 1.5f, 2, true);
        // Each row reads the rows above it already blurred: rows running at once would not give the same numbers.
        Assert.Equal(a, b);
        Assert.NotEqual(0.5f, a[20, 15]);
    }

    /// <summary>
    /// At 45° the range is v² / g = 100 / g, about 10.2. A height of 100 is out of reach and gives
    /// 0, and a target 100 away has no angle, hence NaN. For the polygon, the flag decides whether
    /// a point on the edge counts as inside.
    /// </summary>
    [Fact]
    public void Parabolas_and_the_polygon_test_answer_as_the_formulas_say()
    {
        Assert.Equal(10.2f, Math2d.ParabolaGetMaxDis(10, 45), 1);
        Assert.Equal(Math2d.ParabolaGetMaxDis(10, 45), Math2d.ParabolaGetDis(10, 45, 0), 3);
        Assert.Equal(0f, Math2d.ParabolaGetDis(10, 45, 100));
        Assert.Equal(0f, Math2d.ParabolaGetHeight(45, 10, 0));
        Assert.Equal(45f, Math2d.ParabolaGetAngle(Vector3.Zero, new Vector3(Math2d.ParabolaGetMaxDis(10, 45), 0, 0), 10), 2);
        Assert.True(float.IsNaN(Math2d.ParabolaGetAngle(Vector3.Zero, new Vector3(100, 0, 0), 10)));

        var square = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        Assert.True(Math2d.IsPointInsidePolygon(new Vector2(0.5f, 0.5f), square, false));
        Assert.False(Math2d.IsPointInsidePolygon(new Vector2(2, 0.5f), square, true));
        Assert.True(Math2d.IsPointInsidePolygon(new Vector2(1, 0.5f), square, true));
        Assert.False(Math2d.IsPointInsidePolygon(new Vector2(1, 0.5f), square, false));
        Assert.False(Math2d.IsPointInsidePolygon(Vector2.Zero, Array.Empty<Vector2>(), true));
        Assert.Throws<ArgumentNullException>(() => Math2d.IsPointInsidePolygon(Vector2.Zero, null!, true));
        Assert.False(Math2d.SegmentIntersection(out var at, Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(1, 0)));
        Assert.Equal(Vector2.Zero, at);
    }

    /// <summary>
    /// OnStart can't be awaited from outside, so the test runs frames until Result appears, for up
    /// to ten seconds; the frames also let the continuation run.
    /// </summary>
    [Fact]
    public void A_resize_awaited_in_a_frame_resumes_on_the_main_thread()
    {
        var probe = new SceneObject("probe").AddComponent<ResizeProbe>();
        Eventually.Until(() => probe.Result is not null, TimeSpan.FromSeconds(10), "the resize did not come back", () => Frames(1));
        Assert.True(probe.OnMainThread);
        Assert.Equal(4, probe.Result!.GetLength(1));
    }

    private sealed class ResizeProbe : Component
    {
        public float[,]? Result;
        public bool OnMainThread;

        protected override async void OnStart()
        {
            var grid = await Math2d.ZoomBilinearInterpAsync(new float[,] { { 0, 1 }, { 2, 3 } }, 4, 4);
            // Set before Result, because the waiting test reads it as soon as Result is there.
            OnMainThread = MainThread.IsMainThread;
            Result = grid;
        }
    }
}
