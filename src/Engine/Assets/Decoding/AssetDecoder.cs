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

    /// <summary>
    /// Texture entries with sprite settings start with this tag, then width and height, then the pivot (2 floats),
    /// the border (left, bottom, right, top) and the pixels per unit (32-bit, little-endian), then the pixels.
    /// </summary>
    public static ReadOnlySpan<byte> SpriteTextureTag => "RGBS"u8;

    public const int TextureHeaderSize = 12;
    private const int SpriteSettingsSize = 7 * 4;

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
                    return new AnimationController(name, new TextAsset(name, bytes).Text, resolver);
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
                case AssetKind.TerrainLayer:
                    return TerrainLayer.FromDocument(name, path, bytes, resolver);
                case AssetKind.Mesh:
                    return MeshDocument.Read(name, bytes);
                case AssetKind.RichFont:
                    return ReadRichFont(name, path, bytes, resolver);
                case AssetKind.DataAsset:
                    return DocumentReader.ReadDataAsset(bytes, resolver, path, name);
                case AssetKind.RawTexture:
                    return ReadRawTexture(name, bytes);
            }
            EngineLog.OwnError($"Asset '{path}' is of a kind this engine does not load: '{kind}'.");
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            EngineLog.OwnError($"Asset '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads a texture entry of <paramref name="length"/> bytes straight into the texture's pixel array.</summary>
    public static Texture2D? ReadTexture(string path, Stream entry, long length)
    {
        Span<byte> header = stackalloc byte[TextureHeaderSize];
        try
        {
            entry.ReadExactly(header);
            var width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var withSprite = header[..4].SequenceEqual(SpriteTextureTag);
            // Two positive ints multiply within a long; four bytes a pixel may not.
            var pixelCount = (long)width * height;
            if (!(withSprite || header[..4].SequenceEqual(TextureTag)) || width <= 0 || height <= 0 || pixelCount > Array.MaxLength / 4)
                throw new InvalidDataException("bad texture header");
            SpriteImport? import = null;
            if (withSprite)
            {
                Span<byte> settings = stackalloc byte[SpriteSettingsSize];
                entry.ReadExactly(settings);
                import = new SpriteImport(new Vector2(Single(settings, 0), Single(settings, 1)),
                    new Vector4(Single(settings, 2), Single(settings, 3), Single(settings, 4), Single(settings, 5)), Single(settings, 6));
            }
            // The pixels the header claims must be in the entry before they are allocated.
            if (TextureHeaderSize + (withSprite ? SpriteSettingsSize : 0) + pixelCount * 4 > length)
                throw new InvalidDataException($"the texture claims {width} x {height} pixels, more than its {length} bytes hold");
            var pixels = new byte[width * height * 4];
            entry.ReadExactly(pixels);
            return new Texture2D(Path.GetFileNameWithoutExtension(path), width, height, pixels) { SpriteImport = import };
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            EngineLog.OwnError($"Texture '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Raw texture files start with this tag, then width, height and the <see cref="TextureFormat"/> (32-bit, little-endian), then the pixels in the format's layout.</summary>
    public static ReadOnlySpan<byte> RawTextureTag => "RTEX"u8;

    /// <summary>A raw texture file: pixels kept as their format stores them (half or float pixels among them), linear.</summary>
    /// <exception cref="InvalidDataException">The header is bad or the pixels do not fill the texture.</exception>
    public static Texture2D ReadRawTexture(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16 || !bytes[..4].SequenceEqual(RawTextureTag)) throw new InvalidDataException("not a raw texture");
        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var format = (TextureFormat)BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || !Enum.IsDefined(format))
            throw new InvalidDataException($"a raw texture of {width} x {height} in format {(int)format}");
        var bytesPerPixel = format switch { TextureFormat.R16 => 2, TextureFormat.RGBAHalf => 8, TextureFormat.RGBAFloat => 16, _ => 4 };
        if (bytes.Length - 16 != (long)width * height * bytesPerPixel)
            throw new InvalidDataException($"the raw texture's {bytes.Length - 16} bytes do not fill {width} x {height} pixels of {format}");
        var texture = new Texture2D(width, height, format, mipChain: false, linear: true) { Name = name };
        texture.LoadRawTextureData(bytes[16..].ToArray());
        return texture;
    }

    /// <summary>The bytes of a raw texture file.</summary>
    public static byte[] EncodeRawTexture(Texture2D texture)
    {
        var raw = texture.GetRawTextureData();
        var bytes = new byte[16 + raw.Length];
        RawTextureTag.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), texture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), (int)texture.Format);
        raw.CopyTo(bytes.AsSpan(16));
        return bytes;
    }

    private static float Single(ReadOnlySpan<byte> floats, int index) => BinaryPrimitives.ReadSingleLittleEndian(floats[(index * 4)..]);

    /// <summary>The texture entry of a decoded image, with the sprite settings it was given.</summary>
    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba, SpriteImport? sprite = null)
    {
        var settings = sprite is null ? 0 : SpriteSettingsSize;
        var bytes = new byte[TextureHeaderSize + settings + rgba.Length];
        (sprite is null ? TextureTag : SpriteTextureTag).CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), height);
        if (sprite is not null)
        {
            var floats = new[] { sprite.Pivot.X, sprite.Pivot.Y, sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W, sprite.PixelsPerUnit };
            for (var i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(TextureHeaderSize + i * 4), floats[i]);
        }
        rgba.CopyTo(bytes.AsSpan(TextureHeaderSize + settings));
        return bytes;
    }

    /// <summary>
    /// The sprite settings of an image, <c>{"pivot": [x, y], "border": [left, bottom, right, top], "pixelsPerUnit": n}</c>,
    /// every key optional (the middle, no border, 100).
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">A value has the wrong count of numbers.</exception>
    public static SpriteImport ReadSpriteSettings(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, s_json);
        var root = doc.RootElement;
        var pivot = root.TryGetProperty("pivot", out var p) ? Floats(p) : [0.5f, 0.5f];
        if (pivot.Length != 2) throw new InvalidDataException("a sprite's pivot has 2 numbers");
        var border = root.TryGetProperty("border", out var b) ? Floats(b) : [0, 0, 0, 0];
        if (border.Length != 4) throw new InvalidDataException("a sprite's border has 4 numbers: left, bottom, right, top");
        var ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : Sprite.DefaultPixelsPerUnit;
        return new SpriteImport(new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu);
    }

    /// <summary>
    /// <c>{"texture": {"asset": path}, "sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t],
    /// "pixelsPerUnit": n}]}</c>; pivot, border and pixels per unit are optional.
    /// </summary>
    private static SpriteAtlas? ReadAtlas(string name, string path, byte[] bytes, AssetResolver resolver)
    {
        using var doc = JsonDocument.Parse(bytes, s_json);
        var texturePath = doc.RootElement.GetProperty("texture").GetProperty("asset").GetString()!;
        if (resolver(texturePath, typeof(Texture2D)) is not Texture2D texture)
        {
            EngineLog.OwnError($"Sprite atlas '{path}': its texture '{texturePath}' cannot be found.");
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
                var border = s.TryGetProperty("border", out var b) ? Floats(b) : [0, 0, 0, 0];
                if (border.Length != 4) throw new InvalidDataException("a sprite's border has 4 numbers: left, bottom, right, top");
                var ppu = s.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : Sprite.DefaultPixelsPerUnit;
                sprites.Add(new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu,
                    new Vector4(border[0], border[1], border[2], border[3]))
                {
                    Name = s.GetProperty("name").GetString()!,
                });
            }
        }
        return new SpriteAtlas(name, sprites);
    }

    /// <summary><c>{"font": {"asset": path}}</c>: a font asset of the rich-text package over a font file.</summary>
    private static RichText.RichFontAsset? ReadRichFont(string name, string path, byte[] bytes, AssetResolver resolver)
    {
        using var doc = JsonDocument.Parse(bytes, s_json);
        var fontPath = doc.RootElement.GetProperty("font").GetProperty("asset").GetString()!;
        if (resolver(fontPath, typeof(Font)) is not Font font)
        {
            EngineLog.OwnError($"Rich font '{path}': its font '{fontPath}' cannot be found.");
            return null;
        }
        return new RichText.RichFontAsset(name, font);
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
