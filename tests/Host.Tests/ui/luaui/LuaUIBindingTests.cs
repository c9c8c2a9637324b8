/*
 * Checks the names, file paths and module paths that LuaUIPanel and LuaUIGroup derive for their
 * Lua scripts, the errors a bare LuaUIBase logs instead, and how component entries settle on a
 * type. Panel and Group create bindings from an object name plus a folder or class path. The
 * Errors and Warnings properties filter the collected log by type. The last test loads a template
 * from JSON, instantiates it and reads the same answers from C# and from Lua.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Host.Tests.host;
using ZvUI;

namespace Host.Tests.ui;

public sealed class LuaUIBindingTests : LuaFacadeTest
{
    public LuaUIBindingTests() => Lua.Expose(typeof(LuaUIBase).Assembly, "ZvUI");

    private string[] Errors => Logged(LogType.Error);

    private string[] Warnings => Logged(LogType.Warning);

    /// <summary>
    /// Messages keep the order in which they were logged, so the tests can compare whole sequences.
    /// </summary>
    private string[] Logged(LogType type) => Logs.Entries.Where(e => e.type == type).Select(e => e.message).ToArray();

    private static T Binding<T>(string objectName) where T : LuaUIBase => new SceneObject(objectName).AddComponent<T>();

    /// <summary>
    /// A panel takes its class name from its object's name and its folder from UIRelativePath: Bag
    /// gives panel_Bag.
    /// </summary>
    private static LuaUIBase Panel(string name, string dir)
    {
        var panel = Binding<LuaUIPanel>(name);
        panel.UIRelativePath = dir;
        return panel;
    }

    /// <summary>
    /// A group works from ClassPath: the last dotted part is the class and the parts before it form
    /// the folder, so a.b.C gives class C in a/b.
    /// </summary>
    private static LuaUIBase Group(string name, string? classPath)
    {
        var group = Binding<LuaUIGroup>(name);
        group.ClassPath = classPath;
        return group;
    }

    /// <summary>
    /// The key describes the binding in words that the test splits up again. A class path without
    /// dots serves as its own folder, so C gives C/C.lua, and its module path joins folder and map
    /// class without a dot: group.CCUIMap. An empty panel folder still leaves its separators, as in
    /// "/panel_Bag.lua" and "panel..panel_BagUIMap".
    /// </summary>
    public static TheoryData<string, string[]> Names => new()
    {
        // type, class, map class, folder, relative path, controller path, map path, map module
        { "panel Bag in bag", ["Panel", "panel_Bag", "panel_BagUIMap", "bag", "bag", "bag/panel_Bag.lua", "bag/panel_BagUIMap.lua", "panel.bag.panel_BagUIMap"] },
        { "panel Bag in x/y", ["Panel", "panel_Bag", "panel_BagUIMap", "x/y", "x/y", "x/y/panel_Bag.lua", "x/y/panel_BagUIMap.lua", "panel.x/y.panel_BagUIMap"] },
        { "panel Bag in no folder", ["Panel", "panel_Bag", "panel_BagUIMap", "", "", "/panel_Bag.lua", "/panel_BagUIMap.lua", "panel..panel_BagUIMap"] },
        { "group a.b.C", ["Group", "C", "CUIMap", "a/b", "", "a/b/C.lua", "a/b/CUIMap.lua", "group.a.b.CUIMap"] },
        { "group C", ["Group", "C", "CUIMap", "C", "", "C/C.lua", "C/CUIMap.lua", "group.CCUIMap"] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Panels_and_groups_name_their_script_files_and_modules(string binding, string[] expected)
    {
        var words = binding.Split(' ');
        // "no folder" needs its own check because the fourth word would otherwise be "no". The
        // group's object has an unrelated name, so the expected class can only come from the class
        // path.
        var ui = words[0] == "panel" ? Panel(words[1], binding.Contains("no folder") ? "" : words[3]) : Group("group", words[1]);

        string[] actual =
        [
            ui.GetUIType(), ui.GetLuaUIClassName(), ui.GetLuaUIMapClassName(), ui.GetUIFileDir(), ui.GetUIRelativePath(),
            ui.GetUICtrlFilePath(), ui.GetUIMapFilePath(), ui.GetUIMapPath_LuaFormat(),
        ];
        Assert.Equal(expected, actual);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_bare_base_logs_what_it_lacks_and_answers_empty_names()
    {
        var ui = Binding<LuaUIBase>("Lonely");

        Assert.Equal("LuaUIBase", ui.GetUIType());
        Assert.Equal("Lonely", ui.GetLuaUIClassName());
        Assert.Equal("", ui.GetLuaUIMapClassName());
        Assert.Equal("", ui.GetUIFileDir());
        Assert.Equal("", ui.GetUIRelativePath());
        Assert.Equal("", ui.GetUIMapPath_LuaFormat());
        // Six calls log four errors, so some answer without complaint; GetUIRelativePath or
        // GetUIFileDir, for example, accounts for a single LuaDir message between them.
        Assert.Equal(["LuaUIBase没有UIClass", "LuaUIBase没有UIMap", "LuaUIBase没有LuaDir", "LuaUIBase没有UIMapPath_LuaFormat"], Errors);

        // Clearing the log leaves only the errors of the two path getters. Each asks for a folder
        // and a file, logs both as lacking, and joins the two empty answers with a slash.
        Logs.Entries.Clear();
        Assert.Equal("/", ui.GetUICtrlFilePath());
        Assert.Equal("/", ui.GetUIMapFilePath());
        Assert.Equal(["LuaUIBase没有LuaDir", "LuaUIBase没有LuaCtrlFile", "LuaUIBase没有LuaDir", "LuaUIBase没有LuaUIMapFile"], Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_group_without_a_class_path_takes_its_object_name_and_warns_once(string? classPath)
    {
        var group = Group("ShopItem", classPath);

        Assert.Equal("ShopItem", group.GetLuaUIClassName());
        Assert.Equal("ShopItem/ShopItem.lua", group.GetUICtrlFilePath());
        Assert.Equal("group.ShopItemShopItemUIMap", group.GetUIMapPath_LuaFormat());
        // The fallback name is written back into ClassPath, so the later getters find it filled
        // and the warning appears once for three calls.
        Assert.Equal("ShopItem", group.ClassPath);
        Assert.Equal(["ShopItem 的GroupClassName为空! 已使用sceneObjectName作为类名"], Warnings);
    }

    [Fact]
    public void A_component_entry_remembers_the_type_it_first_answered()
    {
        var target = new SceneObject("icon", typeof(RectTransform)).AddComponent<Image>();
        var empty = new LuaUIBase.LuaUIComponent { luaUIName = "icon" };
        var bound = new LuaUIBase.LuaUIComponent { luaUIName = "icon", component = target };

        // With no component the answer is RectTransform, and this first read fixes it: assigning
        // the Image afterwards changes nothing. The other entry has its component before the first
        // read and so answers Image.
        Assert.Same(typeof(RectTransform), empty.CompType);
        empty.component = target;
        Assert.Same(typeof(RectTransform), empty.CompType);
        Assert.Same(typeof(Image), bound.CompType);
        // An explicit assignment still replaces a remembered type.
        bound.CompType = typeof(Graphic);
        Assert.Same(typeof(Graphic), bound.CompType);
    }

    [Fact]
    public void A_template_fills_the_lists_and_entry_types_and_scripts_get_the_real_class_s_answers()
    {
        // Three dollar signs make triple braces the interpolation marks, so the JSON's own braces
        // need no escaping. The refs point to component ids: 4 is the Image and 5 the ZvReddot on
        // Icon, 2 is the panel itself, and 7 is the group on Slot.
        var json = $$$"""
            {"objects":[{"id":1,"name":"Bag","rectTransform":{},"components":[
              {"id":2,"type":"{{{typeof(LuaUIPanel).FullName}}}","fields":{
                "UIRelativePath":"bag",
                "LuaUIComponents":[{"luaUIName":"icon","component":{"ref":4},"m_CompType":"{{{typeof(Graphic).FullName}}}"},
                                   {"luaUIName":"self","component":{"ref":2}}],
                "ReddotComponents":[{"ref":5}],
                "LuaUIGroupArray":[{"ref":7}]}}],
              "children":[
                {"id":3,"name":"Icon","rectTransform":{},"components":[{"id":4,"type":"{{{typeof(Image).FullName}}}"},{"id":5,"type":"{{{typeof(ZvReddot).FullName}}}"}]},
                {"id":6,"name":"Slot","rectTransform":{},"components":[{"id":7,"type":"{{{typeof(LuaUIGroup).FullName}}}","fields":{"ClassPath":"bag.slot.Slot"}}]}]}]}
            """;
        var template = SceneDocument.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json), (_, _) => null)!;
        // Joining the messages makes a failed load show its errors in the assertion output.
        Assert.Equal("", string.Join("\n", Errors));
        var panel = EngineObject.Instantiate(template).GetComponent<LuaUIPanel>()!;
        // The class name follows the object's name, so it is set here to get panel_Bag whatever
        // name Instantiate gave the copy.
        panel.SceneObject.Name = "Bag";
        Assert.Equal(2, panel.LuaUIComponents.Count);
        // The stored m_CompType wins over the component's own type, which is Image.
        Assert.Same(typeof(Graphic), panel.LuaUIComponents[0].CompType);
        // The reference leads to the Image inside this copy's own hierarchy.
        Assert.Same(panel.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<Image>(), panel.LuaUIComponents[0].component);
        // Lists that the JSON does not mention come out empty, not null.
        Assert.Empty(panel.CustomLuaUIComponents);
        Assert.Empty(panel.LocalizeComponents);
        Assert.Single(panel.ReddotComponents);

        Set("panel", panel);
        // Scripts index these lists from 1, so LuaUIComponents[1] is the C# entry 0. The second
        // entry stores no type and takes that of its component, LuaUIPanel. GetUICtrlFileName is
        // nil to scripts, unlike the getters called beside it.
        Assert.Equal("Panel, panel.bag.panel_BagUIMap, bag/panel_Bag.lua, Slot, group.bag.slot.SlotUIMap, nil, Icon, true, true",
            Eval("""
                local group = panel.LuaUIGroupArray[1]
                local icon = panel.LuaUIComponents[1]
                return panel:GetUIType(), panel:GetUIMapPath_LuaFormat(), panel:GetUICtrlFilePath(),
                  group:GetLuaUIClassName(), group:GetUIMapPath_LuaFormat(), panel.GetUICtrlFileName,
                  icon.component.Name, icon.CompType == CS.Engine.UI.Graphic, panel.LuaUIComponents[2].CompType == CS.ZvUI.LuaUIPanel
                """));
    }
}
