using Core;
using Engine;
using Engine.Assets;
using Engine.UI;
using REzivod;

namespace ZvUI;

/// <summary>
/// An image whose sprite the scripts give by asset path. Each request holds one reference on its path: a sprite
/// that arrives for the latest request is applied and kept until the path is replaced or the image destroyed;
/// one that arrives for a replaced request, or for a destroyed image, gives its reference back at once. Main
/// thread only.
/// </summary>
public class ZvImage : Image
{
    public enum DynamicType
    {
        None = 0,
        Dynamic = 1,
    }

    public enum LocalizeType
    {
        None = 0,
        I18N = 1,
    }

    private RectTransform? _rectTransform;

    // Set when the latest request has completed: its path then holds a reference that UnloadSprite gives back.
    private bool do_finish;

    // Numbers the requests; a completion is current when it carries the latest number.
    private int m_RequestVersion;

    public DynamicType dynamicType = DynamicType.Dynamic;
    public LocalizeType localizeType = LocalizeType.None;

    /// <summary>The asset path of the sprite last asked for.</summary>
    public string dynamicPath = "";

    public string i18nPath = "";

    /// <summary>Whether an arriving sprite sizes the rect to its native size.</summary>
    public bool isNativeSize;

    /// <summary>The image's transform as a rect transform, looked up once; null when it is a plain transform.</summary>
    public new RectTransform? RectTransform => _rectTransform ??= Transform as RectTransform;

    public bool IsI18NImg() => localizeType == LocalizeType.I18N;

    /// <summary>
    /// Shows the sprite at <paramref name="path"/> when it arrives, giving back the path it replaces; an empty path
    /// clears the sprite (unless the current path is empty too: then nothing changes, as for the current path).
    /// </summary>
    public void UpdateImage(string path, bool nativeSize)
    {
        path ??= "";
        if (path == dynamicPath) return;
        UnloadSprite();
        dynamicPath = path;
        isNativeSize = nativeSize;
        var request = ++m_RequestVersion;
        if (path.Length == 0)
        {
            Sprite = null;
            dynamicPath = "";
            return;
        }
        Game.AssetLoader.LoadAsset(path, obj => OnSpriteLoaded(request, path, obj), EResourceType.Image);
    }

    private void OnSpriteLoaded(int request, string path, EngineObject? obj)
    {
        if (!this.IsAlive() || request != m_RequestVersion)
        {
            Game.AssetLoader.Unload(path, null, -1);
            return;
        }
        do_finish = true;
        Sprite = obj as Sprite;
        if (isNativeSize) SetNativeSize();
    }

    /// <summary>Gives back the reference of the current path when its sprite has arrived, and forgets the path; otherwise nothing.</summary>
    protected void UnloadSprite()
    {
        if (string.IsNullOrEmpty(dynamicPath) || !do_finish) return;
        Game.AssetLoader.Unload(dynamicPath, null, -1);
        do_finish = false;
        dynamicPath = "";
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnloadSprite();
    }
}
