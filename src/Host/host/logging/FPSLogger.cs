/*
 * Counts frames and, once more than UpdateInterval seconds have passed, turns the count into a
 * rate and rewrites the label with it and the quality level.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace REzivod;

/// <summary>Debug builds: shows the quality level and the frame rate in the label of its object.</summary>
public sealed class FPSLogger : Component
{
    public float UpdateInterval = 0.5f;
    public Text? fpsText;
    public int quality;
    public int fps;
    public int frames;
    public float lastInterval;
    public string formatter = "QLT:{0}\nFPS:{1}";

    protected override void OnEnable()
    {
        fpsText = GetComponent<Text>();
    }

    protected override void OnUpdate()
    {
        if (!Application.IsDebugBuild) return;
        ++frames;
        var now = Time.RealtimeSinceStartup;
        if (now <= lastInterval + UpdateInterval) return;
        // The cast cuts the fraction off: 31 frames in 0.51 seconds give 60.78, stored as 60.
        fps = (int)(frames / (now - lastInterval));
        quality = QualitySettings.GetQualityLevel();
        frames = 0;
        lastInterval = now;
        ShowText();
    }

    private void ShowText()
    {
        // Without a live label the figures are still updated, just not shown.
        if (fpsText.IsAlive()) fpsText.text = string.Format(CultureInfo.InvariantCulture, formatter, quality, fps);
    }
}
