/*
 * Checks the small helpers of Extend, ColorUtil and Utility: joining and cutting arrays, searching
 * transforms, converting texts and colours, handling lists, calling by name, casting rays and
 * timing. The tests don't build on one another; most compare a call on literal input with a worked
 * result. A few need more around them: a ground to hit, a Lua environment, or the test clock,
 * which is moved by hand.
 */
using System.Numerics;
using DIzezadEdazevuzo;
using DIzezadEdazevuzo.MapEditor;
using Engine;
using Engine.Debugging;
using Engine.Physics;
using Engine.Rendering;

namespace Host.Tests.worldmap.framework;

public sealed class ExtendTests : WorldMapTest
{
    /// <summary>
    /// A null message marks a call that must succeed; any other text must match the exception's
    /// message exactly. Cuts are checked by start plus length: from 2, a length of 2 ends at 4 and
    /// fits a side of 4, while 3 would end at 5. Take(2, 2) likewise needs four items and finds
    /// three.
    /// </summary>
    public static TheoryData<string, Func<object>, string?> Blocks => new()
    {
        { "2-D ints along 0", () => Extend.Concat0(new int[2, 3], new int[1, 3]), null },
        { "2-D ints along 0, other widths", () => Extend.Concat0(new int[2, 3], new int[1, 2]), "两个数组第二维不一致" },
        { "2-D refs along 1", () => Extend.Concat1(new string[2, 1], new string[2, 4]), null },
        { "2-D ints along 1, other heights", () => Extend.Concat1(new int[2, 1], new int[3, 1]), "两个数组第一维不一致" },
        { "3-D floats along 0", () => Extend.Concat0(new float[1, 2, 2], new float[3, 2, 2]), null },
        { "3-D refs along 0, mismatch", () => Extend.Concat0(new string[1, 2, 2], new string[1, 2, 3]), "两个数组二三维的长度要相等" },
        { "3-D floats along 1, mismatch", () => Extend.Concat1(new float[1, 2, 2], new float[2, 2, 2]), "两个数组一三维的长度要相等" },
        { "3-D refs along 2", () => Extend.Concat2(new string[2, 2, 1], new string[2, 2, 3]), null },
        { "3-D refs along 2, mismatch", () => Extend.Concat2(new string[2, 2, 1], new string[2, 3, 1]), "两个数组一二维的长度要相等" },
        { "part of 4 x 4 from (2, 2), 2 x 2", () => Extend.GetPart(new int[4, 4], 2, 2, 2, 2), null },
        { "part of 4 x 4 from (2, 2), 3 x 2", () => Extend.GetPart(new int[4, 4], 2, 2, 3, 2), "索引超出范围" },
        { "3-D part past dimension 2", () => Extend.GetPart(new float[2, 2, 2], 0, 0, 1, 1, 1, 2), "索引超出范围" },
        { "take past the list", () => new[] { 1, 2, 3 }.Take(2, 2), "[IList]超出索引范围" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Block_helpers_join_and_cut_or_name_what_does_not_fit(string what, Func<object> call, string? message)
    {
        if (message is null)
        {
            Assert.NotNull(call());
            return;
        }
        // Accepts any exception type, so only the wording is pinned here; changing a message in
        // the helpers means changing the table too.
        Assert.Equal(message, Assert.ThrowsAny<Exception>(call).Message);
        // The label only names the case in the test output; the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void Joined_blocks_hold_the_second_shifted_along_the_joined_dimension()
    {
        var a = new string[2, 2, 1];
        var b = new string[2, 2, 3];
        b[1, 0, 2] = "b";
        a[0, 1, 0] = "a";
        // The first block is 1 long in dimension 2, so the second block's index 2 moves to 1 + 2 =
        // 3.
        var joined = Extend.Concat2(a, b);
        Assert.Equal((2, 2, 4), (joined.GetLength(0), joined.GetLength(1), joined.GetLength(2)));
        Assert.Equal("a", joined[0, 1, 0]);
        Assert.Equal("b", joined[1, 0, 3]);
        var ints = Extend.Concat0(new[,] { { 1, 2 } }, new[,] { { 3, 4 }, { 5, 6 } });
        Assert.Equal(new[,] { { 1, 2 }, { 3, 4 }, { 5, 6 } }, ints);
        // Starts at row 1, column 1 and takes one cell, which is 4.
        Assert.Equal(new[,] { { 4 } }, Extend.GetPart(ints, 1, 1, 1, 1));
    }

    [Fact]
    public void Transforms_are_searched_depth_first_and_set_one_component_of_the_chosen_vector()
    {
        // The tree is root with children a and b, both named "x"; a holds a1, also "x", and a "y".
        // The repeated name shows which match comes first.
        var root = new SceneObject("root").Transform;
        var a = Child(root, "x");
        var a1 = Child(a, "x");
        Child(a, "y");
        var b = Child(root, "x");
        // The search tests the starting transform itself before its children.
        Assert.Same(root, root.FindRecursive("root"));
        Assert.Same(a, root.FindRecursive("x"));
        Assert.Same(a1, a.GetChild(0).FindRecursive("x"));
        // With a name, GetChilds gathers matches from the whole subtree, so a1 comes between a and
        // b. Without one it returns the direct children only.
        Assert.Equal(new[] { a, a1, b }, root.GetChilds("x"));
        Assert.Equal(new[] { a, b }, root.GetChilds());
        Assert.Equal(new[] { a.SceneObject, b.SceneObject }, root.GetChildsObj());
        Assert.Null(root.FindRecursive("z"));

        root.LocalScale = new Vector3(2, 3, 4);
        root.Position = new Vector3(7, 8, 9);
        root.SetY(5, VectorType.LocalScale);
        Assert.Equal(new Vector3(2, 5, 4), root.LocalScale);
        // Setting the scale must not touch the position, hence distinct numbers in both vectors.
        Assert.Equal(new Vector3(7, 8, 9), root.Position);
        root.SetX(1, VectorType.Pos);
        Assert.Equal(new Vector3(1, 8, 9), root.Position);
        // A value outside the enum selects no vector; the call changes nothing and does not throw.
        root.SetZ(1, (VectorType)9);
        Assert.Equal(new Vector3(1, 8, 9), root.Position);
        // A plain transform yields null, whereas a null argument throws.
        Assert.Null(Extend.RectTransform(root));
        Assert.Throws<ArgumentNullException>(() => Extend.RectTransform(null!));
    }

    /// <summary>
    /// Children keep the order of these calls, which the depth-first expectations rely on.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void Texts_colours_rotations_and_bodies()
    {
        Assert.Equal("Foo Bar Baz", "fooBarBaz".AddSpace(true));
        // No space goes before the first capital, and an empty text comes back empty.
        Assert.Equal("A B C", "ABC".AddSpace(false));
        Assert.Equal("", "".AddSpace(true));
        Assert.Equal("Éa", "éa".InitialToUpper());
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), Extend.Alpha(new Color(1, 0.5f, 0, 1), 0.25f));
        // Alpha is stored as given, without clamping to 1.
        Assert.Equal(2f, new Color(1, 1, 1, 1).Alpha(2f).A);

        var q = EngineMath.EulerToQuaternion(10, 20, 30);
        // The added rotation is multiplied on the right. The factors don't commute in general, so
        // swapping them would change the result.
        Assert.True(EngineMath.ApproximatelyEqual(q * EngineMath.EulerToQuaternion(5, 6, 7), q.AddRotation(new Vector3(5, 6, 7))));
        Assert.True(EngineMath.ApproximatelyEqual(q, q.AddRotation(new Vector3(5, 6, 7)).SubtractRotation(new Vector3(5, 6, 7))));
        // AddX puts the new value in front and moves the old x and y to y and z.
        Assert.Equal(new Vector3(9, 1, 2), new Vector2(1, 2).AddX(9));
        Assert.Equal(new Vector2(2, 3), new Vector3(1, 2, 3).YZ());

        var body = new SceneObject("body").AddComponent<Rigidbody>();
        body.Velocity = Vector3.One;
        body.AngularVelocity = Vector3.One;
        body.ResetDynamics();
        Assert.Equal((Vector3.Zero, Vector3.Zero), (body.Velocity, body.AngularVelocity));

        new Bounds(Vector3.Zero, new Vector3(2, 4, 6)).Draw(Color.Red);
        var lines = DebugDraw.GetLines();
        Assert.Equal(12, lines.Count);
        // A size of (2, 4, 6) gives half extents of 1, 2 and 3 around the centre, and a box has 12
        // edges.
        Assert.Equal(new Vector3(-1, 2, 3), lines[0].Start);
        Assert.Equal(new Vector3(1, 2, 3), lines[0].End);

        // The order is red, green, blue, alpha, two digits each: 0.5 becomes 127.5, rounded to
        // 128, which is 80.
        Assert.Equal("FF800080", ColorUtil.ColorToHex(new Color(1, 0.5f, 0, 0.5f)));
        // Halves go to the even neighbour: 127.5 up to 128, 2.5 down to 2.
        Assert.Equal("02000001", ColorUtil.ColorToHex(new Color(2.5f / 255, 0, 0, 1f / 255)));
        // Components are not clamped: 256 becomes the three digits 100, making the text nine long,
        // while 10 is padded to 0A.
        Assert.Equal("100FF0A00", ColorUtil.RGBAToHex(256, 255, 10, 0));
        Assert.Equal(new Color(1, 0, 128 / 255f, 1), ColorUtil.HexToColor("FF0080FF"));
        Assert.Equal(new Color(1, 0, 128 / 255f, 1), ColorUtil.HexToColor("ff0080ff"));
    }

    [Fact]
    public void Lists_keep_their_items_in_order()
    {
        var list = new List<string> { "a", "b", "c" };
        list.MoveToEnd("a");
        // An item that is not in the list is simply appended.
        list.MoveToEnd("z");
        Assert.Equal(new[] { "b", "c", "a", "z" }, list);
        Assert.Equal("z", list.End());
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new List<int>().End());
        // Builds a string equal to "b" but a different object. WithOut compares references, so
        // this one removes nothing, while list[0] does remove the entry.
        var same = new string(new[] { 'b' });
        Assert.Equal(new[] { "b", "c", "a", "z" }, list.WithOut(same));
        Assert.Equal(new[] { "c", "a", "z" }, list.WithOut(list[0]));
        // An item of another type becomes null and keeps its place, so the length does not change.
        Assert.Equal(new[] { "x", null }, new object?[] { "x", 3 }.Convert<string>());
        Assert.Equal(0, new Dictionary<string, int>().GetValue("k"));
        Assert.Equal(new[] { 2, 3 }, new[] { 1, 2, 3 }.Take(1, 2));
    }

    [Fact]
    public void Calls_by_name_and_module_listings_are_kept_from_scripts()
    {
        Assert.Equal(5, new Hidden().Invoke("Secret", 2, 3));
        Assert.Throws<MissingMethodException>(() => new Hidden().Invoke("Nothing"));
        // Takes an assembly's simple name and lists the full names of types derived from object;
        // an unknown name gives an empty result.
        Assert.Contains(typeof(MapTerritory).FullName, typeof(object).GetSonNames(typeof(MapTerritory).Assembly.GetName().Name!));
        Assert.Empty(typeof(object).GetSonNames("no.such.module"));

        using var lua = NewLua();
        lua.Run("""
            local E = CS.DIzezadEdazevuzo.Extend
            invoke = E.Invoke
            sons = E.GetSonNames
            alpha = E.Alpha
            """);
        Assert.Null(lua.Global<object>("invoke"));
        Assert.Null(lua.Global<object>("sons"));
        // Alpha being reachable shows that the script did find Extend, so the two nulls above mean
        // that just those members are withheld from scripts.
        Assert.NotNull(lua.Global<object>("alpha"));
    }

    /// <summary>
    /// Secret is private, so a lookup limited to public methods would not find it.
    /// </summary>
    private sealed class Hidden
    {
        private int Secret(int a, int b) => a + b;
    }

    [Fact]
    public void Rays_down_and_from_the_pointer_answer_a_hit_or_the_empty_hit()
    {
        TestGround.Flat(2f);
        // The point is at height 0, below the ground at 2, and still hits: the ray starts above
        // the point that is passed in.
        var hit = Utility.SendRayDown(new Vector3(10, 0, 10), 1 << 8);
        Assert.Equal(2f, hit.Point.Y, 4);
        // A miss returns an empty hit, so callers have to test Collider for null before using the
        // point.
        Assert.Null(Utility.SendRayDown(new Vector3(-10, 0, 10), 1 << 8).Collider);
        Assert.Null(Utility.SendRay(1 << 8).Collider);

        var obj = Utility.CreatPrimitiveType(PrimitiveType.Cube, Color.Red, new Vector3(1, 2, 3), 2);
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);
        Assert.Equal(Color.Red, obj.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, Utility.GetPositions(new[] { obj.Transform }));
        Assert.Equal(new[] { Vector3.Zero }, Utility.GetAngles(new List<Transform> { obj.Transform }));
    }

    [Fact]
    public void Timing_reads_seconds_and_milliseconds_of_the_local_clock_and_drops_minutes()
    {
        Assert.Equal(250f, Utility.DebugActionRunTime(() => Clock.Advance(0.25)));
        // 12:00:59.900 to 12:01:00.100 is 200 ms, told as 100 − 59,900.
        Clock.Advance(59.65);
        // The clock stands at 0.25 + 59.65 = 59.9 seconds past the minute, so the measurement
        // above must run first. The result is negative, -59,800, whenever a run crosses a minute
        // this way.
        Assert.Equal(200f - 60000f, Utility.DebugActionRunTime(() => Clock.Advance(0.2)));
    }
}
