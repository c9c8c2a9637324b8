namespace ZvUI;

/// <summary>
/// The binding of a panel template: its scripts are "panel_{object name}" in the folder
/// <see cref="UIRelativePath"/>, which goes into every path and module name unchanged.
/// </summary>
public class LuaUIPanel : LuaUIBase
{
    /// <summary>The group bindings inside the panel, for the scripts.</summary>
    public LuaUIGroup[]? LuaUIGroupArray;

    /// <summary>The folder of the panel's scripts; empty unless set.</summary>
    public string UIRelativePath = "";

    private string PanelName => "panel_" + ObjectName;

    public override string GetUIType() => "Panel";

    public override string GetLuaUIClassName() => PanelName;

    public override string GetLuaUIMapClassName() => PanelName + "UIMap";

    public override string GetUIFileDir() => UIRelativePath;

    public override string GetUIRelativePath() => UIRelativePath;

    protected override string GetUICtrlFileName() => PanelName + ".lua";

    protected override string GetUIMapFileName(bool _withSuffix) => PanelName + (_withSuffix ? "UIMap.lua" : "UIMap");

    public override string GetUIMapPath_LuaFormat() => string.Format("panel.{0}.{1}", GetUIFileDir(), GetUIMapFileName(false));
}
