using System.Diagnostics;
using System.Globalization;
using Reliability.Fuzz;

// The long fuzzing campaign: every reader (or those named) with many inputs each, a table of what it found.
//   dotnet run -c Release --project tools/FuzzCampaign -- [--inputs N] [--seed S] [--target NAME]...
//   dotnet run -c Release --project tools/FuzzCampaign -- replay FILE --target NAME
var inputs = 100_000L;
var seed = "0000campaign1";
var names = new List<string>();
string? replay = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--inputs": inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = args[++i]; break;
        case "--target": names.Add(args[++i]); break;
        case "replay": replay = args[++i]; break;
        case "--list":
            foreach (var t in FuzzTargets.All()) Console.WriteLine(t.Name);
            return 0;
        default:
            Console.Error.WriteLine("usage: FuzzCampaign [--inputs N] [--seed S] [--target NAME]... | replay FILE --target NAME | --list");
            return 2;
    }
}

var corpus = Corpus.FindRepository();
var findings = Path.Combine(corpus.Root, "build", "fuzz-findings");
var targets = names.Count == 0 ? FuzzTargets.All() : names.Select(FuzzTargets.Named).ToList();
var session = new FuzzSession(findings, TimeSpan.FromSeconds(60));

if (replay is not null)
{
    if (targets.Count != 1) throw new ArgumentException("replay takes one --target");
    var error = session.Replay(targets[0], File.ReadAllBytes(replay), corpus);
    Console.WriteLine(error is null ? "the input keeps the contract" : error.ToString());
    return error is null ? 0 : 1;
}

Console.WriteLine("| reader | inputs | taken | findings | time |");
Console.WriteLine("|---|---|---|---|---|");
var found = 0;
var total = Stopwatch.StartNew();
foreach (var target in targets)
{
    var outcome = session.Run(target, inputs, seed, corpus);
    if (outcome.Finding is not null) found++;
    Console.WriteLine($"| {target.Name} | {outcome.Inputs:N0} | {outcome.Taken:N0} | {(outcome.Finding is null ? "0" : "1: " + outcome.SavedInput)} | {outcome.Time.TotalSeconds:0.0} s |");
    if (outcome.Finding is not null) Console.Error.WriteLine(outcome.Finding);
}
Console.WriteLine($"{targets.Count} readers, {found} with findings, {total.Elapsed.TotalMinutes:0.0} min");
return found == 0 ? 0 : 1;
