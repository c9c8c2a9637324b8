using System.Buffers;
using System.Text.RegularExpressions;

namespace REzivod;

/// <summary>Masks the values of credential keys (tokens, session keys, passwords, secrets) in text that is logged.</summary>
public static partial class SecretMask
{
    public const string Mask = "***";

    // A key that names a credential, quoted or not, then ":" or "=", then a quoted or bare value.
    [GeneratedRegex(
        """(?<key>"?[A-Za-z0-9_.\-]*(?:token|password|passwd|pwd|secret|session_?key|session_?id|ticket|credential|signature)[A-Za-z0-9_.\-]*"?\s*[:=]\s*)(?:"(?:[^"\\]|\\.)*"|[^,&;}\]\s"]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex CredentialPattern();

    // Every text the pattern matches names one of these; most texts name none, and the pattern is costly to run.
    private static readonly SearchValues<string> s_keyWords = SearchValues.Create(
        ["token", "password", "passwd", "pwd", "secret", "session", "ticket", "credential", "signature"], StringComparison.OrdinalIgnoreCase);

    /// <summary>The text with every credential value replaced by "***"; everything else stays.</summary>
    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!MayNameCredential(text)) return text;
        return CredentialPattern().Replace(text, m =>
        {
            var quoted = m.Value.Length > m.Groups["key"].Length && m.Value[m.Groups["key"].Length] == '"';
            return m.Groups["key"].Value + (quoted ? "\"" + Mask + "\"" : Mask);
        });
    }

    // The pattern ignores case as Unicode does, where the Kelvin sign is a "k" and the long s an "s".
    private static bool MayNameCredential(string text)
        => text.AsSpan().ContainsAny(s_keyWords) || text.AsSpan().IndexOfAny('\u212A', '\u017F') >= 0;
}
