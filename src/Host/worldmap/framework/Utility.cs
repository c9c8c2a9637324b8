using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace DIzezadEdazevuzo;

/// <summary>Editor-side helpers: rays from the pointer and straight down, primitives, positions and angles of transforms, timing.</summary>
public static class Utility
{
    /// <summary>The hit of a ray from the main camera through the pointer, of unlimited length, masked by <paramref name="layer"/>; an all-zero hit on a miss or without a camera.</summary>
    public static RaycastHit SendRay(int layer)
    {
        var camera = Camera.Main;
        if (camera is null) return default;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        return Physics.Raycast(ray, out var hit, float.MaxValue, layer) ? hit : default;
    }

    /// <summary>The hit of a ray straight down from 10,000 above <paramref name="start"/>, masked by <paramref name="layer"/>; an all-zero hit on a miss.</summary>
    public static RaycastHit SendRayDown(Vector3 start, int layer)
        => Physics.Raycast(new Vector3(start.X, start.Y + 10000, start.Z), -Vector3.UnitY, out var hit, float.MaxValue, layer) ? hit : default;

    /// <summary>A primitive at the world position with local scale <paramref name="size"/> on every axis.</summary>
    public static SceneObject CreatPrimitiveType(PrimitiveType type, Vector3 pos, float size)
    {
        var obj = Primitives.Create(type);
        obj.Transform.Position = pos;
        obj.Transform.LocalScale = new Vector3(size);
        return obj;
    }

    /// <summary>The same, its renderer's own material in <paramref name="color"/>.</summary>
    public static SceneObject CreatPrimitiveType(PrimitiveType type, Color color, Vector3 pos, float size)
    {
        var obj = CreatPrimitiveType(type, pos, size);
        if (obj.GetComponent<Renderer>()?.Material is { } material) material.Color = color;
        return obj;
    }

    public static Vector3[] GetPositions(Transform[] trans) => trans.Select(t => t.Position).ToArray();

    public static Vector3[] GetPositions(List<Transform> trans) => trans.Select(t => t.Position).ToArray();

    public static Vector3[] GetAngles(Transform[] trans) => trans.Select(t => t.LocalEulerAngles).ToArray();

    public static Vector3[] GetAngles(List<Transform> trans) => trans.Select(t => t.LocalEulerAngles).ToArray();

    /// <summary>
    /// Runs the action and answers (second × 1000 + millisecond) of the local clock after it minus the same before it,
    /// each from its own reading; across a minute the answer is 60,000 lower.
    /// </summary>
    public static float DebugActionRunTime(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var startSecond = Time.Clock.LocalNow.Second;
        var startMillisecond = Time.Clock.LocalNow.Millisecond;
        action();
        var endSecond = Time.Clock.LocalNow.Second;
        var endMillisecond = Time.Clock.LocalNow.Millisecond;
        return endSecond * 1000 + endMillisecond - (startSecond * 1000 + startMillisecond);
    }
}
