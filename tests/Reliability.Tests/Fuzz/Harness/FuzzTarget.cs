namespace Reliability.Fuzz;

/// <summary>
/// One reader of outside input under fuzzing: the real files it is seeded with and one run of the reader on an
/// input. A run throws <see cref="ContractViolation"/> when the reader breaks its contract under bad input; any
/// other exception that leaves a run is a finding too.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The reader's name as the reports show it.</summary>
    public abstract string Name { get; }

    /// <summary>How much one input costs against a plain parser's; the CI run divides its count by it.</summary>
    public virtual int Cost => 1;

    /// <summary>Called once before the inputs, with fresh statics and folders of the run's own.</summary>
    public virtual void Open(FuzzContext context) { }

    /// <summary>The seed inputs (asked after <see cref="Open"/>): real files of the sample package or files the tests build.</summary>
    public abstract IEnumerable<byte[]> Seeds(Corpus corpus);

    /// <summary>Called once after the inputs, also when one failed.</summary>
    public virtual void Close() { }

    /// <summary>Runs the reader on one input and checks what it left; true when the reader took the input, false when it refused it.</summary>
    public abstract bool Run(byte[] input);

    /// <summary>The most one input may allocate before it counts as a blow-up.</summary>
    public virtual long AllocationBudget(int inputLength) => (64L << 20) + 64L * inputLength;
}

/// <summary>A reader broke its contract under bad input.</summary>
public sealed class ContractViolation(string message) : Exception(message);
