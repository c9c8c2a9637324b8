using REzivod;

namespace ZvUI;

/// <summary>
/// The binding of a group template: its scripts are named by the last segment of <see cref="LuaUIBase.ClassPath"/>
/// and lie in the folder of the segments before it. An empty class path becomes the object's name, with one
/// warning. A class path without a dot is its own folder ("C" gives "C/C.lua" and the module "group.CCUIMap").
/// </summary>
public class LuaUIGroup : LuaUIBase
{
    public override string GetUIType() => "Group";

    public override string GetLuaUIClassName() => LastSegment(GetGroupClassPath());

    public override string GetLuaUIMapClassName() => LastSegment(GetGroupClassPath()) + "UIMap";

    public override string GetUIFileDir()
    {
        var cp = GetGroupClassPath();
        var dot = cp.LastIndexOf('.');
        return (dot < 0 ? cp : cp[..dot]).Replace('.', '/');
    }

    protected override string GetUICtrlFileName() => LastSegment(GetGroupClassPath()) + ".lua";

    protected override string GetUIMapFileName(bool _withSuffix)
        => LastSegment(GetGroupClassPath()) + (_withSuffix ? "UIMap.lua" : "UIMap");

    public override string GetUIMapPath_LuaFormat()
    {
        var cp = GetGroupClassPath();
        var dot = cp.LastIndexOf('.');
        return string.Format("group.{0}{1}", dot < 0 ? cp : cp[..(dot + 1)], GetUIMapFileName(false));
    }

    private string GetGroupClassPath()
    {
        if (!string.IsNullOrEmpty(ClassPath)) return ClassPath;
        Log.Warning(ObjectName + " 的GroupClassName为空! 已使用sceneObjectName作为类名");
        ClassPath = ObjectName;
        return ClassPath;
    }

    private static string LastSegment(string classPath) => classPath[(classPath.LastIndexOf('.') + 1)..];
}
