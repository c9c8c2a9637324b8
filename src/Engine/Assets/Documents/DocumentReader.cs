/*
 * Turns JSON text into objects, either a hierarchy through ReadRoots or a single data asset
 * through ReadDataAsset. For a hierarchy, ReadObject and ReadComponent create everything, record
 * ids in _ids and queue component fields in _pending; ReadFields then fills the queue once every
 * id is known. ReadValue converts one JSON value to a field's type and calls itself through lists,
 * records and nested data assets. Conversion faults travel as exceptions up to the nearest field
 * or object, where they are logged and reading goes on. A reader serves one document and must
 * finish before its JsonDocument is disposed.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Finds an asset that a document names by path, as the given type; null when it cannot.</summary>
public delegate EngineObject? AssetResolver(string path, Type type);

/// <summary>A value of a document that does not fit where it goes.</summary>
internal sealed class DocumentException(string message) : Exception(message);

/// <summary>
/// Builds scene-object hierarchies outside any scene from a template or scene document. Objects first, with their
/// components; then every field, so references by local id may point forward or backward in the document.
/// A fault in one object, component or field is logged and the rest is built.
/// </summary>
internal sealed class DocumentReader
{
    /// <summary>
    /// May be null; each asset named by path is then reported as not found and its reference left
    /// empty.
    /// </summary>
    private readonly AssetResolver? _resolver;
    private readonly string _document;
    /// <summary>
    /// Objects and components share one set of ids, so a component may not reuse the id of an
    /// object. The ids are local to this reader and thus to one document.
    /// </summary>
    private readonly Dictionary<int, EngineObject> _ids = new();
    /// <summary>
    /// The stored elements point into the JsonDocument and can be read only until it is disposed.
    /// </summary>
    private readonly List<(Component component, JsonElement fields)> _pending = new();

    private DocumentReader(AssetResolver? resolver, string document)
    {
        _resolver = resolver;
        _document = document;
    }

    /// <summary>The document's root objects; null (logged) when the text is not a document.</summary>
    public static List<SceneObject>? ReadRoots(ReadOnlySpan<byte> utf8Json, AssetResolver? resolver, string document)
    {
        // The parser checks the bytes of text only when the text is read, which may be anywhere in the build.
        if (!System.Text.Unicode.Utf8.IsValid(utf8Json))
        {
            EngineLog.OwnError($"Document '{document}' is not valid UTF-8 text.");
            return null;
        }
        JsonDocument json;
        try
        {
            // The parsed document goes on reading from the memory it was given, which a span
            // cannot provide beyond this call, so the bytes are copied.
            json = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            EngineLog.OwnError($"Document '{document}' is not valid JSON: {ex.Message}");
            return null;
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object
                || !json.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                EngineLog.OwnError($"Document '{document}' has no \"objects\" list.");
                return null;
            }
            var reader = new DocumentReader(resolver, document);
            var roots = new List<SceneObject>();
            foreach (var o in objects.EnumerateArray())
            {
                var root = reader.ReadObject(o, null);
                if (root is not null) roots.Add(root);
            }
            // Runs only after the last root has been read, since a field of the first root may
            // refer to an object in the last one. It also has to stay inside the using block,
            // because the queued elements belong to json.
            foreach (var (component, fields) in reader._pending) reader.ReadFields(component, fields);
            return roots;
        }
    }

    /// <summary>
    /// A data-asset document, <c>{"type": "Full.Type.Name", "fields": {...}}</c>: an object of that type (a
    /// <see cref="DataAsset"/>) with its saved fields read like a component's; data assets nested in fields are
    /// written the same way. Null (logged) when the text or the type is wrong; a bad field is logged and left.
    /// </summary>
    public static DataAsset? ReadDataAsset(ReadOnlySpan<byte> utf8Json, AssetResolver? resolver, string document, string name)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            EngineLog.OwnError($"Document '{document}' is not valid JSON: {ex.Message}");
            return null;
        }
        using (json)
        {
            try
            {
                // No ids are registered on this path, so a {"ref": id} inside a data asset
                // document finds no target: its field is logged and keeps its default.
                var asset = new DocumentReader(resolver, document).ReadDataAsset(json.RootElement, typeof(DataAsset));
                // The caller's name replaces any "name" in the document. It is set after
                // RunAfterRead, which therefore still sees the earlier name.
                asset.Name = name;
                return asset;
            }
            catch (DocumentException ex)
            {
                EngineLog.OwnError($"Document '{document}' is not a data asset: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Serves the root of a data asset document and data assets written inside fields. The expected
    /// type is DataAsset for the root and the field's own type when nested, so the result always
    /// fits where it goes. A wrong shape or type throws: for the root that ends the reading, for a
    /// nested asset it costs only the field that holds it.
    /// </summary>
    private DataAsset ReadDataAsset(JsonElement e, Type expected)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new DocumentException("a data asset is {\"type\": name, \"fields\": {...}}");
        var typeName = t.GetString()!;
        var type = TypeResolver.Find(typeName);
        if (type is null || type.IsAbstract || !expected.IsAssignableFrom(type))
            throw new DocumentException(type is null ? $"there is no type '{typeName}'" : $"'{typeName}' is not a {expected.Name} that can be made");
        // The check above makes the cast hold. Constructors that are not public are accepted too.
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) asset.Name = n.GetString()!;
        if (!e.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) return asset;
        var known = DocumentFields.OfDataAsset(type);
        foreach (var property in fields.EnumerateObject())
        {
            var field = Array.Find(known, f => f.Name == property.Name);
            if (field is null)
            {
                EngineLog.OwnWarning($"Document '{_document}': '{type.FullName}' has no saved field '{property.Name}'.");
                continue;
            }
            try
            {
                // The value is complete before the field is touched, so a fault anywhere inside it
                // leaves the field's default whole.
                field.SetValue(asset, ReadValue(property.Value, field.FieldType));
            }
            catch (Exception ex) when (IsFieldReadFault(ex))
            {
                EngineLog.OwnError($"Document '{_document}': field '{property.Name}' of '{type.FullName}' cannot be read: {ex.Message}");
            }
        }
        // Called once the fields are in place. Nested assets are built inside the loop, so one
        // that has fields of its own has already had this call.
        asset.RunAfterRead();
        return asset;
    }

    /// <summary>
    /// Creates the object, registers its id, sets its own values, hangs it under its parent, then
    /// reads components and children. Children are linked through the parent argument, so the
    /// return value matters only for roots. Null means that the entry was not a JSON object.
    /// </summary>
    private SceneObject? ReadObject(JsonElement e, Transform? parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            EngineLog.OwnError($"Document '{_document}': an object is {e.ValueKind}, not a JSON object; left out.");
            return null;
        }
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Text(n, "an object's name") ?? "New Object" : "New Object";
        // The kind of transform is fixed when the object is created, so this is settled first, by
        // the presence of the key alone: "rectTransform": {} gives a RectTransform with default
        // values. The cast further down depends on it.
        var isRect = e.TryGetProperty("rectTransform", out var rect);
        var so = SceneObject.CreateTemplate(name, isRect);
        // Registered before its values are read, so that an object with a bad value can still be
        // referred to.
        Register(e, so);
        try
        {
            // The first bad value ends this block: a "layer" that is text leaves tag and transform
            // unread, while the components and children below are still built.
            if (e.TryGetProperty("active", out var active) && !active.GetBoolean()) so.SetActive(false);
            if (e.TryGetProperty("layer", out var layer)) so.Layer = layer.GetInt32();
            if (e.TryGetProperty("tag", out var tag)) so.Tag = tag.GetString()!;
            if (isRect) ReadRectTransform((RectTransform)so.Transform, rect);
            else if (e.TryGetProperty("transform", out var t)) ReadTransform(so.Transform, t);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or DocumentException)
        {
            EngineLog.OwnError($"Document '{_document}': object '{name}' has a bad value: {ex.Message}");
        }
        if (parent is not null) so.Transform.AttachUnder(parent);

        if (e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray()) ReadComponent(so, c);
        }
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray()) ReadObject(child, so.Transform);
        }
        return so;
    }

    /// <summary>
    /// Adds the component but only queues its fields, because the objects they refer to may not
    /// exist yet. An unknown or unsuitable type costs this component alone.
    /// </summary>
    private void ReadComponent(SceneObject so, JsonElement e)
    {
        var typeName = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? Text(t, "a component type") ?? "" : "";
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            var why = type is null ? "is not known" : "is not a component type";
            EngineLog.OwnError($"Document '{_document}': the component type '{typeName}' of '{so.Name}' {why}; the object is kept without it.");
            return;
        }
        // The transform comes from the object's own transform values.
        if (typeof(Transform).IsAssignableFrom(type)) return;
        var component = so.AddComponentSilently(type);
        // Only a literal false switches the component off; a missing or different value leaves it
        // as it was created.
        if (e.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False) component.SetEnabledSilently(false);
        Register(e, component);
        if (e.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) _pending.Add((component, fields));
    }

    /// <summary>A text value; null (logged) when its bytes are no UTF-8 or an escape is no character.</summary>
    private string? Text(JsonElement e, string what)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            EngineLog.OwnError($"Document '{_document}': {what} is not valid text.");
            return null;
        }
    }

    /// <summary>
    /// The id is optional; without one the object cannot be the target of a "ref". On a duplicate
    /// the first holder keeps the id, and the later object is still built.
    /// </summary>
    private void Register(JsonElement e, EngineObject obj)
    {
        if (!e.TryGetProperty("id", out var id)) return;
        // Numbers such as 1.5 or 3000000000 fail TryGetInt32 and are reported like text.
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var value))
        {
            EngineLog.OwnError($"Document '{_document}': '{obj.Name}' has an id that is not a whole number.");
            return;
        }
        if (!_ids.TryAdd(value, obj)) EngineLog.OwnError($"Document '{_document}': id {value} is used twice; '{obj.Name}' cannot be referred to by it.");
    }

    /// <summary>
    /// Each part is optional and keeps its default when missing. A malformed part throws to
    /// ReadObject, which logs it; parts set before it stay set.
    /// </summary>
    private static void ReadTransform(Transform t, JsonElement e)
    {
        if (e.TryGetProperty("position", out var p)) t.LocalPosition = ReadVector3(p);
        if (e.TryGetProperty("rotation", out var r)) t.LocalRotation = ReadRotation(r);
        if (e.TryGetProperty("scale", out var s)) t.LocalScale = ReadVector3(s);
    }

    private static void ReadRectTransform(RectTransform t, JsonElement e)
    {
        if (e.TryGetProperty("anchorMin", out var min)) t.AnchorMin = ReadVector2(min);
        if (e.TryGetProperty("anchorMax", out var max)) t.AnchorMax = ReadVector2(max);
        if (e.TryGetProperty("pivot", out var pivot)) t.Pivot = ReadVector2(pivot);
        if (e.TryGetProperty("sizeDelta", out var size)) t.SizeDelta = ReadVector2(size);
        if (e.TryGetProperty("anchoredPosition", out var pos))
        {
            // The depth may be left out: [10, 20] gives a z of 0.
            var f = Floats(pos, 2, 3);
            t.AnchoredPosition3D = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
        if (e.TryGetProperty("rotation", out var r)) t.LocalRotation = ReadRotation(r);
        if (e.TryGetProperty("scale", out var s)) t.LocalScale = ReadVector3(s);
    }

    /// <summary>Four numbers are a quaternion (x, y, z, w); three are Euler angles in degrees.</summary>
    private static Quaternion ReadRotation(JsonElement e)
    {
        var f = Floats(e, 3, 4);
        return f.Length == 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : EngineMath.EulerToQuaternion(new Vector3(f[0], f[1], f[2]));
    }

    private static Vector2 ReadVector2(JsonElement e)
    {
        var f = Floats(e, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 ReadVector3(JsonElement e)
    {
        var f = Floats(e, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// The one place where the count of numbers is checked. Callers may index below min freely but
    /// must test the length before reading further. Three to four expected and two given throws "3
    /// to 4 numbers were expected, not 2".
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new DocumentException($"a list of numbers was expected, not {e.ValueKind}");
        var n = e.GetArrayLength();
        if (n < min || n > max) throw new DocumentException(min == max ? $"{min} numbers were expected, not {n}" : $"{min} to {max} numbers were expected, not {n}");
        var f = new float[n];
        var i = 0;
        foreach (var x in e.EnumerateArray()) f[i++] = ReadFloat(x);
        return f;
    }

    /// <summary>
    /// Narrowing does not throw: a number too large for a float, such as 1e300, becomes infinity.
    /// </summary>
    private static float ReadFloat(JsonElement e) => (float)ReadDouble(e);

    /// <summary>
    /// JSON has no number for these three values, so they are written as text. Any other text
    /// throws, even "1.5".
    /// </summary>
    private static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var s => throw new DocumentException($"'{s}' is not a number"),
            };
        }
        return e.GetDouble();
    }

    /// <summary>
    /// Second pass for one component; by now _ids is complete. Each property stands alone: an
    /// unknown name is a warning, a value that does not fit is an error, and the loop goes on
    /// either way. If a name occurs twice, the later value that can be read wins.
    /// </summary>
    private void ReadFields(Component component, JsonElement fields)
    {
        var type = component.GetType();
        var known = DocumentFields.OfComponent(type);
        foreach (var property in fields.EnumerateObject())
        {
            string name;
            try
            {
                name = property.Name;
            }
            catch (InvalidOperationException)
            {
                EngineLog.OwnError($"Document '{_document}': a field name of '{type.FullName}' on '{component.Name}' is not valid text.");
                continue;
            }
            var field = Array.Find(known, f => f.Name == name);
            if (field is null)
            {
                EngineLog.OwnWarning($"Document '{_document}': '{type.FullName}' of '{component.Name}' has no saved field '{name}'.");
                continue;
            }
            try
            {
                field.SetValue(component, ReadValue(property.Value, field.FieldType));
            }
            catch (Exception ex) when (IsFieldReadFault(ex))
            {
                EngineLog.OwnError($"Document '{_document}': field '{name}' of '{type.FullName}' on '{component.Name}' cannot be read: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Converts a JSON value to a field's type, or throws one of the kinds listed in
    /// IsFieldReadFault, which the field loops catch. The order of the tests matters: specific
    /// types come first, and the general cases for lists and records come last.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type)
    {
        // A nullable field is read as its inner type unless the value is null: for int?, 5 comes
        // back as a plain boxed int, which SetValue accepts.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : e.GetString();
        if (type == typeof(Type)) return ReadType(e);
        // Must come before the switch on type codes, where an enum reports the code of its
        // underlying integer and its member names would be refused.
        if (type.IsEnum)
        {
            // A number is taken as the value itself, so combined flags may be written as 3. Text
            // must match a member name in its exact case.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
            var text = e.GetString() ?? "";
            if (Enum.TryParse(type, text, ignoreCase: false, out var value)) return value;
            throw new DocumentException($"'{text}' is not a {type.Name}");
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return e.GetBoolean();
            case TypeCode.Char:
                var c = e.GetString() ?? "";
                // Length counts UTF-16 units, so a character that needs two of them, such as an
                // emoji, is refused too.
                if (c.Length != 1) throw new DocumentException($"'{c}' is not one character");
                return c[0];
            // The integer getters throw instead of wrapping: 300 for a byte is a FormatException,
            // and a value that is not a number is an InvalidOperationException.
            case TypeCode.SByte: return e.GetSByte();
            case TypeCode.Byte: return e.GetByte();
            case TypeCode.Int16: return e.GetInt16();
            case TypeCode.UInt16: return e.GetUInt16();
            case TypeCode.Int32: return e.GetInt32();
            case TypeCode.UInt32: return e.GetUInt32();
            case TypeCode.Int64: return e.GetInt64();
            case TypeCode.UInt64: return e.GetUInt64();
            case TypeCode.Single: return ReadFloat(e);
            case TypeCode.Double: return ReadDouble(e);
            case TypeCode.Decimal: return e.GetDecimal();
        }
        if (type == typeof(Vector2)) return ReadVector2(e);
        if (type == typeof(Vector3)) return ReadVector3(e);
        if (type == typeof(Vector4))
        {
            var f = Floats(e, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Takes exactly four numbers; the three Euler angles that a transform's "rotation"
            // allows are refused here.
            var f = Floats(e, 4, 4);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color))
        {
            var f = Floats(e, 3, 4);
            // Without a fourth number the colour is opaque.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type == typeof(Rect))
        {
            var f = Floats(e, 4, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        // Tested before lists and records, so an engine object in a field is read as a reference
        // and not field by field.
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type);
        // A curve may also be written as a clip's curve is: { "keys": [[time, value], ...], "tangents": "linear" }.
        if (type == typeof(AnimationCurve) && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out _)) return ReadCurve(e);
        if (DocumentFields.ElementOf(type) is { } element) return ReadList(e, type, element);
        if (DocumentFields.IsRecord(type)) return ReadRecord(e, type);
        throw new DocumentException($"fields of type {type.Name} are not kept in documents");
    }

    /// <summary>
    /// The fault is passed on as a DocumentException because IsFieldReadFault does not list
    /// InvalidDataException; it would otherwise get past the field and end the whole document.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonElement e)
    {
        try
        {
            return new AnimationCurve(AnimationClipFormat.ReadKeys(e));
        }
        catch (InvalidDataException ex)
        {
            throw new DocumentException(ex.Message);
        }
    }

    /// <summary>A type by its full name ("Namespace.Outer+Inner").</summary>
    private static Type? ReadType(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var name = e.GetString() ?? "";
        return TypeResolver.Find(name) ?? throw new DocumentException($"there is no type '{name}'");
    }

    /// <summary>
    /// Reads every element before building the result, since an array needs its length up front.
    /// One bad element fails the whole list: [1, "x", 3] for an int[] leaves the field's default.
    /// Elements may themselves be lists or records.
    /// </summary>
    private object? ReadList(JsonElement e, Type type, Type element)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw new DocumentException($"a list was expected, not {e.ValueKind}");
        var items = new List<object?>();
        foreach (var x in e.EnumerateArray()) items.Add(ReadValue(x, element));
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // ElementOf lets through only one-dimensional arrays and List<T>, so this is a List<T>:
        // the argument is its capacity and the cast holds.
        var list = (System.Collections.IList)Activator.CreateInstance(type, items.Count)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Stricter than a component: an unknown field name throws and so rejects the outermost field
    /// that holds the record. Fields that the document leaves out keep what the constructor gave
    /// them.
    /// </summary>
    private object? ReadRecord(JsonElement e, Type type)
    {
        // A structure cannot be null, so for one a JSON null goes on to the next check and throws
        // there.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw new DocumentException($"an object was expected for {type.Name}, not {e.ValueKind}");
        // Must stay typed as object: a structure lives in this box, and SetValue writes into it.
        // Unboxed to a variable, each write would go to a fresh copy.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        var fields = DocumentFields.OfRecord(type);
        foreach (var property in e.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == property.Name);
            if (field is null) throw new DocumentException($"{type.Name} has no field '{property.Name}'");
            field.SetValue(record, ReadValue(property.Value, field.FieldType));
        }
        return record;
    }

    /// <summary>null, {"ref": local id} or {"asset": "path"}.</summary>
    private EngineObject? ReadReference(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
        {
            // An id that is unknown or leads to nothing of the field's type throws, so the field
            // keeps its default.
            var id = r.GetInt32();
            if (!_ids.TryGetValue(id, out var target)) throw new DocumentException($"no object or component has id {id}");
            return Adapt(target, type) ?? throw new DocumentException($"id {id} ('{target.Name}') is no {type.Name}");
        }
        // Only fields of a data asset type accept an asset written in place. For other fields
        // "type" has no meaning and the checks go on.
        if (e.ValueKind == JsonValueKind.Object && typeof(DataAsset).IsAssignableFrom(type) && e.TryGetProperty("type", out _)) return ReadDataAsset(e, type);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            var path = a.GetString()!;
            var asset = _resolver?.Invoke(path, type);
            if (asset is null)
            {
                // Unlike the faults that throw, this null is a value: the caller writes it to the
                // field, replacing any default. An asset that is found but has the wrong type
                // throws instead.
                EngineLog.OwnWarning($"Document '{_document}': the asset '{path}' ({type.Name}) cannot be found; the reference is left empty.");
                return null;
            }
            return type.IsInstanceOfType(asset) ? asset : throw new DocumentException($"the asset '{path}' is a {asset.GetType().Name}, not a {type.Name}");
        }
        throw new DocumentException("a reference is null, {\"ref\": id}, {\"asset\": \"path\"} or, for a data asset, {\"type\": name, \"fields\": {...}}");
    }

    /// <summary>An object stands for its components and a component for its object and siblings, as the field's type asks.</summary>
    private static EngineObject? Adapt(EngineObject target, Type type)
    {
        // An exact fit comes first, so a "ref" to one of several like components on an object
        // yields that very component.
        if (type.IsInstanceOfType(target)) return target;
        var owner = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        // A target that is neither a scene object nor a component on one has nothing to offer;
        // ReadReference turns the null into an error.
        if (owner is null) return null;
        if (type == typeof(SceneObject)) return owner;
        // An object's id used in a component field gives that object's component of the field's
        // type, and a component's id gives a sibling of that type.
        return typeof(Component).IsAssignableFrom(type) ? owner.GetComponent(type) : null;
    }

    // What a saved value that does not fit its field throws: logged, and the field keeps its default.
    private static bool IsFieldReadFault(Exception ex) =>
        ex is InvalidOperationException or FormatException or ArgumentException or DocumentException or OverflowException
            or System.Reflection.TargetInvocationException;
}
