using System.Text;

namespace Engine.Assets;

/// <summary>
/// Templates and scenes as JSON documents. A document is <c>{"objects": [object, ...]}</c>; a template has exactly
/// one root object. An object is
/// <code>
/// {"id": 1, "name": "Panel", "active": true, "layer": 5, "tag": "Untagged",
///  "transform": {"position": [x, y, z], "rotation": [x, y, z, w] or Euler degrees [x, y, z], "scale": [x, y, z]},
///  or "rectTransform": {"anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y], "anchoredPosition": [x, y(, z)],
///                       "sizeDelta": [x, y], "rotation": [...], "scale": [...]},
///  "components": [{"id": 2, "type": "Full.Type.Name", "enabled": true, "fields": {"name": value, ...}}],
///  "children": [object, ...]}
/// </code>
/// Fields are a component's saved fields (public fields and template fields) by name. Values: numbers, text, true
/// and false, enumeration names, lists, vectors, quaternions, colours and rectangles as lists of numbers, nested
/// records as objects, and references as <c>null</c>, <c>{"ref": id}</c> (an object or component of the same
/// document) or <c>{"asset": "path"}</c> (found through the resolver the reader is given). A component type that no
/// loaded assembly has is logged and left out; the object stays.
/// </summary>
public static class SceneDocument
{
    /// <summary>The template's root, built outside any scene; null (logged) when the text is no template document.</summary>
    public static SceneObject? ReadTemplate(ReadOnlySpan<byte> utf8Json, AssetResolver? resolver = null, string documentName = "template")
    {
        var roots = DocumentReader.ReadRoots(utf8Json, resolver, documentName);
        if (roots is null) return null;
        if (roots.Count == 1) return roots[0];
        EngineLog.OwnError($"Template '{documentName}' has {roots.Count} root objects; a template has exactly one.");
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        return null;
    }

    public static SceneObject? ReadTemplate(string json, AssetResolver? resolver = null, string documentName = "template")
        => ReadTemplate(Encoding.UTF8.GetBytes(json), resolver, documentName);

    /// <summary>Every root object of a document, built outside any scene; null (logged) when the text is no document.</summary>
    public static IReadOnlyList<SceneObject>? ReadObjects(ReadOnlySpan<byte> utf8Json, AssetResolver? resolver = null, string documentName = "scene")
        => DocumentReader.ReadRoots(utf8Json, resolver, documentName);

    /// <summary>
    /// The document of a hierarchy. <paramref name="assetPath"/> names the assets it refers to (null when an object
    /// is no asset); without it, assets are named by their place in the loaded bundles.
    /// </summary>
    public static string WriteTemplate(SceneObject root, Func<EngineObject, string?>? assetPath = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return WriteObjects([root], assetPath);
    }

    public static string WriteObjects(IReadOnlyList<SceneObject> roots, Func<EngineObject, string?>? assetPath = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return Encoding.UTF8.GetString(DocumentWriter.Write(roots, assetPath ?? AssetBundle.FindLoadedAssetPath));
    }
}
