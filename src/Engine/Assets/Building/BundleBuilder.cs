/*
 * Turns a folder of source content into zip bundles and one JSON mapping, in stages that hand on a
 * list of plans. Build has ReadConfig make the plans, gives each source file to a plan and lets
 * ReadAsset check its content, so the plans hold the bytes to be written. ResolveDependencies
 * needs the finished plans, and WriteBundle and MappingJson come last. Problems in the content are
 * gathered in the result instead of thrown, and an error found before the writing stage ends the
 * build with the output folder untouched.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets.Building;

/// <summary>
/// Packs a content source folder into bundle files and writes the bundle mapping beside them. The source folder
/// holds "bundles.json" and the asset files at their asset paths (the file "Assets/res/ui/Panel.template" is the
/// asset "Assets/res/ui/Panel.template"). "bundles.json" lists the bundles in order, each with its file name, an
/// optional readable name and the patterns of the files it holds; a file goes to the first bundle whose pattern
/// matches it. The kind of each asset comes from its extension. Documents that name an asset of another bundle make
/// their bundle depend on that one.
/// </summary>
public static class BundleBuilder
{
    public const string ConfigFileName = "bundles.json";
    public const string MappingFileName = "ab_mapping.json";

    /// <summary>Entries carry this time, so building the same content twice gives the same bytes.</summary>
    private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Source documents and the configuration may hold comments and trailing commas, which strict
    /// JSON forbids.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static IReadOnlyDictionary<string, string> Kinds => AssetKind.ByExtension;

    public const string SceneExtension = AssetKind.SceneExtension;

    /// <summary>
    /// One configured bundle. The constructor takes what the configuration says; Build fills Assets
    /// and ResolveDependencies fills Dependencies.
    /// </summary>
    private sealed class BundlePlan(int id, string name, string? node, List<Glob> patterns)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public string? Node { get; } = node;
        public List<Glob> Patterns { get; } = patterns;
        public List<AssetPlan> Assets { get; } = new();
        /// <summary>
        /// File names of the other bundles, without repeats, in order of first mention. MappingJson
        /// turns them into ids.
        /// </summary>
        public List<string> Dependencies { get; } = new();
    }

    /// <summary>
    /// One file to be packed. Content is what goes into the archive, which for an image is the
    /// re-encoded texture and not the bytes of the source file.
    /// </summary>
    private sealed class AssetPlan(string path, string? kind, byte[] content, List<string> references)
    {
        public string Path { get; } = path;

        /// <summary>Null for scenes.</summary>
        public string? Kind { get; } = kind;

        public byte[] Content { get; } = content;
        public List<string> References { get; } = references;
        /// <summary>
        /// Ids of the other bundles this one asset names directly; empty until ResolveDependencies
        /// has run.
        /// </summary>
        public List<int> DependencyIds { get; } = new();
    }

    /// <summary>Builds every bundle of <paramref name="sourceFolder"/> into <paramref name="outputFolder"/>, with "ab_mapping.json".</summary>
    public static BundleBuildResult Build(string sourceFolder, string outputFolder)
    {
        ArgumentNullException.ThrowIfNull(sourceFolder);
        ArgumentNullException.ThrowIfNull(outputFolder);
        var result = new BundleBuildResult();
        // A null list means ReadConfig has already added an error, so the returned result counts
        // as failed.
        var plans = ReadConfig(sourceFolder, result);
        if (plans is null) return result;

        foreach (var path in SourceFiles(sourceFolder))
        {
            var plan = plans.FirstOrDefault(p => p.Patterns.Any(g => g.IsMatch(path)));
            // A file that no pattern matches is passed over without a warning and is not read.
            if (plan is null) continue;
            var asset = ReadAsset(sourceFolder, path, result);
            // The reason, if there is one to report, is already in the result. Going on to the
            // next file lets one build report several bad files.
            if (asset is null) continue;
            // An open bundle looks paths up ignoring case and keeps the first one added, so the
            // order of the files decides which asset is found.
            if (plan.Assets.Any(a => string.Equals(a.Path, path, StringComparison.OrdinalIgnoreCase)))
                result.Warnings.Add($"'{path}' differs from another asset of '{plan.Name}' only in letter case; loads by name find the first.");
            plan.Assets.Add(asset);
        }

        // This has to wait until every file has its plan, because a document may name an asset of
        // a bundle that comes later in the list.
        ResolveDependencies(plans, result);
        if (!result.Succeeded) return result;

        try
        {
            Directory.CreateDirectory(outputFolder);
            foreach (var plan in plans) result.Bundles.Add(WriteBundle(plan, outputFolder));
            result.MappingPath = Path.Combine(outputFolder, MappingFileName);
            // The mapping records each bundle's size on disk, so the bundles must be written and
            // closed before it is made.
            File.WriteAllBytes(result.MappingPath, MappingJson(plans, outputFolder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            result.Errors.Add($"Cannot write to '{outputFolder}': {ex.Message}");
            // The path was set before the mapping was written, so a failed write has to clear it
            // again.
            result.MappingPath = null;
        }
        return result;
    }

    private static List<BundlePlan>? ReadConfig(string sourceFolder, BundleBuildResult result)
    {
        var configPath = Path.Combine(sourceFolder, ConfigFileName);
        if (!File.Exists(configPath))
        {
            result.Errors.Add($"'{configPath}' does not exist.");
            return null;
        }
        var plans = new List<BundlePlan>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(configPath), s_json);
            // A root that is not an object makes TryGetProperty throw InvalidOperationException,
            // which the catch below turns into an error.
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                result.Errors.Add($"'{ConfigFileName}' has no \"bundles\" list.");
                return null;
            }
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var b in bundles.EnumerateArray())
            {
                var name = b.TryGetProperty("name", out var n) ? n.GetString() : null;
                // The name is joined to the output folder as a plain file name, so it may hold no
                // separators and may not be the mapping's own name.
                if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\']) >= 0 || name == MappingFileName)
                {
                    result.Errors.Add($"'{ConfigFileName}': bundle {plans.Count + 1} has no usable file name ('{name}').");
                    // The remaining bundles are still checked, so one run can report several bad
                    // names; the error already makes the method return null at the end.
                    continue;
                }
                // Names are compared ignoring case, since "UI" and "ui" would be the same file on
                // some file systems.
                if (!names.Add(name))
                {
                    result.Errors.Add($"'{ConfigFileName}': the bundle name '{name}' is used twice.");
                    continue;
                }
                var node = b.TryGetProperty("node", out var nd) ? nd.GetString() : null;
                var patterns = new List<Glob>();
                // A bundle without "assets" has no patterns and so gets no files, but it is still
                // written, holding just its index.
                if (b.TryGetProperty("assets", out var assets))
                {
                    foreach (var a in assets.EnumerateArray()) patterns.Add(new Glob(a.GetString()!));
                }
                // Ids count from 1 in the order of the list. A skipped entry fails the whole
                // configuration, so plans that are returned have ids without gaps.
                plans.Add(new BundlePlan(plans.Count + 1, name, node, patterns));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException)
        {
            result.Errors.Add($"'{configPath}' cannot be read: {ex.Message}");
            return null;
        }
        return result.Succeeded ? plans : null;
    }

    /// <summary>Paths of the source files below the folder, "/"-separated, in ordinal order; the configuration and hidden files are left out.</summary>
    private static IEnumerable<string> SourceFiles(string sourceFolder)
    {
        var root = Path.GetFullPath(sourceFolder);
        // The file system promises no order, so the paths are sorted ordinally to pack the same
        // content in the same order on each machine. The name check leaves out "bundles.json" at
        // the root alone; "Assets/bundles.json" is an ordinary asset. One segment with a leading
        // dot is enough to hide a file, as in "Assets/.cache/a.png".
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => p != ConfigFileName && !p.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(p => p, StringComparer.Ordinal);
    }

    /// <summary>
    /// Returns null for a file that is not packed: silently for sprite settings beside their image,
    /// with a warning for an unknown extension, with an error for bad content.
    /// </summary>
    private static AssetPlan? ReadAsset(string sourceFolder, string path, BundleBuildResult result)
    {
        // The table of kinds compares ordinally and has lower-case keys, so "Icon.PNG" must become
        // ".png" to be found.
        var extension = Path.GetExtension(path).ToLowerInvariant();
        // Cutting the 7 characters of ".sprite" from "Icon.png.sprite" leaves "Icon.png". If that
        // image exists, it takes in the settings itself; if not, the file goes on to the warning
        // for unknown extensions.
        if (extension == AssetKind.SpriteSettingsExtension && File.Exists(Path.Combine(sourceFolder, path[..^extension.Length]))) return null;
        var isScene = extension == SceneExtension;
        if (!isScene && !Kinds.ContainsKey(extension))
        {
            result.Warnings.Add($"'{path}': files of the extension '{extension}' are not packed.");
            return null;
        }
        var kind = isScene ? null : Kinds[extension];
        var bytes = File.ReadAllBytes(Path.Combine(sourceFolder, path));
        var references = new List<string>();
        try
        {
            // Content is parsed here so that a damaged file fails the build. Text and font files
            // have no case and are packed unchecked.
            switch (kind)
            {
                case null:
                case AssetKind.Template:
                    CheckDocument(bytes, template: kind is not null, references);
                    break;
                case AssetKind.Material:
                case AssetKind.Atlas:
                case AssetKind.AnimationController:
                case AssetKind.ShaderVariants:
                case AssetKind.Shader:
                case AssetKind.RichFont:
                case AssetKind.TerrainLayer:
                case AssetKind.DataAsset:
                    // Besides proving that the document parses, this gathers the assets it names.
                    // GetString returns separate strings, so they outlive the disposed document.
                    using (var doc = JsonDocument.Parse(bytes, s_json)) CollectReferences(doc.RootElement, references);
                    break;
                case AssetKind.AnimationClip:
                    // The result is dropped; the call is made for the exception it throws on bad
                    // content. The audio, terrain, mesh and raw texture cases work the same way.
                    AnimationClipFormat.Read(path, bytes, resolveTypes: false);
                    break;
                case AssetKind.Texture:
                    var rgba = PngDecoder.Decode(bytes, out var width, out var height);
                    var settingsPath = Path.Combine(sourceFolder, path + AssetKind.SpriteSettingsExtension);
                    var sprite = File.Exists(settingsPath) ? AssetDecoder.ReadSpriteSettings(File.ReadAllBytes(settingsPath)) : null;
                    // The packed bytes replace the PNG's, with size, pixels and sprite settings in
                    // one entry, so a bundle holds no separate settings entry.
                    bytes = AssetDecoder.EncodeTexture(width, height, rgba, sprite);
                    break;
                case AssetKind.Audio:
                    WavReader.Read(path, bytes);
                    break;
                case AssetKind.TerrainData:
                    TerrainData.FromDescription(path, bytes);
                    break;
                case AssetKind.Mesh:
                    Rendering.MeshDocument.Read(path, bytes);
                    break;
                case AssetKind.RawTexture:
                    AssetDecoder.ReadRawTexture(path, bytes);
                    break;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException)
        {
            result.Errors.Add($"'{path}' cannot be packed: {ex.Message}");
            return null;
        }
        return new AssetPlan(path, kind, bytes, references);
    }

    /// <summary>
    /// Checks the shape shared by scenes and templates. A scene may have any number of objects,
    /// even none. The messages start in lower case because ReadAsset puts them after "cannot be
    /// packed:".
    /// </summary>
    private static void CheckDocument(byte[] bytes, bool template, List<string> references)
    {
        using var doc = JsonDocument.Parse(bytes, s_json);
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects)
            || objects.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("it has no \"objects\" list");
        if (template && objects.GetArrayLength() != 1)
            throw new InvalidDataException($"a template has exactly one root object, not {objects.GetArrayLength()}");
        CollectReferences(doc.RootElement, references);
    }

    /// <summary>Every {"asset": "path"} of a document.</summary>
    private static void CollectReferences(JsonElement e, List<string> references)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // A string under "asset" counts at any depth, so {"icon": {"asset":
                    // "Assets/a.png"}} adds "Assets/a.png". An "asset" of another kind is searched
                    // like any other value. Repeats are kept here and dropped in
                    // ResolveDependencies.
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) references.Add(p.Value.GetString()!);
                    else CollectReferences(p.Value, references);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) CollectReferences(x, references);
                break;
        }
    }

    /// <summary>Each file is in one bundle, so each path has one owner.</summary>
    private static void ResolveDependencies(List<BundlePlan> plans, BundleBuildResult result)
    {
        // References must match a path letter for letter, case included.
        var owner = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var plan in plans)
        {
            foreach (var asset in plan.Assets) owner[asset.Path] = plan;
        }
        foreach (var plan in plans)
        {
            foreach (var asset in plan.Assets)
            {
                foreach (var reference in asset.References)
                {
                    if (!owner.TryGetValue(reference, out var other))
                    {
                        // A reference without an owner is just a warning, so the build still
                        // succeeds and no dependency is recorded for it.
                        result.Warnings.Add($"'{asset.Path}' names '{reference}', which no bundle holds.");
                        continue;
                    }
                    // A bundle looks among its own assets first when it resolves a path, so naming
                    // one of them makes no dependency.
                    if (other == plan) continue;
                    // Only direct references count; the dependencies of the other bundle are not
                    // followed. An asset that names assets of bundles 2, 3 and 2 again gets the
                    // ids 2, 3.
                    if (!asset.DependencyIds.Contains(other.Id)) asset.DependencyIds.Add(other.Id);
                    if (!plan.Dependencies.Contains(other.Name)) plan.Dependencies.Add(other.Name);
                }
            }
        }
    }

    private static BuiltBundle WriteBundle(BundlePlan plan, string outputFolder)
    {
        var index = new BundleIndex { format = BundleIndex.CurrentFormat, name = plan.Name, assets = new(), scenes = new() };
        var path = Path.Combine(outputFolder, plan.Name);
        // An existing file of that name is replaced. The archive is disposed before the file, and
        // that is when it writes its directory, without which the zip could not be opened.
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var asset in plan.Assets)
            {
                // The prefix keeps scenes and assets apart in the archive: the scene
                // "Assets/Main.scene" is stored as "scenes/Assets/Main.scene". The index ties path
                // to entry name, so a reader need not know the prefix.
                var entryName = (asset.Kind is null ? "scenes/" : "assets/") + asset.Path;
                (asset.Kind is null ? index.scenes : index.assets).Add(new BundleIndexEntry { path = asset.Path, kind = asset.Kind, entry = entryName });
                // Stored, not compressed: opening an asset costs little more than reading its bytes.
                Add(zip, entryName, asset.Content);
            }
            // The index goes in last because the loop above fills it; AssetBundle finds it by
            // name, so its position does not matter.
            Add(zip, BundleIndex.EntryName, index.ToJson());
        }
        return new BuiltBundle(plan.Id, plan.Name, path,
            plan.Assets.Where(a => a.Kind is not null).Select(a => a.Path).ToList(),
            plan.Assets.Where(a => a.Kind is null).Select(a => a.Path).ToList(),
            plan.Dependencies.ToList());
    }

    private static void Add(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
        // The time has to be set before the entry is opened, as an archive being created refuses
        // changes to it afterwards.
        entry.LastWriteTime = s_entryTime;
        // Closed when the method returns, as an archive being created can have just one entry open
        // at a time.
        using var s = entry.Open();
        s.Write(content);
    }

    /// <summary>The bundle mapping: per bundle its id, file name, readable name, assets (scenes too) and dependency ids.</summary>
    private static byte[] MappingJson(List<BundlePlan> plans, string outputFolder)
    {
        // Bundle names are unique by now, so the dictionary meets no duplicate key, and each
        // dependency name comes from one of these plans, so the look-up below finds it.
        var ids = plans.ToDictionary(p => p.Name, p => p.Id, StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so its block must end before the
        // buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("ab");
            foreach (var plan in plans)
            {
                w.WriteStartObject();
                w.WriteNumber("id", plan.Id);
                w.WriteString("name", plan.Name);
                if (plan.Node is not null) w.WriteString("asset_node", plan.Node);
                w.WriteStartArray("assets");
                foreach (var asset in plan.Assets)
                {
                    w.WriteStartObject();
                    w.WriteString("name", asset.Path);
                    w.WriteStartArray("dependencies");
                    foreach (var id in asset.DependencyIds) w.WriteNumberValue(id);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("bundle_deps");
                foreach (var dep in plan.Dependencies) w.WriteNumberValue(ids[dep]);
                w.WriteEndArray();
                var size = new FileInfo(Path.Combine(outputFolder, plan.Name)).Length;
                // The size is written as an int and capped, so a file of 3000000000 bytes is given
                // as 2147483647 instead of overflowing.
                w.WriteNumber("size", (int)Math.Min(size, int.MaxValue));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
