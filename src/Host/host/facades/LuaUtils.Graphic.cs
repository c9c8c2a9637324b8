using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace REzivod;

// UI graphics, line renderers, and showing or hiding by alpha.
public static partial class LuaUtils
{
    private const float FadeInStartAlpha = 0.01f;
    private const float FadeOutStartAlpha = 0.99f;

    public static void SetColorUnpack(this Graphic graphic, float r, float g, float b, float a)
        => Require(graphic, nameof(graphic)).Color = new Color(r, g, b, a);

    /// <summary>The colour's alpha replaced; red, green and blue stay.</summary>
    public static void SetAlpha(this Graphic graphic, float alpha)
    {
        var c = Require(graphic, nameof(graphic)).Color;
        c.A = alpha;
        graphic.Color = c;
    }

    /// <summary>The line's point at <paramref name="index"/> := (x, y, z).</summary>
    public static void SetPosition(this LineRenderer line, int index, float x, float y, float z)
        => Require(line, nameof(line)).SetPosition(index, new Vector3(x, y, z));

    /// <summary>
    /// Shows or hides the object through its canvas group (added when it has none): the alpha goes to 1 or 0, at
    /// once or in a fade of <paramref name="tweenTime"/> seconds, and raycast blocking and interactivity follow
    /// <paramref name="active"/>. An inactive object is activated to be shown; hiding never deactivates it.
    /// </summary>
    public static void SetActiveByAlpha(this SceneObject go, bool active, float tweenTime = 0, Action? callback = null, int ease = 0)
    {
        Require(go, nameof(go));
        var fadeIn = ActivateToShow(go, active, tweenTime);

        var group = go.GetComponent<CanvasGroup>();
        if (group is null) group = go.AddComponent<CanvasGroup>();
        else Tweens.Kill(group);

        var target = active ? 1f : 0f;
        if (!fadeIn && group.Alpha == target) return;
        if (tweenTime > 0)
        {
            group.Alpha = active ? FadeInStartAlpha : FadeOutStartAlpha;
            Tweens.Fade(group, target, tweenTime, (TweenEase)ease, callback);
        }
        else
        {
            group.Alpha = target;
        }
        group.BlocksRaycasts = active;
        group.Interactable = active;
    }

    /// <summary>
    /// Shows or hides the graphic through its canvas renderer's cull flag and its own alpha, at once or in a fade.
    /// Hiding culls at once; the alpha still runs to 0 and the callback runs when the fade ends. Without a canvas
    /// renderer nothing happens beyond activating an inactive object that is to be shown.
    /// </summary>
    public static void SetActiveByAlpha(this Graphic graphic, bool active, float tweenTime = 0, Action? callback = null, int ease = 0)
    {
        Require(graphic, nameof(graphic));
        var fadeIn = ActivateToShow(graphic.SceneObject, active, tweenTime);

        var renderer = graphic.GetComponent<CanvasRenderer>();
        if (renderer is null) return;
        if (!fadeIn && renderer.Cull == !active) return;
        Tweens.Kill(graphic);

        renderer.Cull = !active;
        if (tweenTime > 0)
        {
            graphic.SetAlpha(active ? 0f : 1f);
            Tweens.Fade(graphic, active ? 1f : 0f, tweenTime, (TweenEase)ease, callback);
        }
        else
        {
            graphic.SetAlpha(active ? 1f : 0f);
        }
    }

    /// <summary>Activates an inactive object that is to be shown; true when it should then fade in.</summary>
    private static bool ActivateToShow(SceneObject go, bool active, float tweenTime)
    {
        if (go.ActiveSelf || !active) return false;
        go.SetActive(true);
        return tweenTime > 0;
    }
}
