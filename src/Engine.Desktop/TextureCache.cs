using Raylib_cs;
using EngineTexture = Engine.Assets.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded from their CPU pixels on first use and again after each change of
/// their pixels; a copy unused for a while, or of a destroyed texture, is freed.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeFree = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int Width;
        public int Height;
        public Assets.FilterMode Filter;
        public int LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _dead = new();
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>Texture uploads so far (first uploads and updates).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture id of the engine texture, uploading what changed.</summary>
    public uint Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == texture.Version && entry.Filter == texture.FilterMode) return entry.Gpu.Id;
            if (entry.Width == texture.Width && entry.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
                Uploads++;
            }
            else
            {
                Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Upload(texture);
            }
            entry.Version = texture.Version;
            entry.Width = texture.Width;
            entry.Height = texture.Height;
            SetFilter(entry, texture.FilterMode);
            return entry.Gpu.Id;
        }
        entry = new Entry { Gpu = Upload(texture), Version = texture.Version, Width = texture.Width, Height = texture.Height, LastUsed = _frame };
        SetFilter(entry, texture.FilterMode);
        _entries[texture] = entry;
        return entry.Gpu.Id;
    }

    /// <summary>Ends a frame: frees the copies of destroyed textures and of ones unused for long.</summary>
    public void Sweep()
    {
        _frame++;
        foreach (var (texture, entry) in _entries)
        {
            if (texture.IsAlive() && _frame - entry.LastUsed < UnusedFramesBeforeFree) continue;
            Raylib.UnloadTexture(entry.Gpu);
            _dead.Add(texture);
        }
        foreach (var texture in _dead) _entries.Remove(texture);
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private Texture2D Upload(EngineTexture texture)
    {
        Uploads++;
        fixed (byte* p = texture.Pixels)
        {
            // Rows go up from the bottom, as OpenGL reads them, so texture coordinates need no flip.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static void SetFilter(Entry entry, Assets.FilterMode filter)
    {
        entry.Filter = filter;
        Raylib.SetTextureFilter(entry.Gpu, filter == Assets.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
    }
}
