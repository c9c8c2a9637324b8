using Core;
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// On a character: adds an extra material (loaded by path) to every skinned renderer, animates one float property of
/// it from a start to an end value over a time, linearly or along a curve asset, and removes it again; switches a rim
/// light on the character's own materials.
/// </summary>
public sealed class MaterialHelper : Component
{
    /// <summary>A renderer's record: the material name to look for, the property, its block and the slot of the extra material (-1 when absent).</summary>
    public sealed class MatData
    {
        public string MatName = "";
        public string Property = "";
        public MaterialPropertyBlock? Mpb;
        public int Index = -1;
    }

    public bool IsDebug;
    public float TimeForTimeline = -1;
    public string propertyName = "";
    public float startValue, endValue;
    public int index;
    public AnimationCurve? curve;
    [NonSerialized] public string matName = "";
    [NonSerialized] public string matChanging = "";
    [NonSerialized] public string curveChanging = "";
    public float totalTime;
    [NonSerialized] public float curTime;
    public int updateType;
    [NonSerialized] public bool isInit;
    [NonSerialized] public bool isLoading;
    [NonSerialized] public SkinnedMeshRenderer[] renderers = [];
    [NonSerialized] public Dictionary<Renderer, Material?[]> renderMts = new();
    [NonSerialized] public Dictionary<Renderer, MatData> renderDatas = new();
    [NonSerialized] public Dictionary<string, bool> dictMat = new();

    protected override void OnStart() => Init();

    /// <summary>Collects the skinned renderers below the object and finds the extra material's slot on each.</summary>
    public void Init()
    {
        renderMts.Clear();
        renderers = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        foreach (var r in renderers)
        {
            if (!renderDatas.TryGetValue(r, out var data)) renderDatas[r] = data = new MatData();
            var own = r.Materials;
            renderMts[r] = own;
            data.MatName = matName;
            data.Property = propertyName;
            data.Index = -1;
            data.Mpb ??= new MaterialPropertyBlock();
            data.Index = LastSlotNamed(own, data.MatName);
            if (data.Index >= 0) r.GetPropertyBlock(data.Mpb, data.Index);
        }
        isInit = true;
    }

    public void AddMat(string matName) => Load(matName, copy =>
    {
        this.matName = matName;
        Append(copy);
        Init();
        curTime = 0;
    });

    public void AddMatLine(string matName, string propertyName, float startValue, float endValue, float totalTime) => Load(matName, copy =>
    {
        this.matName = matName;
        Append(copy);
        this.propertyName = propertyName;
        this.startValue = startValue;
        this.endValue = endValue;
        this.totalTime = totalTime;
        Init();
        curTime = 0;
    });

    /// <summary>Adds the material and animates the property along the curve asset at <paramref name="curve"/>; the material goes at the end.</summary>
    public void AddMatCurve(string matName, string propertyName, float startValue, float endValue, float totalTime, string curve) => Load(matName, copy =>
    {
        this.matName = matName;
        Append(copy);
        this.propertyName = propertyName;
        this.startValue = startValue;
        this.endValue = endValue;
        isLoading = true;
        Game.AssetLoader.LoadAsset(curve, loaded =>
        {
            isLoading = false;
            if (loaded is not SOCurve so || !this.IsAlive()) return;
            this.curve = so.Curve is { } c ? new AnimationCurve(c.Keys) : null;
            matChanging = this.matName;
            this.totalTime = totalTime;
            Init();
            curTime = 0;
        }, EResourceType.Unknow);
    });

    // Marks the path, loads it and hands a copy of the material on; a marked path is refused, and a failed load keeps its mark.
    private void Load(string path, Action<Material> completed)
    {
        if (!dictMat.TryAdd(path ?? "", true)) return;
        isLoading = true;
        Game.AssetLoader.LoadAsset(path!, loaded =>
        {
            isLoading = false;
            if (loaded is not Material m || !this.IsAlive()) return;
            completed(new Material(m));
        }, EResourceType.Unknow);
    }

    private void Append(Material copy)
    {
        if (renderers.Length == 0) Init();
        foreach (var r in renderers)
        {
            if (!r.IsAlive()) continue;
            var list = new List<Material?>(r.Materials);
            var data = renderDatas[r];
            var slot = LastSlotNamed(list, copy.Name);
            if (slot < 0)
            {
                list.Add(copy);
                slot = list.Count - 1;
            }
            data.Index = slot;
            list[slot]!.Name = matName;
            r.Materials = list.ToArray();
        }
        CheckIndex();
    }

    private void CheckIndex()
    {
        foreach (var (r, data) in renderDatas)
        {
            if (!r.IsAlive()) continue;
            var own = r.Materials;
            if (data.Index >= 0 && data.Index < own.Length && own[data.Index]?.Name == data.MatName) continue;
            var found = LastSlotNamed(own, data.MatName);
            if (found >= 0) data.Index = found;
        }
    }

    private static int LastSlotNamed(IReadOnlyList<Material?> materials, string name)
    {
        for (var i = materials.Count - 1; i >= 0; i--)
        {
            if (materials[i] is { } m && m.Name == name) return i;
        }
        return -1;
    }

    protected override void OnUpdate()
    {
        if (IsDebug)
        {
            PreviewStep();
            return;
        }
        if (!isInit) return;
        if (curTime > totalTime && !isLoading)
        {
            RemoveMaterial(matChanging);
            matChanging = "";
            curveChanging = "";
            return;
        }
        var value = ValueAt(curTime);
        foreach (var (r, data) in renderDatas)
        {
            if (!r.IsAlive() || data.Index < 0 || data.Mpb is null) continue;
            data.Mpb.SetFloat(data.Property, value);
            r.SetPropertyBlock(data.Mpb, data.Index);
        }
        curTime += Time.DeltaTime;
    }

    // With no time to run over, the animation is at its end.
    private float ValueAt(float time)
    {
        var t = totalTime > 0 ? time / totalTime : 1;
        if (curve is not null) t = curve.Evaluate(t);
        return startValue + (endValue - startValue) * Math.Clamp(t, 0, 1);
    }

    private void PreviewStep()
    {
        renderers = SceneObject.GetComponents<SkinnedMeshRenderer>();
        var value = ValueAt(TimeForTimeline);
        foreach (var r in renderers)
        {
            var shared = r.SharedMaterials;
            if ((uint)index < (uint)shared.Length && shared[index] is { } m) m.SetFloat(propertyName, value);
        }
    }

    /// <summary>Removes a material this component added (exact name); nothing for an empty or unmarked path.</summary>
    public void RemoveMaterial(string matName)
    {
        if (string.IsNullOrEmpty(matName) || !dictMat.Remove(matName)) return;
        Remove(matName, false);
        if (string.IsNullOrEmpty(matChanging)) isInit = false;
    }

    /// <summary>Removes materials by name whatever was marked: with <paramref name="isForce"/> every one whose name contains it; the mark stays.</summary>
    public void ForceRemoveMaterial(string matName, bool isForce) => Remove(matName, isForce);

    private void Remove(string matName, bool forced)
    {
        if (forced || renderers.Length == 0) Init();
        foreach (var r in renderers)
        {
            if (!r.IsAlive()) continue;
            var kept = new List<Material?>();
            foreach (var m in r.Materials)
            {
                var name = m?.Name ?? "";
                if (forced ? name.Contains(matName, StringComparison.Ordinal) : name == matName)
                {
                    if (!forced && renderDatas.TryGetValue(r, out var data)) data.Index = -1;
                    continue;
                }
                kept.Add(m);
            }
            var list = kept.ToArray();
            r.Materials = list;
            renderMts[r] = list;
        }
        CheckIndex();
    }

    /// <summary>Switches bit 2 of "_ModType" on the character's own materials that have it, with the rim's colour and power when on.</summary>
    public void SetRimEffect(bool isOn, Color color, float power)
    {
        if (!isInit) Init();
        foreach (var materials in renderMts.Values)
        {
            foreach (var m in materials)
            {
                if (m is null || !m.HasProperty("_ModType")) continue;
                var mode = (int)m.GetFloat("_ModType");
                if (isOn)
                {
                    m.SetFloat("_ModType", mode | 2);
                    m.SetFloat("_RimPower", power);
                    m.SetVector("_RimColor", new System.Numerics.Vector4(color.R, color.G, color.B, color.A));
                }
                else m.SetFloat("_ModType", mode & ~2);
            }
        }
    }
}
