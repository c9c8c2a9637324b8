using System.Numerics;
using Engine;

namespace DIzezadEdazevuzo.Mathematics;

/// <summary>
/// 2-D math of the terrain editors: bilinear resizes of float grids [row, column] on pool threads (one row task at
/// a time, in order), Gaussian blurs in place, projectile formulas, a winding-angle point-in-polygon test and a
/// segment-intersection stub. Single precision throughout. Awaited on the main thread, the resizes resume there.
/// </summary>
public static class Math2d
{
    private const float TwoPi = 6.2831855f;
    private const float Base = 2.71828f;
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;
    private const float Gravity = 9.8f;

    /// <summary>Kernels of standard deviation 1.5 by radius, built once each.</summary>
    public static readonly Dictionary<int, float[,]> gaussianCoreDic = new();

    /// <summary>
    /// A new grid [<paramref name="newHeight"/>, <paramref name="newWidth"/>] sampled bilinearly from
    /// <paramref name="array_In"/>; a sample whose corner lies on the source's last row or column copies that cell.
    /// Faults (an empty source, a negative size) complete the task with the error.
    /// </summary>
    public static Task<float[,]> ZoomBilinearInterpAsync(float[,] array_In, int newWidth, int newHeight)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(array_In);
            int rows = array_In.GetLength(0), cols = array_In.GetLength(1);
            var sx = newHeight / (float)rows;
            var sy = newWidth / (float)cols;
            var output = new float[newHeight, newWidth];
            return Rows(newHeight, i => ZoomRow(array_In, output, i, rows, cols, sx, sy, newWidth), output);
        }
        catch (Exception ex)
        {
            return Task.FromException<float[,]>(ex);
        }
    }

    private static void ZoomRow(float[,] input, float[,] output, int i, int rows, int cols, float sx, float sy, int width)
    {
        var x = i / sx;
        var m = EngineMath.ToIntNative(MathF.Floor(x));
        var u = x - m;
        for (var j = 0; j < width; j++)
        {
            var y = j / sy;
            var n = EngineMath.ToIntNative(MathF.Floor(y));
            var v = y - n;
            output[i, j] = m < rows - 1 && n < cols - 1
                ? (1 - u) * (1 - v) * input[m, n] + (1 - u) * v * input[m, n + 1] + u * (1 - v) * input[m + 1, n] + u * v * input[m + 1, n + 1]
                : input[m, n];
        }
    }

    /// <summary>
    /// A new grid [<paramref name="length_0"/>, <paramref name="length_1"/>] sampled bilinearly at source positions
    /// scaled by source ÷ output, with no edge rule: when a sample needs a neighbour past the source's last row or
    /// column the task completes with the index error.
    /// </summary>
    public static Task<float[,]> BilinearInterp(float[,] array, int length_0, int length_1)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(array);
            var r0 = array.GetLength(0) / (float)length_0;
            var r1 = array.GetLength(1) / (float)length_1;
            var output = new float[length_0, length_1];
            return Rows(length_0, i =>
            {
                var x = r0 * i;
                var m = EngineMath.ToIntNative(MathF.Floor(x));
                var u = x - m;
                for (var j = 0; j < length_1; j++)
                {
                    var y = r1 * j;
                    var n = EngineMath.ToIntNative(MathF.Floor(y));
                    var v = y - n;
                    output[i, j] = (1 - u) * (1 - v) * array[m, n] + u * (1 - v) * array[m + 1, n] + (1 - u) * v * array[m, n + 1] + u * v * array[m + 1, n + 1];
                }
            }, output);
        }
        catch (Exception ex)
        {
            return Task.FromException<float[,]>(ex);
        }
    }

    /// <summary>One pool task runs the rows in order, each its own pool task, never two at once; the result is <paramref name="output"/>.</summary>
    private static Task<T> Rows<T>(int count, Action<int> row, T output) => BackgroundWork.Run(() =>
    {
        RunRows(0, count, row);
        return output;
    });

    private static void RunRows(int from, int to, Action<int> row)
    {
        for (var i = from; i < to; i++)
        {
            var index = i;
            // The row's own task on the pool's scheduler, run on this pool thread: no hand-over between rows.
            var task = new Task(() => row(index));
            task.RunSynchronously(TaskScheduler.Default);
#pragma warning disable RS0030 // worker thread: the row task has already run; this rethrows its failure
            task.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    /// <summary>
    /// Blurs <paramref name="array"/> in place with a (2r + 1)² Gaussian kernel, scanning rows and then columns in
    /// increasing order so that later cells read earlier results; cells within r of the border are kept, and with
    /// <paramref name="isCircle"/> so are cells outside the circle of radius rows ÷ 2 − r about (rows ÷ 2, rows ÷ 2).
    /// </summary>
    public static void GaussianBlur(float[,] array, float dev, int r, bool isCircle)
    {
        ArgumentNullException.ThrowIfNull(array);
        var kernel = Kernel(dev, r);
        for (var i = r; i < array.GetLength(0) - r; i++) BlurRow(array, kernel, r, i, isCircle);
    }

    /// <summary>The same blur, one pool task per row in order; the kernel is built on the calling thread.</summary>
    public static Task GaussianBlurAsync(float[,] array, float dev, int r, bool isCircle)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(array);
            var kernel = Kernel(dev, r);
            var rows = array.GetLength(0);
            return BackgroundWork.Run(() => RunRows(r, rows - r, i => BlurRow(array, kernel, r, i, isCircle)));
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    private static void BlurRow(float[,] array, float[,] kernel, int r, int i, bool isCircle)
    {
        var rows = array.GetLength(0);
        var cols = array.GetLength(1);
        var h = rows / 2;
        for (var c = r; c < cols - r; c++)
        {
            if (isCircle && (c - h) * (c - h) + (i - h) * (i - h) > (h - r) * (h - r)) continue;
            var sum = 0f;
            for (var a = 0; a <= 2 * r; a++)
            {
                for (var b = 0; b <= 2 * r; b++) sum += kernel[a, b] * array[i + a - r, c + b - r];
            }
            array[i, c] = sum;
        }
    }

    private static float[,] Kernel(float dev, int r)
    {
        if (dev == 1.5f && gaussianCoreDic.TryGetValue(r, out var cached)) return cached;
        var n = 2 * r + 1;
        var kernel = new float[n, n];
        var scale = 1f / (TwoPi * dev * dev);
        var sum = 0f;
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++)
            {
                var d2 = (a - r) * (a - r) + (b - r) * (b - r);
                kernel[a, b] = scale * MathF.Pow(Base, -d2 / (2 * dev * dev));
                sum += kernel[a, b];
            }
        }
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++) kernel[a, b] /= sum;
        }
        if (dev == 1.5f) gaussianCoreDic[r] = kernel;
        return kernel;
    }

    /// <summary>The height of a projectile launched at <paramref name="angle"/> degrees with speed <paramref name="v"/>, at horizontal distance <paramref name="x"/>.</summary>
    public static float ParabolaGetHeight(float angle, float v, float x)
    {
        var t = angle * Deg2Rad;
        var horizontal = MathF.Cos(t) * v;
        return MathF.Sin(t) * v * x / horizontal - 4.9f * x * x / (horizontal * horizontal);
    }

    /// <summary>The range on level ground.</summary>
    public static float ParabolaGetMaxDis(float v, float angle)
    {
        var t = angle * Deg2Rad;
        return MathF.Cos(t) * (2 * v * v * MathF.Sin(t)) / Gravity;
    }

    /// <summary>The launch angle in degrees for the 3-D distance between the points; NaN when the speed cannot reach it.</summary>
    public static float ParabolaGetAngle(Vector3 start, Vector3 end, float v)
        => MathF.Asin(Vector3.Distance(start, end) * Gravity / (v * v)) * Rad2Deg * 0.5f;

    /// <summary>The horizontal distance at which the path comes down to <paramref name="height"/>; 0 when it never reaches it.</summary>
    public static float ParabolaGetDis(float v, float angle, float height)
    {
        var t = angle * Deg2Rad;
        var w = MathF.Sin(t) * v;
        var d = w * w - 19.6f * height;
        if (d < 0) return 0;
        var root = MathF.Sqrt(d);
        var t1 = (root - w) / -Gravity;
        var t2 = (-w - root) / -Gravity;
        return MathF.Cos(t) * (MathF.Max(t1, t2) * v);
    }

    /// <summary>The winding-angle test: true inside; a point on an edge gives <paramref name="containEdge"/>; an empty polygon gives false.</summary>
    /// <exception cref="ArgumentNullException">There is no polygon.</exception>
    public static bool IsPointInsidePolygon(Vector2 p, Vector2[] poly, bool containEdge)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var sum = 0.0;
        for (var i = 0; i < poly.Length; i++)
        {
            var current = poly[i];
            var previous = poly[i == 0 ? poly.Length - 1 : i - 1];
            if ((current.X - p.X) * (p.X - previous.X) >= 0 && (current.Y - p.Y) * (p.Y - previous.Y) >= 0
                && (p.X - current.X) * (previous.Y - current.Y) == (p.Y - current.Y) * (previous.X - current.X))
                return containEdge;
            double delta = MathF.Atan2(current.Y - p.Y, current.X - p.X);
            delta -= Math.Atan2(previous.Y - p.Y, previous.X - p.X);
            if (delta >= 3.1415927410125732) delta -= 6.2831854820251465;
            else if (delta <= -3.1415927410125732) delta += 6.2831854820251465;
            sum += delta;
        }
        return EngineMath.RoundToInt((float)(sum / Math.PI)) != 0;
    }

    /// <summary>Computes nothing: the intersection is (0, 0) and the answer false.</summary>
    public static bool SegmentIntersection(out Vector2 intersection, Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1)
    {
        intersection = Vector2.Zero;
        return false;
    }

    internal static void ResetForTests() => gaussianCoreDic.Clear();
}
