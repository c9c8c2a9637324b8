using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A guide's cover image that lets pointer events through inside its rectangular and circular holes (edges and
/// rims included), or wherever its callback says no, while <see cref="IsOpenRaycastMask"/> is on. Hole coordinates
/// are in the mask's local space. With <see cref="IsDebugShow"/> it draws its holes in red instead of the image.
/// Main thread only.
/// </summary>
public class ZvImageGuideMask : ZvImage
{
    private const int RimSteps = 24;

    /// <summary>False lets the ray at the point (in the mask's local space) through.</summary>
    public delegate bool IsRaycastValid(Vector2 point);

    public bool IsDebugShow;
    public bool IsOpenRaycastMask;
    public List<Vector2> CenterOfCircles = new();
    public List<float> Radius = new();
    public List<Vector2> RectangleLDs = new();
    public List<Vector2> RectangleRUs = new();

    /// <summary>Kept for the templates; the callback applies whether or not it is set.</summary>
    public bool IsOpenRaycastLuaMask;

    public IsRaycastValid? IsRaycastValidFunc;

    public void AddRectangleMask(Vector2 rectMaskLD, Vector2 rectMaskRU)
    {
        RectangleLDs.Add(rectMaskLD);
        RectangleRUs.Add(rectMaskRU);
    }

    public void AddCircleMask(Vector2 center, float radius)
    {
        CenterOfCircles.Add(center);
        Radius.Add(radius);
    }

    public void ClearAllMask()
    {
        CenterOfCircles = new List<Vector2>();
        Radius = new List<float>();
        RectangleLDs = new List<Vector2>();
        RectangleRUs = new List<Vector2>();
    }

    /// <summary>Adds a child "Image" with a plain image on a rect of its own.</summary>
    public void ShowDebug()
    {
        var child = new SceneObject("Image", typeof(RectTransform));
        child.AddComponent<Image>();
        child.Transform.SetParent(Transform);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!IsDebugShow) return;
        vh.Clear();
        var red = new Color32(255, 0, 0, 255);
        for (var k = 0; k < RectangleLDs.Count && k < RectangleRUs.Count; k++)
        {
            var ld = RectangleLDs[k];
            var ru = RectangleRUs[k];
            var start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(ld, 0), red, Vector4.Zero);
            vh.AddVert(new Vector3(ld.X, ru.Y, 0), red, Vector4.Zero);
            vh.AddVert(new Vector3(ru, 0), red, Vector4.Zero);
            vh.AddVert(new Vector3(ru.X, ld.Y, 0), red, Vector4.Zero);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start, start + 3, start + 2);
        }
        for (var k = 0; k < CenterOfCircles.Count && k < Radius.Count; k++)
        {
            var center = CenterOfCircles[k];
            var r = Radius[k];
            var start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(center, 0), red, Vector4.Zero);
            for (var j = 0; j <= RimSteps; j++)
            {
                var angle = j * 360f / RimSteps * EngineMath.Deg2Rad;
                vh.AddVert(new Vector3(center.X + r * MathF.Cos(angle), center.Y + r * MathF.Sin(angle), 0), red, Vector4.Zero);
            }
            for (var j = 1; j <= RimSteps; j++) vh.AddTriangle(start + j, start, start + j + 1);
        }
    }

    /// <summary>False (the ray passes) inside a hole or where the callback says no; otherwise the image's own answer.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!base.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
        if (!IsOpenRaycastMask || RectTransform is not { } rect
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out var local)) return true;
        for (var k = 0; k < RectangleLDs.Count && k < RectangleRUs.Count; k++)
        {
            var ld = RectangleLDs[k];
            var ru = RectangleRUs[k];
            if (ld.X <= local.X && local.X <= ru.X && ld.Y <= local.Y && local.Y <= ru.Y) return false;
        }
        for (var k = 0; k < CenterOfCircles.Count && k < Radius.Count; k++)
        {
            if (Radius[k] >= Vector2.Distance(local, CenterOfCircles[k])) return false;
        }
        return IsRaycastValidFunc?.Invoke(local) ?? true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaEnv.Release(ref IsRaycastValidFunc);
    }
}
