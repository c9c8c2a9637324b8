using System.Globalization;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>A red-dot badge: shown for a positive count, with the count in its label when <see cref="showCount"/> is set ("..." from 100).</summary>
public class ZvReddot : ZvImage
{
    public bool showCount;

    /// <summary>The label that shows the count; may be none.</summary>
    public Text? txtComp;

    public string ReddotName = "";

    /// <summary>The count label's object is shown exactly when the badge shows its count.</summary>
    protected override void OnWake()
    {
        base.OnWake();
        if (txtComp.IsAlive()) txtComp.SceneObject.SetActive(showCount);
    }

    /// <summary>Shows the badge for a count above 0 (the label then reads 1 to 99, or "..."), hides it otherwise.</summary>
    public void RefreshReddotValue(int count)
    {
        if (count <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (showCount && txtComp.IsAlive()) txtComp.text = count >= 100 ? "..." : count.ToString(CultureInfo.InvariantCulture);
    }
}
