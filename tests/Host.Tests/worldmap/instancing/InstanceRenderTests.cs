/*
 * Checks how MapGpuInstanceRender gathers instances of a registered template and records them as
 * instanced draws. A typical test registers a path for an id, adds elements under it, lets the
 * fake back end deliver the load and reads the recorded command buffer. Nothing is drawn before
 * the delivery, so the order of these steps matters. The renderer is a singleton reached through
 * Render; the back end, clock and error list come from the WorldMapTest base.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using REzivod.Map;

namespace Host.Tests.worldmap.instancing;

public sealed class InstanceRenderTests : WorldMapTest
{
    private const string TreePath = "Assets/res/map/prefab/Tree.template";
    /// <summary>
    /// The position in PassNames is the pass index the draws are checked against: 0 for the main
    /// buffer and 1 for the shadow one.
    /// </summary>
    private static readonly Shader TwoPasses = new("test/tree", [], passCount: 2) { PassNames = ["Forward", "ShadowCaster"] };

    private static MapGpuInstanceRender Render => MapGpuInstanceRender.Instance;

    /// <summary>A template with a mesh holder and renderer on its child, registered under the path.</summary>
    private (Mesh mesh, Material mat) AddTree(string path = TreePath)
    {
        var template = BackEnd.AddTemplate(path, "tree");
        var child = template.Transform.GetChild(0).SceneObject;
        var mesh = new Mesh();
        child.AddComponent<MeshFilter>().Mesh = mesh;
        var mat = new Material(TwoPasses);
        child.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return (mesh, mat);
    }

    private static List<CommandBuffer.Command> Draws(CommandBuffer buffer) => buffer.Commands.ToList();

    private static void AddMany(int res, int count)
    {
        // x holds the index, so the translation in a drawn matrix tells which instance it is.
        for (var i = 0; i < count; i++) Render.AddElement(res, new Vector3(i, 0, 0), Vector3.Zero, Vector3.One);
    }

    /// <summary>
    /// A full batch holds 1023 matrices and the rest goes into a last one: 2500 = 1023 + 1023 +
    /// 454. The shadow pass must split in the same way.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(1023, new[] { 1023 })]
    [InlineData(1024, new[] { 1023, 1 })]
    [InlineData(2500, new[] { 1023, 1023, 454 })]
    public void Instances_are_drawn_in_batches_of_1023(int count, int[] batches)
    {
        var (mesh, mat) = AddTree();
        var res = Render.RegisterRes(TreePath, -1);
        AddMany(res, count);
        BackEnd.Deliver();

        var draws = Draws(Render.GetCurrentCommandBuffer());
        Assert.Equal(batches, draws.Select(d => d.Matrices.Length));
        Assert.All(draws, d => Assert.Same(mesh, d.Mesh));
        Assert.All(draws, d => Assert.Equal(0, d.Pass));
        Assert.True(mat.EnableInstancing);
        // Every instance drawn once, in the order added.
        Assert.Equal(Enumerable.Range(0, count).Select(i => (float)i), draws.SelectMany(d => d.Matrices).Select(m => m.Translation.X));

        var shadow = new CommandBuffer("shadow");
        Render.GetShadowCasterCmd(shadow);
        Assert.Equal(batches, Draws(shadow).Select(d => d.Matrices.Length));
        Assert.All(Draws(shadow), d => Assert.Equal(1, d.Pass));
    }

    /// <summary>
    /// Local (1, 0, 0) is scaled to (2, 0, 0), turned by the 90° yaw to (0, 0, −2) and moved by (1,
    /// 2, 3), which ends at (1, 2, 1). Moving before turning or scaling would land elsewhere.
    /// </summary>
    [Fact]
    public void The_matrix_is_translation_times_rotation_z_x_y_times_scale()
    {
        AddTree();
        var res = Render.RegisterRes(TreePath, 7);
        Assert.Equal(7, res);
        Render.AddElement(res, new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        BackEnd.Deliver();
        var m = Assert.Single(Draws(Render.GetCurrentCommandBuffer())).Matrices[0];
        // Yaw of 90°: local +x goes to world −z, doubled, then moved.
        var p = Vector3.Transform(Vector3.UnitX, m);
        Assert.Equal(1, p.X, 4);
        Assert.Equal(2, p.Y, 4);
        Assert.Equal(1, p.Z, 4);
    }

    [Fact]
    public void Ready_resource_is_drawn_at_the_next_request_and_unchanged_buffer_is_not_recorded_again()
    {
        AddTree();
        var res = Render.RegisterRes(TreePath, -1);
        AddMany(res, 3);
        // This request comes before the delivery: it records an empty buffer and clears m_Dirty,
        // so the later true must come from the load.
        var buffer = Render.GetCurrentCommandBuffer();
        Assert.Equal("SlgElements", buffer.Name);
        Assert.Empty(Draws(buffer));
        Assert.False(Render.m_Dirty);

        BackEnd.Deliver();
        Assert.True(Render.m_Dirty);
        Assert.Equal(3, Assert.Single(Draws(Render.GetCurrentCommandBuffer())).Matrices.Length);

        // Comparing the command object shows that the second request did not clear and refill the
        // buffer; the count alone would be the same either way.
        var recorded = buffer.Commands[0];
        Assert.Same(buffer, Render.GetCurrentCommandBuffer());
        Assert.Same(recorded, buffer.Commands[0]);
        Assert.Single(BackEnd.AsyncLoads);
    }

    /// <summary>
    /// For null no asset is registered, so the load answers with nothing. The other two deliver an
    /// object the renderer can't use, and it must hand that reference back exactly once.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("texture")]
    [InlineData("no renderer")]
    public void Failed_delivery_is_logged_and_leaves_the_element_not_ready(string delivery)
    {
        switch (delivery)
        {
            case "texture": BackEnd.Assets[TreePath] = new Texture2D(2, 2); break;
            case "no renderer": BackEnd.AddTemplate(TreePath, "bare"); break;
        }
        var res = Render.RegisterRes(TreePath, -1);
        Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One);
        BackEnd.Deliver();

        Assert.Contains(Errors, e => e.StartsWith(TreePath, StringComparison.Ordinal));
        Assert.Empty(Draws(Render.GetCurrentCommandBuffer()));
        // A delivered object's reference is given back; nothing was delivered for null.
        Assert.Equal(delivery == "null" ? 0 : 1, BackEnd.Unloads.Count);
        Assert.Equal(0, BackEnd.UnpairedUnloads);
    }

    /// <summary>
    /// NullAtOnce makes the load answer while AddElement is still running. The ids must still count
    /// up from 0.
    /// </summary>
    [Fact]
    public void Null_answered_inside_AddElement_still_gives_the_id()
    {
        BackEnd.NullAtOnce = true;
        var res = Render.RegisterRes(TreePath, -1);
        Assert.Equal(0, Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One));
        Assert.Equal(1, Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One));
        Assert.Contains(TreePath + " did not load", Errors);
        Assert.Empty(Draws(Render.GetCurrentCommandBuffer()));
    }

    [Fact]
    public void Resource_is_released_once_21_s_after_its_last_instance()
    {
        AddTree();
        var res = Render.RegisterRes(TreePath, -1);
        var id = Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One);
        BackEnd.Deliver();
        Assert.True(Render.RemoveElement(id));
        Assert.False(Render.RemoveElement(id));
        Assert.False(Render.RemoveElement(999));

        // 19 s is still inside the wait and 19 + 2 = 21 s is past it; the second Update at 21 s
        // must not unload again.
        Clock.Advance(19);
        Render.Update();
        Assert.Empty(BackEnd.Unloads);
        Clock.Advance(2);
        Render.Update();
        Render.Update();
        Assert.Equal([TreePath], BackEnd.Unloads);
        Assert.Equal(0, BackEnd.RefCount(TreePath));

        // The registration stays: a new instance loads again.
        Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One);
        Assert.Equal(2, BackEnd.AsyncLoads.Count);
    }

    /// <summary>
    /// The new instance arrives 10 s into the wait and cancels the release, so even 40 s after the
    /// removal the template is held and drawn from the first load.
    /// </summary>
    [Fact]
    public void Instance_added_within_20_s_keeps_the_template_without_a_new_load()
    {
        AddTree();
        var res = Render.RegisterRes(TreePath, -1);
        var id = Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One);
        BackEnd.Deliver();
        Render.RemoveElement(id);
        Clock.Advance(10);
        Render.AddElement(res, Vector3.Zero, Vector3.Zero, Vector3.One);
        Clock.Advance(30);
        Render.Update();

        Assert.Empty(BackEnd.Unloads);
        Assert.Single(BackEnd.AsyncLoads);
        Assert.Single(Draws(Render.GetCurrentCommandBuffer()));
    }

    /// <summary>
    /// With −1 the id is the path's stable hash, so a path registered twice clashes with itself and
    /// throws. An unregistered id is logged and answered with −1 rather than thrown.
    /// </summary>
    [Fact]
    public void Registration_errors()
    {
        Assert.Equal(Render.RegisterRes("a", -1), MapGpuInstanceRender.StableHash("a"));
        Assert.Throws<ArgumentException>(() => Render.RegisterRes("a", -1));
        Assert.Equal(-1, Render.AddElement(12345, Vector3.Zero, Vector3.Zero, Vector3.One));
        Assert.Contains("12345 not found resName", Errors);
    }
}
