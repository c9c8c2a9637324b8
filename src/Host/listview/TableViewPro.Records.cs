using System.Numerics;
using Engine;

namespace ZvListView;

public partial class TableViewPro
{
    /// <summary>A cover: a background decoration over a range of data, fixed or recomputed from the data's cover indexes.</summary>
    public class CoverData : IMapViewData
    {
        public bool isFixRange;
        public object? Data;
        public int CoverIndex;
        public int StartIndex;
        public int EndIndex;
        public bool IsCoverAll;
        public Vector2 _coverPos;
        public Vector2 Size;

        public Vector2 GetPos() => _coverPos;

        public void SetPos(Vector2 pos) => _coverPos = pos;
    }

    /// <summary>Data that belong to a cover name its index.</summary>
    public interface ICoverIndex
    {
        int GetCoverIndex();
    }

    /// <summary>A snapshot of a rect transform that the layout animation interpolates.</summary>
    public class RectTransformData
    {
        private const float Tolerance = 0.01f;

        public Vector2 anchorMin;
        public Vector2 anchorMax;
        public Vector2 anchoredPosition;
        public Vector2 sizeDelta;
        public Vector2 pivot;
        public Rect rect;

        public Rect GetRect() => rect;

        public static void GetRectData(RectTransform trans, RectTransformData ret)
        {
            ret.anchoredPosition = trans.AnchoredPosition;
            ret.anchorMax = trans.AnchorMax;
            ret.anchorMin = trans.AnchorMin;
            ret.pivot = trans.Pivot;
            ret.sizeDelta = trans.SizeDelta;
            ret.rect = trans.Rect;
        }

        /// <summary>Sets <paramref name="now"/> between the two records, <paramref name="value"/> clamped to [0, 1]; the rectangle is not interpolated.</summary>
        public static void Lerp(RectTransformData start, RectTransformData end, RectTransformData now, float value)
        {
            var t = Math.Clamp(value, 0f, 1f);
            now.anchoredPosition = start.anchoredPosition + (end.anchoredPosition - start.anchoredPosition) * t;
            now.anchorMax = start.anchorMax + (end.anchorMax - start.anchorMax) * t;
            now.anchorMin = start.anchorMin + (end.anchorMin - start.anchorMin) * t;
            now.pivot = start.pivot + (end.pivot - start.pivot) * t;
            now.sizeDelta = start.sizeDelta + (end.sizeDelta - start.sizeDelta) * t;
        }

        public void ApplyToRectTrans(RectTransform trans)
        {
            trans.AnchorMax = anchorMax;
            trans.AnchorMin = anchorMin;
            trans.Pivot = pivot;
            trans.AnchoredPosition = anchoredPosition;
            trans.SizeDelta = sizeDelta;
        }

        public void Copy(RectTransformData data)
        {
            anchorMin = data.anchorMin;
            anchorMax = data.anchorMax;
            anchoredPosition = data.anchoredPosition;
            sizeDelta = data.sizeDelta;
            pivot = data.pivot;
            rect = data.rect;
        }

        public override string ToString()
            => "anchoredPosition " + TextForm.Of(anchoredPosition) + " anchorMax " + TextForm.Of(anchorMax) + " anchorMin " + TextForm.Of(anchorMin)
               + " pivot " + TextForm.Of(pivot) + " sizeDelta " + TextForm.Of(sizeDelta) + " rect " + TextForm.Of(rect);

        /// <summary>The same object, or every vector part within 0.01 (inclusive) and the rectangles exactly equal.</summary>
        public override bool Equals(object? obj)
        {
            if (ReferenceEquals(this, obj)) return true;
            if (obj is not RectTransformData o || obj.GetType() != GetType()) return false;
            return Near(anchorMin, o.anchorMin) && Near(anchorMax, o.anchorMax) && Near(anchoredPosition, o.anchoredPosition)
                   && Near(sizeDelta, o.sizeDelta) && Near(pivot, o.pivot) && rect == o.rect;
        }

        // Tolerant equality is not transitive: every record shares one hash so that equal ones always meet.
        public override int GetHashCode() => 0;

        private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= Tolerance && MathF.Abs(a.Y - b.Y) <= Tolerance;
    }

    /// <summary>Recorded positions and indexes of data.</summary>
    public class CellPosCache
    {
        private readonly Dictionary<object, Vector2> _layoutCellPos = new();
        private readonly Dictionary<object, int> _layoutCellIndex = new();

        public void Clear()
        {
            _layoutCellPos.Clear();
            _layoutCellIndex.Clear();
        }

        public bool ContainsKey(object obj) => _layoutCellPos.ContainsKey(obj);

        public Vector2 this[object key]
        {
            get => _layoutCellPos[key];
            set => _layoutCellPos[key] = value;
        }

        /// <summary>Adds or overwrites the position and the index.</summary>
        public void Add(object key, Vector2 val, int index)
        {
            _layoutCellPos[key] = val;
            _layoutCellIndex[key] = index;
        }

        public int IndexOf(object key) => _layoutCellIndex.TryGetValue(key, out var index) ? index : -1;

        /// <summary>The position of the first entry (in the map's order) recorded with the index; (0, 0) when none.</summary>
        public Vector2 GetIndexPos(int index)
        {
            foreach (var pair in _layoutCellIndex)
            {
                if (pair.Value == index && _layoutCellPos.TryGetValue(pair.Key, out var pos)) return pos;
            }
            return Vector2.Zero;
        }

        public int Count() => _layoutCellPos.Count;
    }
}
