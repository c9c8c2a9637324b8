/*
 * Switches effect objects to a trails-only look and back, using a snapshot taken once. OnWake
 * calls Record, which stores each listed object's layer, emission state, trail state and render
 * mode in dictionaries keyed by the object. StopAndTransition changes the live objects without
 * touching the snapshot, and OnDisable writes the snapshot back. What joins the lists after Record
 * has no entry, so OnDisable can only log an error for it.
 */
using Engine;
using Engine.Effects;
using Engine.Physics;

namespace REzivod;

/// <summary>
/// Turns a running effect into its trails: hides objects (layer "hidden"), stops emission and keeps only trails;
/// disabling it brings back what it recorded at creation.
/// </summary>
public sealed class ParticleTrailTransition : Component
{
    public List<SceneObject?> psHide = new();
    public List<ParticleSystem?> psStopEmit = new();
    public List<ParticleSystem?> psOnlyTrails = new();
    [NonSerialized] public Dictionary<SceneObject, int> initLayer = new();
    [NonSerialized] public Dictionary<ParticleSystem, bool> initEmitState = new();
    [NonSerialized] public Dictionary<ParticleSystem, bool> initTrailState = new();
    /// <summary>
    /// Holds the renderer found in Record, so that the later steps need no component lookup. A
    /// system without a renderer has no entry here or in initRenderMode.
    /// </summary>
    [NonSerialized] public Dictionary<ParticleSystem, ParticleSystemRenderer> psRenderer = new();
    [NonSerialized] public Dictionary<ParticleSystem, ParticleSystemRenderMode> initRenderMode = new();

    protected override void OnWake() => Record();

    private void Record()
    {
        initLayer.Clear();
        initEmitState.Clear();
        initTrailState.Clear();
        psRenderer.Clear();
        initRenderMode.Clear();
        // Dead entries are removed while walking, and going from the end keeps the indices still
        // to be visited valid. The two loops below do the same.
        for (var i = psHide.Count - 1; i >= 0; i--)
        {
            var obj = psHide[i];
            if (!obj.IsAlive())
            {
                psHide.RemoveAt(i);
                continue;
            }
            initLayer[obj] = obj.Layer;
        }
        for (var i = psStopEmit.Count - 1; i >= 0; i--)
        {
            var ps = psStopEmit[i];
            if (!ps.IsAlive())
            {
                psStopEmit.RemoveAt(i);
                continue;
            }
            initEmitState[ps] = ps.Emission.Enabled;
        }
        for (var i = psOnlyTrails.Count - 1; i >= 0; i--)
        {
            var ps = psOnlyTrails[i];
            if (!ps.IsAlive())
            {
                psOnlyTrails.RemoveAt(i);
                continue;
            }
            if (ps.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                psRenderer[ps] = renderer;
                initRenderMode[ps] = renderer.RenderMode;
            }
            // Recorded even when the system has no renderer, so its trail state can still be
            // restored.
            initTrailState[ps] = ps.Trails.Enabled;
        }
    }

    /// <summary>Hides the listed objects, stops the listed emissions and leaves only the trails of the listed systems.</summary>
    public void StopAndTransition()
    {
        var hidden = LayerMask.NameToLayer("hidden");
        foreach (var obj in psHide)
        {
            // A negative number means the project has no such layer; the objects then stay on
            // their own layer and remain visible.
            if (obj.IsAlive() && hidden >= 0) obj.Layer = hidden;
        }
        foreach (var ps in psStopEmit)
        {
            // Only new emission stops; particles already alive live on, which lets the effect fade
            // out.
            if (ps.IsAlive()) ps.Emission.Enabled = false;
        }
        foreach (var ps in psOnlyTrails)
        {
            if (!ps.IsAlive()) continue;
            ps.Trails.Enabled = true;
            // With render mode None the particles themselves are no longer drawn, while their
            // trails are.
            if (psRenderer.TryGetValue(ps, out var renderer) && renderer.IsAlive()) renderer.RenderMode = ParticleSystemRenderMode.None;
        }
    }

    /// <summary>
    /// Also runs when StopAndTransition was not called; it then writes the recorded values over the
    /// current ones, undoing changes made since creation.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var obj in psHide)
        {
            if (!obj.IsAlive()) continue;
            if (initLayer.TryGetValue(obj, out var layer)) obj.Layer = layer;
            else Log.Error(obj.Name + " revert failed, layer 没有记录，需要手动回退状态");
        }
        foreach (var ps in psStopEmit)
        {
            if (!ps.IsAlive()) continue;
            if (initEmitState.TryGetValue(ps, out var emit)) ps.Emission.Enabled = emit;
            else Log.Error(ps.SceneObject.Name + " revert failed, emit state 没有记录，需要手动回退状态");
        }
        foreach (var ps in psOnlyTrails)
        {
            if (!ps.IsAlive()) continue;
            if (initTrailState.TryGetValue(ps, out var trail)) ps.Trails.Enabled = trail;
            else Log.Error(ps.SceneObject.Name + " revert failed, trail state 没有记录，需要手动回退状态");
            // Checked apart from the trail state, so one can be restored while the other is
            // reported. The error also appears when the renderer was recorded but has since been
            // destroyed.
            if (initRenderMode.TryGetValue(ps, out var mode) && psRenderer.TryGetValue(ps, out var renderer) && renderer.IsAlive()) renderer.RenderMode = mode;
            else Log.Error(ps.SceneObject.Name + " revert failed, render mode 没有记录，需要手动回退状态");
        }
    }
}
