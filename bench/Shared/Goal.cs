using System.Globalization;

namespace Bench;

/// <summary>
/// What a row of a bench must reach: its words for the table and the check over the row's figures. Times are
/// nanoseconds of the row's unit (a pass, or what <see cref="Row.Next"/> divides it into); ratios are the
/// subject's time over the baseline's. Goals join with <c>&amp;</c>: all of them must be met.
/// </summary>
public sealed record Goal(string Text, Func<PairedResult, bool> IsMet)
{
    /// <summary>The subject's median time under the given nanoseconds.</summary>
    public static Goal Under(double ns, string? what = null) =>
        new($"under {Amount(ns)}{(what is null ? "" : " " + what)}", r => r.SubjectNs < ns);

    /// <summary>The subject's 99th percentile of single passes under the given nanoseconds.</summary>
    public static Goal P99Under(double ns) => new($"p99 under {Amount(ns)}", r => r.SubjectP99Ns < ns);

    /// <summary>The subject's time at most this many times the baseline's.</summary>
    public static Goal Within(double times, string of) => new($"within {Number(times)}× of {of}", r => r.Ratio <= times);

    /// <summary>The subject at least this many times faster than the baseline.</summary>
    public static Goal FasterBy(double times, string than) => new($"at least {Number(times)}× faster than {than}", r => r.Ratio <= 1 / times);

    /// <summary>The subject's speed (the baseline's time over its own) at least this share of the baseline's.</summary>
    public static Goal SpeedOf(double share, string of) => new($"at least {Number(share)}× of {of}'s speed", r => r.Ratio <= 1 / share);

    /// <summary>The subject's time above the baseline's under the given nanoseconds.</summary>
    public static Goal AboveBaselineUnder(double ns, string baseline) =>
        new($"under {Amount(ns)} more than {baseline}", r => r.SubjectNs - r.BaselineNs < ns);

    /// <summary>Nothing allocated by the measuring thread in the subject's passes.</summary>
    public static Goal NoBytes(string per = "") => new(per.Length == 0 ? "0 bytes" : "0 bytes " + per, r => r.SubjectBytes == 0);

    /// <summary>A goal the bench checks itself (a count of batches, files that came out right).</summary>
    public static Goal That(string text, bool met) => new(text, _ => met);

    /// <summary>No target: the figures are reported.</summary>
    public static Goal Report(string text = "report the ratio") => new(text, _ => true);

    public static Goal operator &(Goal a, Goal b) => new($"{a.Text}; {b.Text}", r => a.IsMet(r) && b.IsMet(r)) { Parts = [.. a.Leaves, .. b.Leaves] };

    /// <summary>The goals this one joins; empty for a single goal.</summary>
    public IReadOnlyList<Goal> Parts { get; init; } = [];

    private IEnumerable<Goal> Leaves => Parts.Count == 0 ? [this] : Parts;

    /// <summary>The words of each part the figures miss.</summary>
    public IEnumerable<string> Missed(PairedResult result) => Leaves.Where(g => !g.IsMet(result)).Select(g => g.Text);

    /// <summary>A time as goals state it: 0.5 ms, 20 µs, 2 s.</summary>
    public static string Amount(double ns) => ns switch
    {
        < 1e3 => Number(ns) + " ns",
        < 1e6 => Number(ns / 1e3) + " µs",
        < 1e9 => Number(ns / 1e6) + " ms",
        _ => Number(ns / 1e9) + " s",
    };

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
