using Engine;

namespace ZvUI;

/// <summary>Tabs of which one is active: <see cref="SetTab"/> shows one and hides the others. Main thread only.</summary>
public class ZvSwitcher : Component
{
    public int defaultTab;
    public SceneObject?[]? tabs;

    /// <summary>Remembers <paramref name="tab"/> and makes exactly that tab active; a number outside the tabs leaves them all inactive. Missing tabs are skipped.</summary>
    public void SetTab(int tab)
    {
        defaultTab = tab;
        if (tabs is null) return;
        for (var i = 0; i < tabs.Length; i++)
        {
            if (tabs[i].IsAlive()) tabs[i]!.SetActive(i == tab);
        }
    }

    protected override void OnWake() => SetTab(defaultTab);
}
