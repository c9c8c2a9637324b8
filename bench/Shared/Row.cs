using System.Globalization;
using System.Reflection;
using System.Text;

namespace Bench;

/// <summary>
/// The rows a bench reports: each declares what it measures and its goal (<see cref="Next"/>), and the next
/// measurement (<see cref="Paired.Measure"/>, or a result built by hand and passed to <see cref="Add"/>) fills it
/// in. When the bench ends, every row is checked against its goal and printed; with BENCH_RESULTS naming a file,
/// the rows are written there as the bench's section of docs/performance.md (scripts/bench.sh splices it in).
/// In the short mode (BENCH_SHORT=1) every measurement takes a few rounds and no figures are written.
/// </summary>
public static class Row
{
    private sealed class Entry(string what, Goal goal, double per, string unit)
    {
        public string What { get; } = what;
        public Goal Goal { get; set; } = goal;
        public double Per { get; } = per;
        public string Unit { get; } = unit;
        public PairedResult? Result { get; set; }
        public List<string> Notes { get; } = [];
        public string Load { get; set; } = "";
    }

    private static readonly List<Entry> Rows = [];
    private static Entry? s_pending;
    private static bool s_hooked;

    /// <summary>Whether this run is the short one: a few rounds of each measurement, no figures kept.</summary>
    public static bool Short { get; } = Environment.GetEnvironmentVariable("BENCH_SHORT") == "1";

    /// <summary>
    /// Declares the row the next measurement fills: what it measures and its goal. Times and bytes are divided by
    /// <paramref name="per"/> (a pass of 10,000 calls reported per call), and the goal checks the divided figures.
    /// </summary>
    public static void Next(string what, Goal goal, double per = 1, string unit = "a pass")
    {
        if (s_pending is not null) throw new InvalidOperationException($"row \"{s_pending.What}\" was declared and never measured");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(per);
        s_pending = new Entry(what, goal, per, unit);
        if (!s_hooked)
        {
            s_hooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Finish();
        }
    }

    /// <summary>Fills the declared row with a result the bench built itself (a transfer timed by hand).</summary>
    public static PairedResult Add(PairedResult result)
    {
        if (s_pending is null) throw new InvalidOperationException("no row was declared for this result");
        Record(result);
        return result;
    }

    /// <summary>Adds a goal to the last row that only the bench can check (one batch, every file right).</summary>
    public static void Check(string text, bool met) => Last().Goal &= Goal.That(text, met);

    /// <summary>Adds a figure to the last row's subject (mesh builds a frame, the throughput).</summary>
    public static void Note(string text) => Last().Notes.Add(text);

    internal static void Record(PairedResult result)
    {
        if (s_pending is null) return;
        s_pending.Result = result;
        s_pending.Load = LoadAverage();
        Rows.Add(s_pending);
        s_pending = null;
    }

    private static Entry Last() => Rows.Count > 0 ? Rows[^1] : throw new InvalidOperationException("no row has been measured yet");

    private static void Finish()
    {
        if (s_pending is not null) Console.Error.WriteLine($"row \"{s_pending.What}\" was declared and never measured");
        var met = Rows.Count(e => e.Goal.IsMet(Scaled(e)));
        Console.WriteLine();
        Console.WriteLine(Short ? $"short run: {Rows.Count} rows measured, figures not kept" : $"goals: {met} of {Rows.Count} met");
        if (Short) return;
        foreach (var e in Rows) Console.WriteLine($"  {(e.Goal.IsMet(Scaled(e)) ? "met    " : "NOT MET")} {e.What}: {e.Goal.Text}{Missed(e, Scaled(e))}");
        var file = Environment.GetEnvironmentVariable("BENCH_RESULTS");
        if (!string.IsNullOrEmpty(file)) File.WriteAllText(file, Section());
    }

    private static PairedResult Scaled(Entry e)
    {
        var r = e.Result!;
        var n = e.Per;
        return r with
        {
            SubjectNs = r.SubjectNs / n, BaselineNs = r.BaselineNs / n, SubjectP99Ns = r.SubjectP99Ns / n,
            SubjectBytes = r.SubjectBytes / n, BaselineBytes = r.BaselineBytes / n,
        };
    }

    // The bench's section: a heading, the machine, and one table row per measured row.
    private static string Section()
    {
        var name = Assembly.GetEntryAssembly()?.GetName().Name ?? "bench";
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"<!-- bench:{name} -->\n### {name}\n\n");
#pragma warning disable RS0030 // the report's date is the wall clock's
        s.Append(CultureInfo.InvariantCulture,
            $"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores.\n\n");
#pragma warning restore RS0030
        s.Append("| what | subject | baseline | ratio (quartiles) | bytes | load | goal | met |\n");
        s.Append("|---|---|---|---|---|---|---|---|\n");
        foreach (var e in Rows)
        {
            var r = Scaled(e);
            var subject = (double.IsNaN(r.SubjectNs) ? r.Subject : $"{r.Subject}: {Paired.Time(r.SubjectNs)} {e.Unit}") +
                          (double.IsNaN(r.SubjectP99Ns) ? "" : $" (p99 {Paired.Time(r.SubjectP99Ns)})") + string.Concat(e.Notes.Select(n => "; " + n));
            var baseline = double.IsNaN(r.BaselineNs) ? r.Baseline : $"{r.Baseline}: {Paired.Time(r.BaselineNs)}";
            var ratio = double.IsNaN(r.Ratio) ? "–" : string.Create(CultureInfo.InvariantCulture, $"{r.Ratio:F2}× ({r.RatioLow:F2}–{r.RatioHigh:F2})");
            var bytes = Bytes(r.SubjectBytes) + (double.IsNaN(r.BaselineBytes) ? "" : $" (baseline {Bytes(r.BaselineBytes)})");
            string[] cells = [e.What, subject, baseline, ratio, bytes, e.Load, e.Goal.Text, e.Goal.IsMet(r) ? "yes" : "**no**" + Missed(e, r)];
            s.Append("| ").AppendJoin(" | ", cells.Select(Cell)).Append(" |\n");
        }
        s.Append(CultureInfo.InvariantCulture, $"<!-- /bench:{name} -->\n");
        return s.ToString();
    }

    // Which parts a joined goal missed; nothing for a single goal.
    private static string Missed(Entry e, PairedResult r) =>
        e.Goal.Parts.Count == 0 || e.Goal.IsMet(r) ? "" : ": missed " + string.Join("; ", e.Goal.Missed(r));

    private static string Bytes(double b) => b switch
    {
        double.NaN => "–",
        < 1e3 => b.ToString("0.###", CultureInfo.InvariantCulture) + " B",
        < 1e6 => (b / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (b / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "–";
        }
    }
}
