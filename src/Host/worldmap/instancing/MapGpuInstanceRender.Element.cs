using Core;
using Engine;
using Engine.Rendering;

namespace REzivod.Map;

public partial class MapGpuInstanceRender
{
    /// <summary>One registered resource: its template's mesh and material once loaded, counted by placed instances.</summary>
    public class Element
    {
        public const float cacheTime = 20;

        public string resName;
        public SceneObject? m_Template;

        // The renderer to tell when the element becomes ready.
        private readonly MapGpuInstanceRender? _owner;

        public Element(string resName) => this.resName = resName;

        internal Element(string resName, MapGpuInstanceRender owner) : this(resName) => _owner = owner;

        public float releaseTime { get; private set; }

        public int refCount { get; private set; }

        public Mesh? mesh { get; private set; }

        public Material? mat { get; private set; }

        public bool isReady => mesh is not null && mat is not null;

        public bool canRelease => refCount <= 0 && releaseTime < Now;

        private static float Now => (float)Time.RealtimeSinceStartup;

        public void AddRef() => refCount++;

        /// <summary>One instance fewer; at none the resource may go 20 s from now.</summary>
        public void ReduceRef()
        {
            refCount--;
            if (refCount > 0) return;
            if (refCount < 0) EngineLog.LogError("Element ref logic error");
            releaseTime = Now + cacheTime;
        }

        /// <summary>Loads the template through the asset loader.</summary>
        public void DoLoad()
        {
            if (refCount <= 0 || m_Template is not null) EngineLog.LogError("Element m_RefCount logic error");
            Game.AssetLoader.LoadAsset(resName, LoadFinish, EResourceType.AnyObject);
        }

        /// <summary>
        /// Takes the mesh and material of the template's first renderer; an object that is not a template, or one
        /// without renderer or mesh, is logged and given back, and the element stays not ready.
        /// </summary>
        public void LoadFinish(EngineObject? obj)
        {
            if (refCount <= 0 && releaseTime < Now)
            {
                if (obj is not null) Game.AssetLoader.Unload(resName, null, -1);
                return;
            }
            if (obj is not SceneObject template)
            {
                EngineLog.LogError(resName + (obj is null ? " did not load" : " is not a template"));
                if (obj is not null) Game.AssetLoader.Unload(resName, null, -1);
                return;
            }
            var renderer = template.GetComponentInChildren<Renderer>(true);
            Mesh? found = null;
            if (renderer is null)
            {
                EngineLog.LogError(resName + " not have render component");
            }
            else if (renderer is SkinnedMeshRenderer skinned)
            {
                found = skinned.SharedMesh;
            }
            else if (template.GetComponentInChildren<MeshFilter>(true) is { Mesh: { } shared })
            {
                found = shared;
            }
            else
            {
                EngineLog.LogError(resName + " not have meshFilter component");
            }
            if (renderer is null || found is null || renderer.SharedMaterial is not { } material)
            {
                Game.AssetLoader.Unload(resName, null, -1);
                return;
            }
            m_Template = template;
            mesh = found;
            mat = material;
            mat.EnableInstancing = true;
            // A resource that becomes ready is drawn at the next recording.
            if (_owner is not null) _owner.m_Dirty = true;
        }

        /// <summary>Gives the template back and forgets mesh and material; refused (logged) while instances remain.</summary>
        public void DoRelease()
        {
            if (refCount > 0)
            {
                EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Element DoRelease Error, refCount:{0}", refCount));
                return;
            }
            if (m_Template is not null)
            {
                Game.AssetLoader.Unload(resName, null, -1);
                m_Template = null;
            }
            mesh = null;
            mat = null;
        }
    }
}
