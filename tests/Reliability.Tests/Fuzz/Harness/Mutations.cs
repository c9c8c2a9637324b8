using System.Buffers.Binary;
using System.Text;
using CsCheck;

namespace Reliability.Fuzz;

/// <summary>
/// Inputs made from seeds by a few edits each: bit flips, telling bytes, lying length fields, cuts, repeats,
/// splices of another seed, numbers swapped for extreme ones, random bytes. CsCheck draws the choices, so a
/// failing input shrinks towards fewer and smaller edits of the first seeds.
/// </summary>
public static class Mutations
{
    private const int KindCount = 10;

    /// <summary>Bytes that change what a parser sees: ends of values, separators, marks, extremes.</summary>
    private static readonly byte[] s_tellingBytes =
        [0x00, 0xFF, 0x7F, 0x80, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':',
         (byte)'\\', (byte)'\n', (byte)'\r', (byte)'`', (byte)';', (byte)'-', (byte)'0', (byte)'9', (byte)'e', 0xC0, 0xEF];

    /// <summary>Values a length or count field may lie with.</summary>
    private static readonly uint[] s_lyingNumbers =
        [0, 1, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 0x7FFFFFFE, 0x40000000, 0x10000, 0xFFFF, 0x1000000, 100_000_000, 3];

    /// <summary>Texts that replace a run of digits.</summary>
    private static readonly string[] s_numberTexts =
        ["-1", "0", "2147483648", "-2147483649", "99999999999999999999", "1e308", "-1e400", "NaN", "0.5", "1E-400", "00", "-0", "4294967296", "1.0"];

    public readonly record struct Edit(int Kind, uint A, uint B);

    private static readonly Gen<Edit> s_edit = Gen.Select(Gen.Int[0, KindCount - 1], Gen.UInt, Gen.UInt, (k, a, b) => new Edit(k, a, b));

    /// <summary>A seed with up to <paramref name="maxEdits"/> edits; with none it is the seed itself.</summary>
    public static Gen<byte[]> From(IReadOnlyList<byte[]> seeds, int maxEdits = 6)
    {
        if (seeds.Count == 0) throw new ArgumentException("a target needs at least one seed", nameof(seeds));
        var last = seeds.Count - 1;
        return Gen.Select(Gen.Int[0, last], s_edit.Array[0, maxEdits], Gen.Int[0, last],
            (s, edits, other) => Apply(seeds[s], edits, seeds[other]));
    }

    public static byte[] Apply(byte[] seed, Edit[] edits, byte[] other)
    {
        var data = new List<byte>(seed);
        foreach (var e in edits) Apply(data, e, other);
        return data.ToArray();
    }

    private static void Apply(List<byte> data, Edit e, byte[] other)
    {
        int At(uint v, int count) => count <= 0 ? 0 : (int)(v % (uint)count);
        switch (e.Kind)
        {
            case 0 when data.Count > 0:
                var i = At(e.A, data.Count);
                data[i] ^= (byte)(1 << (int)(e.B % 8));
                break;
            case 1 when data.Count > 0:
                data[At(e.A, data.Count)] = s_tellingBytes[e.B % (uint)s_tellingBytes.Length];
                break;
            case 2 when data.Count >= 4:
            {
                // A 32-bit field, either byte order, overwritten with a lying number.
                var at = At(e.A, data.Count - 3);
                Span<byte> field = stackalloc byte[4];
                var value = s_lyingNumbers[(e.B >> 1) % (uint)s_lyingNumbers.Length];
                if ((e.B & 1) == 0) BinaryPrimitives.WriteUInt32LittleEndian(field, value);
                else BinaryPrimitives.WriteUInt32BigEndian(field, value);
                for (var k = 0; k < 4; k++) data[at + k] = field[k];
                break;
            }
            case 3 when data.Count > 0:
            {
                var at = At(e.A, data.Count);
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + At(e.B, 64)));
                break;
            }
            case 4 when data.Count > 0:
            {
                var at = At(e.A, data.Count);
                var run = data.GetRange(at, Math.Min(data.Count - at, 1 + At(e.B, 32)));
                data.InsertRange(at, run);
                break;
            }
            case 5:
                data.RemoveRange(At(e.A, data.Count + 1), data.Count - At(e.A, data.Count + 1));
                break;
            case 6:
            {
                var random = new Random((int)e.B);
                var bytes = new byte[1 + At(e.B >> 8, 16)];
                random.NextBytes(bytes);
                data.InsertRange(At(e.A, data.Count + 1), bytes);
                break;
            }
            case 7 when other.Length > 0:
            {
                // The tail after a point of this input replaced by the tail of another seed.
                var at = At(e.A, data.Count + 1);
                var from = At(e.B, other.Length);
                data.RemoveRange(at, data.Count - at);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 8:
                ReplaceNumber(data, e);
                break;
            case 9:
            {
                // A whole input of random bytes, now and then; else a bit flip.
                if (e.B % 8 != 0)
                {
                    Apply(data, e with { Kind = 0 }, other);
                    break;
                }
                var random = new Random((int)e.A);
                var bytes = new byte[At(e.A >> 4, 512)];
                random.NextBytes(bytes);
                data.Clear();
                data.AddRange(bytes);
                break;
            }
        }
    }

    private static void ReplaceNumber(List<byte> data, Edit e)
    {
        if (data.Count == 0) return;
        var start = (int)(e.A % (uint)data.Count);
        for (var tries = 0; tries < data.Count; tries++)
        {
            var at = (start + tries) % data.Count;
            if (!IsDigit(data[at]) || (at > 0 && IsDigit(data[at - 1]))) continue;
            var end = at;
            while (end < data.Count && (IsDigit(data[end]) || data[end] == (byte)'.')) end++;
            data.RemoveRange(at, end - at);
            data.InsertRange(at, Encoding.ASCII.GetBytes(s_numberTexts[e.B % (uint)s_numberTexts.Length]));
            return;
        }
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';
}
