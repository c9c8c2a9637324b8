/*
 * Reads the bundle mapping from its UTF-8 bytes in one forward pass and signals failure by its
 * result rather than by raising. ReadDocument descends through ReadBundles and ReadAssets, which
 * pick the reader of each value from the key that ReadKey matched, and they all advance one shared
 * position. A failure at any depth travels up as null or false to TryRead, after which Parse
 * starts again at the first byte with Utf8JsonReader. A check here may therefore be stricter than
 * that reader, but must not accept what it rejects or give another value.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using static Core.AssetBundleUtility;

namespace Core;

internal static partial class AssetBundleMappingParser
{
    /// <summary>
    /// The form the build writes, read without the general reader: the known keys only, strings, whole numbers, no
    /// nulls, white space anywhere JSON allows it. It gives up on anything else (valid or not), and the general reader
    /// reads that document instead, so both always agree.
    /// </summary>
    private ref struct PlainReader
    {
        // A string ends at its quote; a backslash starts an escape; a control character is outside this form.
        private static readonly SearchValues<byte> s_StringStops = SearchValues.Create(
            "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F"u8);

        /// <summary>
        /// Other doubles as the failure result of ReadKey, so the default arm of each switch
        /// handles a malformed key and an unexpected one alike.
        /// </summary>
        private enum Key { Other, Ab, Id, Name, AssetNode, Assets, BundleDeps, Size, Dependencies }

        private readonly ReadOnlySpan<byte> m_Text;
        /// <summary>
        /// Shared with the general reader, which may find these lists partly filled after a failed
        /// attempt; each user clears a list before filling it.
        /// </summary>
        private readonly Scratch m_Scratch;
        /// <summary>
        /// Index of the next unread byte. It is not wound back on failure, because a failed attempt
        /// is abandoned as a whole.
        /// </summary>
        private int m_Pos;

        private PlainReader(ReadOnlySpan<byte> text, Scratch scratch)
        {
            m_Text = text;
            m_Scratch = scratch;
            m_Pos = 0;
        }

        /// <summary>The document when it is in the plain form; false when the general reader must decide.</summary>
        public static bool TryRead(ReadOnlySpan<byte> utf8, Scratch scratch, out AssetBundleDataList? list)
        {
            list = new PlainReader(utf8, scratch).ReadDocument();
            // Null can only mean giving up: a document that is the JSON null fails at the first
            // brace and is left to the general reader.
            return list is not null;
        }

        private AssetBundleDataList? ReadDocument()
        {
            if (!Take((byte)'{')) return null;
            var list = new AssetBundleDataList();
            if (!Take((byte)'}'))
            {
                do
                {
                    // A repeated key replaces the earlier list, as it does in the general reader.
                    // After a trailing comma ReadKey finds no quote and returns Other, which ends
                    // the attempt.
                    if (ReadKey() != Key.Ab || !Take((byte)'[') || (list.ab = ReadBundles()) is null) return null;
                }
                while (Take((byte)','));
                if (!Take((byte)'}')) return null;
            }
            SkipBlanks();
            // Anything but blanks after the closing brace rejects the document, so that the
            // general reader can raise its error.
            return m_Pos == m_Text.Length ? list : null;
        }

        private List<AssetBundleData?>? ReadBundles()
        {
            var bundles = new List<AssetBundleData?>();
            if (Take((byte)']')) return bundles;
            do
            {
                if (!Take((byte)'{')) return null;
                var d = new AssetBundleData();
                if (!Take((byte)'}'))
                {
                    do
                    {
                        // Values go straight into the record's fields; a half-filled record is
                        // never seen outside, since a failed read drops the whole list.
                        var read = ReadKey() switch
                        {
                            Key.Id => ReadInt(out d.id),
                            Key.Name => ReadString(out d.name),
                            Key.AssetNode => ReadString(out d.asset_node),
                            Key.Assets => Take((byte)'[') && (d.assets = ReadAssets()) is not null,
                            Key.BundleDeps => Take((byte)'[') && (d.bundle_deps = ReadInts()) is not null,
                            Key.Size => ReadInt(out d.size),
                            _ => false,
                        };
                        if (!read) return null;
                    }
                    while (Take((byte)','));
                    if (!Take((byte)'}')) return null;
                }
                bundles.Add(d);
            }
            while (Take((byte)','));
            return Take((byte)']') ? bundles : null;
        }

        private List<AssetData?>? ReadAssets()
        {
            // One list serves the assets of every bundle in turn, which works because asset arrays
            // do not nest.
            var assets = m_Scratch.Assets;
            assets.Clear();
            if (!Take((byte)']'))
            {
                do
                {
                    if (!Take((byte)'{')) return null;
                    var a = new AssetData();
                    if (!Take((byte)'}'))
                    {
                        do
                        {
                            var read = ReadKey() switch
                            {
                                Key.Name => ReadString(out a.name),
                                Key.Dependencies => Take((byte)'[') && (a.dependencies = ReadInts()) is not null,
                                _ => false,
                            };
                            if (!read) return null;
                        }
                        while (Take((byte)','));
                        if (!Take((byte)'}')) return null;
                    }
                    assets.Add(a);
                }
                while (Take((byte)','));
                if (!Take((byte)']')) return null;
            }
            // The copy is required, not only compact: the next bundle clears the scratch list.
            return new List<AssetData?>(assets);
        }

        /// <summary>The elements of an array whose '[' was taken; null when one is not a whole number of this form.</summary>
        private List<int>? ReadInts()
        {
            // Kept apart from the asset list because dependencies are read while that list is
            // still being gathered.
            var ints = m_Scratch.Ints;
            ints.Clear();
            if (!Take((byte)']'))
            {
                do
                {
                    if (!ReadInt(out var value)) return null;
                    ints.Add(value);
                }
                while (Take((byte)','));
                if (!Take((byte)']')) return null;
            }
            return new List<int>(ints);
        }

        /// <summary>A member name and its colon; Other for a name this form does not hold.</summary>
        private Key ReadKey()
        {
            if (!Take((byte)'"')) return Key.Other;
            var rest = m_Text[m_Pos..];
            var end = rest.IndexOfAny(s_StringStops);
            // A name containing an escape stops at the backslash and gives Other, even if it would
            // decode to a known key; the general reader compares it unescaped.
            if (end < 0 || rest[end] != '"') return Key.Other;
            var name = rest[..end];
            m_Pos += end + 1;
            if (!Take((byte)':')) return Key.Other;
            return name.Length switch
            {
                2 when name.SequenceEqual("ab"u8) => Key.Ab,
                2 when name.SequenceEqual("id"u8) => Key.Id,
                4 when name.SequenceEqual("name"u8) => Key.Name,
                4 when name.SequenceEqual("size"u8) => Key.Size,
                6 when name.SequenceEqual("assets"u8) => Key.Assets,
                10 when name.SequenceEqual("asset_node"u8) => Key.AssetNode,
                11 when name.SequenceEqual("bundle_deps"u8) => Key.BundleDeps,
                12 when name.SequenceEqual("dependencies"u8) => Key.Dependencies,
                _ => Key.Other,
            };
        }

        private bool ReadString(out string? value)
        {
            value = null;
            if (!Take((byte)'"')) return false;
            var rest = m_Text[m_Pos..];
            var end = rest.IndexOfAny(s_StringStops);
            if (end < 0) return false;
            if (rest[end] == '"')
            {
                // GetString would silently put replacement characters in place of invalid bytes,
                // where the general reader raises, so such text is refused first.
                if (!Utf8.IsValid(rest[..end])) return false;
                value = Encoding.UTF8.GetString(rest[..end]);
                m_Pos += end + 1;
                return true;
            }
            return rest[end] == '\\' && ReadEscapedString(out value);
        }

        /// <summary>A string with escapes (its opening quote taken), decoded by the general reader as it would be there.</summary>
        private bool ReadEscapedString(out string? value)
        {
            value = null;
            // Steps back onto the opening quote, because Utf8JsonReader needs the complete token
            // with both quotes.
            var start = m_Pos - 1;
            var rest = m_Text[m_Pos..];
            var end = 0;
            while (true)
            {
                var stop = rest[end..].IndexOfAny(s_StringStops);
                if (stop < 0) return false;
                end += stop;
                if (rest[end] == '"') break;
                // A backslash and the character it escapes; the reader checks the escape.
                if (rest[end] != '\\' || end + 1 >= rest.Length) return false;
                end += 2;
            }
            try
            {
                var reader = new Utf8JsonReader(m_Text[start..(m_Pos + end + 1)]);
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
                value = reader.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // A bad escape, invalid UTF-8 or a lone surrogate ends here; the general reader
                // meets it again and reports it.
                return false;
            }
            m_Pos += end + 1;
            return true;
        }

        /// <summary>A JSON integer (no leading zero, no fraction or exponent) inside the range of <see cref="int"/>.</summary>
        private bool ReadInt(out int value)
        {
            value = 0;
            SkipBlanks();
            var text = m_Text;
            var pos = m_Pos;
            var negative = pos < text.Length && text[pos] == '-';
            if (negative) pos++;
            var first = pos;
            // A long holds eleven digits without overflow, so the range can be tested after the
            // loop.
            long whole = 0;
            // Eleven digits hold every int; a twelfth fails below.
            while (pos < text.Length && pos - first < 11 && (uint)(text[pos] - '0') <= 9) whole = whole * 10 + (text[pos++] - '0');
            var digits = pos - first;
            // Refuses a lone minus sign and leading zeros such as 007, while a single 0 passes.
            if (digits == 0 || (digits > 1 && text[first] == '0')) return false;
            // The number must really end here: 1.0 and 1e3 are refused instead of being read as 1.
            if (pos < text.Length && (text[pos] is (byte)'.' or (byte)'e' or (byte)'E' || (uint)(text[pos] - '0') <= 9)) return false;
            if (negative) whole = -whole;
            // The sign is applied first so that -2147483648 fits while 2147483648 does not.
            if (whole is < int.MinValue or > int.MaxValue) return false;
            value = (int)whole;
            m_Pos = pos;
            return true;
        }

        /// <summary>
        /// Skips blanks, then consumes the byte only if it matches. On a mismatch just the blanks
        /// are gone, so callers can test for a closing bracket and then go on to read an element.
        /// </summary>
        private bool Take(byte c)
        {
            SkipBlanks();
            if (m_Pos >= m_Text.Length || m_Text[m_Pos] != c) return false;
            m_Pos++;
            return true;
        }

        /// <summary>
        /// Accepts exactly the four blanks of JSON; a wider set would let through text that the
        /// general reader rejects.
        /// </summary>
        private void SkipBlanks()
        {
            while (m_Pos < m_Text.Length && m_Text[m_Pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') m_Pos++;
        }
    }
}
