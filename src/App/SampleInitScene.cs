/*
 * Registers a builder for the scene "Init" that sets up its objects in code: one carrying the
 * REzivod.Init component, a main camera aimed at the shapes, and four coloured primitives placed
 * through one shared helper.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>The scene "Init": the host's start-up object and a camera looking at a few shapes.</summary>
internal static class SampleInitScene
{
    public const string Name = "Init";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        new SceneObject("ScriptEntry", typeof(REzivod.Init));

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.27f);
        var eye = new Vector3(0.8f, 3f, -5.2f);
        cameraObject.Transform.Position = eye;
        // Target minus eye is (-0.8, -2.5, 6.1), so the camera looks forward and down on the
        // shapes.
        cameraObject.Transform.Rotation = EngineMath.LookRotation(new Vector3(0f, 0.5f, 0.9f) - eye);

        Shape(PrimitiveType.Plane, "Ground", new Color(0.42f, 0.55f, 0.38f), Vector3.Zero, Vector3.Zero, new Vector3(0.8f, 1f, 0.8f));
        // Here and below, y is half the vertical scale, so a shape of unit height stands on the
        // ground at y 0: 1.2 / 2 = 0.6.
        Shape(PrimitiveType.Cube, "Cube", new Color(0.9f, 0.35f, 0.2f), new Vector3(-1.6f, 0.6f, 0.3f), new Vector3(0f, 35f, 0f), new Vector3(1.2f));
        Shape(PrimitiveType.Sphere, "Sphere", new Color(0.25f, 0.5f, 0.95f), new Vector3(1.5f, 0.75f, 0.6f), Vector3.Zero, new Vector3(1.5f));
        Shape(PrimitiveType.Cube, "Block", new Color(0.95f, 0.8f, 0.25f), new Vector3(0.1f, 0.3f, 2.2f), new Vector3(0f, -20f, 0f), new Vector3(2.4f, 0.6f, 0.6f));
    }

    private static void Shape(PrimitiveType type, string name, Color color, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var obj = Primitives.Create(type, name);
        // Needs a primitive that comes with a mesh renderer and a material; without either this
        // throws.
        obj.GetComponent<MeshRenderer>()!.Material!.Color = color;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        obj.Transform.LocalScale = scale;
    }
}
