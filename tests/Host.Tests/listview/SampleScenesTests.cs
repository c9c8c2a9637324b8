/*
 * Builds the package, starts the game and drives the list view's sample browser by key presses.
 * Each scene must become current, be the one sample scene loaded and pass its content check before
 * the next key moves on, so the steps depend on their order. Logged errors, warnings and
 * exceptions are judged once, after the last scene. The closing steps check the wrap to the first
 * sample and the way out.
 */
using Engine;
using Engine.Input;
using Host.Tests.host;
using ZvListView;

namespace Host.Tests.listview;

/// <summary>The list view's sample scenes of the built package, walked as a player does: K, the arrow keys, B.</summary>
public sealed class SampleScenesTests : SampleGameTest
{
    /// <summary>
    /// Order matters: K opens the first name and each UpArrow must lead to the next.
    /// </summary>
    private static readonly string[] Samples =
        ["LVSample_Lists", "LVSample_Bubbles", "LVSample_DragDrop", "LVSample_Layout", "LVSample_Grids", "LVSample_Demos", "LVSample_Pools"];

    private static void Press(KeyCode key)
    {
        Input.Feed.SetKey(key, true);
        Frames(1);
        // The released frame lets the next press of the same key count as a new one.
        Input.Feed.SetKey(key, false);
        Frames(1);
    }

    private static SceneObject[] Objects(string scene)
        => SceneManager.GetSceneByName(scene)!.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.SceneObject).ToArray();

    [Fact]
    public void Every_sample_scene_opens_from_the_game_runs_without_errors_and_shows_its_cells()
    {
        Engine.Screen.SetSize(1280, 720);
        BuildPackage();
        LoadInitScene();
        FramesUntil(() => GameStarted, 60);

        Press(KeyCode.K);
        foreach (var (name, k) in Samples.Select((n, k) => (n, k)))
        {
            if (k > 0) Press(KeyCode.UpArrow);
            FramesUntil(() => SampleScenes.Current == name, 10);
            // The queue sample takes a row per key.
            if (name == "LVSample_Bubbles") Press(KeyCode.Space);
            Frames(30);
            // The previous sample must be unloaded by now, not merely covered.
            Assert.Equal(1, Enumerable.Range(0, SceneManager.SceneCount).Count(i => SceneManager.GetSceneAt(i).Name.StartsWith("LVSample_", StringComparison.Ordinal)));
            var objects = Objects(name);
            if (name == "LVSample_Pools")
            {
                // The pool sample is judged by the names of its created children, in child order,
                // and skips the table check.
                var created = objects.Single(o => o.Name == "CasePoolCreatedChild");
                Assert.Equal(["child_1", "child_2", "child_1"], Enumerable.Range(0, created.Transform.ChildCount).Select(i => created.Transform.GetChild(i).SceneObject.Name));
                continue;
            }
            var tables = objects.Select(o => o.GetComponent<TableViewPro>()).OfType<TableViewPro>().ToArray();
            Assert.NotEmpty(tables);
            Assert.All(tables, t => Assert.True(t.CellCount > 0, name + ": " + t.Name + " shows no cell"));
        }
        // Entries whose message holds either selection word are let through at any level.
        Assert.DoesNotContain(Events.Entries, e => e.Type is LogType.Error or LogType.Exception or LogType.Warning && !e.Message.Contains("单选") && !e.Message.Contains("多选"));
        Assert.Empty(Logs.Exceptions);

        // From the last sample, UpArrow wraps round to the first.
        Press(KeyCode.UpArrow);
        FramesUntil(() => SampleScenes.Current == Samples[0], 10);
        Press(KeyCode.B);
        FramesUntil(() => SampleScenes.Current == "LVSample_Close", 10);
        Frames(2);
        Assert.Null(SceneManager.GetSceneByName("LVSample_Lists"));
        Assert.NotNull(SceneObject.Find("/UIRoot/Canvas"));
    }
}
