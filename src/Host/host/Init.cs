using Engine;

namespace REzivod;

/// <summary>
/// The start-up component of the scene "Init". Its frame, late-frame, fixed-step and quit callbacks drive the
/// host's schedulers and services for the whole run.
/// </summary>
public sealed class Init : Component
{
    protected override void OnUpdate()
    {
        Game.UpdateSystem.DoUpdate();
        // then: the resource manager's update, the asset loader's update and the script environment's tick
    }

    protected override void OnLateUpdate()
    {
        Game.LaterUpdateSystem.DoUpdate();
        // then: the log writer's periodic flush with Time.DeltaTime
    }

    protected override void OnFixedUpdate()
    {
        Game.FixedUpdateSystem.DoUpdate();
    }

    protected override void OnApplicationQuit()
    {
        Game.OnApplicationQuit?.Invoke();
        Game.Close();
        // then: the log writer gives the engine its own log handler back and closes its file
    }
}
