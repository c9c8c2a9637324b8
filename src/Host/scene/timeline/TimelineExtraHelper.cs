using Engine;
using Engine.Rendering;
using Engine.UI;

namespace REzivod;

/// <summary>Points a cut-scene canvas at a camera found by path, and shows the male or female variant whose path exists.</summary>
public sealed class TimelineExtraHelper : Component
{
    public Canvas? canvas;
    public string camStr = "/UIRoot";
    public int camSortingOrder;
    public SceneObject? maleGo;
    public string maleStr = "";
    public SceneObject? femaleGo;
    public string femaleStr = "";

    protected override void OnEnable()
    {
        if (Find(camStr) is { } cam && canvas.IsAlive())
        {
            canvas.WorldCamera = cam.SceneObject.GetComponent<Camera>();
            canvas.SortingOrder = camSortingOrder;
        }
        if (maleGo.IsAlive()) maleGo.SetActive(Find(maleStr) is not null);
        if (femaleGo.IsAlive()) femaleGo.SetActive(Find(femaleStr) is not null);
    }

    private Transform? Find(string? path) => string.IsNullOrEmpty(path) ? null : Transform.Find(path);
}
