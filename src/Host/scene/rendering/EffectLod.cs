using Engine;
using Engine.Effects;
using Engine.Rendering;

namespace REzivod;

/// <summary>Shows the parts of an effect whose level is at most the effect level asked for and hides the others.</summary>
public sealed class EffectLod : Component
{
    public enum EnumEffectLevel
    {
        Low = 1,
        Mid = 2,
        High = 3,
    }

    public enum EnumEffectUnitType
    {
        SceneObject = 0,
        MeshDrawer = 1,
        Particle = 2,
        TrailDrawer = 3,
        SkinnedMeshDrawer = 4,
        SpriteDrawer = 5,
        Light = 10,
        Animation = 11,
    }

    /// <summary>One part of an effect: its object, what of it is switched and the least level that shows it.</summary>
    [Serializable]
    public sealed class EffectUnit
    {
        public SceneObject? target;
        public EnumEffectUnitType targetType;
        public EnumEffectLevel level = EnumEffectLevel.High;
        [NonSerialized] public Component? cachedComp;
    }

    public List<EffectUnit> units = new();

    /// <summary>For each unit with a target, in order: shown when its level is at most <paramref name="targetLevel"/>, hidden otherwise.</summary>
    public void Show(int targetLevel)
    {
        foreach (var unit in units)
        {
            if (unit is null || !unit.target.IsAlive()) continue;
            var show = targetLevel >= (int)unit.level;
            if (IsVisible(unit) != show) SetVisible(unit, show);
        }
    }

    /// <summary>The unit's drawer of its kind, found once; null for the kinds switched by their object or when the target has none.</summary>
    private static Renderer? Drawer(EffectUnit unit)
    {
        var type = unit.targetType switch
        {
            EnumEffectUnitType.MeshDrawer => typeof(MeshRenderer),
            EnumEffectUnitType.Particle => typeof(ParticleSystemRenderer),
            EnumEffectUnitType.TrailDrawer => typeof(TrailRenderer),
            EnumEffectUnitType.SkinnedMeshDrawer => typeof(SkinnedMeshRenderer),
            EnumEffectUnitType.SpriteDrawer => typeof(SpriteRenderer),
            _ => null,
        };
        if (type is null) return null;
        // A cached component of another kind counts as missing.
        if (unit.cachedComp is Renderer cached && cached.IsAlive() && type.IsInstanceOfType(cached)) return cached;
        unit.cachedComp = unit.target!.GetComponent(type);
        return unit.cachedComp as Renderer;
    }

    private static bool IsVisible(EffectUnit unit) => Drawer(unit) is { } drawer ? drawer.Enabled : unit.target!.ActiveSelf;

    private static void SetVisible(EffectUnit unit, bool visible)
    {
        if (Drawer(unit) is { } drawer) drawer.Enabled = visible;
        else unit.target!.SetActive(visible);
    }
}
