using Engine.UI;

namespace ZvUI;

/// <summary>A scroll view that scripts place by fractions, the vertical one counted from the top.</summary>
public class ZvScrollRect : ScrollRect
{
    /// <summary>Shows <paramref name="ratioX"/> of the hidden width from the left and <paramref name="ratioY"/> of the hidden height from the top: (0, 0) is the top-left corner.</summary>
    public void ScrollTo(float ratioX, float ratioY)
    {
        HorizontalNormalizedPosition = ratioX;
        VerticalNormalizedPosition = 1f - ratioY;
    }
}
