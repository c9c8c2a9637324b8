/*
 * Copies a scene object and everything below it, or a single engine object of another kind, for
 * spawning at run time. The work goes in two passes: CopyTree builds the new objects and
 * components and records each source with its copy in a map, then CopyState fills in the component
 * fields through that map. The order matters, because a field may refer to an object that is built
 * later in the tree. Place comes last, so the root joins a scene or parent only once its state is
 * complete. CopyValue decides by a value's type whether it is redirected, shared, copied in depth
 * or left alone.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Instantiation: copies a hierarchy with its components' saved state. References to objects inside the copied
/// hierarchy point into the copy; references outside it are kept.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Added to the root's name only; children keep theirs. Copying a copy adds it again:
    /// "Crate(Clone)" gives "Crate(Clone)(Clone)".
    /// </summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Returned by CopyValue for "do not copy", and compared by reference. A plain null could not
    /// serve, since null is a value that does get copied.
    /// </summary>
    private static readonly object s_skip = new();

    /// <summary>
    /// A component as the original copies its whole scene object with the children, and the result
    /// is that component's counterpart in the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? placement)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));

        SceneObject sourceRoot;
        switch (original)
        {
            case SceneObject so:
                sourceRoot = so;
                break;
            case Component c:
                sourceRoot = c.SceneObject;
                break;
            default:
                // Objects that are neither scene objects nor components make their own copy;
                // parent and placement play no part for them.
                var copy = original.CreateCopyInternal() ?? throw new NotSupportedException($"{original.GetType().Name} cannot be instantiated");
                copy.Name = original.Name + CloneSuffix;
                return (T)copy;
        }

        // Keyed by identity, so no equality defined by the objects can merge two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>();
        var root = CopyTree(sourceRoot, map, pairs);
        root.Name = sourceRoot.Name + CloneSuffix;
        foreach (var (source, copy) in pairs) CopyState(source, copy, map);

        Place(root, sourceRoot, parent, worldPositionStays, placement);
        return (T)map[original];
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, null, source.Transform is RectTransform);
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.CopyPoseFrom(source.Transform);
        map[source] = copy;
        // The transform comes with the new object and is skipped in the loop below, so its map
        // entry has to be made here.
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            // A destroyed component gets no map entry, so a saved reference to it is kept as it
            // is.
            if (component is Transform || component.IsDestroyed) continue;
            var c = copy.AddComponentSilently(component.GetType());
            c.SetEnabledSilently(component.Enabled);
            map[component] = c;
            pairs.Add((component, c));
        }
        var t = source.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            // Children are attached in index order, each with its own subtree already built.
            var child = t.GetChild(i);
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child.SceneObject, map, pairs);
            childCopy.Transform.AttachUnder(copy.Transform);
        }
        return copy;
    }

    private static void Place(SceneObject root, SceneObject sourceRoot, Transform? parent, bool worldPositionStays,
        (Vector3 position, Quaternion rotation)? placement)
    {
        var src = sourceRoot.Transform;
        // Under a parent with worldPositionStays false, the local pose taken over in CopyTree
        // stands instead.
        if (parent is null || worldPositionStays)
        {
            // Start from the original's world pose.
            root.Transform.LocalPosition = src.Position;
            // With no parent, local and world pose are the same. An original at local (1,0,0)
            // under an unrotated, unscaled parent at (5,0,0) gives a root at (6,0,0).
            root.Transform.LocalRotation = src.Rotation;
            root.Transform.LocalScale = src.LossyScale;
        }
        if (parent is null)
        {
            // Replaces position and rotation only; the scale set above stays.
            if (placement is { } p)
            {
                root.Transform.LocalPosition = p.position;
                root.Transform.LocalRotation = p.rotation;
            }
            SceneManager.ActiveSceneForNewObjects.AddRoot(root);
            if (root.IsInPlay) Lifecycle.Activate(root);
            return;
        }
        root.Transform.SetParent(parent, worldPositionStays);
        // Set after parenting, so the given placement wins over the pose SetParent leaves.
        if (placement is { } q) root.Transform.SetPositionAndRotation(q.position, q.rotation);
    }

    private static void CopyState(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        // SavedFields lists only what a type declares itself, so the base types are walked too;
        // otherwise their private template fields would be missed.
        for (var type = source.GetType(); type is not null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
        {
            foreach (var field in SavedFields(type))
            {
                var value = CopyValue(field.GetValue(source), map);
                if (!ReferenceEquals(value, s_skip)) field.SetValue(copy, value);
            }
        }
        // Runs after the fields are set. The function passed in turns a source reference into its
        // copy, and returns null or an outside object unchanged.
        copy.InvokeCopiedFrom(source, o => o is not null && map.TryGetValue(o, out var m) ? m : o);
    }

    [NoReset("facts of types, which never change")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Public fields and fields marked as template fields, declared by this type.</summary>
    internal static FieldInfo[] SavedFields(Type type) => s_fields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType)
                        && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute))))
            .ToArray());

    /// <summary>
    /// Recursive. Only engine objects are looked up in the map, so one list held by two fields
    /// becomes two lists in the copy.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var inside) ? inside : eo;
            case string or Type:
                return value;
            case Delegate:
                return s_skip;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    var v = CopyValue(array.GetValue(i), map);
                    // A skipped element becomes null rather than being dropped, so the others keep
                    // their indices.
                    copy.SetValue(ReferenceEquals(v, s_skip) ? null : v, i);
                }
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return CopyStruct(value, type, map);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                var v = CopyValue(item, map);
                // As with arrays, the count is kept: three items whose second is skipped give
                // first, null, third.
                copy.Add(ReferenceEquals(v, s_skip) ? null : v);
            }
            return copy;
        }
        // Needs a public parameterless constructor, whose values remain in the fields that are not
        // copied. Unlike a component's, private fields here need no mark to be copied.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly) continue;
                    var v = CopyValue(f.GetValue(value), map);
                    if (!ReferenceEquals(v, s_skip)) f.SetValue(copy, v);
                }
            }
            return copy;
        }
        // Run-time state of other kinds stays as the copy's constructor made it.
        return s_skip;
    }

    /// <summary>
    /// A saved structure of the game's own (serializable, not one of the platform's) with its references inside the
    /// copied hierarchy pointed at the copy; other structures are plain values.
    /// </summary>
    private static object CopyStruct(object boxed, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        // These go back as they came, any references inside them included; Vector3, for one, stops
        // here by its namespace.
        if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), false)
            || type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            return boxed;
        // The box is already a copy of the field's value: its fields are set in place.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly || f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            var v = CopyValue(f.GetValue(boxed), map);
            // A skipped field keeps the source's value, which the box already holds; in a class it
            // would keep the constructor's.
            if (!ReferenceEquals(v, s_skip)) f.SetValue(boxed, v);
        }
        return boxed;
    }
}
