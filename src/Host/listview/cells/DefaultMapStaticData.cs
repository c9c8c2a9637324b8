using System.Numerics;

namespace ZvListView;

/// <summary>A map datum: a position in the map's data space, a template index and a payload.</summary>
public class DefaultMapStaticData : IMapViewData
{
    protected Vector2 _pos;
    protected int _index;
    public object? data;

    public virtual Vector2 GetPos() => _pos;

    public virtual void SetPos(Vector2 pos) => _pos = pos;

    public void SetDataTemplateIndex(int index) => _index = index;

    public int GetTemplateIndex() => _index;
}
