using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>One side of a paired measurement: what one pass does, and untimed work around it.</summary>
/// <param name="Name">How the report names it.</param>
/// <param name="Pass">The timed work of one pass.</param>
/// <param name="Prepare">Untimed work before each pass (stepping a frame, undoing the last pass); null for none.</param>
/// <param name="Enter">Untimed work before each block of passes (putting the scene in this side's state); null for none.</param>
public sealed record Side(string Name, Action Pass, Action? Prepare = null, Action? Enter = null);

/// <summary>What a paired run found: medians of nanoseconds per pass, the median of the paired ratios and its quartiles, bytes per pass.</summary>
public sealed record PairedResult(
    string Subject, string Baseline, double SubjectNs, double BaselineNs, double Ratio, double RatioLow, double RatioHigh,
    double SubjectBytes, double BaselineBytes, double SubjectP99Ns)
{
    /// <summary>The result as one report line.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Subject}: {Paired.Time(SubjectNs)}{(double.IsNaN(SubjectP99Ns) ? "" : $" (p99 {Paired.Time(SubjectP99Ns)})")}, {SubjectBytes:0.###} B/pass | " +
        $"{Baseline}: {Paired.Time(BaselineNs)}, {BaselineBytes:0.###} B/pass | ratio {Ratio:F2} (quartiles {RatioLow:F2}–{RatioHigh:F2})");
}

/// <summary>
/// Subject and baseline measured in one run, interleaved: every round times a block of passes of each (in turn
/// first), so that whatever else the machine does falls on both alike. Times are nanoseconds from the
/// high-resolution clock; the ratio is the median of the rounds' own ratios; bytes are what the measuring thread
/// allocated, per pass, as a fraction. A row declared with <see cref="Row.Next"/> takes the next result. In the short
/// mode (<see cref="Row.Short"/>) every measurement takes three rounds of at most two passes and no warm-up.
/// </summary>
public static class Paired
{
    public static PairedResult Measure(Side subject, Side baseline, int passesPerRound, int rounds = 31, int warmupMs = 1500)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(passesPerRound, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 3);
        if (Row.Short) (passesPerRound, rounds, warmupMs) = (Math.Min(passesPerRound, 2), 3, 0);
        // Long enough for tiered compilation and its profile-guided rejit to settle on both sides.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < warmupMs)
        {
            Block(subject, passesPerRound, out _);
            Block(baseline, passesPerRound, out _);
        }

        var s = new double[rounds];
        var b = new double[rounds];
        var ratios = new double[rounds];
        var passTimes = new List<double>(rounds * passesPerRound);
        long subjectBytes = 0, baselineBytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            long sb, bb;
            if (r % 2 == 0)
            {
                s[r] = Block(subject, passesPerRound, out sb, passTimes);
                b[r] = Block(baseline, passesPerRound, out bb);
            }
            else
            {
                b[r] = Block(baseline, passesPerRound, out bb);
                s[r] = Block(subject, passesPerRound, out sb, passTimes);
            }
            subjectBytes += sb;
            baselineBytes += bb;
            ratios[r] = s[r] / b[r];
        }
        var total = (double)rounds * passesPerRound;
        var result = new PairedResult(subject.Name, baseline.Name, Median(s), Median(b), Median(ratios), Quantile(ratios, 0.25),
            Quantile(ratios, 0.75), subjectBytes / total, baselineBytes / total, Quantile(passTimes.ToArray(), 0.99));
        Row.Record(result);
        return result;
    }

    /// <summary>Measures and prints the result.</summary>
    public static PairedResult Report(Side subject, Side baseline, int passesPerRound, int rounds = 31, int warmupMs = 1500)
    {
        var result = Measure(subject, baseline, passesPerRound, rounds, warmupMs);
        Console.WriteLine(result);
        return result;
    }

    // Nanoseconds per pass of one block. Passes with untimed preparation are timed one by one (and recorded for the
    // p99); the others as a block, so that reading the clock costs nothing per pass.
    private static double Block(Side side, int passes, out long bytes, List<double>? passTimes = null)
    {
        bytes = 0;
        side.Enter?.Invoke();
        if (side.Prepare is null)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < passes; i++) side.Pass();
            var elapsed = Stopwatch.GetTimestamp() - start;
            bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            return Nanoseconds(elapsed) / passes;
        }
        long ticks = 0;
        for (var i = 0; i < passes; i++)
        {
            side.Prepare();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            side.Pass();
            var t = Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            ticks += t;
            passTimes?.Add(Nanoseconds(t));
        }
        return Nanoseconds(ticks) / passes;
    }

    private static double Nanoseconds(long ticks) => ticks * 1e9 / Stopwatch.Frequency;

    public static double Median(double[] values) => Quantile(values, 0.5);

    public static double Quantile(double[] values, double q)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var index = Math.Clamp((int)Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>A time in the unit that suits it.</summary>
    public static string Time(double ns) => ns switch
    {
        < 1_000 => string.Create(CultureInfo.InvariantCulture, $"{ns:F1} ns"),
        < 1_000_000 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e3:F2} µs"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e6:F2} ms"),
    };
}
