/*
 * Clones a template effect a number of times and gives each clone its own timer. A clone waits
 * while its timer is negative, then is placed at the camera's pose and shown. It does not follow
 * the camera; it is moved only when it is shown again.
 */
using Engine;
using Engine.Rendering;

namespace REzivod;

/// <summary>Keeps copies of an effect at the main camera's pose, started one after another and renewed after their life time.</summary>
public sealed class CameraFXControll : Component
{
    [Serializable]
    public sealed class singleFX
    {
        public Transform? fxTrans;
        public float lifeTime;
    }

    public SceneObject? templateGo;
    public float lifeTime;
    public int number;
    public float delayTime;
    [NonSerialized] public List<singleFX> fxes = new();

    protected override void OnStart()
    {
        if (!templateGo.IsAlive()) return;
        for (var k = 0; k < number; k++)
        {
            var copy = Instantiate(templateGo, templateGo.Transform.Parent);
            copy.SetActive(false);
            // A negative start time staggers the copies: with a delay of 0.5 the third one starts
            // at -1 and appears about a second later.
            fxes.Add(new singleFX { fxTrans = copy.Transform, lifeTime = -k * delayTime });
        }
        templateGo.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        foreach (var fx in fxes)
        {
            if (!fx.fxTrans.IsAlive()) continue;
            var obj = fx.fxTrans.SceneObject;
            if (!obj.ActiveSelf && fx.lifeTime >= 0 && camera.IsAlive())
            {
                fx.fxTrans.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
                obj.SetActive(true);
            }
            if (fx.lifeTime > lifeTime)
            {
                var atCamera = camera.IsAlive() && EngineMath.ApproximatelyEqual(fx.fxTrans.Position, camera.Transform.Position)
                               && EngineMath.ApproximatelyEqual(fx.fxTrans.Rotation, camera.Transform.Rotation);
                // A copy still at the camera's pose keeps playing. Otherwise it is hidden here,
                // and the next update finds it inactive with a timer of at least 0 and shows it at
                // the new pose.
                if (!atCamera) obj.SetActive(false);
                fx.lifeTime = 0;
            }
            fx.lifeTime += Time.DeltaTime;
        }
    }
}
