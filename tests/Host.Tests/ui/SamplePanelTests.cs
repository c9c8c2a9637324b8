using Engine;
using Engine.Input;
using Host.Tests.host;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>The sample game's demo panel played headless with the pointer, in engine pixels from the bottom-left.</summary>
public sealed class SamplePanelTests : SampleGameTest
{
    [Fact]
    public void The_panel_opens_through_its_binding_and_its_controls_reach_the_scripts()
    {
        Screen.SetSize(1280, 720);
        BuildPackage();
        LoadInitScene();
        FramesUntil(() => Logged("uipanel: opened panel_Demo (panel.demo.panel_DemoUIMap)"), 60);
        var panel = SceneObject.Find("/UIRoot/Canvas/SafeArea/Demo")!.GetComponent<LuaUIPanel>()!;
        var status = (ZvText)panel.LuaUIComponents.Single(c => c.luaUIName == "status").component!;
        var volume = (ZvText)panel.LuaUIComponents.Single(c => c.luaUIName == "volume").component!;
        FramesUntil(() => SceneObject.Find("/UIRoot/Canvas/SafeArea/Demo/List/Viewport/Content")!.Transform.ChildCount == 40);
        Assert.Equal("DejaVuSans", status.Font?.Name);
        // The panel slides in as it opens: the pointer waits until it is at rest.
        FramesUntil(() => ((RectTransform)panel.Transform).AnchoredPosition == new System.Numerics.Vector2(-20, -20));

        new PointerDriver()
            .Click(936, 532).Wait(2).Click(936, 532)     // the button, twice
            .Click(1052, 542)                             // the toggle's box
            .Click(1186, 508)                             // three quarters along the slider
            .Click(870, 449).Wait(1).Click(870, 350)      // the drop-down, then its third row
            .Click(1100, 449).Type("Ada").Key(KeyCode.Return)
            .Wait(2);

        Assert.Equal(2, Events.Count("panel: collect clicked"));
        var badge = panel.ReddotComponents.Single();
        Assert.True(badge.SceneObject.ActiveSelf);
        Assert.Equal("2", badge.txtComp!.text);
        Assert.True(Logged("panel: sound off"));
        Assert.Equal("Volume 75", volume.text);
        Assert.True(Logged("panel: level Hard"));
        Assert.True(Logged("panel: name Ada"));
        Assert.Equal("Clicks: 2\nSound: off\nVolume: 75\nLevel: Hard\nName: Ada", status.text);
        Assert.DoesNotContain(Events.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
