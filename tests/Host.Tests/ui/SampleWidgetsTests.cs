using Engine;
using Host.Tests.host;

namespace Host.Tests.ui;

/// <summary>The sample game's widgets panel played headless with the pointer, in engine pixels from the bottom-left.</summary>
public sealed class SampleWidgetsTests : SampleGameTest
{
    [Fact]
    public void The_menu_opens_the_widgets_panel_whose_triggers_glass_and_settings_reach_the_scripts()
    {
        Screen.SetSize(1280, 720);
        BuildPackage();
        LoadInitScene();
        FramesUntil(() => SceneObject.Find("/UIRoot/Canvas/SafeArea/Demo/WidgetsMenu(Clone)") is not null, 60);

        // The demo panel slides in before its corner button is where a player clicks it.
        var pointer = new PointerDriver().Wait(90).Click(1180, 604);
        FramesUntil(() => Logged("uipanel: opened panel_Widgets (panel.widgets.panel_WidgetsUIMap)"), 60);
        pointer
            .Wait(2)
            .Click(144, 388)                              // the extras toggle
            .Click(262, 256).Wait(1).Click(262, 156)     // the drop-down, then its third row
            .Click(379, 462)                              // tab 2
            .Click(444, 376).Click(444, 376)              // the gem, twice within 0.05 s
            .Click(282, 277)                              // the glass pane over the button
            .Wait(2);

        var pages = SceneObject.Find("/UIRoot/Canvas/SafeArea/Widgets")!.Transform.Find("Body/Pages")!;
        Assert.True(pages.Find("Page1/Extra1")!.SceneObject.ActiveSelf);
        Assert.False(pages.Find("Page1/NoExtras")!.SceneObject.ActiveSelf);
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => pages.GetChild(i).SceneObject.ActiveSelf));
        foreach (var line in new[] { "widgets: extras shown", "widgets: difficulty Hard", "widgets: tab 2 (Actions)", "widgets: gem double-clicked",
                     "widgets: the button under the glass clicked" })
            Assert.True(Logged(line), $"no '{line}'");
        Assert.DoesNotContain(Events.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
