using System.Numerics;

namespace Engine.Rendering;

/// <summary>One level of detail: the renderers it shows and the screen share (of the view's height) below which the next level takes over.</summary>
[Serializable]
public sealed class LOD
{
    public float ScreenRelativeTransitionHeight;
    public Renderer?[] Renderers = Array.Empty<Renderer?>();

    public LOD()
    {
    }

    public LOD(float screenRelativeTransitionHeight, Renderer?[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }
}

/// <summary>
/// Shows the renderers of one level of detail and hides those of the others: the level forced by
/// <see cref="ForceLOD"/>, or, with none forced, the first whose transition height is below the group's share of
/// the main camera's view height (none when it is smaller than the last). Worked out after the late-frame callbacks.
/// </summary>
public sealed class LODGroup : Component
{
    [TemplateField] private LOD[] _lods = Array.Empty<LOD>();
    [TemplateField] private float _size = 1f;

    private int _forced = -1;
    private int _shown = int.MinValue;

    public int LodCount => _lods.Length;

    /// <summary>The group's size in world units, for the automatic choice.</summary>
    public float Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>The level forced now; -1 when the group chooses by itself.</summary>
    public int ForcedLevel => _forced;

    /// <summary>The level shown at the last update; -1 when none is shown.</summary>
    public int CurrentLevel => _shown == int.MinValue ? -1 : _shown;

    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    public void SetLODs(LOD[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        _lods = (LOD[])lods.Clone();
        _shown = int.MinValue;
        Apply(Choose());
    }

    /// <summary>Shows level <paramref name="index"/> from now on (kept within the levels); a negative index lets the group choose again.</summary>
    public void ForceLOD(int index)
    {
        _forced = index < 0 ? -1 : Math.Min(index, _lods.Length - 1);
        Apply(Choose());
    }

    protected override void OnEnable() => LodUpdates.Enabled.Add(this);

    protected override void OnDisable() => LodUpdates.Enabled.Remove(this);

    internal void Refresh() => Apply(Choose());

    private int Choose()
    {
        if (_lods.Length == 0) return -1;
        if (_forced >= 0) return _forced;
        var camera = Camera.Main;
        if (camera is null) return 0;
        var distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        var view = camera.Orthographic ? camera.OrthographicSize * 2 : 2 * distance * MathF.Tan(camera.FieldOfView * EngineMath.Deg2Rad / 2);
        var share = view > 0 ? _size * MaxScale() / view : 1f;
        for (var i = 0; i < _lods.Length; i++)
        {
            if (share >= _lods[i].ScreenRelativeTransitionHeight) return i;
        }
        return -1;
    }

    private float MaxScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    private void Apply(int level)
    {
        if (level == _shown) return;
        _shown = level;
        for (var i = 0; i < _lods.Length; i++)
        {
            if (i == level) continue;
            foreach (var r in _lods[i].Renderers)
            {
                if (r.IsAlive()) r.Enabled = false;
            }
        }
        if (level < 0) return;
        foreach (var r in _lods[level].Renderers)
        {
            if (r.IsAlive()) r.Enabled = true;
        }
    }
}

/// <summary>The enabled level-of-detail groups, which the frame loop updates after the late-frame callbacks.</summary>
internal static class LodUpdates
{
    public static readonly PhaseList Enabled = new();

    public static void RunAll()
    {
        foreach (var c in Enabled.Members())
        {
            if (c is LODGroup g && g.IsActiveAndEnabled) g.Refresh();
        }
    }

    internal static void ResetForTests() => Enabled.Clear();
}
