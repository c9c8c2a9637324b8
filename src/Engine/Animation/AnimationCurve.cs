namespace Engine;

/// <summary>
/// A value over time: keys in time order joined by cubic Hermite pieces shaped by the keys' tangents. Before the
/// first key and after the last, the wrap modes hold the end value, repeat the keys or run back and forth. An empty
/// curve gives 0 everywhere, a curve of one key that key's value. Copies of a component get a copy of its curves.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private WrapMode _preWrapMode = WrapMode.ClampForever;
    private WrapMode _postWrapMode = WrapMode.ClampForever;

    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    /// <summary>A curve of the keys, put in time order.</summary>
    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>A copy of the keys in time order; setting replaces them (sorted by time, keys of equal time in the given order).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int Length => _keys.Length;

    /// <exception cref="IndexOutOfRangeException">No key has that index.</exception>
    public Keyframe this[int index] => _keys[index];

    /// <summary>What the curve gives before its first key.</summary>
    public WrapMode PreWrapMode
    {
        get => _preWrapMode;
        set => _preWrapMode = value;
    }

    /// <summary>What the curve gives after its last key.</summary>
    public WrapMode PostWrapMode
    {
        get => _postWrapMode;
        set => _postWrapMode = value;
    }

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[^1].Time;
        if (time < start) time = Wrap(time, start, end, _preWrapMode);
        else if (time > end) time = Wrap(time, start, end, _postWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;

        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(keys[lo], keys[hi], time);
    }

    /// <summary>Adds a key with tangents following its neighbours (flat at either end); −1 when a key of that time exists.</summary>
    public int AddKey(float time, float value)
    {
        var index = AddKey(new Keyframe(time, value));
        if (index < 0) return index;
        var tangent = 0f;
        if (index > 0 && index < _keys.Length - 1)
        {
            var before = _keys[index - 1];
            var after = _keys[index + 1];
            tangent = (after.Value - before.Value) / (after.Time - before.Time);
        }
        _keys[index].InTangent = _keys[index].OutTangent = tangent;
        return index;
    }

    /// <summary>Adds the key at its place in time; its index, or −1 when a key of that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < _keys.Length && _keys[index].Time < key.Time) index++;
        if (index < _keys.Length && _keys[index].Time == key.Time) return -1;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> and puts it at its place in time; its new index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No key has that index.</exception>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        var at = 0;
        while (at < _keys.Length && _keys[at].Time <= key.Time) at++;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, at);
        keys[at] = key;
        Array.Copy(_keys, at, keys, at + 1, _keys.Length - at);
        _keys = keys;
        return at;
    }

    /// <exception cref="ArgumentOutOfRangeException">No key has that index.</exception>
    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index), $"the curve has {_keys.Length} keys");
        var keys = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, keys, index);
        Array.Copy(_keys, index + 1, keys, index, keys.Length - index);
        _keys = keys;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1); a single key when the times are equal.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => timeStart == timeEnd ? new AnimationCurve(new Keyframe(timeStart, value)) : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => timeStart == timeEnd ? new AnimationCurve(new Keyframe(timeStart, valueStart)) : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve of the same keys and wrap modes.</summary>
    internal AnimationCurve Clone() => new() { _keys = (Keyframe[])_keys.Clone(), _preWrapMode = _preWrapMode, _postWrapMode = _postWrapMode };

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var m0 = a.OutTangent * dt;
        var m1 = b.InTangent * dt;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * m1;
    }

    /// <summary>A time outside [start, end] brought back by the wrap mode.</summary>
    internal static float Wrap(float time, float start, float end, WrapMode mode)
    {
        var span = end - start;
        if (span <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                var r = (time - start) % span;
                return start + (r < 0 ? r + span : r);
            }
            case WrapMode.PingPong:
            {
                var r = (time - start) % (2 * span);
                if (r < 0) r += 2 * span;
                return start + (r <= span ? r : 2 * span - r);
            }
            default:
                return Math.Clamp(time, start, end);
        }
    }

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return Array.Empty<Keyframe>();
        // OrderBy is stable, so keys of equal time keep their order.
        return keys.OrderBy(k => k.Time).ToArray();
    }
}
