using Engine;
using REzivod;

namespace ZvUI;

/// <summary>
/// The binding of a UI template to the scripts' UI framework: which components the scripts address by name, and
/// the names of the template's Lua controller and binding-map files. A bare base answers with logged errors and
/// empty names; <see cref="LuaUIPanel"/> and <see cref="LuaUIGroup"/> give the real ones. Nothing checks that the
/// files exist. Main thread only.
/// </summary>
public class LuaUIBase : Component
{
    /// <summary>Dotted class path of a group ("a.b.C"); only <see cref="LuaUIGroup"/> reads it.</summary>
    public string? ClassPath;

    public List<LuaUIComponent> LuaUIComponents = new();
    public List<LuaUIComponent> CustomLuaUIComponents = new();
    public List<Component> LocalizeComponents = new();
    public List<ZvReddot> ReddotComponents = new();

    /// <summary>One component the scripts address by <see cref="luaUIName"/>.</summary>
    [Serializable]
    public class LuaUIComponent
    {
        public string? luaUIName;
        public Component? component;
        private Type? m_CompType;

        /// <summary>
        /// The type the scripts treat the component as. Read while unset, it is remembered as the component's own
        /// type, or the rect transform's type when there is no component, and stays so afterwards.
        /// </summary>
        public Type CompType
        {
            get => m_CompType ??= component.IsAlive() ? component.GetType() : typeof(RectTransform);
            set => m_CompType = value;
        }
    }

    /// <summary>The name of the scene object that carries the binding.</summary>
    protected string ObjectName => SceneObject.Name;

    public virtual string GetUIType() => "LuaUIBase";

    public virtual string GetLuaUIClassName()
    {
        Log.Error("LuaUIBase没有UIClass");
        return ObjectName;
    }

    public virtual string GetLuaUIMapClassName()
    {
        Log.Error("LuaUIBase没有UIMap");
        return "";
    }

    public virtual string GetUIFileDir()
    {
        Log.Error("LuaUIBase没有LuaDir");
        return "";
    }

    public virtual string GetUIRelativePath() => "";

    protected virtual string GetUICtrlFileName()
    {
        Log.Error("LuaUIBase没有LuaCtrlFile");
        return "";
    }

    protected virtual string GetUIMapFileName(bool _withSuffix)
    {
        Log.Error("LuaUIBase没有LuaUIMapFile");
        return "";
    }

    /// <summary>"dir/file" of the controller script.</summary>
    public virtual string GetUICtrlFilePath() => string.Format("{0}/{1}", GetUIFileDir(), GetUICtrlFileName());

    /// <summary>"dir/file" of the binding-map script, with its ".lua" suffix.</summary>
    public virtual string GetUIMapFilePath() => string.Format("{0}/{1}", GetUIFileDir(), GetUIMapFileName(true));

    /// <summary>The module name the scripts require the binding map by.</summary>
    public virtual string GetUIMapPath_LuaFormat()
    {
        Log.Error("LuaUIBase没有UIMapPath_LuaFormat");
        return "";
    }
}
