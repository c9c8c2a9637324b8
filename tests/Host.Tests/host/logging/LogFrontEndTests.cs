/*
 * Checks how Log.LocateGO words and files its error entry, and that DrawRay and DrawLine land in
 * DebugDraw's list, by calling the static Log class and reading back what the console or the
 * drawing recorded.
 */
using System.Numerics;
using Engine;
using Engine.Debugging;
using REzivod;

namespace Host.Tests.host;

public sealed class LogFrontEndTests : LogFileTest
{
    [Fact]
    public void LocateGO_names_a_live_object_and_passes_it_as_context()
    {
        var go = new SceneObject("Hero");
        Log.LocateGO(go, "has no animator");

        var entry = Assert.Single(EngineConsole.Entries);
        Assert.Equal((LogType.Error, "Hero has no animator"), (entry.type, entry.message));
        Assert.Same(go, entry.context);
    }

    /// <summary>
    /// Null and a destroyed object must give the same prefix and a null context, so a dead object
    /// is not kept reachable through the entry.
    /// </summary>
    [Fact]
    public void LocateGO_of_a_missing_or_destroyed_object_reports_null_obj()
    {
        var go = new SceneObject("Gone");
        EngineObject.Destroy(go);
        Log.LocateGO(go, "lost");
        Log.LocateGO(null, "never set");

        Assert.Equal(
            new[] { (LogType.Error, "Null Obj lost", (EngineObject?)null), (LogType.Error, "Null Obj never set", null) },
            EngineConsole.Entries);
    }

    [Fact]
    public void Rays_and_lines_go_to_the_debug_drawing()
    {
        Frames(1);
        Log.DrawRay(Vector3.Zero, Vector3.UnitY * 2, Color.Red, 1f, false);
        Log.DrawLine(Vector3.One, Vector3.UnitZ, Color.Green, 0f);

        var lines = DebugDraw.GetLines();
        Assert.Equal(2, lines.Count);
        Assert.Equal((Vector3.UnitY * 2, Color.Red, 1f, false), (lines[0].End, lines[0].Color, lines[0].Duration, lines[0].DepthTest));
        Assert.Equal((Vector3.One, Vector3.UnitZ, true), (lines[1].Start, lines[1].End, lines[1].DepthTest));
        // One more frame leaves a single entry: duration 0 covers only the frame that drew the
        // line, while the ray has 1f.
        Frames(1);
        Assert.Single(DebugDraw.GetLines());
    }
}
