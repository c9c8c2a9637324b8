using Engine;
using Engine.Rendering;

namespace REzivod.SkillTool;

/// <summary>Draws the skill debug shapes once per frame, after the first game camera has rendered, while they are to be shown in the game view.</summary>
public sealed class SkillGizmosDrawer : Component
{
    [NonSerialized] public int lastGameRenderFrame;

    private readonly Action<Camera> _rendered;

    public SkillGizmosDrawer() => _rendered = OnCameraRendered;

    protected override void OnEnable() => Camera.EndCameraRendering += _rendered;

    protected override void OnDisable() => Camera.EndCameraRendering -= _rendered;

    protected override void OnDestroy() => SkillBoxDrawer.Destroy();

    private void OnCameraRendered(Camera camera)
    {
        if (!SkillBoxDrawer.bShowInGameView || lastGameRenderFrame == Time.FrameCount) return;
        if (Camera.Current is { } current && current.CameraType != CameraType.Game) return;
        lastGameRenderFrame = Time.FrameCount;
        SkillBoxDrawer.Draw();
    }
}
