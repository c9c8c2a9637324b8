using Engine;

namespace ZvAnimation;

/// <summary>Trigger types: stored in templates and passed by scripts. 101, not 7, is <see cref="Custom1"/>.</summary>
public enum CommonTriggerType
{
    OnEnable = 0,
    OnClick = 1,
    OnStart = 2,
    OnToggleOn = 3,
    OnToggleOff = 4,
    OnPointerDown = 5,
    OnPointerUp = 6,
    Custom1 = 101,
    Custom2 = 102,
    Custom3 = 103,
    Custom4 = 104,
    Custom5 = 105,
    Custom6 = 106,
    Custom7 = 107,
    Custom8 = 108,
    Custom9 = 109,
    Custom10 = 110,
    Custom11 = 111,
    Custom12 = 112,
    Custom13 = 113,
    Custom14 = 114,
    Custom15 = 115,
}

/// <summary>Where an effect template's copy goes: <see cref="Behind"/> puts it under a new sibling just before the trigger.</summary>
public enum FxUIDepthType
{
    Front = 0,
    Behind = 1,
    Default = 2,
}

public enum InitBeginOrEndEnum
{
    Begin = 0,
    End = 1,
}

/// <summary>A group player to play, after a delay in seconds.</summary>
[Serializable]
public class ZvAnimTrigger_ZvAnim
{
    public ZvAnimatorTotalCommander? zvTotalCommander;
    public float delay;
}

/// <summary>A clip of a legacy animation component (its default clip when none), after a delay in seconds.</summary>
[Serializable]
public class ZvAnimTrigger_EngineAnim
{
    public Animation? animation;
    public AnimationClip? targetClip;
    public float delay;
}

/// <summary>An effect object or template to restart, after a delay in seconds.</summary>
[Serializable]
public class ZvAnimTrigger_FxObject
{
    public SceneObject? fxObject;
    public float delay;
    public FxUIDepthType fxLayer;
}

/// <summary>A sound event handed to the audio integration, after a delay in seconds.</summary>
[Serializable]
public class ZvAnimTrigger_SoundObject
{
    public string soundEvent = "";
    public float delay;
}

/// <summary>One entry of a trigger: what to play for one trigger type, at its speed and time-scale choice.</summary>
[Serializable]
public class ZvAnimTrigger
{
    public bool useTimeScale = true;
    public float playSpeed = 1f;
    public CommonTriggerType triggerType;

    public Action<ZvAnimTrigger>? OnTypeChange;
    public Action<ZvAnimTrigger>? OnPreview;
    public Action<ZvAnimTrigger>? OnReset;
    public Action<ZvAnimTrigger>? OnFinish;

    public List<ZvAnimTrigger_ZvAnim> zvTotalCommanderList = new();
    public List<ZvAnimTrigger_EngineAnim> engineAnimationList = new();
    public List<ZvAnimTrigger_FxObject> fxObjectList = new();
    public List<ZvAnimTrigger_SoundObject> soundList = new();

    public void TypeChange() => OnTypeChange?.Invoke(this);

    public void Preview() => OnPreview?.Invoke(this);

    public void Reset() => OnReset?.Invoke(this);

    public void Finish() => OnFinish?.Invoke(this);
}

/// <summary>A group player that <see cref="ZvAnimationCommonTrigger.InitUIState"/> puts into its start or end pose.</summary>
[Serializable]
public class InitStateSetterItem
{
    public ZvAnimatorTotalCommander? zvTotalCommander;
    public InitBeginOrEndEnum BeginOrEndEnum;
    public Action? OnBeginEndChange;

    public void BeginEndChanged() => OnBeginEndChange?.Invoke();
}
