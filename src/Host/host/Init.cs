using Engine;

namespace REzivod;

/// <summary>
/// The start-up component of the scene "Init". Its frame, late-frame, fixed-step and quit callbacks drive the
/// host's schedulers and services for the whole run.
/// </summary>
public sealed class Init : Component
{
    public const string StartSceneName = "Init";

    protected override void OnStart()
    {
        // The host starts only in its own start-up scene.
        if (SceneManager.ActiveScene.Name != StartSceneName) return;
        LoggerWriter.instance.InitWriter();
    }

    protected override void OnUpdate()
    {
        Game.UpdateSystem.DoUpdate();
        Core.ResourceManager.Inst.Update();
        Game.AssetLoader.DoUpdate();
        REzivod.Base.LuaTool.Instance.GetEnv().Tick();
    }

    protected override void OnLateUpdate()
    {
        Game.LaterUpdateSystem.DoUpdate();
        LoggerWriter.instance.TryFlushLog(Time.DeltaTime);
    }

    protected override void OnFixedUpdate()
    {
        Game.FixedUpdateSystem.DoUpdate();
    }

    protected override void OnApplicationQuit()
    {
        Game.OnApplicationQuit?.Invoke();
        Game.Close();
        LoggerWriter.instance.ResumeLogger();
    }
}
