namespace Engine.Rendering;

/// <summary>
/// The one registry of shader property ids: each name gets a positive id the first time it is asked for, and
/// keeps it for the run. Materials and property blocks take values by name or by id through it.
/// </summary>
/// <remarks>
/// Any thread; look-ups take a lock. Never reset, tests included: ids are constants of the run that callers keep
/// in static fields, and a fresh registry would hand those names other ids.
/// </remarks>
internal static class ShaderPropertyIds
{
    private static readonly object s_lock = new();
    [NoReset("an id stays valid for the whole process; callers keep them in statics")]
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    [NoReset("an id stays valid for the whole process; callers keep them in statics")]
    private static readonly List<string> s_names = new();

    /// <summary>The id of the name, made on first use; the empty name has an id like any other.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            s_names.Add(name);
            id = s_names.Count;
            s_ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name an id was made for; null for an id no name has.</summary>
    public static string? ToName(int id)
    {
        lock (s_lock) return id >= 1 && id <= s_names.Count ? s_names[id - 1] : null;
    }
}
