/*
 * Runs short Lua scripts against a small scene and compares the returned values as text. The
 * constructor builds cameras and box colliders anew for each case and hands the cameras and the
 * terrain to Lua under the names the scripts use. The boxes sit on chosen layers, so the mask in a
 * script decides what a ray can hit. The expected numbers follow from the positions and sizes set
 * here, so both must change together.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Host.Tests.host;

/// <summary>
/// The camera, pointer and ground family, called from Lua, against real colliders. Cameras look down +Z from the
/// origin unless named otherwise; the screen is 1280 × 720.
/// </summary>
public sealed class LuaUtilsCameraTests : LuaFacadeTest
{
    public LuaUtilsCameraTests()
    {
        // The centre of this size is 640, 360, where a point straight ahead of a camera must land.
        Screen.SetSize(1280, 720);
        var cam = NewCamera("Cam", Vector3.Zero, Vector3.Zero);
        var ortho = NewCamera("Ortho", Vector3.Zero, Vector3.Zero);
        ortho.Orthographic = true;
        // This is half the visible height, so 720 pixels cover 10 units, or 72 pixels per unit.
        // World x = 5 therefore lands at 640 + 5 × 72 = 1000.
        ortho.OrthographicSize = 5;
        // Turned 90 degrees about X it looks straight down from y = 50. With the terrain's top at
        // y = 0, the corner rays travel a depth of 50 and land at x = ±51.32, z = ±28.868, which
        // fits a vertical field of view of 60 degrees.
        var down = NewCamera("Down", new Vector3(0, 50, 0), new Vector3(90, 0, 0));
        down.FarClipPlane = 100;
        // Looking level from y = 20, only the lower corner rays can meet the ground, at z =
        // 34.641. The result is false, with the first point filled in and the rest zero from the
        // second corner on.
        var level = NewCamera("Level", new Vector3(0, 20, 0), Vector3.Zero);
        level.FarClipPlane = 100;
        var sky = NewCamera("Sky", new Vector3(0, 50, 0), new Vector3(-90, 0, 0));
        sky.FarClipPlane = 100;
        var dead = NewCamera("DeadCam", Vector3.Zero, Vector3.Zero);
        // The variable still refers to the camera after its object is destroyed, which gives the
        // scripts a dead camera rather than nil.
        EngineObject.DestroyImmediate(dead.SceneObject);

        // The box is 1 deep, so its front face is at z = 50 - 0.5 = 49.5, the distance the hits
        // report.
        Box("Near", new Vector3(0, 0, 50), new Vector3(10, 10, 1), 9);
        // Its front face at 149.5 is beyond the 100 units of ScreenPointToRayColPoint, but
        // GetHitPositionByScreenPoint still reaches it.
        Box("Far", new Vector3(0, 0, 150), new Vector3(10, 10, 1), 10);
        // EqualA and EqualB fill the same space, so a ray meets both at 79.5; the box created
        // first is expected to win, which makes the order of these two lines matter.
        Box("EqualA", new Vector3(0, 0, 80), new Vector3(10, 10, 1), 11);
        Box("EqualB", new Vector3(0, 0, 80), new Vector3(10, 10, 1), 11);
        // Its top is at -5.5 + 0.5 = -5, the height GetHeight reports with mask 1, which selects
        // layer 0 and so leaves out the terrain above it.
        Box("Floor", new Vector3(0, -5.5f, 0), new Vector3(1000, 1, 1000), 0);
        // The collider is kept so that scripts can switch its object off.
        // GetTerrainCrossPoints(down, 10) then uses the plane y = -10 and not the floor at -5: the
        // depth grows from 50 to 60, and x from 51.32 to 61.584.
        var terrain = Box("Terrain", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000), LayerMask.TerrainLayer);

        Set("cam", cam);
        Set("ortho", ortho);
        Set("down", down);
        Set("level", level);
        Set("sky", sky);
        Set("deadCam", dead);
        Set("terrain", terrain.SceneObject);
        Engine.Input.Input.SetMousePosition(new Vector2(12, 34));
    }

    private static Camera NewCamera(string name, Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    private static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = center;
        // The transform keeps its scale, so the size given is the size in world units, centred on
        // the position.
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A script returns several values, which Eval joins with commas; a missed hit still returns
    /// its full set, as nil or false followed by zeros. In the ground cases the second number is
    /// the starting height: from y = -20 there is nothing below, so even the mask -1 finds no
    /// ground.
    /// </summary>
    [Theory]
    // screen and world, perspective and orthographic, and back
    [InlineData("return cam:WorldToScreenPoint(0, 0, 10)", "640, 360, 10")]
    [InlineData("return cam:ScreenToWorldPoint(640, 360, 10)", "0, 0, 10")]
    [InlineData("local x, y, z = cam:WorldToScreenPoint(1, 2, 10) return cam:ScreenToWorldPoint(x, y, z)", "1, 2, 10")]
    [InlineData("return ortho:WorldToScreenPoint(5, 0, 10)", "1000, 360, 10")]
    [InlineData("local x, y, z = ortho:WorldToScreenPoint(-3, 4, 7) return ortho:ScreenToWorldPoint(x, y, z)", "-3, 4, 7")]
    [InlineData("return cam:ScreenPointToRay(640, 360)", "0, 0, 1")]
    [InlineData("return ortho:ScreenPointToRay(100, 100)", "0, 0, 1")]
    // the UI's conversion, with a camera and without (overlay)
    [InlineData("return LuaUtils.WorldToScreenPoint(cam, 0, 0, 10)", "640, 360")]
    [InlineData("return LuaUtils.WorldToScreenPoint(nil, 5, 6, 7)", "5, 6")]
    // the nearest collider under a screen point, within 100 units
    [InlineData("return cam:ScreenPointToRayColPoint(640, 360, 1 << 9)", "Near, 0, 0, 49.5")]
    [InlineData("return cam:ScreenPointToRayColPoint(640, 360, 1 << 10)", "nil, 0, 0, 0")]
    [InlineData("return cam:ScreenPointToRayColPoint(640, 360, (1 << 9) | (1 << 10) | (1 << 11))", "Near, 0, 0, 49.5")]
    [InlineData("return cam:ScreenPointToRayColPoint(640, 360, 1 << 11)", "EqualA, 0, 0, 79.5")]
    [InlineData("return cam:ScreenPointToRayColPoint(10, 10, (1 << 9) | (1 << 10) | (1 << 11))", "nil, 0, 0, 0")]
    [InlineData("return LuaUtils.GetHitPositionByScreenPoint(cam, 640, 360, 1 << 10)", "true, 0, 0, 149.5")]
    [InlineData("return LuaUtils.GetHitPositionByScreenPoint(cam, 640, 360, 1 << 3)", "false, 0, 0, 0")]
    // the ground under points
    [InlineData("return LuaUtils.GetHeight(3, 10, 4, 1)", "true, -5")]
    [InlineData("return LuaUtils.GetHeight(3, -20, 4, -1)", "false, 0")]
    [InlineData("return LuaUtils.GetNormal(3, 10, 4, 1)", "true, 0, 1, 0")]
    [InlineData("return LuaUtils.GetNormal(3, 10, 4, 1 << 3)", "false, 0, 0, 0")]
    // the ground under the far corners: terrain first, else the plane y = -distance
    [InlineData("return LuaUtils.GetTerrainCrossPoints(down, 10)", "true, -51.32, -28.868, -51.32, 28.868, 51.32, 28.868, 51.32, -28.868")]
    [InlineData("terrain:SetActive(false) return LuaUtils.GetTerrainCrossPoints(down, 10)", "true, -61.584, -34.641, -61.584, 34.641, 61.584, 34.641, 61.584, -34.641")]
    [InlineData("terrain:SetActive(false) return LuaUtils.GetTerrainCrossPoints(level, 0)", "false, -35.556, 34.641, 0, 0, 0, 0, 0, 0")]
    [InlineData("terrain:SetActive(false) return LuaUtils.GetTerrainCrossPoints(sky, 0)", "false, 0, 0, 0, 0, 0, 0, 0, 0")]
    // the pointer
    [InlineData("return LuaUtils.GetInputScreenPosUnpack()", "12, 34")]
    // lenient: a missing or destroyed camera reads as zeros
    [InlineData("return LuaUtils.ScreenToWorldPoint(nil, 1, 2, 3)", "0, 0, 0")]
    [InlineData("return deadCam:WorldToScreenPoint(1, 2, 3)", "0, 0, 0")]
    [InlineData("return deadCam:ScreenToWorldPoint(1, 2, 3)", "0, 0, 0")]
    // required: missing and destroyed cameras are errors
    [InlineData("return deadCam:ScreenPointToRay(1, 2)", "error")]
    [InlineData("return LuaUtils.ScreenPointToRay(nil, 1, 2)", "error")]
    [InlineData("return LuaUtils.ScreenPointToRayColPoint(nil, 1, 2, -1)", "error")]
    [InlineData("return deadCam:ScreenPointToRayColPoint(1, 2, -1)", "error")]
    [InlineData("return LuaUtils.GetHitPositionByScreenPoint(nil, 1, 2, -1)", "error")]
    [InlineData("return LuaUtils.GetTerrainCrossPoints(deadCam, 0)", "error")]
    public void Camera_family(string script, string expected)
    {
        var actual = Eval(script);
        // Only the start of the text is compared, so the wording of the error message is left
        // open.
        if (expected == "error") Assert.StartsWith("error", actual);
        else Assert.Equal(expected, actual);
    }
}
