namespace Engine.Assets;

/// <summary>The kinds of asset a bundle holds, as its index names them, and the engine type each loads as.</summary>
internal static class AssetKind
{
    public const string Template = "template";
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Font = "font";
    public const string Audio = "audio";
    public const string Material = "material";
    public const string Atlas = "atlas";
    public const string AnimationController = "animation-controller";
    public const string AnimationClip = "animation-clip";
    public const string ShaderVariants = "shader-variants";
    public const string Shader = "shader";
    public const string TerrainData = "terrain-data";
    public const string TerrainLayer = "terrain-layer";
    public const string Mesh = "mesh";
    public const string RichFont = "rich-font";
    public const string DataAsset = "data";
    public const string RawTexture = "raw-texture";

    /// <summary>Sprite settings beside an image ("Icon.png.sprite"): folded into the image's entry, never packed alone.</summary>
    public const string SpriteSettingsExtension = ".sprite";

    /// <summary>Asset kind by file extension (lower case); scenes (".scene") are kept apart from assets.</summary>
    public static readonly IReadOnlyDictionary<string, string> ByExtension = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [".template"] = Template,
        [".png"] = Texture,
        [".txt"] = Text,
        [".bytes"] = Text,
        [".json"] = Text,
        [".lua"] = Text,
        [".xml"] = Text,
        [".csv"] = Text,
        [".mat"] = Material,
        [".shader"] = Shader,
        [".spriteatlas"] = Atlas,
        [".ttf"] = Font,
        [".otf"] = Font,
        [".wav"] = Audio,
        [".controller"] = AnimationController,
        [".anim"] = AnimationClip,
        [".shadervariants"] = ShaderVariants,
        [".terrain"] = TerrainData,
        [".terrainlayer"] = TerrainLayer,
        [".mesh"] = Mesh,
        [".richfont"] = RichFont,
        [".asset"] = DataAsset,
        [".rawtex"] = RawTexture,
    };

    public const string SceneExtension = ".scene";

    /// <summary>The type an entry of the kind loads as; null for a kind this engine does not know.</summary>
    public static Type? MainType(string? kind) => kind switch
    {
        Template => typeof(SceneObject),
        Text => typeof(TextAsset),
        Texture => typeof(Texture2D),
        Font => typeof(Assets.Font),
        Audio => typeof(AudioClip),
        Material => typeof(Rendering.Material),
        Atlas => typeof(SpriteAtlas),
        AnimationController => typeof(Assets.AnimationController),
        AnimationClip => typeof(Engine.AnimationClip),
        ShaderVariants => typeof(ShaderVariantCollection),
        Shader => typeof(Rendering.Shader),
        TerrainData => typeof(Engine.TerrainData),
        TerrainLayer => typeof(Engine.TerrainLayer),
        Mesh => typeof(Rendering.Mesh),
        RichFont => typeof(RichText.RichFontAsset),
        DataAsset => typeof(Assets.DataAsset),
        RawTexture => typeof(Texture2D),
        _ => null,
    };
}
