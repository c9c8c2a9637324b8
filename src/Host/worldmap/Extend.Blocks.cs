/*
 * Joins and cuts multi-dimensional arrays and adds small helpers for lists, arrays and
 * dictionaries, all as extension methods. The public block methods only fix which element types
 * are accepted and forward to private generic methods, which check the lengths, allocate a new
 * block and copy cell by cell. The input blocks are never written to, though with reference
 * elements the result holds the same objects as its source. Nothing here keeps state between
 * calls; of the list helpers, only the one that moves a value to the end changes its list itself.
 */
namespace DIzezadEdazevuzo;

public static partial class Extend
{
    // ---- joins: 2-D blocks of integers and of references, 3-D blocks of floats and of references ----

    public static int[,] Concat0(this int[,] array_0, int[,] array_1) => Join0(array_0, array_1);
    /// <summary>
    /// The class constraint keeps other value types out, so a two-dimensional block of floats does
    /// not compile here. The private joins have no constraint, so another element type needs only a
    /// forwarding overload like the integer one.
    /// </summary>
    public static T[,] Concat0<T>(this T[,] array_0, T[,] array_1) where T : class => Join0(array_0, array_1);
    public static int[,] Concat1(this int[,] array_0, int[,] array_1) => Join1(array_0, array_1);
    public static T[,] Concat1<T>(this T[,] array_0, T[,] array_1) where T : class => Join1(array_0, array_1);
    public static float[,,] Concat0(this float[,,] array_0, float[,,] array_1) => Join0(array_0, array_1);
    public static T[,,] Concat0<T>(this T[,,] array_0, T[,,] array_1) where T : class => Join0(array_0, array_1);
    public static float[,,] Concat1(this float[,,] array_0, float[,,] array_1) => Join1(array_0, array_1);
    public static T[,,] Concat1<T>(this T[,,] array_0, T[,,] array_1) where T : class => Join1(array_0, array_1);
    public static T[,,] Concat2<T>(this T[,,] array_0, T[,,] array_1) where T : class => Join2(array_0, array_1);

    /// <summary>
    /// Stacks b after a along the first dimension: a 2x3 and a 4x3 block give 6x3, with b's row 0
    /// at row 2.
    /// </summary>
    private static T[,] Join0<T>(T[,] a, T[,] b)
    {
        // The result takes its second length from a alone, so a longer b would run past its edge
        // and a shorter one would leave default cells. The check applies even when one block has
        // no rows.
        if (a.GetLength(1) != b.GetLength(1)) throw new InvalidOperationException("两个数组第二维不一致");
        var result = new T[a.GetLength(0) + b.GetLength(0), a.GetLength(1)];
        Copy(a, result, 0, 0);
        Copy(b, result, a.GetLength(0), 0);
        return result;
    }

    /// <summary>
    /// Widens along the second dimension: 2x3 and 2x5 give 2x8, where b's column 0 lands in column
    /// 3.
    /// </summary>
    private static T[,] Join1<T>(T[,] a, T[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0)) throw new InvalidOperationException("两个数组第一维不一致");
        var result = new T[a.GetLength(0), a.GetLength(1) + b.GetLength(1)];
        Copy(a, result, 0, 0);
        Copy(b, result, 0, a.GetLength(1));
        return result;
    }

    /// <summary>
    /// Writes the whole source with its [0, 0] cell at [at0, at1]. It checks no lengths itself; the
    /// joins size the target beforehand so that both blocks fit.
    /// </summary>
    private static void Copy<T>(T[,] source, T[,] target, int at0, int at1)
    {
        for (var i = 0; i < source.GetLength(0); i++)
        {
            for (var j = 0; j < source.GetLength(1); j++) target[at0 + i, at1 + j] = source[i, j];
        }
    }

    private static T[,,] Join0<T>(T[,,] a, T[,,] b)
    {
        if (a.GetLength(1) != b.GetLength(1) || a.GetLength(2) != b.GetLength(2)) throw new InvalidOperationException("两个数组二三维的长度要相等");
        var result = new T[a.GetLength(0) + b.GetLength(0), a.GetLength(1), a.GetLength(2)];
        // The three offsets apply to b, the last argument; a goes in unshifted. Only the joined
        // dimension gets a non-zero offset, here a's first length.
        Copy(a, result, a.GetLength(0), 0, 0, b);
        return result;
    }

    private static T[,,] Join1<T>(T[,,] a, T[,,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(2) != b.GetLength(2)) throw new InvalidOperationException("两个数组一三维的长度要相等");
        var result = new T[a.GetLength(0), a.GetLength(1) + b.GetLength(1), a.GetLength(2)];
        Copy(a, result, 0, a.GetLength(1), 0, b);
        return result;
    }

    /// <summary>
    /// Joins along the third dimension, so the first two lengths must agree: 2x3x4 and 2x3x1 give
    /// 2x3x5, with b's cells at third index 4.
    /// </summary>
    private static T[,,] Join2<T>(T[,,] a, T[,,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1)) throw new InvalidOperationException("两个数组一二维的长度要相等");
        var result = new T[a.GetLength(0), a.GetLength(1), a.GetLength(2) + b.GetLength(2)];
        Copy(a, result, 0, 0, a.GetLength(2), b);
        return result;
    }

    /// <summary>The first block at its own indices, the second shifted by the offsets.</summary>
    private static void Copy<T>(T[,,] a, T[,,] target, int at0, int at1, int at2, T[,,] b)
    {
        for (var i = 0; i < a.GetLength(0); i++)
        {
            for (var j = 0; j < a.GetLength(1); j++)
            {
                for (var k = 0; k < a.GetLength(2); k++) target[i, j, k] = a[i, j, k];
            }
        }
        // The offsets equal a's length in the joined dimension, so this pass starts right behind
        // a's cells and overwrites none of them.
        for (var i = 0; i < b.GetLength(0); i++)
        {
            for (var j = 0; j < b.GetLength(1); j++)
            {
                for (var k = 0; k < b.GetLength(2); k++) target[at0 + i, at1 + j, at2 + k] = b[i, j, k];
            }
        }
    }

    // ---- parts: 2-D blocks of integers and of references, 3-D blocks of floats and of references ----

    public static int[,] GetPart(this int[,] array, int base_0, int base_1, int length_0, int length_1) => Part(array, base_0, base_1, length_0, length_1);
    public static T[,] GetPart<T>(this T[,] array, int base_0, int base_1, int length_0, int length_1) where T : class
        => Part(array, base_0, base_1, length_0, length_1);
    public static float[,,] GetPart(this float[,,] array, int base_0, int base_1, int base_2, int length_0, int length_1, int length_2)
        => Part(array, base_0, base_1, base_2, length_0, length_1, length_2);
    public static T[,,] GetPart<T>(this T[,,] array, int base_0, int base_1, int base_2, int length_0, int length_1, int length_2) where T : class
        => Part(array, base_0, base_1, base_2, length_0, length_1, length_2);

    private static T[,] Part<T>(T[,] array, int base0, int base1, int length0, int length1)
    {
        // The end of the range is exclusive, so a part may reach exactly to the edge: with a first
        // length of 4, base 1 and length 3 pass (4 > 4 is false), while length 4 throws before
        // anything is allocated.
        if (base0 + length0 > array.GetLength(0) || base1 + length1 > array.GetLength(1)) throw new InvalidOperationException("索引超出范围");
        var result = new T[length0, length1];
        for (var i = 0; i < length0; i++)
        {
            for (var j = 0; j < length1; j++) result[i, j] = array[base0 + i, base1 + j];
        }
        return result;
    }

    private static T[,,] Part<T>(T[,,] array, int base0, int base1, int base2, int length0, int length1, int length2)
    {
        if (base0 + length0 > array.GetLength(0) || base1 + length1 > array.GetLength(1) || base2 + length2 > array.GetLength(2))
            throw new InvalidOperationException("索引超出范围");
        // Indices in the part start again at 0, so its [0, 0, 0] is the source's [base0, base1,
        // base2]. A length of 0 gives an empty block.
        var result = new T[length0, length1, length2];
        for (var i = 0; i < length0; i++)
        {
            for (var j = 0; j < length1; j++)
            {
                for (var k = 0; k < length2; k++) result[i, j, k] = array[base0 + i, base1 + j, base2 + k];
            }
        }
        return result;
    }

    // ---- lists and maps ----

    /// <summary><paramref name="length"/> items of the list from <paramref name="start"/>.</summary>
    public static T[] Take<T>(this IList<T> value, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Too short a list throws instead of giving fewer items, unlike LINQ's one-argument Take.
        // With 5 items, start 3 and length 2 pass, but length 3 throws.
        if (value.Count < start + length) throw new InvalidOperationException("[IList]超出索引范围");
        var result = new T[length];
        for (var i = 0; i < length; i++) result[i] = value[start + i];
        return result;
    }

    /// <summary>Each element as a T, or null where it is not one.</summary>
    public static T?[] Convert<T>(this object?[] array) where T : class
    {
        ArgumentNullException.ThrowIfNull(array);
        var result = new T?[array.Length];
        // Positions are kept, so the result is as long as the input. The cast tests the runtime
        // type only and runs no user-defined conversion.
        for (var i = 0; i < array.Length; i++) result[i] = array[i] as T;
        return result;
    }

    /// <summary>The last item; an empty list fails with its index error.</summary>
    public static T End<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[list.Count - 1];
    }

    public static void ForEach<T>(this IEnumerable<T> value, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(action);
        // Runs at once, in enumeration order, and an exception from the action stops the loop. An
        // action that adds to or removes from a List being walked makes the enumeration throw.
        foreach (var item in value) action(item);
    }

    /// <summary>The value under the key, or the default of its type.</summary>
    public static TValue? GetValue<TKey, TValue>(this IDictionary<TKey, TValue> dic, TKey key)
    {
        ArgumentNullException.ThrowIfNull(dic);
        // A missing key and a stored default look the same to the caller: an int map gives 0 for
        // both.
        return dic.TryGetValue(key, out var value) ? value : default;
    }

    /// <summary>Removes the first occurrence of the value (when there is one) and appends it.</summary>
    public static void MoveToEnd<T>(this List<T> list, T value)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Removal compares with the type's default equality and shifts later items down: moving 1
        // in [1, 2, 1, 3] gives [2, 1, 3, 1]. A value not in the list is simply appended.
        list.Remove(value);
        list.Add(value);
    }

    /// <summary>Every item, in order, that is not that very object.</summary>
    public static List<T> WithOut<T>(this List<T> _sourList, T _exclude) where T : class
    {
        ArgumentNullException.ThrowIfNull(_sourList);
        // Identity decides, so an equal but distinct object stays, while repeated entries of the
        // same object all go. The result is a new list and the source keeps its items.
        return _sourList.Where(item => !ReferenceEquals(item, _exclude)).ToList();
    }
}
