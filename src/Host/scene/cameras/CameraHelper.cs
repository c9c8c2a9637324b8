using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// Keeps a camera's view free: once a frame it casts a sphere from a followed point towards the camera, dithers every
/// occluder on the way by giving its renderers dithered copies of their materials, restores those no longer in the way,
/// and reports the nearest solid obstacle. One per camera component. Main thread only.
/// </summary>
public sealed class CameraHelper
{
    public const string DitherSuffix = "_cameradither";
    public const string DitherKeyword = "_SEAMLESS_DITHERING";
    public const string DitherFactorProperty = "_DitherFactor";
    public const float MaxDitherRatio = 0.267f;

    /// <summary>The sphere cast's hits, shared by every helper.</summary>
    [NoReset("scratch of one cast, cleared after it")]
    private static readonly RaycastHit[] s_HitBuffer = new RaycastHit[16];

    public readonly Dictionary<SceneObject, Dictionary<Renderer, Material?[]>> orgMaterials = new();
    public readonly Dictionary<SceneObject, Dictionary<Renderer, Material?[]>> dithMaterials = new();
    public readonly Dictionary<SceneObject, int> dithGos = new();
    public int dithFlag = 1;
    public readonly List<SceneObject> temp_gos = new();
    public Vector3 terrainPos;

    /// <summary>
    /// One cast from <paramref name="target"/> along the unit <paramref name="dir"/> (towards the camera) over
    /// <paramref name="len"/>: occluders are dithered, those not hit any more restored. The result is just past the
    /// target when a solid obstacle touches the start, the nearest obstacle's hit point, or (0, 0, 0) for a free view.
    /// </summary>
    public Vector3 Tick(Vector3 target, float radius, Vector3 dir, float len, int layerMask, int blockLayerMask)
    {
        dithFlag = 1 - dithFlag;
        terrainPos = Vector3.Zero;
        var count = Physics.SphereCastNonAlloc(target - dir * 0.1f, radius, dir, s_HitBuffer, len + 0.1f, layerMask, QueryTriggerInteraction.Ignore);
        var closeBlock = false;
        var haveNearest = false;
        var nearestDistance = 0f;
        var nearestPoint = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            var hit = s_HitBuffer[i];
            var go = hit.Collider!.SceneObject;
            if ((blockLayerMask & (1 << go.Layer)) != 0)
            {
                if (hit.Distance <= 0.1f) closeBlock = true;
                if (!haveNearest || hit.Distance < nearestDistance)
                {
                    haveNearest = true;
                    nearestDistance = hit.Distance;
                    nearestPoint = hit.Point;
                }
                continue;
            }
            var root = FindRootGo(go);
            if (!root.IsAlive()) continue;
            var ratio = len > 0 ? Math.Clamp(hit.Distance / len, 0f, MaxDitherRatio) : 0f;
            if (dithGos.ContainsKey(root)) SetDithRatio(root, ratio);
            else ChangeMaterial(root, ratio);
            dithGos[root] = dithFlag;
        }

        temp_gos.Clear();
        foreach (var (go, flag) in dithGos)
        {
            if (!go.IsAlive() || flag != dithFlag) temp_gos.Add(go);
        }
        foreach (var go in temp_gos)
        {
            ResumeMaterials(go);
            dithGos.Remove(go);
        }
        temp_gos.Clear();
        // The hits hold colliders: let them go.
        Array.Clear(s_HitBuffer, 0, count);

        if (closeBlock) return target + dir * 0.01f;
        if (haveNearest) return terrainPos = nearestPoint;
        return Vector3.Zero;
    }

    /// <summary>
    /// The object whose materials are dithered for a hit collider's object: on the layers "walk_layer", "obstacle" and
    /// "occlusion_transparent" its parent, past an "obstacle_parent" and then a "collider"; the object itself on other
    /// layers, and wherever a parent is missing.
    /// </summary>
    public SceneObject FindRootGo(SceneObject go)
    {
        var layer = go.Layer;
        if (layer != LayerMask.NameToLayer("walk_layer") && layer != LayerMask.NameToLayer("obstacle") && layer != LayerMask.NameToLayer("occlusion_transparent"))
            return go;
        var candidate = go.Transform.Parent;
        if (candidate is null) return go;
        if (candidate.SceneObject.Name == "obstacle_parent") candidate = candidate.Parent ?? candidate;
        if (candidate.SceneObject.Name == "collider") candidate = candidate.Parent ?? candidate;
        return candidate.SceneObject;
    }

    /// <summary>
    /// Dithers an object for the first time: every renderer below it gets dithered copies of its materials, except a
    /// renderer with an empty slot or a dithered material already, which keeps its own array.
    /// </summary>
    public void ChangeMaterial(SceneObject root, float ratio)
    {
        var originals = new Dictionary<Renderer, Material?[]>();
        var dithered = new Dictionary<Renderer, Material?[]>();
        foreach (var renderer in root.GetComponentsInChildren<Renderer>())
        {
            var current = renderer.SharedMaterials;
            originals[renderer] = current;
            var keep = false;
            foreach (var m in current)
            {
                if (m is null || m.Name.EndsWith(DitherSuffix, StringComparison.Ordinal)) keep = true;
            }
            var chosen = current;
            if (!keep)
            {
                chosen = new Material?[current.Length];
                for (var i = 0; i < current.Length; i++) chosen[i] = DitheredCopy(current[i]!, ratio);
            }
            dithered[renderer] = chosen;
            renderer.SharedMaterials = chosen;
        }
        dithMaterials[root] = dithered;
        orgMaterials[root] = originals;
    }

    /// <summary>Sets the dither ratio of every dithered material of an object; a destroyed object's records are dropped.</summary>
    public void SetDithRatio(SceneObject? root, float ratio)
    {
        if (root is null) return;
        if (!root.IsAlive())
        {
            dithMaterials.Remove(root);
            return;
        }
        if (!dithMaterials.TryGetValue(root, out var sets)) return;
        foreach (var set in sets.Values)
        {
            foreach (var m in set)
            {
                if (m is null) continue;
                m.EnableKeyword(DitherKeyword);
                m.SetFloat(DitherFactorProperty, ratio);
            }
        }
    }

    /// <summary>
    /// Gives an object's renderers their undithered materials back; the copies made for it are destroyed then. A
    /// destroyed object's records are only dropped.
    /// </summary>
    public void ResumeMaterials(SceneObject root)
    {
        if (!root.IsAlive())
        {
            DestroyCopies(root);
            dithMaterials.Remove(root);
            orgMaterials.Remove(root);
            return;
        }
        if (dithMaterials.TryGetValue(root, out var sets))
        {
            foreach (var set in sets.Values)
            {
                foreach (var m in set) m?.DisableKeyword(DitherKeyword);
            }
        }
        if (orgMaterials.TryGetValue(root, out var originals))
        {
            foreach (var (renderer, materials) in originals)
            {
                if (renderer.IsAlive()) renderer.SharedMaterials = materials;
            }
        }
        DestroyCopies(root);
        dithMaterials.Remove(root);
        orgMaterials.Remove(root);
    }

    /// <summary>Forgets every record at once; the renderers keep the materials they have now (copies in use stay).</summary>
    public void ClearAll()
    {
        dithGos.Clear();
        orgMaterials.Clear();
        dithMaterials.Clear();
    }

    private static Material DitheredCopy(Material source, float ratio)
    {
        var copy = new Material(source) { Name = source.Name + DitherSuffix };
        copy.EnableKeyword(DitherKeyword);
        copy.SetFloat(DitherFactorProperty, ratio);
        copy.SetShaderPassEnabled("Outline", false);
        copy.SetShaderPassEnabled("OutlineAfter", false);
        return copy;
    }

    // Only the copies: an array a renderer kept as its dithered set is its own.
    private void DestroyCopies(SceneObject root)
    {
        if (!dithMaterials.TryGetValue(root, out var sets) || !orgMaterials.TryGetValue(root, out var originals)) return;
        foreach (var (renderer, set) in sets)
        {
            if (originals.TryGetValue(renderer, out var own) && ReferenceEquals(own, set)) continue;
            foreach (var m in set)
            {
                if (m is not null) EngineObject.Destroy(m);
            }
        }
    }
}
