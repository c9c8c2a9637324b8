/*
 * Keeps debug shapes by id and draws them as lines. Init creates the scene object with its
 * SkillGizmosDrawer and requests the material; the Add, Move, Change and Remove methods edit the
 * static dictionaries, and Draw walks them. A shape shows only while its tag is true in tags.
 * MoveAtkBox fills the trails in WayPoint and Draw ages them. Destroy empties it all and disables
 * drawing.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Core;

namespace REzivod.SkillTool;

/// <summary>
/// The registry of the skill system's debug shapes (units, attack boxes of both sides, voxel boxes and the trails of
/// moving attack boxes), keyed by the scripts' ids, and their drawing with immediate-mode lines.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class SkillBoxDrawer
{
    public const string DEBUG_MAT_RES = "Assets/res/debug/SkillDebugDrawer/SkillDebugMaterial.mat";
    private const string ObjectName = "SkillBoxDrawer";
    private const float TrailPointLife = 2.0f;

    public static bool bShowInGameView;
    public static bool bEnable = true;
    public static Material? material;
    public static readonly Dictionary<int, BaseShape> Units = new();
    public static readonly Dictionary<int, BaseShape> enemyAtkBoxs = new();
    public static readonly Dictionary<int, BaseShape> teamAtkBoxs = new();
    public static readonly Dictionary<int, Cube> voxelCubes = new();
    /// <summary>
    /// One trail per attack box id, oldest point first; time is the seconds a point has left.
    /// </summary>
    public static readonly Dictionary<int, List<(float time, Vector3 position)>> WayPoint = new();
    /// <summary>
    /// Whether shapes of a tag are drawn. The Add methods enter a new tag as shown but leave an
    /// existing entry alone, so a hidden tag stays hidden when more shapes use it.
    /// </summary>
    public static Dictionary<string, bool> tags = new();

    private static readonly Color s_trailColor = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>Creates the drawing object and loads the line material, unless an object of that name is already there.</summary>
    public static void Init()
    {
        // Returning here leaves bEnable and the material as they are.
        if (SceneObject.Find(ObjectName).IsAlive()) return;
        var obj = new SceneObject(ObjectName);
        LuaUtils.DontDestroyOnLoad(obj);
        obj.AddComponent<SkillGizmosDrawer>();
        // Has to be set before the load, because the callback accepts the material only while this
        // is true.
        bEnable = true;
        // Without the material nothing draws.
        Game.AssetLoader.LoadAsset(DEBUG_MAT_RES, loaded =>
        {
            // A load that finishes after Destroy or SetEnable(false) is dropped, and the material
            // stays unset.
            if (loaded is Material m && bEnable) material = m;
        }, EResourceType.Unknow);
    }

    /// <summary>
    /// The tag states go too, so a hidden tag is shown again once a shape with it is added; the
    /// material and bEnable stay.
    /// </summary>
    public static void Clear()
    {
        Units.Clear();
        enemyAtkBoxs.Clear();
        teamAtkBoxs.Clear();
        voxelCubes.Clear();
        WayPoint.Clear();
        tags.Clear();
    }

    public static void Destroy()
    {
        Clear();
        var obj = SceneObject.Find(ObjectName);
        if (obj.IsAlive()) EngineObject.Destroy(obj);
        material = null;
        bEnable = false;
    }

    /// <summary>
    /// An id already in use gets the new unit in place of the old. The facing line has no length
    /// until MoveUnit sets a facing.
    /// </summary>
    public static void AddUnit(int unitId, Vector3 pos, float h, float r, string tag, string colorStr)
    {
        var color = ParseColor(colorStr);
        tags.TryAdd(tag, true);
        Units[unitId] = new Unit(tag, pos, h, r, color);
    }

    /// <summary>Places the unit and faces it <paramref name="yaw"/> degrees from +z.</summary>
    public static void MoveUnit(int unitId, Vector3 pos, float yaw)
    {
        if (!Units.TryGetValue(unitId, out var unit)) return;
        unit.SetPosition(pos);
        // Yaw 0 faces +z and yaw 90 faces +x.
        var rad = yaw * EngineMath.Deg2Rad;
        unit.ChangeForward(new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)));
    }

    public static void RemoveUnit(int unitId) => Units.Remove(unitId);

    /// <summary>
    /// An unknown shape type registers neither box nor tag. The two sides have separate
    /// dictionaries, so one id can exist in both; lookups then find the own side's box.
    /// </summary>
    public static void AddAtkBox(int atkBoxId, int shapeType, bool isSameCamp, Vector3 pos, Vector3 size, Vector4 boxParams, string tag, string colorStr)
    {
        var shape = ShapeFactory.CreateShape(tag, shapeType, pos, size, boxParams, colorStr);
        if (shape is null) return;
        tags.TryAdd(tag, true);
        (isSameCamp ? teamAtkBoxs : enemyAtkBoxs)[atkBoxId] = shape;
    }

    /// <summary>Moves the box (own side first) and appends the position to its trail, also when it did not change.</summary>
    public static void MoveAtkBox(int atkBoxId, Vector3 pos)
    {
        if (!FindAtkBox(atkBoxId, out var box)) return;
        box.SetPosition(pos);
        if (!WayPoint.TryGetValue(atkBoxId, out var trail)) WayPoint[atkBoxId] = trail = new List<(float, Vector3)>();
        // New points go to the end with full life, which keeps the remaining times in ascending
        // order; Draw relies on that. The position given to AddAtkBox is not part of the trail.
        trail.Add((TrailPointLife, pos));
    }

    public static void ChangeAtkBoxForward(int atkBoxId, Vector3 forward)
    {
        if (FindAtkBox(atkBoxId, out var box)) box.ChangeForward(forward);
    }

    /// <summary>
    /// The enemy box goes only if the own side has none of that id. The trail is keyed by id alone
    /// and goes in either case.
    /// </summary>
    public static void RemoveAtkBox(int atkBoxId)
    {
        if (!teamAtkBoxs.Remove(atkBoxId)) enemyAtkBoxs.Remove(atkBoxId);
        WayPoint.Remove(atkBoxId);
    }

    public static void AddVoxelCube(int id, Vector3 pos, Vector3 size, Vector3 forward, string tag, string colorStr)
    {
        var color = ParseColor(colorStr);
        tags.TryAdd(tag, true);
        voxelCubes[id] = new Cube(tag, pos, size, forward, color);
    }

    public static void RemoveVoxelCube(int id) => voxelCubes.Remove(id);

    public static void MoveVoxelCube(int id, Vector3 pos)
    {
        if (voxelCubes.TryGetValue(id, out var cube)) cube.SetPosition(pos);
    }

    public static void ChangeVoxelCubeForward(int id, Vector3 forward)
    {
        if (voxelCubes.TryGetValue(id, out var cube)) cube.ChangeForward(forward);
    }

    public static void SetEnable(bool enable) => bEnable = enable;

    /// <summary>Draws every shown shape and every trail, ageing the trails; nothing while disabled or without the material.</summary>
    public static void Draw()
    {
        // Trails do not age while this returns early.
        if (!bEnable || !material.IsAlive()) return;
        ImmediateLines.SetPass(material, 0);
        foreach (var shape in Units.Values) DrawShown(shape);
        foreach (var shape in enemyAtkBoxs.Values) DrawShown(shape);
        foreach (var shape in teamAtkBoxs.Values) DrawShown(shape);
        foreach (var shape in voxelCubes.Values) DrawShown(shape);
        var dt = Time.DeltaTime;
        foreach (var trail in WayPoint.Values)
        {
            // Goes from the newest point to the oldest. Every point before an expired one has no
            // more life than it, so the first expired one found ends the search and all up to it
            // go at once: with 0.5 s left at index 2 and 0 at index 1, indices 0 and 1 are
            // removed. The break is needed because the list has shrunk.
            for (var i = trail.Count - 1; i >= 0; i--)
            {
                var (time, position) = trail[i];
                time -= dt;
                trail[i] = (time, position);
                if (time <= 0)
                {
                    trail.RemoveRange(0, i + 1);
                    break;
                }
            }
            // A single point makes no segment. The emptied list stays in WayPoint, so the
            // dictionary is not changed while it is being enumerated.
            if (trail.Count < 2) continue;
            ImmediateLines.Begin(ImmediateMode.Lines);
            ImmediateLines.Color(s_trailColor);
            for (var i = 1; i < trail.Count; i++)
            {
                ImmediateLines.Vertex(trail[i - 1].position);
                ImmediateLines.Vertex(trail[i].position);
            }
            ImmediateLines.End();
        }
    }

    private static void DrawShown(BaseShape shape)
    {
        // A tag without an entry counts as hidden. A hidden shape is not ticked either, since Tick
        // runs as part of drawing.
        if (tags.TryGetValue(shape.tag, out var shown) && shown) shape.Draw();
    }

    /// <summary>
    /// On false the box is null, so callers use it only after a true result.
    /// </summary>
    private static bool FindAtkBox(int id, out BaseShape box) => teamAtkBoxs.TryGetValue(id, out box!) || enemyAtkBoxs.TryGetValue(id, out box!);

    /// <summary>An HTML colour text; what does not parse leaves the colour the parser gives, from (0, 0, 0, 0), unreported.</summary>
    internal static Color ParseColor(string? text)
    {
        var color = new Color(0, 0, 0, 0);
        ColorUtility.TryParseHtmlString(text, out color);
        return color;
    }

    internal static void ResetForTests()
    {
        bShowInGameView = false;
        bEnable = true;
        material = null;
        Clear();
        // Clear has emptied the current dictionary; a new one also cuts the tie to any dictionary
        // assigned from outside.
        tags = new Dictionary<string, bool>();
    }
}
