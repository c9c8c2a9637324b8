using Engine;
using Engine.Audio;
using Engine.Effects;
using Engine.UI;

namespace ZvAnimation;

/// <summary>
/// Plays the trigger entries of a type: group players, legacy animation clips, effect objects and sound events,
/// each after its own delay. Engine events play their types (enable, start, click, press, release); scripts play
/// any type, reset or finish it, measure it and hand parameters to its animators. The first use of a type puts
/// copies of the group and effect templates it names under the trigger, reused from then on.
/// </summary>
/// <remarks>Main thread only. Delayed starts and finish calls run on the shared delayed calls of <see cref="Defer"/>.</remarks>
public class ZvAnimationCommonTrigger : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private const string TemplateTargetError = "Template类型的ZvAnim应该把目标设定为Trigger SceneObject自己!";
    private const string BehindRootSuffix = "_Root";
    private const float EnableReplaySeconds = 0.1f;

    /// <summary>Make every group player of an entry act on the trigger's own object.</summary>
    public bool ForceZvAnimTargetSelf;

    [TemplateField] private bool _stopPlayingTypeAnims;
    public List<InitStateSetterItem> InitStateItemList = new();
    public List<ZvAnimTrigger> TriggerList = new();

    private readonly HashSet<CommonTriggerType> initedTypesSet = new();
    private readonly Dictionary<CommonTriggerType, List<Routine>> _timerRoutineHandlers = new();
    private readonly HashSet<CommonTriggerType> _playingTypes = new();
    private float lastEnableAnimTime;
    private bool _enablePlayedSinceDisable;

    // Speeds of effect clip states before the first start met them, so starts do not compound the entry's speed.
    private readonly Dictionary<AnimationState, float> _fxClipBaseSpeeds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Before a type plays, bring the types played before it to their end.</summary>
    public bool StopPlayingTypeAnims
    {
        get => _stopPlayingTypeAnims;
        set => _stopPlayingTypeAnims = value;
    }

    /// <summary>Plays a type at a speed and time-scale choice that its entries keep; <paramref name="onFinishCallBack"/> runs once it has played out.</summary>
    public void PlayAll(CommonTriggerType triggerType, Action? onFinishCallBack = null, float playSpeed = 1f, bool useTimeScale = true)
    {
        SetTriggerPlaySpeed(triggerType, playSpeed, useTimeScale);
        Play(triggerType, onFinishCallBack, playSpeed, useTimeScale);
    }

    public void SetTriggerPlaySpeed(CommonTriggerType triggerType, float playSpeed, bool useTimeScale)
    {
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType != triggerType) continue;
            entry.playSpeed = playSpeed;
            entry.useTimeScale = useTimeScale;
        }
    }

    /// <summary>Cancels the type's pending starts and callback and puts its entries into their start pose.</summary>
    public void ResetAll(CommonTriggerType triggerType)
    {
        ResetTimerHandlers(triggerType);
        InitTypeAnims(triggerType);
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType == triggerType) ResetOneTriggerEvent(entry);
        }
    }

    /// <summary>Cancels the type's pending starts and callback and puts its entries into their end pose.</summary>
    public void FinishAll(CommonTriggerType triggerType)
    {
        ResetTimerHandlers(triggerType);
        InitTypeAnims(triggerType);
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType == triggerType) FinishOneTriggerEvent(entry);
        }
    }

    /// <summary>Resets one entry and starts its items, each after its delay over the entry's speed.</summary>
    public void PlayOneTriggerEvent(ZvAnimTrigger entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        InitTypeAnims(entry.triggerType);
        ResetOneTriggerEvent(entry);
        var type = entry.triggerType;
        var speed = entry.playSpeed;
        var useTimeScale = entry.useTimeScale;

        foreach (var item in entry.zvTotalCommanderList)
        {
            if (!item.zvTotalCommander.IsAlive()) continue;
            if (item.delay > 0) AddTimer(type, Defer.Seconds(DelayAt(item.delay, speed), () => StartGroup(entry, item), useTimeScale));
            else StartGroup(entry, item);
        }

        foreach (var item in entry.engineAnimationList)
        {
            var animation = item.animation;
            if (!animation.IsAlive()) continue;
            var clip = item.targetClip ?? animation.Clip;
            if (clip is null || animation[clip.Name] is not { } clipState) continue;
            clipState.Speed = useTimeScale ? speed : Time.TimeScale == 0 ? 0 : speed / Time.TimeScale;
            var name = clip.Name;
            if (item.delay > 0) AddTimer(type, Defer.Seconds(DelayAt(item.delay, speed), () => PlayClip(animation, name), useTimeScale));
            else PlayClip(animation, name);
        }

        foreach (var item in entry.fxObjectList)
        {
            if (!item.fxObject.IsAlive()) continue;
            if (item.delay > 0) AddTimer(type, Defer.Seconds(DelayAt(item.delay, speed), () => StartFx(entry, item), useTimeScale));
            else StartFx(entry, item);
        }

        foreach (var item in entry.soundList)
        {
            var soundEvent = item.soundEvent;
            if (string.IsNullOrEmpty(soundEvent)) continue;
            if (item.delay > 0) AddTimer(type, Defer.Seconds(DelayAt(item.delay, speed), () => AudioIntegration.TriggerSound(soundEvent, SceneObject), useTimeScale));
            else AudioIntegration.TriggerSound(soundEvent, SceneObject);
        }
    }

    /// <summary>Start poses of the entry's groups and clips; its effects go off.</summary>
    public void ResetOneTriggerEvent(ZvAnimTrigger entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        foreach (var item in entry.zvTotalCommanderList)
        {
            if (item.zvTotalCommander.IsAlive()) item.zvTotalCommander.ResetAll();
        }
        foreach (var item in entry.engineAnimationList)
        {
            if (item.animation.IsAlive()) PoseClips(item.animation, 0f);
        }
        StopOneTriggerFx(entry);
    }

    /// <summary>Effects off, then end poses of the entry's groups and clips.</summary>
    public void FinishOneTriggerEvent(ZvAnimTrigger entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        StopOneTriggerFx(entry);
        foreach (var item in entry.zvTotalCommanderList)
        {
            if (item.zvTotalCommander.IsAlive()) item.zvTotalCommander.FinishAll();
        }
        foreach (var item in entry.engineAnimationList)
        {
            if (item.animation.IsAlive()) PoseClips(item.animation, 1f);
        }
    }

    /// <summary>Seconds until the type's longest item ends at speed 1: delays plus group and clip lengths; sounds count nothing.</summary>
    public float GetTriggerTypeAnimLength(CommonTriggerType triggerType)
    {
        var length = 0f;
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType != triggerType) continue;
            foreach (var item in entry.zvTotalCommanderList)
            {
                if (item.zvTotalCommander.IsAlive()) length = MathF.Max(length, item.delay + item.zvTotalCommander.GetAnimationLength());
            }
            foreach (var item in entry.engineAnimationList)
            {
                if (!item.animation.IsAlive()) continue;
                var clip = item.targetClip ?? item.animation.Clip;
                if (clip is not null) length = MathF.Max(length, item.delay + clip.Length);
            }
            foreach (var item in entry.fxObjectList)
            {
                if (!item.fxObject.IsAlive()) continue;
                foreach (var animation in item.fxObject.GetComponentsInChildren<Animation>())
                {
                    if (animation.Clip is { } clip) length = MathF.Max(length, item.delay + clip.Length);
                }
            }
        }
        return length;
    }

    /// <summary>Hands <paramref name="paramDict"/> to every animator of the type's group players (shared, not copied).</summary>
    public void SetPlayParam(CommonTriggerType triggerType, Dictionary<string, object>? paramDict)
    {
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType != triggerType) continue;
            foreach (var item in entry.zvTotalCommanderList)
            {
                if (item.zvTotalCommander.IsAlive()) item.zvTotalCommander.SetChildrenParam(paramDict);
            }
        }
    }

    /// <summary>Puts each group of <see cref="InitStateItemList"/> into its start or end pose.</summary>
    public void InitUIState()
    {
        foreach (var item in InitStateItemList)
        {
            if (!item.zvTotalCommander.IsAlive()) continue;
            if (item.BeginOrEndEnum == InitBeginOrEndEnum.End) item.zvTotalCommander.FinishAll();
            else item.zvTotalCommander.ResetAll();
        }
    }

    public void OnPointerClick(PointerEventData eventData) => PlayFromEvent(CommonTriggerType.OnClick);

    /// <summary>Brings the release animation to its end, then plays the press animation.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        FinishAll(CommonTriggerType.OnPointerUp);
        PlayFromEvent(CommonTriggerType.OnPointerDown);
    }

    /// <summary>Brings the press animation to its end, then plays the release animation.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        FinishAll(CommonTriggerType.OnPointerDown);
        PlayFromEvent(CommonTriggerType.OnPointerUp);
    }

    /// <summary>
    /// Cancels the type's earlier timers, prepares it, applies the stop rule, plays its entries and schedules the
    /// finish callback after the type's length over <paramref name="playSpeed"/> (undivided when that is not above 0).
    /// </summary>
    internal void Play(CommonTriggerType triggerType, Action? onFinishCallBack, float playSpeed, bool useTimeScale)
    {
        ResetTimerHandlers(triggerType);
        InitTypeAnims(triggerType);
        CheckStopPlaying(triggerType);
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType == triggerType) PlayOneTriggerEvent(entry);
        }
        if (onFinishCallBack is null) return;
        var length = GetTriggerTypeAnimLength(triggerType);
        if (playSpeed > 0) length /= playSpeed;
        AddTimer(triggerType, Defer.Seconds(length, () => onFinishCallBack.InvokeSafely(), useTimeScale));
    }

    /// <summary>Puts copies of the type's group and effect templates under the trigger, once per type; effects start inactive.</summary>
    internal void InitTypeAnims(CommonTriggerType triggerType)
    {
        if (initedTypesSet.Contains(triggerType)) return;
        foreach (var entry in TriggerList)
        {
            if (entry.triggerType != triggerType) continue;
            foreach (var item in entry.zvTotalCommanderList)
            {
                var group = item.zvTotalCommander;
                if (!group.IsAlive() || group.Transform.Parent is not null) continue;
                var copy = EngineObject.Instantiate(group, Transform, true);
                copy.SceneObject.Name = group.SceneObject.Name;
                copy.target = SceneObject;
                copy.SetChildrenTarget(SceneObject);
                if (!ForceZvAnimTargetSelf) EngineLog.LogError(TemplateTargetError);
                item.zvTotalCommander = copy;
            }
            foreach (var item in entry.fxObjectList)
            {
                if (!item.fxObject.IsAlive()) continue;
                if (item.fxObject.Transform.Parent is null) item.fxObject = CopyFxTemplate(item.fxObject, item.fxLayer);
                var fx = item.fxObject;
                if (fx.GetComponent<UIParticle>() is null)
                {
                    var particle = fx.AddComponent<UIParticle>();
                    particle.IgnoreCanvasScaler = false;
                    particle.Scale = 1f;
                    particle.RefreshParticles();
                }
                fx.SetActive(false);
            }
        }
        initedTypesSet.Add(triggerType);
    }

    private SceneObject CopyFxTemplate(SceneObject template, FxUIDepthType layer)
    {
        var parent = Transform;
        if (layer == FxUIDepthType.Behind)
        {
            // A holder just before the trigger among its siblings, so the effect is drawn behind it.
            var root = new SceneObject(template.Name + BehindRootSuffix) { Layer = SceneObject.Layer };
            root.Transform.SetParent(Transform.Parent, false);
            root.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
            root.Transform.Reset();
            root.Transform.Position = Transform.Position;
            parent = root.Transform;
        }
        var copy = EngineObject.Instantiate(template, parent, false);
        copy.Name = template.Name;
        if (template.Transform is not RectTransform) copy.Transform.Reset();
        return copy;
    }

    // With the flag set, at most one type plays: the ones before it are brought to their end first.
    private void CheckStopPlaying(CommonTriggerType triggerType)
    {
        if (!_stopPlayingTypeAnims) return;
        foreach (var type in _playingTypes) FinishAll(type);
        _playingTypes.Clear();
        _playingTypes.Add(triggerType);
    }

    private void StartGroup(ZvAnimTrigger entry, ZvAnimTrigger_ZvAnim item)
    {
        var group = item.zvTotalCommander;
        if (!group.IsAlive()) return;
        if (ForceZvAnimTargetSelf) group.Target = SceneObject;
        group.PlaySpeed = entry.playSpeed;
        group.UseTimeScale = entry.useTimeScale;
        group.PlayAll();
    }

    private static void PlayClip(Animation? animation, string clipName)
    {
        if (animation.IsAlive()) animation.Play(clipName, PlayMode.StopAll);
    }

    internal void StartFx(ZvAnimTrigger entry, ZvAnimTrigger_FxObject item)
    {
        var fx = item.fxObject;
        if (!fx.IsAlive()) return;
        foreach (var animation in fx.GetComponentsInChildren<Animation>())
        {
            if (animation.Clip is not { } clip || animation[clip.Name] is not { } clipState) continue;
            if (!_fxClipBaseSpeeds.TryGetValue(clipState, out var baseSpeed))
            {
                baseSpeed = clipState.Speed;
                _fxClipBaseSpeeds[clipState] = baseSpeed;
            }
            clipState.Speed = baseSpeed * entry.playSpeed;
        }
        // Switching it off and on restarts its particles.
        fx.SetActive(false);
        fx.SetActive(true);
    }

    // Every state of the component at one end of its clip, posed in play mode, then stopped.
    private static void PoseClips(Animation animation, float normalizedTime)
    {
        foreach (var clipState in animation)
        {
            animation.Play(clipState.Name);
            clipState.NormalizedTime = normalizedTime;
            if (Application.IsPlaying) animation.Sample();
            clipState.Enabled = false;
        }
    }

    private void StopOneTriggerFx(ZvAnimTrigger entry)
    {
        if (!initedTypesSet.Contains(entry.triggerType)) return;
        foreach (var item in entry.fxObjectList)
        {
            if (item.fxObject.IsAlive()) item.fxObject.SetActive(false);
        }
    }

    // Delays divide by the entry's speed; a speed not above 0 keeps the delay as it is.
    private static float DelayAt(float delay, float speed) => speed > 0 ? delay / speed : delay;

    private void AddTimer(CommonTriggerType type, Routine routine)
    {
        if (!_timerRoutineHandlers.TryGetValue(type, out var handlers))
        {
            handlers = new List<Routine>();
            _timerRoutineHandlers[type] = handlers;
        }
        handlers.Add(routine);
    }

    private void ResetTimerHandlers(CommonTriggerType type)
    {
        if (!_timerRoutineHandlers.TryGetValue(type, out var handlers)) return;
        foreach (var h in handlers) Defer.StopSeconds(h);
        handlers.Clear();
    }

    private void ResetAllTimerHandlers()
    {
        foreach (var handlers in _timerRoutineHandlers.Values)
        {
            foreach (var h in handlers) Defer.StopSeconds(h);
            handlers.Clear();
        }
        _timerRoutineHandlers.Clear();
    }

    private void PlayFromEvent(CommonTriggerType type)
    {
        SetTriggerPlaySpeed(type, 1f, true);
        Play(type, null, 1f, true);
    }

    protected override void OnStart() => PlayFromEvent(CommonTriggerType.OnStart);

    protected override void OnEnable() => PlayEnableAnims();

    // A second enable within 0.1 s of real time of the last enable play is dropped; the first after start-up or a disable always plays.
    private void PlayEnableAnims()
    {
        var now = Time.RealtimeSinceStartup;
        if (_enablePlayedSinceDisable && !(now - lastEnableAnimTime > EnableReplaySeconds)) return;
        ResetAll(CommonTriggerType.OnEnable);
        lastEnableAnimTime = now;
        _enablePlayedSinceDisable = true;
        PlayFromEvent(CommonTriggerType.OnEnable);
    }

    protected override void OnDisable()
    {
        foreach (var type in initedTypesSet) ResetAll(type);
        ResetAllTimerHandlers();
        lastEnableAnimTime = 0;
        _enablePlayedSinceDisable = false;
    }

    protected override void OnDestroy() => ResetAllTimerHandlers();
}
