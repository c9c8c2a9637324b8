using Engine;

namespace ZvUI;

/// <summary>A list of child transforms filled in the template, for the scripts to read.</summary>
public class UIGroup : Component
{
    public List<Transform> childs = new();
}
