/*
 * Lays down one fixed set of source files for the test classes that derive from it. The
 * constructor writes the bundle configuration and the documents but does not build, so a derived
 * class calls Build itself and can change or add files before that. Paths are shared as constants,
 * which keeps the documents and the tests that load them on one spelling.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// Three bundles: common (a texture, a text, a template), ui (documents that name common's texture, and one asset
/// of every other kind) and scenes (two scenes).
/// </summary>
public abstract class SampleContentTest : AssetTest
{
    protected const string Common = "common.bundle";
    protected const string Ui = "ui.bundle";
    protected const string Scenes = "scenes.bundle";
    protected const string TexturePath = "Assets/res/common/two.png";
    protected const string TextPath = "Assets/res/common/readme.txt";
    protected const string PanelPath = "Assets/res/ui/Panel.template";
    protected const string MainScenePath = "Assets/res/scenes/Main.scene";
    protected const string ExtraScenePath = "Assets/res/scenes/Extra.scene";

    /// <summary>
    /// Taken from the live types, so the documents keep matching if a class is renamed or moved.
    /// </summary>
    protected static readonly string HolderType = typeof(Holder).FullName!;
    protected static readonly string ProbeType = typeof(Probe).FullName!;

    protected SampleContentTest()
    {
        // These counts are static and would otherwise carry over from the previous test.
        Probe.Wakes = Probe.Starts = 0;
        Config((Common, "Assets/res/common/**"), (Ui, "Assets/res/ui/**"), (Scenes, "Assets/res/scenes/*.scene"));
        // Two pixels, top-down: red on the left, translucent blue on the right.
        Write(TexturePath, TestMedia.Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]));
        Write(TextPath, "hello bundles");
        Write("Assets/res/common/Shared.template", Template("Shared", $$"""{"type":"{{ProbeType}}","fields":{"label":"shared"} }"""));
        // The ids serve the references between components. The holder names probe 4, which appears
        // later in the document, and the probe points back to 2, so reading has to cope with
        // forward references and cycles.
        Write(PanelPath, $$"""
            {"objects":[{"id":1,"name":"Panel","components":[
              {"id":2,"type":"{{HolderType}}","fields":{
                "texture":{"asset":"{{TexturePath}}"},"icon":{"asset":"{{TexturePath}}"},"probe":{"ref":4},"self":{"ref":2} } }],
              "children":[{"id":3,"name":"Child","components":[{"id":4,"type":"{{ProbeType}}","fields":{"back":{"ref":2} } }]}]}]}
            """);
        Write("Assets/res/ui/ui.mat", """{"color":[1,0.5,0,1]}""");
        // The picture is two pixels wide, so each sprite covers one of them. Only left states a
        // pivot; right relies on the default.
        Write("Assets/res/ui/icons.spriteatlas", $$"""
            {"texture":{"asset":"{{TexturePath}}"},"sprites":[{"name":"left","rect":[0,0,1,1],"pivot":[0,0]},{"name":"right","rect":[1,0,1,1]}]}
            """);
        Write("Assets/res/ui/click.wav", TestMedia.Wav16([0, 16384, -16384, 32767], 1, 4));
        Write("Assets/res/ui/body.ttf", [0, 1, 0, 0, 9, 9]);
        Write("Assets/res/ui/hero.controller", """{"states":["idle","run"]}""");
        Write("Assets/res/ui/l_svc.shadervariants", """{"variants":[{"shader":"UI/Default","keywords":["A"]},{"shader":"UI/Default"},{"shader":"Lit"}]}""");
        // Its texture lives in the common bundle, so the scenes bundle depends on common.
        Write(MainScenePath, $$"""
            {"objects":[
              {"name":"World","components":[{"type":"{{HolderType}}","fields":{"texture":{"asset":"{{TexturePath}}"} } }]},
              {"name":"Camera","components":[{"type":"{{ProbeType}}"}]}]}
            """);
        Write(ExtraScenePath, $$"""{"objects":[{"name":"Extra","components":[{"type":"{{ProbeType}}"}]}]}""");
    }
}
