/*
 * Follows mesh and data-asset documents from source text, through a bundle build, to a typed load.
 * A test writes its documents under Assets, builds, opens the bundle and compares the loaded
 * object with the document's numbers; the broken mesh goes straight to the builder, whose result
 * carries the error list. The data-asset classes at the end are what the documents name by full
 * type name, and the list of abstract Shape elements shows that each entry picks its own class.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class MeshAndDataAssetTests : AssetTest
{
    [Fact]
    public void A_mesh_document_holds_vertices_triangles_weights_and_bind_poses()
    {
        Config(("art.bundle", "Assets/**"));
        // Three vertices need 9 position numbers, 6 uv numbers and 24 weight numbers: four index
        // and weight pairs per vertex. The second vertex reads 1, 0.75, 0, 0.25, so bone 1 weighs
        // 0.75 and bone 0 weighs 0.25.
        Write("Assets/leg.mesh", """
            {"vertices": [0, 0, 0, 0, 1, 0, 1, 0, 0], "triangles": [0, 1, 2], "uv": [0, 0, 0, 1, 1, 0],
             "boneWeights": [0, 1, 0, 0, 0, 0, 0, 0,  1, 0.75, 0, 0.25, 0, 0, 0, 0,  0, 0, 0, 0, 0, 0, 0, 0],
             "bindposes": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1,  1,0,0,0, 0,1,0,0, 0,0,1,0, 0,-1,0,1]}
            """);
        Build();
        var mesh = Open("art.bundle").LoadAsset<Mesh>("Assets/leg.mesh")!;
        Assert.Equal("leg", mesh.Name);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Equal(new BoneWeight { BoneIndex0 = 1, Weight0 = 0.75f, BoneIndex1 = 0, Weight1 = 0.25f }, mesh.BoneWeights[1]);
        // The second pose ends in 0, -1, 0, 1; Matrix4x4 keeps translation in its fourth row, so
        // the sixteen numbers are read row by row.
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), mesh.Bindposes[1]);
    }

    [Fact]
    public void A_broken_mesh_fails_the_build()
    {
        Config(("art.bundle", "Assets/**"));
        // Two numbers do not fill one x, y, z vertex.
        Write("Assets/bad.mesh", """{"vertices": [0, 0]}""");
        var result = Engine.Assets.Building.BundleBuilder.Build(Source, Output);
        Assert.Contains(result.Errors, e => e.Contains("bad.mesh"));
    }

    [Fact]
    public void A_data_asset_names_its_type_and_fields_and_holds_data_assets_of_other_kinds_inline()
    {
        Config(("data.bundle", "Assets/**"));
        Write("Assets/set.asset", """
            {"type": "Engine.Tests.Assets.ShapeSet", "fields": {
              "Title": "set", "Weight": 2.5,
              "Shapes": [
                {"type": "Engine.Tests.Assets.RoundShape", "name": "ball", "fields": {"Radius": 3}},
                null,
                {"type": "Engine.Tests.Assets.BoxShape", "fields": {"Size": [1, 2, 3]}}],
              "Unknown": 1}}
            """);
        Write("Assets/wrong.asset", """{"type": "Engine.Tests.Assets.NoSuchShape"}""");
        Build();
        var bundle = Open("data.bundle");
        var set = Assert.IsType<ShapeSet>(bundle.LoadAsset<DataAsset>("Assets/set.asset"));
        // The top level of the document gives no name, so the name matches the file's. Reads is 1
        // because AfterRead ran once.
        Assert.Equal(("set", "set", 2.5f, 1), (set.Name, set.Title, set.Weight, set.Reads));
        Assert.Equal(3, set.Shapes.Count);
        Assert.Equal((3f, "ball"), (Assert.IsType<RoundShape>(set.Shapes[0]).Radius, set.Shapes[0]!.Name));
        Assert.Null(set.Shapes[1]);
        Assert.Equal(new Vector3(1, 2, 3), Assert.IsType<BoxShape>(set.Shapes[2]).Size);
        Assert.Contains(Warnings, w => w.Contains("'Unknown'"));

        Assert.Same(set, bundle.LoadAsset<ShapeSet>("Assets/set.asset"));
        // A type the stored object does not have gives null, not a cast failure.
        Assert.Null(bundle.LoadAsset<RoundShape>("Assets/set.asset"));
        Assert.Null(bundle.LoadAsset<DataAsset>("Assets/wrong.asset"));
        Assert.Contains(Errors, e => e.Contains("NoSuchShape"));
    }
}

public sealed class ShapeSet : DataAsset
{
    public string Title = "";
    public float Weight;
    public List<Shape?> Shapes = new();
    [NonSerialized] public int Reads;

    protected override void AfterRead() => Reads++;
}

public abstract class Shape : DataAsset
{
}

public sealed class RoundShape : Shape
{
    public float Radius;
}

public sealed class BoxShape : Shape
{
    public Vector3 Size;
}
