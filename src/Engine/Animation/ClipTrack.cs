using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The curves of one clip on one member of one object below the animated root: a float or bool member, or the
/// parts (x, y, z, w or r, g, b, a) of a vector or colour member, written together in one step.
/// </summary>
internal sealed class ClipTrack
{
    /// <summary>The member of a scene object that its active flag is animated through.</summary>
    public const string ActiveProperty = "active";

    [NoReset("facts of types, which never change")]
    private static readonly ConcurrentDictionary<(Type type, string member, int mask), Action<object, float[]>?> s_writers = new();

    [NoReset("scratch values, written before every read")]
    [ThreadStatic] private static float[]? s_values;

    private readonly string _memberKey;
    private Action<object, float[]>? _writer;
    private int _writerMask = -1;

    public ClipTrack(string path, Type type, string member)
    {
        Path = path;
        Type = type;
        Member = member;
        _memberKey = member.ToLowerInvariant();
    }

    /// <summary>Child path from the root ("" for the root itself).</summary>
    public string Path { get; }

    /// <summary><see cref="SceneObject"/> for the active flag, else the component type.</summary>
    public Type Type { get; }

    public string Member { get; }

    /// <summary>One curve per part; a whole member uses the first only.</summary>
    public AnimationCurve?[] Parts { get; } = new AnimationCurve?[4];

    /// <summary>True when the curve animates the member itself rather than parts of it.</summary>
    public bool Whole { get; set; }

    public bool IsEmpty => Parts.All(p => p is null);

    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var p in Parts)
            {
                if (p is { Length: > 0 }) length = MathF.Max(length, p[p.Length - 1].Time);
            }
            return length;
        }
    }

    private int Mask
    {
        get
        {
            if (Whole) return 0;
            var mask = 0;
            for (var i = 0; i < 4; i++)
            {
                if (Parts[i] is not null) mask |= 1 << i;
            }
            return mask;
        }
    }

    /// <summary>
    /// Splits "localPosition.x" into the member and the part index; a name without a known part suffix is the
    /// whole member (part −1).
    /// </summary>
    public static (string member, int part) SplitProperty(string property)
    {
        var dot = property.LastIndexOf('.');
        if (dot > 0 && dot == property.Length - 2)
        {
            var part = char.ToLowerInvariant(property[^1]) switch
            {
                'x' or 'r' => 0,
                'y' or 'g' => 1,
                'z' or 'b' => 2,
                'w' or 'a' => 3,
                _ => -1,
            };
            if (part >= 0) return (property[..dot], part);
        }
        return (property, -1);
    }

    /// <summary>The object or component the track writes below <paramref name="root"/>; null when there is none.</summary>
    public object? FindTarget(SceneObject root)
    {
        var obj = Path.Length == 0 ? root : root.Transform.Find(Path)?.SceneObject;
        if (obj is null) return null;
        return Type == typeof(SceneObject) ? obj : obj.GetComponent(Type);
    }

    /// <summary>Writes the curves' values at <paramref name="time"/> into the target; a member that cannot be written is passed over.</summary>
    public void Apply(object target, float time)
    {
        var mask = Mask;
        if (mask != _writerMask)
        {
            // Parts added or removed since the last write need a writer of their own.
            _writer = s_writers.GetOrAdd((Type, _memberKey, mask), static key => CreateWriter(key.type, key.member, key.mask));
            _writerMask = mask;
        }
        var writer = _writer;
        if (writer is null) return;
        var values = s_values ??= new float[4];
        for (var i = 0; i < 4; i++) values[i] = Parts[i]?.Evaluate(time) ?? 0f;
        writer(target, values);
    }

    public ClipTrack Copy()
    {
        var copy = new ClipTrack(Path, Type, Member) { Whole = Whole };
        for (var i = 0; i < 4; i++) copy.Parts[i] = Parts[i]?.Clone();
        return copy;
    }

    /// <summary>Whether the member can be animated: a known member of a supported type, with the parts it has.</summary>
    public static bool CanWrite(Type type, string member, bool whole, int part)
    {
        var mask = whole ? 0 : 1 << part;
        return s_writers.GetOrAdd((type, member.ToLowerInvariant(), mask), static key => CreateWriter(key.type, key.member, key.mask)) is not null;
    }

    private static Action<object, float[]>? CreateWriter(Type type, string member, int mask)
    {
        if (type == typeof(SceneObject))
        {
            if (mask != 0 || member != ActiveProperty) return null;
            return static (o, v) => ((SceneObject)o).SetActive(v[0] >= 0.5f);
        }
        var info = FindMember(type, member);
        if (info is null) return null;
        var memberType = info is PropertyInfo p ? p.PropertyType : ((FieldInfo)info).FieldType;
        var obj = Expression.Parameter(typeof(object), "target");
        var values = Expression.Parameter(typeof(float[]), "values");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), info);
        Expression body;
        if (mask == 0)
        {
            var value = Expression.ArrayIndex(values, Expression.Constant(0));
            if (memberType == typeof(float)) body = Expression.Assign(access, value);
            else if (memberType == typeof(bool)) body = Expression.Assign(access, Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f)));
            else return null;
        }
        else
        {
            var parts = PartNames(memberType);
            if (parts is null) return null;
            var temp = Expression.Variable(memberType, "value");
            var steps = new List<Expression> { Expression.Assign(temp, access) };
            for (var i = 0; i < 4; i++)
            {
                if ((mask & (1 << i)) == 0) continue;
                if (i >= parts.Length) return null;
                steps.Add(Expression.Assign(Expression.Field(temp, parts[i]), Expression.ArrayIndex(values, Expression.Constant(i))));
            }
            steps.Add(Expression.Assign(access, temp));
            body = Expression.Block([temp], steps);
        }
        return Expression.Lambda<Action<object, float[]>>(body, obj, values).Compile();
    }

    private static string[]? PartNames(Type type)
    {
        if (type == typeof(Color)) return ["R", "G", "B", "A"];
        if (type == typeof(Vector4)) return ["X", "Y", "Z", "W"];
        if (type == typeof(Vector3)) return ["X", "Y", "Z"];
        if (type == typeof(Vector2)) return ["X", "Y"];
        return null;
    }

    /// <summary>
    /// A public read-write property of the name (any letter case), else a public or template field named so, with
    /// or without a leading "_" or "m_".
    /// </summary>
    private static MemberInfo? FindMember(Type type, string member)
    {
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (string.Equals(p.Name, member, StringComparison.OrdinalIgnoreCase) && p.CanRead && p.CanWrite
                && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0)
                return p;
        }
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || (!f.IsPublic && !f.IsDefined(typeof(TemplateFieldAttribute)))) continue;
                var name = f.Name.StartsWith("m_", StringComparison.Ordinal) ? f.Name[2..] : f.Name.TrimStart('_');
                if (string.Equals(f.Name, member, StringComparison.OrdinalIgnoreCase) || string.Equals(name, member, StringComparison.OrdinalIgnoreCase))
                    return f;
            }
        }
        return null;
    }
}
