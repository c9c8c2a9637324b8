using System.Numerics;

namespace Engine.UI;

/// <summary>Four shadows, one towards each diagonal by the effect distance: an outline around the graphic.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> stream)
    {
        var d = EffectDistance;
        var count = stream.Count;
        AddCopy(stream, 0, count, d);
        AddCopy(stream, count, count * 2, new Vector2(d.X, -d.Y));
        AddCopy(stream, count * 2, count * 3, new Vector2(-d.X, d.Y));
        AddCopy(stream, count * 3, count * 4, new Vector2(-d.X, -d.Y));
    }
}
