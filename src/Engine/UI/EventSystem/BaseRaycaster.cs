using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A raycaster module: finds what lies under a pointer in its own world (a canvas's graphics, the scene's
/// colliders). Every enabled raycaster takes part in the event system's raycasts.
/// </summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> s_enabled = new();

    /// <summary>The enabled raycasters, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> AllEnabled => s_enabled;

    /// <summary>Adds what lies under the pointer to <paramref name="results"/>, in any order.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera the raycaster sees through; null for what is drawn straight onto the screen.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Raycasters with a higher priority come first; <see cref="int.MinValue"/> when the raycaster gives none.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Among equal sort priorities, a higher render priority comes first.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The outermost raycaster on this object or above it: hits of nested raycasters compare by depth.</summary>
    public BaseRaycaster RootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.SceneObject.GetComponent<BaseRaycaster>();
                if (r is not null && r.IsActiveAndEnabled) root = r;
            }
            return root;
        }
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetForTests() => s_enabled.Clear();
}
