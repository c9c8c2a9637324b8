using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Reliability.Fuzz;

namespace FuzzCampaign;

/// <summary>A command line the campaign cannot run with; its message is one line.</summary>
internal sealed class CampaignArgumentException(string message) : Exception(message);

/// <summary>The campaign's command line: a run of every target (or those named), a replay of one saved input, or the list of names.</summary>
internal sealed record CampaignArguments
{
    public const string Usage = "usage: FuzzCampaign [--inputs N] [--seed S] [--target NAME]... | replay FILE --target NAME | --list";

    public const string DefaultSeed = "0000campaign1";

    public long Inputs { get; init; } = 100_000;

    /// <summary>The seed as CsCheck takes it: one of its own, or one made from any other text.</summary>
    public string Seed { get; init; } = DefaultSeed;

    public IReadOnlyList<FuzzTarget> Targets { get; init; } = [];

    public string? ReplayFile { get; init; }

    public bool List { get; init; }

    /// <exception cref="CampaignArgumentException">An unknown argument or target, a missing or bad value, a replay without its file or its one target.</exception>
    public static CampaignArguments Parse(IReadOnlyList<string> args, IReadOnlyList<FuzzTarget> all)
    {
        var result = new CampaignArguments();
        var named = new List<FuzzTarget>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            result = arg switch
            {
                "--inputs" => result with { Inputs = ParseInputs(Value(args, ref i, arg)) },
                "--seed" => result with { Seed = SeedFrom(Value(args, ref i, arg)) },
                "--target" => Add(result, named, Find(all, Value(args, ref i, arg))),
                "replay" => result.ReplayFile is null
                    ? result with { ReplayFile = Value(args, ref i, arg) }
                    : throw new CampaignArgumentException("replay is given more than once"),
                "--list" => result with { List = true },
                _ => throw new CampaignArgumentException($"unknown argument '{arg}'; {Usage}"),
            };
        }
        result = result with { Targets = named.Count == 0 ? all : named };
        if (result.ReplayFile is { } file)
        {
            if (named.Count != 1) throw new CampaignArgumentException($"replay takes one --target, not {named.Count}");
            if (!File.Exists(file)) throw new CampaignArgumentException($"the replay file '{file}' does not exist");
        }
        return result;
    }

    /// <summary>
    /// A seed CsCheck reads: the text itself when it is one of CsCheck's seeds, otherwise one made from the text's
    /// SHA-256, so every text names one seed and the same text the same one.
    /// </summary>
    public static string SeedFrom(string text)
    {
        try
        {
            PCG.Parse(text);
            return text;
        }
        catch (CsCheckException)
        {
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return new PCG(BitConverter.ToUInt32(hash, 0), BitConverter.ToUInt64(hash, 4)).ToString();
    }

    private static CampaignArguments Add(CampaignArguments result, List<FuzzTarget> named, FuzzTarget target)
    {
        if (!named.Contains(target)) named.Add(target);
        return result;
    }

    private static FuzzTarget Find(IReadOnlyList<FuzzTarget> all, string name)
        => all.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase))
           ?? throw new CampaignArgumentException($"unknown target '{name}'; --list prints the names");

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CampaignArgumentException($"{name} needs a value");
        return args[++i];
    }

    private static long ParseInputs(string value)
    {
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var inputs) || inputs <= 0)
            throw new CampaignArgumentException($"--inputs needs a whole number above 0, not '{value}'");
        return inputs;
    }
}
