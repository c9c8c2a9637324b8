using System.Numerics;
using Engine;

namespace ZvListView;

public partial class TableViewPro
{
    public void CreateMapFromTemplate()
    {
    }

    public void SetMapCellForEveryTemplate()
    {
    }

    public void AdjustMapAnchor()
    {
    }

    public void SetGetTemplateIndexForMapCell(Func<SceneObject, int>? getTemplateIndex) => getTemplateIndexForCell = getTemplateIndex;

    public void SetGetDataForMapCell(Func<RectTransform, int, int, IMapViewData?>? getData) => getDataForMapCell = getData;

    public void SetMapContentSize(Vector2 mapSize)
    {
    }

    /// <summary>A pinch starts at a screen point: the cells and the <see cref="OnScaleStart"/> event hear of it.</summary>
    public void StartScale(Vector2 screenPos)
    {
        _isInScaleing = true;
        foreach (var cell in _shownCellList) cell.OnScaleStart();
        RaiseScaleStart();
    }

    /// <summary>The pinch goes on at a scale factor: the cells and the <see cref="OnScaling"/> event hear of it.</summary>
    public void OnScale(float scaleFactor)
    {
        _isInScaleing = true;
        foreach (var cell in _shownCellList) cell.OnScaleing(scaleFactor);
        RaiseScaling(scaleFactor);
    }

    /// <summary>The pinch ends: the cells and the <see cref="OnScaleEnd"/> event hear of it.</summary>
    public void EndScale()
    {
        _isInScaleing = false;
        foreach (var cell in _shownCellList) cell.OnScaleEnd();
        RaiseScaleEnd();
    }

    protected void OnScrollRectMovingMapUpdate()
    {
    }

    protected void AddScaleViewListen()
    {
    }
}
