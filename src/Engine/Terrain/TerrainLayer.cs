using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine;

/// <summary>
/// One texture layer of a terrain: its diffuse texture and the world size one repeat of it covers. Loaded from
/// ".terrainlayer" documents: <c>{"diffuse": {"asset": path}, "tileSize": [x, y]}</c>.
/// </summary>
public sealed class TerrainLayer : EngineObject
{
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public TerrainLayer() { }

    public TerrainLayer(string name) => Name = name;

    public Texture2D? DiffuseTexture { get; set; }

    /// <summary>World units one repeat of the texture covers along x and z; (15, 15) unless set.</summary>
    public Vector2 TileSize { get; set; } = new(15, 15);

    protected override EngineObject? CreateCopy() => new TerrainLayer(Name) { DiffuseTexture = DiffuseTexture, TileSize = TileSize };

    /// <summary>Reads a layer document; the texture comes through <paramref name="resolver"/>.</summary>
    /// <exception cref="InvalidDataException">The document is malformed or names a texture that cannot be found.</exception>
    internal static TerrainLayer FromDocument(string name, string path, ReadOnlySpan<byte> json, AssetResolver resolver)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), s_json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a terrain layer is a JSON object");
        var layer = new TerrainLayer(name);
        if (root.TryGetProperty("diffuse", out var d))
        {
            var texturePath = d.GetProperty("asset").GetString() ?? throw new InvalidDataException("the diffuse texture needs a path");
            layer.DiffuseTexture = resolver(texturePath, typeof(Texture2D)) as Texture2D
                ?? throw new InvalidDataException($"terrain layer '{path}': its texture '{texturePath}' cannot be found");
        }
        if (root.TryGetProperty("tileSize", out var t))
        {
            if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 2) throw new InvalidDataException("a tile size has 2 numbers");
            layer.TileSize = new Vector2(t[0].GetSingle(), t[1].GetSingle());
        }
        return layer;
    }
}
