using Core;
using Engine;
using REzivod;

namespace ZvUI;

/// <summary>The font load by path that the localised labels share. Main thread only.</summary>
internal static class FontRequest
{
    /// <summary>
    /// Loads the asset at <paramref name="path"/> for <paramref name="label"/>. When it arrives: for a destroyed label
    /// the path is given back and nothing else happens; otherwise it is applied while the path is still the label's
    /// current one, and <paramref name="previous"/> (the path this request replaced) is given back.
    /// </summary>
    public static void Start(Component label, string path, string previous, EResourceType type, Func<string> currentPath, Action<EngineObject?> apply)
    {
        Game.AssetLoader.LoadAsset(path, obj =>
        {
            if (!label.IsAlive())
            {
                Game.AssetLoader.Unload(path, null, -1);
                return;
            }
            if (path == currentPath()) apply(obj);
            if (!string.IsNullOrEmpty(previous)) Game.AssetLoader.Unload(previous, null, -1);
        }, type);
    }
}
