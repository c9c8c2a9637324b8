namespace Engine.Assets;

/// <summary>Sprites packed into one texture, found by name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        _sprites.AddRange(sprites);
    }

    public int SpriteCount => _sprites.Count;

    /// <summary>The first sprite of that name; null when there is none.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in _sprites)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public Sprite[] GetSprites() => _sprites.ToArray();
}
