using System.Numerics;
using Engine;
using Engine.Lua;

namespace ZvListView;

/// <summary>
/// Free positions: each datum gives its own (<see cref="IMapViewData.GetPos"/>) when it is added, inserted or
/// replaced, and keeps it until it is replaced; the content size is set from outside.
/// </summary>
/// <remarks>Main thread only. Map data may be host objects or script tables with the same functions.</remarks>
public class MapViewDataSrc : ListTableViewDataScr
{
    protected Vector2 _mapSize;

    public MapViewDataSrc() : base(true)
    {
    }

    private protected override bool LaysOut => false;

    public override Vector2 GetContentSize() => _mapSize;

    /// <summary>Sets the content size and announces.</summary>
    public void SetContentSize(Vector2 size)
    {
        _mapSize = size;
        NotifyDataChanged(true);
    }

    public override void AddData(object data, float width, float height, float rotation)
    {
        var pos = PositionOf(data);
        _dataPos.Add(pos);
        base.AddData(data, width, height, rotation);
    }

    public override void InsertData(object data, int index, float width, float height)
    {
        var pos = PositionOf(data);
        _dataPos.Insert(index, pos);
        base.InsertData(data, index, width, height);
    }

    public override void RemoveData(object data)
    {
        var index = _dataList.IndexOf(data);
        if (index >= 0) RemoveAt(index);
    }

    public override object RemoveAt(int index)
    {
        _dataPos.RemoveAt(index);
        return base.RemoveAt(index);
    }

    public override void ReplaceData(int index, object data, float width, float height)
    {
        if (index < 0 || index >= _dataList.Count) throw new NotSupportedException();
        var pos = PositionOf(data);
        _dataPos[index] = pos;
        base.ReplaceData(index, data, width, height);
    }

    /// <summary>Positions are the data's own.</summary>
    protected override void CalculatePosOnDataChanged()
    {
    }

    private static Vector2 PositionOf(object data)
        => (ScriptObjects.As<IMapViewData>(data) ?? throw new NotSupportedException()).GetPos();
}
