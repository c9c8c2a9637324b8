using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Cuts the rect of <see cref="maskTrans"/> out of a simple image's quad, leaving a frame of eight triangles
/// around the hole. Other meshes (sliced images, text, anything but one quad) are left alone.
/// </summary>
public class HollowImage : MeshEffect
{
    /// <summary>The rect of the hole; without one the image is drawn whole.</summary>
    public RectTransform? maskTrans;

    [NoReset("scratch corners, written before every read")]
    private static readonly Vector3[] fourCorners = new Vector3[4];

    // Outer corners 0-3 (lower-left, upper-left, upper-right, lower-right), hole corners 4-7 in the same order.
    [NoReset("a fixed index list")]
    private static readonly List<int> hollowTriangles =
        [0, 5, 4, 0, 1, 5, 1, 6, 5, 1, 2, 6, 6, 2, 7, 7, 2, 3, 4, 7, 3, 0, 4, 3];

    private RectTransform? rectTransform;
    private Image? image;
    private readonly List<UIVertex> cacheVertices;

    public HollowImage() => cacheVertices = new List<UIVertex>(8);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || !maskTrans.IsAlive()) return;
        rectTransform ??= Transform as RectTransform;
        if (!image.IsAlive()) image = GetComponent<Image>();
        if (rectTransform is null || image is null || image.Type != ImageType.Simple || vh.CurrentVertCount != 4) return;

        CalculateOffset(out var holeMin, out var holeMax);
        rectTransform.GetLocalCorners(fourCorners);
        var origin = fourCorners[0];
        vh.Clear();
        cacheVertices.Clear();
        for (var i = 0; i < 4; i++) cacheVertices.Add(GetImageVertex(fourCorners[i], origin));
        cacheVertices.Add(GetImageVertex(holeMin, origin));
        cacheVertices.Add(GetImageVertex(new Vector3(holeMin.X, holeMax.Y, 0), origin));
        cacheVertices.Add(GetImageVertex(holeMax, origin));
        cacheVertices.Add(GetImageVertex(new Vector3(holeMax.X, holeMin.Y, 0), origin));
        vh.AddUIVertexStream(cacheVertices, hollowTriangles);
    }

    /// <summary>The hole's lower-left and upper-right corners in this image's local space.</summary>
    protected void CalculateOffset(out Vector3 holeMin, out Vector3 holeMax)
    {
        maskTrans!.GetWorldCorners(fourCorners);
        holeMin = rectTransform!.InverseTransformPoint(fourCorners[0]);
        holeMax = rectTransform.InverseTransformPoint(fourCorners[2]);
        holeMin.Z = holeMax.Z = 0;
    }

    /// <summary>A vertex in the image's colour whose texture coordinate is its place in the rect (0 at the lower-left corner <paramref name="origin"/>, 1 at the upper-right).</summary>
    protected UIVertex GetImageVertex(Vector3 position, Vector3 origin)
    {
        // The rect's own size, not its size delta: the two differ when the anchors stretch the image.
        var size = rectTransform!.Rect.Size;
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = image!.Color;
        v.Uv0 = new Vector4(size.X != 0 ? (position.X - origin.X) / size.X : 0, size.Y != 0 ? (position.Y - origin.Y) / size.Y : 0, 0, 0);
        return v;
    }
}
