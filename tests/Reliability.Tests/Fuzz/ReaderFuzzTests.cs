using Reliability.Fuzz;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The CI share of the fuzzing: every reader of outside input, a few thousand inputs each (fewer for the
/// costly ones) from one fixed seed, so a run is the same on every machine.
/// </summary>
[Collection("Statics")]
public sealed class ReaderFuzzTests
{
    /// <summary>Inputs a reader of cost 1 gets.</summary>
    private const int Inputs = 3000;

    private const string Seed = "0000000reliab";

    private static readonly Lazy<Corpus> s_corpus = new(Corpus.FindRepository);

    public static TheoryData<string> Readers() => new(FuzzTargets.All().Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_reader_keeps_its_contract_on_damaged_and_hostile_inputs(string reader)
    {
        var target = FuzzTargets.Named(reader);
        var findings = Path.Combine(s_corpus.Value.Root, "build", "fuzz-findings");
        var outcome = new FuzzSession(findings, TimeSpan.FromSeconds(20)).Run(target, Math.Max(100, Inputs / target.Cost), Seed, s_corpus.Value);
        Assert.True(outcome.Finding is null, $"{outcome.Finding}\ninput saved as {outcome.SavedInput}");
        // A reader that refused every input, seeds included, was never reached by the edits.
        Assert.True(outcome.Taken > 0, "the reader refused every input");
        Assert.True(outcome.Taken < outcome.Inputs, "the reader took every input: the edits never reached its errors");
    }
}
