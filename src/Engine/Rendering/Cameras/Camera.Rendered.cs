using Engine.Physics;

namespace Engine.Rendering;

public sealed partial class Camera
{
    private static Action<Camera>? s_rendered;

    /// <summary>The camera whose after-render callbacks are running; null outside them.</summary>
    public static Camera? Current { get; private set; }

    /// <summary>Raised after each camera has drawn its scene, with <see cref="Current"/> set to it; its <see cref="CameraType"/> tells game views from others.</summary>
    public static event Action<Camera> EndCameraRendering
    {
        add => s_rendered += value;
        remove => s_rendered -= value;
    }

    /// <summary>Runs the after-render callbacks of <paramref name="camera"/>; the window calls it after drawing each camera. An exception in one callback is logged and the next runs.</summary>
    public static void NotifyRendered(Camera camera)
    {
        if (s_rendered is null) return;
        Current = camera;
        try
        {
            foreach (var d in s_rendered.GetInvocationList())
            {
                try
                {
                    ((Action<Camera>)d)(camera);
                }
                catch (Exception ex)
                {
                    EngineLog.ReportCaught(ex, camera);
                }
            }
        }
        finally
        {
            Current = null;
        }
    }

    /// <summary>A ray from the camera through a viewport point (x and y from 0 to 1 from the bottom-left; z ignored).</summary>
    public Ray ViewportPointToRay(System.Numerics.Vector3 viewportPoint)
    {
        var r = PixelRect;
        return ScreenPointToRay(new System.Numerics.Vector3(r.X + viewportPoint.X * r.Width, r.Y + viewportPoint.Y * r.Height, 0));
    }
}
