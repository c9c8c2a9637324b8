using System.Diagnostics;
using FuzzCampaign;
using Reliability.Fuzz;

// The long fuzzing campaign: every reader (or those named) with many inputs each, a table of what it found.
//   dotnet run -c Release --project tools/FuzzCampaign -- [--inputs N] [--seed S] [--target NAME]...
//   dotnet run -c Release --project tools/FuzzCampaign -- replay FILE --target NAME
CampaignArguments arguments;
var all = FuzzTargets.All();
try
{
    arguments = CampaignArguments.Parse(args, all);
}
catch (CampaignArgumentException ex)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    return 2;
}
if (arguments.List)
{
    foreach (var t in all) Console.WriteLine(t.Name);
    return 0;
}

var corpus = Corpus.FindRepository();
var findings = Path.Combine(corpus.Root, "build", "fuzz-findings");
var targets = arguments.Targets;
var inputs = arguments.Inputs;
var seed = arguments.Seed;
var session = new FuzzSession(findings, TimeSpan.FromSeconds(60));

if (arguments.ReplayFile is { } replay)
{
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
