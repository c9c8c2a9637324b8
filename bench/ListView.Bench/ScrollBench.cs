/*
 * Measures what the list table costs per frame while its content scrolls. Run fills the list and
 * then takes one of two paths: a timed comparison of frames with the table enabled and disabled,
 * or, when an environment variable asks for it, an allocation count with a breakdown by type from
 * AllocProbe. Move sets the next scroll position before each frame on both paths. ListScreen,
 * which the layout, Lua and move benchmarks also call, builds the scene from a template found
 * under the repository root.
 */
using System.Diagnostics;
using System.Numerics;
using Bench;
using Engine;
using Engine.Assets;
using Engine.UI;
using ZvListView;

/// <summary>
/// Scrolling the sample game's list template (a 720-pixel view of 40-pixel rows) over 1,000,000 data: the content
/// moves 45 pixels a frame through the table's back-end, one whole frame of the engine loop each pass, against the
/// same scene with its table disabled. Bytes are counted after warm-up.
/// </summary>
internal static class ScrollBench
{
    private const int Rows = 1_000_000;
    private const float Step = 45;

    public static void Run()
    {
        var list = ListScreen();
        for (var i = 1; i <= Rows; i++) list.AppendData((long)i);
        EngineLoop.Step(1f / 60);
        EngineLoop.Step(1f / 60);
        var content = list.ScrollRect.GetContentTrans();
        // One position serves both sides, so each carries on along the path where the other left
        // off.
        var y = 0f;
        var down = true;

        void Move()
        {
            // Back and forth over 90,000 rows, so the far end of the data is reached too.
            y += down ? Step : -Step;
            // Turns one step past the limit: 80,000 steps of 45 reach 3,600,000 exactly, and the
            // next, 3,600,045, flips the direction.
            if (y > 3_600_000) down = false;
            if (y < 0) down = true;
            content.SetAnchoredPos(new Vector2(0, y));
        }

        if (Environment.GetEnvironmentVariable("LISTVIEW_ALLOCS") == "1")
        {
            for (var i = 0; i < 2000; i++) { Move(); EngineLoop.Step(1f / 60); }
            // Created after the 2,000 warm-up frames so that their allocations stay out of the
            // samples.
            using var probe = new AllocProbe();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // When set, calls the table's scroll handler without the engine loop, to separate its
            // allocations from the rest of the frame.
            var direct = Environment.GetEnvironmentVariable("LISTVIEW_DIRECT") == "1";
            for (var i = 0; i < 20000; i++) { Move(); if (direct) list.OnScrollRectMoving(); else EngineLoop.Step(1f / 60); }
            Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / 20000.0:F1} B/frame");

            foreach (var (t, n) in probe.Types.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n} {t}");
            return;
        }
        Console.WriteLine($"scrolling {Rows:N0} rows, {Step} pixels a frame ({list.CellCount} cells shown):");
        // Goals are in nanoseconds: at most 1 ms over the baseline, and 2 ms at the 99th
        // percentile.
        Row.Next($"scrolling the sample's list template (a 720-pixel view of 40-pixel rows) over {Rows:N0} rows, {Step} pixels a frame, one whole frame of the loop",
            Goal.AboveBaselineUnder(1e6, "with the table disabled") & Goal.P99Under(2e6) & Goal.NoBytes("per frame"), unit: "a frame");
        var result = Paired.Measure(
            new Side("table", () => EngineLoop.Step(1f / 60), Prepare: Move, Enter: () => list.Enabled = true),
            new Side("table disabled", () => EngineLoop.Step(1f / 60), Prepare: Move, Enter: () => list.Enabled = false),
            passesPerRound: 100, rounds: 21, warmupMs: 3000);
        Console.WriteLine(result);
        Console.WriteLine($"  difference {Paired.Time(result.SubjectNs - result.BaselineNs)} per frame; p99 of the table's frames {Paired.Time(result.SubjectP99Ns)}");
    }

    /// <summary>The sample's list screen under an overlay canvas of 1280 × 720: its 720-pixel list (the covers table off).</summary>
    public static TableViewPro ListScreen()
    {
        Screen.SetSize(1280, 720);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var template = LoadTemplate("content/game/Assets/res/ui/listview/ListRows.template");
        var screen = EngineObject.Instantiate(template, canvas.Transform);
        screen.Transform.Find("Covers")!.SceneObject.SetActive(false);
        var rect = (RectTransform)screen.Transform;
        // Equal anchors make SizeDelta the size itself, and 720 pixels show 18 rows of 40.
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(300, 720);
        return screen.Transform.Find("List")!.SceneObject.GetComponent<TableViewPro>()!;
    }

    private static SceneObject LoadTemplate(string relative)
    {
        var root = Repository();
        var json = File.ReadAllText(Path.Combine(root, relative));
        return SceneDocument.ReadTemplate(json, (path, type) =>
        {
            var file = Path.Combine(root, "content/game", path);
            // Only animation clips whose file exists are loaded; any other reference resolves to
            // null.
            if (type == typeof(AnimationClip) && File.Exists(file)) return AnimationClipFormat.Read(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            return null;
        })!;
    }

    private static string Repository()
    {
        // Climbs from the program's own folder, so the current directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (GameHost.slnx) was not found");
    }
}
