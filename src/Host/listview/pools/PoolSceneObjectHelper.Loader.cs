using System.Numerics;
using Engine;
using Engine.Assets;

namespace ZvListView;

public static partial class PoolSceneObjectHelper
{
    /// <summary>
    /// The path pools' template loader: templates by path from the engine's resources folder (and only from
    /// there), each copy named after its path. A path the folder does not hold gives none.
    /// </summary>
    public class SceneObjectCreateHelper
    {
        // Loads started before the last cancel deliver nothing.
        private int _generation;

        public static SceneObjectCreateHelper Create() => new();

        /// <summary>Loads the path's template over the next frame and calls back with a copy named after the path (none when the folder has no template there).</summary>
        public void CreateSceneObject(string path, Action<SceneObject?> onAsyncCreateSceneObjectCallback, bool isCareUI2)
        {
            var generation = _generation;
            var request = Resources.LoadAsync(path, typeof(SceneObject));
            request.Completed += _ =>
            {
                if (generation != _generation) return;
                onAsyncCreateSceneObjectCallback(CopyOf(request.Asset as SceneObject, path, null));
            };
        }

        /// <summary>Loads started so far deliver nothing.</summary>
        public void CancelAllCreate() => _generation++;

        /// <summary>A copy of the path's template under <paramref name="obj"/>, active, at local position zero and scale one; none when the folder has no template there.</summary>
        public static SceneObject? CreateUIChild(string path, Transform? obj, bool isU2)
            => CopyOf(Resources.Load<SceneObject>(path), path, obj);

        private static SceneObject? CopyOf(SceneObject? template, string path, Transform? parent)
        {
            if (!template.IsAlive()) return null;
            var copy = EngineObject.Instantiate(template, parent, false);
            copy.Name = path;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(true);
            return copy;
        }
    }
}
