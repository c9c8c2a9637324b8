/*
 * Checks the engine's value types in scripts: vectors, quaternions, colours, rects, rays and
 * raycast hits. Geometry and Mover are the host side, the first with static methods that take and
 * return such values, the second with properties and fields that hold them. The tests run Lua text
 * behind a shared prelude of aliases, then compare the script's results or the state left on host
 * objects. They cover arithmetic inside Lua, crossing in both directions, errors on misuse, copies
 * of properties and the write-back of arrays.
 */
using System.Numerics;
using Engine.Lua;
using Engine.Physics;

namespace Engine.Tests.Lua;

/// <summary>Host members that take and give the engine's values.</summary>
public static class Geometry
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector2 Half(Vector2 v) => v / 2;

    /// <summary>
    /// Reverses the parts so that a mix-up of their order shows: (1, 2, 3, 4) returns with 4 as its
    /// x.
    /// </summary>
    public static Vector4 Swap(Vector4 v) => new(v.W, v.Z, v.Y, v.X);

    public static Quaternion Euler(float x, float y, float z) => EngineMath.EulerToQuaternion(x, y, z);

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>
    /// The factor applies to alpha as well: (1, 0.5, 0, 1) becomes (0.5, 0.25, 0, 0.5).
    /// </summary>
    public static Color Darker(Color c) => c * 0.5f;

    /// <summary>
    /// Moves the corner out by the margin and adds it twice to each size, so the centre stays: (0,
    /// 0, 2, 2) grown by 1 is (-1, -1, 4, 4).
    /// </summary>
    public static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    public static Vector3 Along(Ray ray, float distance) => ray.GetPoint(distance);

    /// <summary>
    /// The point, normal and distance are fixed so that scripts have known parts to read. A null
    /// collider is let through for the case of a hit without one.
    /// </summary>
    public static RaycastHit Hit(Collider? collider) => new(new Vector3(1, 2, 3), Vector3.UnitY, 4.5f, collider!);

    public static float Distance(RaycastHit hit) => hit.Distance;

    /// <summary>
    /// The parameter is a plain object, so the returned type name tells which struct a script value
    /// was turned into.
    /// </summary>
    public static string Describe(object? value) => value?.GetType().Name ?? "null";

    public static object? Echo(object? value) => value;

    public static Vector3? Maybe(Vector3? v) => v;

    public static void Scale(Vector3[] points, float factor)
    {
        // Changes the array in place and returns nothing, so a script sees the effect through the
        // write-back alone.
        for (int i = 0; i < points.Length; i++) points[i] *= factor;
    }

    public static void Fill(Color[] colors, float r)
    {
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(r, colors[i].G, colors[i].B, colors[i].A);
    }

    /// <summary>
    /// The script leaves out the factor, so the default 2 applies: { 1, 5, 10 } becomes { 2, 10, 20
    /// } and the result is the length, 3.
    /// </summary>
    public static int Double(int[] values, int factor = 2)
    {
        for (int i = 0; i < values.Length; i++) values[i] *= factor;
        return values.Length;
    }

    /// <summary>
    /// The array test expects the script's table to keep its 'x' after this call, so a null element
    /// does not erase the table's entry.
    /// </summary>
    public static void Clear(object[] values) => Array.Fill(values, null);

    /// <summary>
    /// The script function arrives as a delegate, so the vector goes into Lua and back out within
    /// one host call.
    /// </summary>
    public static Vector3 Apply(Func<Vector3, Vector3> f, Vector3 v) => f(v);
}

/// <summary>Fields and properties of value types on a host object.</summary>
public sealed class Mover
{
    public Vector3 Position { get; set; }

    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so the property starts at Identity.
    /// </summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Color Tint = Color.White;

    public Rect Area;
}

public sealed class LuaValueTests : IDisposable
{
    private const string Prelude = """
        local V2, V3, V4, Q = CS.Engine.Vector2, CS.Engine.Vector3, CS.Engine.Vector4, CS.Engine.Quaternion
        local C, R, Ray, Hit = CS.Engine.Color, CS.Engine.Rect, CS.Engine.Physics.Ray, CS.Engine.Physics.RaycastHit
        local G = CS.Engine.Tests.Lua.Geometry

        """;

    private readonly LuaEnv _env = new();

    public LuaValueTests()
    {
        // Vector3, Color and the other value types are not exposed here, yet scripts reach them
        // under CS.Engine; this list is for the helper classes and the object types.
        _env.Expose(typeof(Geometry));
        _env.Expose(typeof(Mover));
        _env.Expose(typeof(SceneObject));
        _env.Expose(typeof(Collider));
    }

    public void Dispose() => _env.Dispose();

    private object?[] Run(string code) => _env.Run(Prelude + code);

    /// <summary>
    /// Takes the first result by index, so the code must return at least one value, even if it is
    /// nil.
    /// </summary>
    private object? Eval(string code) => Run(code)[0];

    /// <summary>
    /// Equality has a tolerance: 3.000001 matches 3, 3.0001 does not. V3.zero is new on each read,
    /// so writing to one leaves the next at 0. Lerp clamps its factor, and a vector of length 1e-6
    /// normalizes to zero. Colours are not clamped: alpha 0.5 from halved red plus 1 from blue
    /// gives 1.5. A negative width still gives the lower edge as xMin, so 10 + 0 + 6 makes 16.
    /// Contains excludes the far edge, and rects that merely touch do not overlap.
    /// </summary>
    [Theory]
    [InlineData("tostring(V3(1, 2, 3))", "(1.00, 2.00, 3.00)")]
    [InlineData("tostring(V3(1, 2))", "(1.00, 2.00, 0.00)")]
    [InlineData("(function() local v = V3(1, 2, 3) v.x = 4 return v.x + v.y + v.z end)()", 9.0)]
    [InlineData("tostring(V3(1, 2, 3) + V3.one)", "(2.00, 3.00, 4.00)")]
    [InlineData("tostring(V3(1, 2, 3) - V3.up)", "(1.00, 1.00, 3.00)")]
    [InlineData("tostring(2 * V3(1, 2, 3) * 0.5)", "(1.00, 2.00, 3.00)")]
    [InlineData("tostring(V3(2, 4, 6) / 2)", "(1.00, 2.00, 3.00)")]
    [InlineData("tostring(-V3(1, 2, 3))", "(-1.00, -2.00, -3.00)")]
    [InlineData("V3(1, 2, 3) == V3(1, 2, 3.000001)", true)]
    [InlineData("V3(1, 2, 3) == V3(1, 2, 3.0001)", false)]
    [InlineData("V3.zero == V2.zero", false)]
    [InlineData("V3(3, 4, 0).magnitude", 5.0)]
    [InlineData("V3(3, 4, 0).sqrMagnitude", 25.0)]
    [InlineData("tostring(V3(0, 0, 5).normalized)", "(0.00, 0.00, 1.00)")]
    [InlineData("tostring(V3(0, 0, 1e-6).normalized)", "(0.00, 0.00, 0.00)")]
    [InlineData("V3.Dot(V3(1, 2, 3), V3(4, 5, 6))", 32.0)]
    [InlineData("tostring(V3.Cross(V3.right, V3.up))", "(0.00, 0.00, 1.00)")]
    [InlineData("V3.Distance(V3.zero, V3(0, 3, 4))", 5.0)]
    [InlineData("tostring(V3.Lerp(V3.zero, V3(10, 0, 0), 0.25))", "(2.50, 0.00, 0.00)")]
    [InlineData("tostring(V3.Lerp(V3.zero, V3(10, 0, 0), 2))", "(10.00, 0.00, 0.00)")]
    [InlineData("(function() local z = V3.zero z.x = 1 return V3.zero.x end)()", 0.0)]
    [InlineData("tostring(V3.forward + V3.back + V3.left + V3.down)", "(-1.00, -1.00, 0.00)")]
    [InlineData("tostring(V2(3, 4).normalized)", "(0.60, 0.80)")]
    [InlineData("V2.Dot(V2.up, V2.right) + V2(3, 4).magnitude", 5.0)]
    [InlineData("tostring(V4(1, 2, 3, 4) + V4.one)", "(2.00, 3.00, 4.00, 5.00)")]
    [InlineData("V4.Distance(V4.zero, V4(1, 1, 1, 1))", 2.0)]
    [InlineData("tostring(C(1, 0.5, 0))", "RGBA(1.000, 0.500, 0.000, 1.000)")]
    [InlineData("tostring(C.red * 0.5 + C.blue * C(1, 1, 0.5, 1))", "RGBA(0.500, 0.000, 0.500, 1.500)")]
    [InlineData("tostring(C.Lerp(C.black, C.white, 0.5))", "RGBA(0.500, 0.500, 0.500, 1.000)")]
    [InlineData("C(1, 0, 0) == C.red and C.red ~= C.clear", true)]
    [InlineData("R(0, 0, 10, 20).center.y + R(2, 0, -2, 1).xMin + R(0, 5, 1, 1).yMax", 16.0)]
    [InlineData("R(0, 0, 10, 10):Contains(V2(5, 5)) and not R(0, 0, 10, 10):Contains(V3(10, 5, 0))", true)]
    [InlineData("R(0, 0, 2, 2):Overlaps(R(1, 1, 2, 2)) and not R(0, 0, 1, 1):Overlaps(R(1, 0, 1, 1))", true)]
    [InlineData("tostring(R(1, 2, 3, 4).size)", "(3.00, 4.00)")]
    [InlineData("tostring(Q.identity * V3.forward)", "(0.00, 0.00, 1.00)")]
    [InlineData("tostring(Q.Euler(0, 90, 0) * V3.forward)", "(1.00, 0.00, 0.00)")]
    [InlineData("tostring(Q.Euler(V3(0, 0, 90)) * V3.right)", "(0.00, 1.00, 0.00)")]
    [InlineData("tostring(Q.Euler(10, 20, 30).eulerAngles)", "(10.00, 20.00, 30.00)")]
    [InlineData("tostring(Q.Euler(0, -90, 0).eulerAngles)", "(0.00, 270.00, 0.00)")]
    [InlineData("math.floor(Q.Angle(Q.identity, Q.Euler(0, 90, 0)) + 0.5)", 90L)]
    [InlineData("Q.Inverse(Q.Euler(0, 40, 0)) * Q.Euler(0, 40, 0) == Q.identity", true)]
    [InlineData("Q.LookRotation(V3.right) * V3.forward == V3.right", true)]
    [InlineData("tostring(Q.AngleAxis(90, V3.up) * V3.forward)", "(1.00, 0.00, 0.00)")]
    [InlineData("tostring(Q.Slerp(Q.identity, Q.Euler(0, 90, 0), 0.5).eulerAngles)", "(0.00, 45.00, 0.00)")]
    [InlineData("tostring(Ray(V3.one, V3(0, 0, 10)):GetPoint(2))", "(1.00, 1.00, 3.00)")]
    [InlineData("tostring(Ray(V3.zero, V3(0, 0, 10)).direction)", "(0.00, 0.00, 1.00)")]
    [InlineData("tostring(Hit(V3.one, V3.up, 2))", "no hit")]
    [InlineData("tostring(CS.Engine.Vector3)", "class Engine.Vector3")]
    public void Scripts_make_values_read_their_parts_and_use_operators_and_members(string expression, object expected)
        => Assert.Equal(expected, Eval("return " + expression));

    /// <summary>
    /// Some cases fail inside Lua, others when an argument crosses to the host. A plain table with
    /// x, y and z does not pass for a Vector3. Setting v.y to 'a' goes through at the assignment,
    /// and the error appears when v is passed to Add.
    /// </summary>
    [Theory]
    [InlineData("V3(1, 2, 3).q = 1", "Vector3 has no part 'q'")]
    [InlineData("V3('a')", "bad argument #1 to 'Vector3' (number expected, got string)")]
    [InlineData("C(1, 1, 1, {})", "bad argument #4 to 'Color' (number expected, got table)")]
    [InlineData("return V3.one + 1", "Vector3 + needs a Vector3, got number")]
    [InlineData("return V3.one * V3.one", "Vector3 * takes a number")]
    [InlineData("return Q.identity * 2", "Quaternion * takes a Quaternion or a Vector3, got number")]
    [InlineData("V3.zero = V3.one", "cannot set 'zero' of class Engine.Vector3")]
    [InlineData("G.Add(V2.one, V3.one)", "bad argument #1 to 'Add' (Vector3 expected, got Vector2)")]
    [InlineData("G.Add({ x = 1, y = 2, z = 3 }, V3.one)", "bad argument #1 to 'Add' (Vector3 expected, got table)")]
    [InlineData("local v = V3.one v.y = 'a' G.Add(V3.one, v)", "bad argument #2 to 'Add' (Vector3 expected, its part 'y' is not a number)")]
    [InlineData("G.Along(Ray(V3.one, V2.one), 1)", "Vector3 direction needs a Vector3, got Vector2")]
    public void Misused_values_are_Lua_errors_at_the_calling_line(string code, string message)
    {
        var results = Run($"""
            local ok, err = pcall(function()
              {code}
            end)
            return ok, err
            """);
        Assert.Equal(false, results[0]);
        var error = Assert.IsType<string>(results[1]);
        Assert.Contains(message, error);
        Assert.StartsWith("[string \"chunk\"]:5:", error);
    }

    [Fact]
    public void Values_cross_into_host_members_and_come_back_with_their_parts()
    {
        // Half of (3, 8) has x 1.5. The ray's direction (0, 0, 5) is normalized, so a distance of
        // 3 ends at z = 3, not 15.
        Assert.Equal(new object?[] { "(5.00, 7.00, 9.00)", 1.5, 4.0, "RGBA(0.500, 0.250, 0.000, 0.500)", "(x:-1.00, y:-1.00, width:4.00, height:4.00)", "(0.00, 0.00, 3.00)" }, Run("""
            local sum = G.Add(V3(1, 2, 3), V3(4, 5, 6))
            local half = G.Half(V2(3, 8))
            local swapped = G.Swap(V4(1, 2, 3, 4))
            return tostring(sum), half.x, swapped.x, tostring(G.Darker(C(1, 0.5, 0, 1))), tostring(G.Grow(R(0, 0, 2, 2), 1)),
              tostring(G.Along(Ray(V3.zero, V3(0, 0, 5)), 3))
            """));

        // Host rotations and script rotations agree.
        var q = Run("local q = G.Euler(10, 20, 30) return q.x, q.y, q.z, q.w, G.Rotate(Q.Euler(10, 20, 30), V3(1, 2, 3)).x");
        // q holds the four parts at 0 to 3 and the rotated x at 4. Numbers leave Lua as double,
        // hence the casts, and the rotated value is compared to fewer decimals than the parts.
        var expected = EngineMath.EulerToQuaternion(10, 20, 30);
        Assert.Equal(expected.X, (double)q[0]!, 6);
        Assert.Equal(expected.W, (double)q[3]!, 6);
        Assert.Equal(Vector3.Transform(new Vector3(1, 2, 3), expected).X, (double)q[4]!, 4);

        // Where an object is expected, a value is its struct; a struct result is a value again.
        Assert.Equal(new object?[] { "Vector3", "Color", true, "null", 2.0 }, Run("""
            local back = G.Echo(V3(1, 2, 3))
            return G.Describe(V3.one), G.Describe(C.red), back == V3(1, 2, 3), G.Describe(nil), G.Maybe(V3(2, 0, 0)).x
            """));
        // nil is accepted for a nullable struct, and the null result comes back as null.
        Assert.Null(Eval("return G.Maybe(nil)"));
        // A value returned from a script reaches the host as the struct itself, so it equals a
        // Vector3 directly.
        Assert.Equal(new Vector3(1, 2, 3), _env.Run("return CS.Engine.Vector3(1, 2, 3)")[0]);
        _env.SetGlobal("boxed", new Vector2(7, 8));
        Assert.Equal(15.0, _env.Run("return boxed.x + boxed.y")[0]);
        // Global follows a dotted path through the exposed classes, not just a plain global name.
        Assert.Equal(new Quaternion(0, 0, 0, 1), _env.Global<Quaternion>("CS.Engine.Quaternion.identity"));
    }

    [Fact]
    public void Parts_of_a_value_property_are_a_copy_until_the_value_is_written_back()
    {
        var mover = new Mover { Position = new Vector3(1, 2, 3), Area = new Rect(0, 0, 4, 4) };
        _env.SetGlobal("mover", mover);
        // Writing p.x changes the copy, so before still reads 1 until p is assigned. Area is a
        // field and works alike: the width changes on the copy, then the whole rect goes back.
        Assert.Equal(new object?[] { 1.0, 1.0 }, Run("""
            local p = mover.Position
            p.x = 10
            local before = mover.Position.x
            mover.Position = p
            mover.Tint = C.red
            local area = mover.Area
            area.width = 8
            mover.Area = area
            mover.Rotation = Q.Euler(0, 90, 0)
            return before, mover.Tint.a
            """));
        Assert.Equal(new Vector3(10, 2, 3), mover.Position);
        Assert.Equal(Color.Red, mover.Tint);
        Assert.Equal(8f, mover.Area.Width);
        // Compared with a tolerance, since script and host may round a rotation differently.
        Assert.True(EngineMath.ApproximatelyEqual(EngineMath.EulerToQuaternion(0, 90, 0), mover.Rotation));
    }

    [Fact]
    public void Ray_hits_show_point_normal_distance_collider_and_transform()
    {
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        _env.SetGlobal("box", box);
        // The transform is reached through the collider, so a hit without one gives nil for both
        // instead of an error. G.Distance(hit) sends the hit back to the host, and 4.5 shows that
        // its distance survived both crossings.
        Assert.Equal(new object?[] { 2.0, 1.0, 4.5, "Box", true, true, 4.5 }, Run("""
            local hit = G.Hit(box)
            local empty = G.Hit(nil)
            return hit.point.y, hit.normal.y, hit.distance, hit.collider.SceneObject.Name, hit.transform == box.Transform,
              empty.collider == nil and empty.transform == nil, G.Distance(hit)
            """));
        // A hit built by the script takes the collider as its fourth argument and finds the
        // transform in the same way.
        Assert.Equal(true, Eval("local made = Hit(V3.one, V3.up, 1, box) return made.transform == box.Transform and made.collider == box"));
    }

    [Fact]
    public void Script_functions_take_and_give_values_as_delegates()
    {
        Assert.Equal("(2.00, 4.00, 6.00)", Eval("return tostring(G.Apply(function(v) return v * 2 end, V3(1, 2, 3)))"));
        _env.Run("function shift(v) return v + CS.Engine.Vector3.up end");
        // The delegate is called after the Run that defined the function has returned: (1, 0, 0)
        // plus up, (0, 1, 0), gives (1, 1, 0).
        var shift = _env.Global<Func<Vector3, Vector3>>("shift")!;
        Assert.Equal(new Vector3(1, 1, 0), shift(Vector3.UnitX));
    }

    [Fact]
    public void An_array_made_from_a_table_is_written_back_after_the_call()
    {
        // Doubling gives 2 and 6 for the points, and black's red part becomes 0.25. rawequal shows
        // that the table still holds the vector it had before the call, so a reference taken
        // earlier, like first, sees the new parts.
        Assert.Equal(new object?[] { 2.0, 6.0, true, 0.25, 3L, 20L, "x" }, Run("""
            local points = { V3(1, 0, 0), V3(0, 3, 0) }
            local first = points[1]
            G.Scale(points, 2)
            local colors = { C(1, 1, 1), C.black }
            G.Fill(colors, 0.25)
            local numbers = { 1, 5, 10 }
            local n = G.Double(numbers)
            local objects = { 'x' }
            G.Clear(objects)
            -- Value elements are updated in place.
            return points[1].x, points[2].y, rawequal(points[1], first), colors[2].r, n, numbers[3], objects[1]
            """));
    }
}
