/*
 * Turns live scene objects into indented UTF-8 JSON in two passes over the same hierarchy. The
 * first pass numbers the objects and components in a shared id table, and the second writes them
 * out, looking up those numbers. Both passes must skip the same destroyed children and components,
 * because writing an object or component without a number would throw. Field values go through a
 * recursive writer that picks the JSON form from the runtime value, after a check on the declared
 * type has decided whether the field appears at all.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Writes scene-object hierarchies as a template or scene document: every object and component gets a local id,
/// references inside the hierarchy are written by id, assets by path, and fields of kinds a document cannot hold
/// are left out.
/// </summary>
internal sealed class DocumentWriter
{
    /// <summary>
    /// Gives the path of an object outside the hierarchy, or null when it has none; called only for
    /// live references that have no id.
    /// </summary>
    private readonly Func<EngineObject, string?> _assetPath;
    /// <summary>
    /// Keyed by object identity, so an Equals override cannot merge two objects. An object and its
    /// transform are separate keys holding the same number.
    /// </summary>
    private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Utf8JsonWriter _w;

    private DocumentWriter(Utf8JsonWriter writer, Func<EngineObject, string?> assetPath)
    {
        _w = writer;
        _assetPath = assetPath;
    }

    /// <summary>
    /// Ids for all roots are assigned before any output, so a field can refer to an object that
    /// appears later or under another root.
    /// </summary>
    public static byte[] Write(IReadOnlyList<SceneObject> roots, Func<EngineObject, string?> assetPath)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is copied: disposing the JSON writer flushes its
        // pending bytes into the stream, and without that the result could be cut short.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var writer = new DocumentWriter(json, assetPath);
            foreach (var root in roots) writer.AssignIds(root);
            json.WriteStartObject();
            json.WriteStartArray("objects");
            foreach (var root in roots) writer.WriteObject(root);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void AssignIds(SceneObject so)
    {
        // Count is read before the new key goes in, so numbering starts at 1. The transform's
        // entry also raises Count, which leaves gaps: a root with one other component and one
        // child gets 1, the component 3 and the child 4. Ids are unique but not consecutive.
        _ids[so] = _ids.Count + 1;
        // A reference to the transform is written as its object's id.
        _ids[so.Transform] = _ids[so];
        foreach (var c in so.Components)
        {
            // The transform is skipped because it already shares its object's id; a number of its
            // own would replace that one.
            if (c is not Transform && !c.IsDestroyed) _ids[c] = _ids.Count + 1;
        }
        foreach (var child in Children(so)) AssignIds(child);
    }

    /// <summary>
    /// Used by both passes, so they agree on which children exist.
    /// </summary>
    private static IEnumerable<SceneObject> Children(SceneObject so)
    {
        var t = so.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.IsDestroyed) yield return child.SceneObject;
        }
    }

    private void WriteObject(SceneObject so)
    {
        _w.WriteStartObject();
        _w.WriteNumber("id", _ids[so]);
        _w.WriteString("name", so.Name);
        _w.WriteBoolean("active", so.ActiveSelf);
        _w.WriteNumber("layer", so.Layer);
        _w.WriteString("tag", so.Tag);
        // A RectTransform stores its placement as anchors, pivot, anchored position and size, so
        // no plain position is written for it.
        if (so.Transform is RectTransform rt)
        {
            _w.WriteStartObject("rectTransform");
            WriteFloats("anchorMin", rt.AnchorMin.X, rt.AnchorMin.Y);
            WriteFloats("anchorMax", rt.AnchorMax.X, rt.AnchorMax.Y);
            WriteFloats("pivot", rt.Pivot.X, rt.Pivot.Y);
            var p = rt.AnchoredPosition3D;
            WriteFloats("anchoredPosition", p.X, p.Y, p.Z);
            WriteFloats("sizeDelta", rt.SizeDelta.X, rt.SizeDelta.Y);
        }
        else
        {
            _w.WriteStartObject("transform");
            var p = so.Transform.LocalPosition;
            WriteFloats("position", p.X, p.Y, p.Z);
        }
        // Rotation and scale are common to both kinds and land in whichever transform object the
        // branch above left open.
        var r = so.Transform.LocalRotation;
        WriteFloats("rotation", r.X, r.Y, r.Z, r.W);
        var s = so.Transform.LocalScale;
        WriteFloats("scale", s.X, s.Y, s.Z);
        _w.WriteEndObject();

        _w.WriteStartArray("components");
        foreach (var c in so.Components)
        {
            // Must match the filter in AssignIds, or the id lookup below throws for a component
            // that was never numbered.
            if (c is Transform || c.IsDestroyed) continue;
            _w.WriteStartObject();
            _w.WriteNumber("id", _ids[c]);
            _w.WriteString("type", c.GetType().FullName);
            _w.WriteBoolean("enabled", c.Enabled);
            _w.WriteStartObject("fields");
            foreach (var f in DocumentFields.OfComponent(c.GetType()))
            {
                // Tested before the name is written, since a JSON property name must be followed
                // by a value.
                if (!IsWritable(f.FieldType)) continue;
                _w.WritePropertyName(f.Name);
                WriteValue(f.GetValue(c), f.FieldType);
            }
            _w.WriteEndObject();
            _w.WriteEndObject();
        }
        _w.WriteEndArray();

        _w.WriteStartArray("children");
        foreach (var child in Children(so)) WriteObject(child);
        _w.WriteEndArray();
        _w.WriteEndObject();
    }

    private void WriteFloats(string name, params float[] values)
    {
        _w.WriteStartArray(name);
        foreach (var v in values) WriteFloat(v);
        _w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities and Utf8JsonWriter throws on them, so they
    /// become strings. Floats arrive widened to double: 0.1f is written as 0.10000000149011612,
    /// which converts back to the same float.
    /// </summary>
    private void WriteFloat(double v)
    {
        if (double.IsNaN(v)) _w.WriteStringValue("NaN");
        else if (double.IsPositiveInfinity(v)) _w.WriteStringValue("Infinity");
        else if (double.IsNegativeInfinity(v)) _w.WriteStringValue("-Infinity");
        else _w.WriteNumberValue(v);
    }

    /// <summary>Whether a field of the type can be kept in a document.</summary>
    internal static bool IsWritable(Type type)
    {
        // A nullable type is judged by what it wraps, so int? counts as int.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // The && binds tighter than the ||, so the two native-integer exclusions limit only the
        // primitive test.
        if (type == typeof(string) || type == typeof(Type) || type.IsEnum || type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr) || type == typeof(decimal)) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect)) return true;
        if (typeof(EngineObject).IsAssignableFrom(type)) return true;
        // A list is writable when its element type is, which settles nested lists level by level.
        if (DocumentFields.ElementOf(type) is { } element) return IsWritable(element);
        return DocumentFields.IsRecord(type);
    }

    private void WriteValue(object? value, Type declared)
    {
        // The runtime value selects the case. A boxed nullable arrives either as null or as its
        // plain underlying value, so it needs no case of its own.
        switch (value)
        {
            case null:
                _w.WriteNullValue();
                return;
            case string s:
                _w.WriteStringValue(s);
                return;
            case Type t:
                _w.WriteStringValue(t.FullName);
                return;
            case bool b:
                _w.WriteBooleanValue(b);
                return;
            case char ch:
                _w.WriteStringValue(ch.ToString());
                return;
            // Written by name; combined flags give a comma-separated list, and a value without a
            // name gives its number as text.
            case Enum e:
                _w.WriteStringValue(e.ToString());
                return;
            case float f:
                WriteFloat(f);
                return;
            case double d:
                WriteFloat(d);
                return;
            case decimal m:
                _w.WriteNumberValue(m);
                return;
            // Each of these types fits in a long. ulong has its own case because values above
            // long.MaxValue would overflow the conversion.
            case sbyte or byte or short or ushort or int or uint or long:
                _w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                _w.WriteNumberValue(u);
                return;
            case Vector2 v2:
                WriteArray(v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteArray(v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteArray(v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteArray(q.X, q.Y, q.Z, q.W);
                return;
            case Color c:
                WriteArray(c.R, c.G, c.B, c.A);
                return;
            case Rect r:
                WriteArray(r.X, r.Y, r.Width, r.Height);
                return;
            case EngineObject obj:
                WriteReference(obj);
                return;
        }
        var type = value.GetType();
        if (DocumentFields.ElementOf(type) is { } element)
        {
            _w.WriteStartArray();
            // Null elements are written as null, so the others keep their positions.
            foreach (var item in (System.Collections.IEnumerable)value) WriteValue(item, element);
            _w.WriteEndArray();
            return;
        }
        _w.WriteStartObject();
        // What remains is written as a record, under the same writability filter as component
        // fields; nested records recurse through here.
        foreach (var f in DocumentFields.OfRecord(type))
        {
            if (!IsWritable(f.FieldType)) continue;
            _w.WritePropertyName(f.Name);
            WriteValue(f.GetValue(value), f.FieldType);
        }
        _w.WriteEndObject();
    }

    private void WriteArray(params float[] values)
    {
        _w.WriteStartArray();
        foreach (var v in values) WriteFloat(v);
        _w.WriteEndArray();
    }

    private void WriteReference(EngineObject obj)
    {
        // Comes first, so a dead reference becomes null with no path lookup and no warning.
        if (!obj.IsAlive())
        {
            _w.WriteNullValue();
            return;
        }
        // Anything numbered in the first pass is written by id, even if it also has an asset path.
        // A reference to the transform of object 1 gives {"ref": 1}.
        if (_ids.TryGetValue(obj, out var id))
        {
            _w.WriteStartObject();
            _w.WriteNumber("ref", id);
            _w.WriteEndObject();
            return;
        }
        // A component of another template is found through that template.
        var path = _assetPath(obj is Component c ? c.SceneObject : obj);
        // The property name or list slot is already open, so a null is still written after the
        // warning to keep the JSON valid.
        if (path is null)
        {
            EngineLog.OwnWarning($"'{obj.Name}' ({obj.GetType().Name}) is neither in the document nor an asset with a path; the reference is written empty.");
            _w.WriteNullValue();
            return;
        }
        _w.WriteStartObject();
        _w.WriteString("asset", path);
        _w.WriteEndObject();
    }
}
