/*
 * Measures a resting canvas frame and the layout of one long paragraph, each against a minimal
 * loop. The first part builds 100 masked rows of ten graphics with the Rect helper, lets them
 * settle, then sets a frame of the engine loop against Walk. The second runs once per font face,
 * with one TextGenerator shared by both, and fills two rows each time: layout alone, then layout
 * plus a vertex read. Each Row.Next needs its Paired.Report before the next row is declared.
 */
using System.Numerics;
using System.Text;
using Bench;
using Engine;
using Engine.Assets;
using Engine.UI;

// The UI toolkit's costs, each against a baseline measured in the same run:
// - a frame with 1,000 graphics at rest (300 labels in a TrueType font, 700 simple and sliced images, each row of
//   ten under a rect mask, under a scaler and a canvas group) against a plain walk over the same transforms;
// - laying out a 2,000-character wrapped paragraph (rich-text tags included), then also reading its vertices,
//   against a loop summing the same glyphs' advances, in the TrueType font and in the built-in face.
// Usage: dotnet run -c Release --project bench/UI.Bench
EngineLog.ConsoleOutput = false;
Screen.SetSize(1280, 720);
var fontFile = FindRepoFile("content/game/Assets/res/fonts/DejaVuSans.ttf");
var font = new Font("DejaVuSans", 16, File.ReadAllBytes(fontFile));

var root = new SceneObject("canvas", typeof(RectTransform));
var canvas = root.AddComponent<Canvas>();
root.AddComponent<CanvasScaler>().UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
root.AddComponent<CanvasGroup>();
var sprite = new Sprite(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
for (var row = 0; row < 100; row++)
{
    // Rows are 7 units apart but 20 high, so they overlap: their centres run from -350 to 343,
    // which fits all 100 into the 720-high screen.
    var panel = Rect(canvas.Transform, new Vector2(0, row * 7 - 350), new Vector2(1200, 20));
    panel.SceneObject.AddComponent<RectMask>();
    for (var i = 0; i < 10; i++)
    {
        var rect = Rect(panel, new Vector2(i * 120 - 540, 0), new Vector2(110, 20));
        if (i < 3)
        {
            var label = rect.SceneObject.AddComponent<Text>();
            label.Font = font;
            label.text = $"Row {row} <b>label</b> {i}";
        }
        else
        {
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            // Here i runs from 3 to 9, so each row gets three sliced images (4, 6, 8) and four
            // simple ones.
            image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
        }
    }
}
// The row is about graphics at rest, so the first frames after building them are run untimed.
for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60);
Console.WriteLine($"{canvas.Graphics.Count:N0} graphics under one canvas");

Row.Next($"{canvas.Graphics.Count:N0} graphics at rest (300 TrueType labels, 700 simple and sliced images under rect masks), one whole frame of the loop", Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(
    new Side("frame with 1,000 graphics at rest", () => EngineLoop.Step(1f / 60)),
    new Side("a walk over the same 1,110 transforms", () => Walk(canvas.Transform)),
    passesPerRound: 200);

var words = new[] { "lorem", "ipsum", "dolor", "sit", "amet", "<b>consectetur</b>", "adipiscing", "elit", "<color=#ff8800>sed</color>", "do" };
var text = new StringBuilder();
for (var i = 0; text.Length < 2000; i++) text.Append(words[i % words.Length]).Append(' ');
// One round of the ten words takes 92 characters with spaces. The loop stops at 2,021, and the cut
// to 2,000 ends partway through an opening colour tag.
var paragraph = text.ToString(0, 2000);
var generator = new TextGenerator();
foreach (var (name, face) in new[] { ("TrueType", font), ("built-in", Font.Builtin) })
{
    var settings = new TextGenerationSettings
    {
        Font = face, Color = Color.White, FontSize = 18, LineSpacing = 1, RichText = true, ScaleFactor = 1,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = new Vector2(600, 0), Pivot = new Vector2(0.5f, 0.5f),
    };
    // This first layout is untimed and has to come before the rows, whose side names read
    // LineCount and VertexCount.
    generator.Populate(paragraph, settings);
    var glyphs = face.Face;
    var sum = 0f;
    Row.Next($"laying out a 2,000-character wrapped paragraph with rich-text tags ({name} face)", Goal.Within(5, "summing the advances"));
    Paired.Report(
        new Side($"lay out the 2,000-character paragraph ({name}, {generator.LineCount} lines)", () =>
        {
            // The paragraph and settings are the same on every pass, so the earlier result is
            // dropped first to have the layout done again.
            generator.Invalidate();
            generator.Populate(paragraph, settings);
        }),
        new Side("sum the glyph advances", () =>
        {
            var s = 0f;
            // Walks the raw string, so the characters of the tags are summed as well; size 18
            // matches the settings' FontSize.
            foreach (var c in paragraph) s += glyphs.Metrics(c, 18, FontStyle.Normal).Advance;
            sum += s;
        }),
        passesPerRound: 50);
    Row.Next($"laying out the same paragraph and reading its vertices ({name} face)", Goal.Within(5, "summing the advances"));
    Paired.Report(
        new Side($"lay out and read the {generator.VertexCount:N0} vertices ({name})", () =>
        {
            generator.Invalidate();
            generator.Populate(paragraph, settings);
            // Reading Verts is what this row adds to the one above. The last vertex goes into sum,
            // which is kept alive after the loop, so the read has a use.
            sum += generator.Verts[^1].Position.X;
        }),
        new Side("sum the glyph advances", () =>
        {
            var s = 0f;
            foreach (var c in paragraph) s += glyphs.Metrics(c, 18, FontStyle.Normal).Advance;
            sum += s;
        }),
        passesPerRound: 50);
    GC.KeepAlive(sum);
}

static RectTransform Rect(Transform parent, Vector2 position, Vector2 size)
{
    var obj = new SceneObject("rect", typeof(RectTransform));
    obj.Transform.SetParent(parent, false);
    var rect = (RectTransform)obj.Transform;
    rect.AnchoredPosition = position;
    rect.SizeDelta = size;
    return rect;
}

// Counts the transform itself and everything below it: a panel with ten childless rects gives 11.
static int Walk(Transform t)
{
    var n = 1;
    for (var i = 0; i < t.ChildCount; i++) n += Walk(t.GetChild(i));
    return n;
}

// Climbs from the build output until a folder holds GameHost.slnx, then joins the path to it. It
// doesn't check that the wanted file exists; that shows when the caller reads it. Running past the
// drive's root ends the loop and throws.
static string FindRepoFile(string path)
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return Path.Combine(dir.FullName, path);
    }
    throw new InvalidOperationException("the repository root (GameHost.slnx) was not found");
}
