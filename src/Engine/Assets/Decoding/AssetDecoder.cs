using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>Turns a bundle entry's bytes into the object of its kind. Faults are logged and give null.</summary>
internal static class AssetDecoder
{
    /// <summary>Texture entries start with this tag, then width and height (32-bit, little-endian), then the pixels.</summary>
    public static ReadOnlySpan<byte> TextureTag => "RGBA"u8;
    public const int TextureHeaderSize = 12;

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static EngineObject? Decode(string kind, string path, byte[] bytes, AssetResolver resolver)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            switch (kind)
            {
                case AssetKind.Template:
                    var root = SceneDocument.ReadTemplate(bytes, resolver, path);
                    if (root is not null) root.Name = name;
                    return root;
                case AssetKind.Text:
                    return new TextAsset(name, bytes);
                case AssetKind.Font:
                    return new Font(name, Font.DefaultFontSize, bytes);
                case AssetKind.Audio:
                    return WavReader.Read(name, bytes);
                case AssetKind.AnimationController:
                    return new AnimationController(name, new TextAsset(name, bytes).Text);
                case AssetKind.AnimationClip:
                    return AnimationClipFormat.Read(name, bytes);
                case AssetKind.Material:
                    return MaterialDocument.Read(name, bytes, resolver);
                case AssetKind.Atlas:
                    return ReadAtlas(name, path, bytes, resolver);
                case AssetKind.ShaderVariants:
                    return ReadShaderVariants(name, bytes);
                case AssetKind.Shader:
                    return Rendering.Shader.FromDescription(name, bytes);
                case AssetKind.TerrainData:
                    return TerrainData.FromDescription(name, bytes);
            }
            EngineLog.LogError($"Asset '{path}' is of a kind this engine does not load: '{kind}'.");
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            EngineLog.LogError($"Asset '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads a texture entry straight into the texture's pixel array.</summary>
    public static Texture2D? ReadTexture(string path, Stream entry)
    {
        Span<byte> header = stackalloc byte[TextureHeaderSize];
        try
        {
            entry.ReadExactly(header);
            var width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (!header[..4].SequenceEqual(TextureTag) || width <= 0 || height <= 0 || (long)width * height * 4 > Array.MaxLength)
                throw new InvalidDataException("bad texture header");
            var pixels = new byte[width * height * 4];
            entry.ReadExactly(pixels);
            return new Texture2D(Path.GetFileNameWithoutExtension(path), width, height, pixels);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            EngineLog.LogError($"Texture '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The texture entry of a decoded image.</summary>
    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var bytes = new byte[TextureHeaderSize + rgba.Length];
        TextureTag.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), height);
        rgba.CopyTo(bytes.AsSpan(TextureHeaderSize));
        return bytes;
    }

    /// <summary><c>{"texture": {"asset": path}, "sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y]}]}</c>.</summary>
    private static SpriteAtlas? ReadAtlas(string name, string path, byte[] bytes, AssetResolver resolver)
    {
        using var doc = JsonDocument.Parse(bytes, s_json);
        var texturePath = doc.RootElement.GetProperty("texture").GetProperty("asset").GetString()!;
        if (resolver(texturePath, typeof(Texture2D)) is not Texture2D texture)
        {
            EngineLog.LogError($"Sprite atlas '{path}': its texture '{texturePath}' cannot be found.");
            return null;
        }
        var sprites = new List<Sprite>();
        if (doc.RootElement.TryGetProperty("sprites", out var list))
        {
            foreach (var s in list.EnumerateArray())
            {
                var r = Floats(s.GetProperty("rect"));
                if (r.Length != 4) throw new InvalidDataException("a sprite's rect has 4 numbers");
                var pivot = s.TryGetProperty("pivot", out var p) ? Floats(p) : [0.5f, 0.5f];
                if (pivot.Length != 2) throw new InvalidDataException("a sprite's pivot has 2 numbers");
                sprites.Add(new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]))
                {
                    Name = s.GetProperty("name").GetString()!,
                });
            }
        }
        return new SpriteAtlas(name, sprites);
    }

    /// <summary><c>{"variants": [{"shader": name, "keywords": [...]}]}</c>.</summary>
    private static ShaderVariantCollection ReadShaderVariants(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, s_json);
        var variants = new List<ShaderVariant>();
        if (doc.RootElement.TryGetProperty("variants", out var list))
        {
            foreach (var v in list.EnumerateArray())
            {
                var keywords = new List<string>();
                if (v.TryGetProperty("keywords", out var k))
                {
                    foreach (var w in k.EnumerateArray()) keywords.Add(w.GetString()!);
                }
                variants.Add(new ShaderVariant(v.GetProperty("shader").GetString()!, keywords));
            }
        }
        return new ShaderVariantCollection(name, variants);
    }

    private static float[] Floats(JsonElement e)
    {
        var f = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var x in e.EnumerateArray()) f[i++] = x.GetSingle();
        return f;
    }
}
