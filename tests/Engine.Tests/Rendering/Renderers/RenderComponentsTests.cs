/*
 * Checks what is copied and what is shared when render objects are instantiated. Instantiating a
 * material or mesh itself gives independent data, while instantiating a scene object keeps its
 * components pointing at the same mesh and material. Primitives.Create sits between the two: its
 * objects share one cached mesh per shape, but each gets its own material.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderComponentsTests : EngineTest
{
    [Fact]
    public void Instantiating_a_material_gives_an_independent_copy()
    {
        var material = new Material { Name = "stone", Color = Color.Red };
        var copy = EngineObject.Instantiate(material);

        Assert.NotSame(material, copy);
        Assert.Equal("stone(Clone)", copy.Name);
        Assert.Equal(Color.Red, copy.Color);
        // Changed only after the copied colour was checked, to show that the copy no longer
        // depends on its source.
        copy.Color = Color.Blue;
        Assert.Equal(Color.Red, material.Color);
    }

    [Fact]
    public void Instantiating_a_mesh_copies_its_geometry()
    {
        var mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var copy = EngineObject.Instantiate(mesh);
        Assert.Equal(mesh.Vertices, copy.Vertices);
        Assert.Equal(mesh.Triangles, copy.Triangles);
        // Emptying the copy would also empty the cube if both held the same geometry; its 24
        // vertices must remain.
        copy.Clear();
        Assert.Equal(24, mesh.VertexCount);
    }

    [Fact]
    public void A_primitive_object_draws_the_shared_mesh_with_its_own_material()
    {
        var a = Primitives.Create(PrimitiveType.Sphere, "ball");
        var b = Primitives.Create(PrimitiveType.Sphere);

        Assert.Equal("ball", a.Name);
        // Without a name, the object is called after its primitive type.
        Assert.Equal("Sphere", b.Name);
        Assert.Same(PrimitiveMeshes.GetShared(PrimitiveType.Sphere), a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(a.GetComponent<MeshFilter>()!.Mesh, b.GetComponent<MeshFilter>()!.Mesh);
        var material = a.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Color.White, material.Color);
        // Separate materials let one ball be recoloured without changing the other.
        Assert.NotSame(material, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(SceneManager.ActiveScene, a.Scene);
    }

    [Fact]
    public void Copies_of_an_object_share_mesh_and_material_and_keep_the_enabled_flag()
    {
        var original = Primitives.Create(PrimitiveType.Cube);
        var renderer = original.GetComponent<MeshRenderer>()!;
        // Switched off before copying, so the flag checked at the end has to come from the
        // original.
        renderer.Enabled = false;

        var copy = EngineObject.Instantiate(original);

        Assert.Same(original.GetComponent<MeshFilter>()!.Mesh, copy.GetComponent<MeshFilter>()!.Mesh);
        // Since the material is shared here, recolouring it through either object shows on both.
        Assert.Same(renderer.SharedMaterial, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.False(copy.GetComponent<MeshRenderer>()!.Enabled);
    }
}
