using System.Numerics;
using Engine;

namespace REzivod.Map;

public partial class MapHeightAdapt
{
    /// <summary>One request of the service and a node of its lists; owned and recycled by the service.</summary>
    public class AdaptTarget
    {
        public enum TargetType
        {
            None = 0,
            Transform = 1,
            Point = 2,
        }

        public AdaptTarget? pre;
        public AdaptTarget? next;
        public TargetType type;

        /// <summary>The world x and z of a point request; for a transform request, where its last ray was cast.</summary>
        public Vector2 point;

        public Transform? target;
        public Action<float>? successCallback;
        public Action? failCallback;
        public float offsetY;
        public bool always;
        public bool isDelete;
        public int retryTimes;

        /// <summary>False once withdrawn, or for a transform request whose transform is gone or destroyed.</summary>
        public bool IsVaild() => !isDelete && (type != TargetType.Transform || target.IsAlive());

        /// <summary>Moves a live transform to the hit height plus its offset, then hands the hit height to the success callback.</summary>
        public void AdaptSuccess(Vector3 point)
        {
            if (type == TargetType.Transform && target.IsAlive())
            {
                var p = target.Position;
                target.Position = new Vector3(p.X, point.Y + offsetY, p.Z);
            }
            successCallback?.Invoke(point.Y);
        }

        public void AdaptFail() => failCallback?.Invoke();

        /// <summary>Back to a blank request; the point and the offset keep their values.</summary>
        public void Clear()
        {
            type = TargetType.None;
            pre = null;
            next = null;
            target = null;
            successCallback = null;
            failCallback = null;
            always = false;
            isDelete = false;
            retryTimes = 0;
        }
    }
}
