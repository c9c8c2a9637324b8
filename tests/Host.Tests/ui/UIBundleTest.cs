using System.Numerics;
using Core;
using Engine;
using Engine.UI;
using Host.Tests.resources.bundles;

namespace Host.Tests.ui;

/// <summary>
/// The bundle back-end over real bundles with UI content: "widget-fonts.bundle" (two TrueType fonts, A and B)
/// and "widget-icons.bundle" (icon A 16 × 8 red, icon B 32 × 32 blue), "widget-fonts-c.bundle" (font C), and an
/// "widget-richfonts.bundle" (rich-text font assets A and B over fonts A and B), and an overlay canvas on a
/// 1280 × 720 screen.
/// </summary>
public abstract class UIBundleTest : BundleBackEndTest
{
    protected const string FontA = "Assets/res/widgets/fonts/A.ttf";
    protected const string FontB = "Assets/res/widgets/fonts/B.ttf";
    protected const string FontC = "Assets/res/widgets/fonts-c/C.ttf";
    protected const string RichFontA = "Assets/res/widgets/richfonts/A.richfont";
    protected const string RichFontB = "Assets/res/widgets/richfonts/B.richfont";
    protected const string IconA = "Assets/res/widgets/icons/a.png";
    protected const string IconB = "Assets/res/widgets/icons/b.png";
    protected const string Missing = "Assets/res/widgets/icons/none.png";

    protected readonly Canvas Canvas;

    protected UIBundleTest()
    {
        Screen.SetSize(1280, 720);
        var bundles = File.ReadAllText(Path.Combine(Source, "bundles.json"));
        Write("bundles.json", bundles.Replace("""{"bundles":[""", """
            {"bundles":[
              {"name":"widget-fonts.bundle","assets":["Assets/res/widgets/fonts/**"]},
              {"name":"widget-fonts-c.bundle","assets":["Assets/res/widgets/fonts-c/**"]},
              {"name":"widget-richfonts.bundle","assets":["Assets/res/widgets/richfonts/**"]},
              {"name":"widget-icons.bundle","assets":["Assets/res/widgets/icons/**"]},
            """));
        var font = File.ReadAllBytes(RepositoryFile("content/game/Assets/res/fonts/DejaVuSans.ttf"));
        WriteBytes(FontA, font);
        WriteBytes(FontB, font);
        WriteBytes(FontC, font);
        Write(RichFontA, "{\"font\":{\"asset\":\"" + FontA + "\"}}");
        Write(RichFontB, "{\"font\":{\"asset\":\"" + FontB + "\"}}");
        WriteBytes(IconA, TestMedia.Png(16, 8, 255, 0, 0));
        WriteBytes(IconB, TestMedia.Png(32, 32, 0, 0, 255));
        Start();
        Canvas = UIObjects.Canvas();
    }

    protected void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>References held on an asset path; 0 also when its proxy has gone.</summary>
    protected int Refs(string path) => Math.Max(0, Manager.GetAssetRefCount(path));

    protected T Add<T>(string name, Vector2 size) where T : Component => UIObjects.Add<T>(Canvas, name, size);

    internal static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new InvalidOperationException("the repository root (GameHost.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
