using Engine;
using Engine.Input;

namespace ZvListView;

/// <summary>Kept across scene loads: B (released) loads <see cref="backScene"/>.</summary>
public class GobackAction : Component
{
    public string backScene = "";

    protected override void OnStart() => SceneManager.KeepAlive(SceneObject);

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.B)) SampleScenes.Load(backScene);
    }
}

/// <summary>The up arrow (released) loads <see cref="frontScene"/>, the down arrow <see cref="backScene"/>; an empty name loads nothing unless <see cref="isKeyBoard"/>.</summary>
public class GoBackAndFront : Component
{
    public bool isKeyBoard;
    public string frontScene = "";
    public string backScene = "";

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.UpArrow)) LoadIfNamed(frontScene);
        if (Input.GetKeyUp(KeyCode.DownArrow)) LoadIfNamed(backScene);
    }

    private void LoadIfNamed(string scene)
    {
        if (!isKeyBoard && string.IsNullOrEmpty(scene)) return;
        SampleScenes.Load(scene);
    }
}

/// <summary>An empty component.</summary>
public class Demo : Component
{
}
