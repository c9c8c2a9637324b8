using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Engine;
using Engine.Crash;
using TestSupport;

namespace Reliability.Fuzz;

/// <summary>What one run of a target did; <paramref name="Taken"/> counts the inputs the reader took rather than refused.</summary>
public sealed record FuzzOutcome(string Target, long Inputs, long Taken, TimeSpan Time, string? Finding, string? SavedInput);

/// <summary>
/// Runs a target on inputs drawn from its seeds, one at a time on the calling thread (the engine's main thread):
/// fresh statics and folders, a log that only counts, a budget of allocated bytes per input, and a watchdog that
/// ends the process, naming the input it saved, when one input runs longer than the hang limit.
/// </summary>
public sealed class FuzzSession
{
    private static readonly StaticResets s_resets = new(
        typeof(EngineLoop).Assembly, typeof(REzivod.Game).Assembly, typeof(RemoteDebugger.NetworkDiscovery).Assembly);

    private readonly string _findings;
    private readonly TimeSpan _hangLimit;

    /// <param name="findings">Where inputs that broke a contract (or hung) are saved.</param>
    public FuzzSession(string findings, TimeSpan hangLimit)
    {
        _findings = findings;
        _hangLimit = hangLimit;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Runs <paramref name="inputs"/> inputs from <paramref name="seed"/>; a finding is reported, not thrown.</summary>
    public FuzzOutcome Run(FuzzTarget target, long inputs, string seed, Corpus corpus)
    {
        var root = Path.Combine(Path.GetTempPath(), "fuzz-" + Guid.NewGuid().ToString("N"));
        var log = new CountingLogHandler();
        var watch = Stopwatch.StartNew();
        long count = 0, taken = 0;
        string? finding = null, saved = null;
        var running = new Running();
        using var watchdog = new Timer(_ => CheckHang(target, running), null, 500, 500);
        Reset(log);
        try
        {
            target.Open(new FuzzContext(root, log));
            try
            {
                var seeds = target.Seeds(corpus).ToList();
                Check.Sample(Mutations.From(seeds), input =>
                {
                    count++;
                    running.Begin(input);
                    try
                    {
                        if (RunOne(target, input)) taken++;
                    }
                    catch
                    {
                        running.Failed(input);
                        throw;
                    }
                    finally
                    {
                        running.End();
                    }
                }, seed: seed, iter: inputs, threads: 1, print: input => Describe(target, input));
            }
            catch (CsCheckException e)
            {
                finding = e.Message + (e.InnerException is { } inner ? "\n" + inner.GetType().FullName + ": " + inner.Message + "\n" + inner.StackTrace : "");
                saved = running.Smallest is { } smallest ? Save(target, smallest) : null;
            }
            finally
            {
                target.Close();
            }
        }
        finally
        {
            Reset(null);
            TryDelete(root);
        }
        return new FuzzOutcome(target.Name, count, taken, watch.Elapsed, finding, saved);
    }

    /// <summary>Runs one saved input; the exception it raised, or null when it kept the contract.</summary>
    public Exception? Replay(FuzzTarget target, byte[] input, Corpus corpus)
    {
        var root = Path.Combine(Path.GetTempPath(), "fuzz-" + Guid.NewGuid().ToString("N"));
        Reset(new CountingLogHandler());
        try
        {
            target.Open(new FuzzContext(root, (CountingLogHandler)EngineLog.Handler));
            try
            {
                _ = target.Seeds(corpus).ToList();
                RunOne(target, input);
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
            finally
            {
                target.Close();
            }
        }
        finally
        {
            Reset(null);
            TryDelete(root);
        }
    }

    private static bool RunOne(FuzzTarget target, byte[] input)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var taken = target.Run(input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var budget = target.AllocationBudget(input.Length);
        if (allocated > budget)
            throw new ContractViolation($"{allocated:N0} bytes were allocated for an input of {input.Length:N0} bytes (budget {budget:N0})");
        return taken;
    }

    private void Reset(CountingLogHandler? log)
    {
        s_resets.Run(Clock);
        MainThread.BindToCurrentThread();
        EngineLog.ConsoleOutput = log is null;
        if (log is not null)
        {
            EngineLog.Handler = log;
            EngineLog.OwnMessageObserver = log;
        }
        ForcedCrash.Hook = kind => throw new ContractViolation("a message crashed the process on purpose: " + kind);
    }

    private void CheckHang(FuzzTarget target, Running running)
    {
        var (input, since) = running.Current;
        if (input is null || Stopwatch.GetElapsedTime(since) < _hangLimit) return;
        var path = Save(target, input);
        Console.Error.WriteLine($"fuzz: {target.Name} hung for more than {_hangLimit.TotalSeconds:0} s on an input of {input.Length} bytes, saved as {path}");
        Environment.FailFast($"fuzz: {target.Name} hung on the input saved as {path}");
    }

    /// <summary>A short text of an input for reports: its length, a digest and its beginning.</summary>
    public static string Describe(FuzzTarget target, byte[] input)
    {
        var text = new StringBuilder();
        text.Append(target.Name).Append(": ").Append(input.Length).Append(" bytes, md5 ").Append(Digest(input)).Append(", begins ");
        foreach (var b in input.AsSpan(0, Math.Min(input.Length, 160)))
            text.Append(b is >= 0x20 and < 0x7F and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:x2}");
        return text.ToString();
    }

    private string Save(FuzzTarget target, byte[] input)
    {
        Directory.CreateDirectory(_findings);
        var name = string.Concat(target.Name.Select(c => char.IsLetterOrDigit(c) ? c : '-')) + "-" + Digest(input) + ".bin";
        var path = Path.Combine(_findings, name);
        File.WriteAllBytes(path, input);
        return path;
    }

    private static string Digest(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input))[..12];

    private static void TryDelete(string root)
    {
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open in the reader's folder: the temporary folder is left behind.
        }
    }

    /// <summary>The input being run and since when; the smallest input that failed.</summary>
    private sealed class Running
    {
        private byte[]? _input;
        private long _since;

        public byte[]? Smallest { get; private set; }

        public (byte[]? input, long since) Current
        {
            get
            {
                lock (this) return (_input, _since);
            }
        }

        public void Begin(byte[] input)
        {
            lock (this) (_input, _since) = (input, Stopwatch.GetTimestamp());
        }

        public void End()
        {
            lock (this) _input = null;
        }

        public void Failed(byte[] input)
        {
            if (Smallest is null || input.Length <= Smallest.Length) Smallest = input;
        }
    }
}
