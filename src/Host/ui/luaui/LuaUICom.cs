using Engine;

namespace ZvUI;

/// <summary>A marker component for the scripts' UI framework; it has nothing of its own.</summary>
public class LuaUICom : Component
{
}
