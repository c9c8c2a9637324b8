using Engine.Playables;
using Engine;
using Engine.CameraRig;
using Engine.Rendering;
using Engine.Timeline;
using Engine.Audio;
using TimelineAnimationTrack = Engine.Timeline.AnimationTrack;

namespace REzivod;

/// <summary>
/// On a cut-scene's root: binds every track output of its director to the matching object of the running scene
/// (once, at enable when the director plays by itself, else at the first <see cref="Play"/>), plays when scripts
/// ask, reports each play's end once to a script function, and undoes what binding added when destroyed.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class TimelineHelper : Component
{
    public TimelineDirector? director;
    public TimelineStruct[] timelineStructs = Array.Empty<TimelineStruct>();
    public bool hasSameName;
    public bool isResetCam;
    [NonSerialized] public List<SceneObject>? listSearch;
    [NonSerialized] public List<Animator>? listRemoveAnimators;
    [NonSerialized] public List<RigBrain>? listRemoveBrains;
    [NonSerialized] public Dictionary<RigBrain, CameraState>? dictReset;
    [NonSerialized] public bool hasBind;
    [NonSerialized] public bool isPlaying;
    public Action? callback;
    [NonSerialized] public int samenameCount;

    public TimelineDirector? Director => director;

    protected override void OnEnable()
    {
        if (!director.IsAlive())
        {
            EngineLog.LogError("This Template has not recorded");
            return;
        }
        if (director.PlayOnAwake && !hasBind)
        {
            Rebind();
            hasBind = true;
        }
    }

    protected override void OnUpdate()
    {
        if (!director.IsAlive() || !isPlaying || director.State != PlayState.Paused) return;
        isPlaying = false;
        callback?.Invoke();
    }

    /// <summary>Binds first (once) when the director does not play by itself, then plays it.</summary>
    public void Play()
    {
        if (!RequireDirector(nameof(Play))) return;
        isPlaying = true;
        if (!director!.PlayOnAwake && !hasBind)
        {
            Rebind();
            hasBind = true;
        }
        director.Play();
    }

    /// <summary>Sets the speed of the director graph's first root playable.</summary>
    public void SetSpeed(float speed = 1)
    {
        if (RequireDirector(nameof(SetSpeed))) director!.PlayableGraph.GetRootPlayable(0).SetSpeed(speed);
    }

    /// <summary>The function called at the end of each play; replaces the one stored.</summary>
    public void SetCallback(Action? callback) => this.callback = callback;

    /// <summary>The director's duration in seconds; 0 (logged) without a director.</summary>
    public double GetDuration() => RequireDirector(nameof(GetDuration)) ? director!.Duration : 0;

    private bool RequireDirector(string operation)
    {
        if (director.IsAlive()) return true;
        EngineLog.LogError($"TimelineHelper.{operation}: '{Name}' has no director.");
        return false;
    }

    /// <summary>Binds every output of the director's timeline by the records (see the class summary).</summary>
    public void Rebind()
    {
        listSearch = new List<SceneObject>();
        FindGoFromRoot();
        var timeline = director?.PlayableAsset;
        if (timeline is not null)
        {
            var number = 0;
            foreach (var output in timeline.Outputs)
            {
                number++;
                if (output.SourceObject is not { } track) continue;
                foreach (var record in timelineStructs)
                {
                    if (record.orderTrack == number) Bind(track, record);
                }
            }
        }
        listSearch.Clear();
        listSearch = null;
    }

    private void Bind(TrackAsset track, TimelineStruct record)
    {
        var name = record.objectName ?? "";
        switch (track)
        {
            case ActivationTrack:
            {
                var found = FindSceneObject(name, record.orderName);
                if (found is null) EngineLog.LogError($"Record data error, there is no {name}");
                else director!.SetGenericBinding(track, found);
                break;
            }
            case TimelineAnimationTrack:
            {
                var found = FindSceneObject(name, record.orderName);
                if (found is null)
                {
                    EngineLog.LogWarning($"Record data error, there is no {name}");
                    break;
                }
                var animator = found.GetComponent<Animator>();
                if (animator is null)
                {
                    animator = found.AddComponent<Animator>();
                    (listRemoveAnimators ??= new List<Animator>()).Add(animator);
                }
                director!.SetGenericBinding(track, animator);
                break;
            }
            case AudioTrack:
            {
                var found = FindSceneObject(name, record.orderName);
                if (found is null) EngineLog.LogError($"Record data error, there is no {name}");
                else if (found.GetComponent<AudioSource>() is not { } source) EngineLog.LogError($"Record data error, {name} is not AudioSource");
                else director!.SetGenericBinding(track, source);
                break;
            }
            case SignalTrack:
            {
                var found = FindSceneObject(name, record.orderName);
                if (found is null) EngineLog.LogError($"Record data error, there is no {name}");
                else if (found.GetComponent<SignalReceiver>() is not { } receiver) EngineLog.LogError($"Record data error, {name} is not SignalReceiver");
                else director!.SetGenericBinding(track, receiver);
                break;
            }
            case ControlTrack:
            {
                var found = FindSceneObject(name, record.orderName);
                if (found is null)
                {
                    EngineLog.LogError($"Record data error, there is no {name}");
                    break;
                }
                var clips = track.GetClips();
                for (var i = 0; i < clips.Count; i++)
                {
                    if (i + 1 == record.orderExtra && clips[i].Asset is ControlPlayableAsset control)
                        control.SourceGameObject = new ExposedReference<SceneObject>("", found);
                }
                break;
            }
            case PlayableTrack:
                break;
            case RigTrack:
            {
                var found = FindSceneObject(name, record.orderName) ?? Camera.Main?.SceneObject;
                if (found is null)
                {
                    EngineLog.LogError($"Record data error, there is no {name}");
                    break;
                }
                var brain = found.GetComponent<RigBrain>();
                if (brain is null)
                {
                    EngineLog.LogError($"Record data error, {name} is not brain");
                    brain = found.AddComponent<RigBrain>();
                    (listRemoveBrains ??= new List<RigBrain>()).Add(brain);
                }
                // A brain met again keeps its first saved state: the pose from before the cut-scene.
                if (isResetCam) (dictReset ??= new Dictionary<RigBrain, CameraState>()).TryAdd(brain, brain.CurrentCameraState);
                director!.SetGenericBinding(track, brain);
                break;
            }
        }
    }

    /// <summary>The object for a record: by its path first (a miss is a warning), then among the collected objects by name, then by the engine's global look-up.</summary>
    public SceneObject? FindSceneObject(string name, string? orderName)
    {
        if (!string.IsNullOrEmpty(orderName))
        {
            var hit = Transform.Find(orderName);
            if (hit is not null) return hit.SceneObject;
            EngineLog.LogWarning("Find no " + orderName);
        }
        if (listSearch is not null)
        {
            foreach (var obj in listSearch)
            {
                if (string.Equals(obj.Name, name, StringComparison.Ordinal)) return obj;
            }
        }
        return SceneObject.Find(name);
    }

    /// <summary>The transform's absolute path as records keep it: "/" and each name from its root down.</summary>
    public static string FindOrderName(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Parent is null ? "/" + target.Name : FindOrderName(target.Parent) + "/" + target.Name;
    }

    /// <summary>True when <paramref name="parent"/> is a proper ancestor of <paramref name="child"/>; false when either is null.</summary>
    public static bool IsChild(Transform? parent, Transform? child)
    {
        if (parent is null || child is null) return false;
        for (var t = child.Parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>True when some record names an object so.</summary>
    public bool HasName(string name)
    {
        foreach (var record in timelineStructs)
        {
            if (record.objectName == name) return true;
        }
        return false;
    }

    /// <summary>Fills <see cref="listSearch"/> with the active scene's objects (inactive ones too, depth first) that some record names.</summary>
    public void FindGoFromRoot()
    {
        listSearch ??= new List<SceneObject>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in timelineStructs)
        {
            if (record.objectName is not null) names.Add(record.objectName);
        }
        foreach (var root in SceneManager.ActiveScene.GetRootObjects()) CollectRecordedObjects(root, names);
    }

    /// <summary>Appends the object and its descendants, each before its children, whose names are in <paramref name="names"/>.</summary>
    public void CollectRecordedObjects(SceneObject obj, HashSet<string> names)
    {
        if (!obj.IsAlive()) return;
        if (names.Contains(obj.Name)) listSearch!.Add(obj);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectRecordedObjects(t.GetChild(i).SceneObject, names);
    }

    /// <summary>The target's 1-based place among the active scene's objects of its name (all of them when it is not in that scene).</summary>
    public int FindGoFromRoot(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        samenameCount = 0;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (Count(root, target)) break;
        }
        return samenameCount;
    }

    private bool Count(SceneObject obj, SceneObject target)
    {
        if (obj.Name == target.Name) samenameCount++;
        if (ReferenceEquals(obj, target)) return true;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (Count(t.GetChild(i).SceneObject, target)) return true;
        }
        return false;
    }

    /// <summary>The <paramref name="order"/>-th object named <paramref name="name"/> in the active scene (the first for 1 or less); null when there are fewer.</summary>
    public SceneObject? FindGoFromRoot(string name, int order)
    {
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            var hit = Nth(root, name, ref order);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? Nth(SceneObject obj, string name, ref int order)
    {
        if (obj.Name == name && --order <= 0) return obj;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = Nth(t.GetChild(i).SceneObject, name, ref order);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Writes the records from the director's current bindings; run while the cut-scene is authored.</summary>
    public void Record()
    {
        var records = new List<TimelineStruct>();
        director = GetComponent<TimelineDirector>();
        if (director is null)
        {
            timelineStructs = Array.Empty<TimelineStruct>();
            return;
        }
        director.PlayOnAwake = false;
        var number = 0;
        foreach (var output in director.PlayableAsset?.Outputs ?? Enumerable.Empty<PlayableBinding>())
        {
            number++;
            if (output.SourceObject is not { } track) continue;
            var (kind, missing) = track switch
            {
                ActivationTrack => (TrackType.ActivationTrack, "ActivationTrack"),
                TimelineAnimationTrack => (TrackType.AnimationTrack, "AnimationTrack"),
                AudioTrack => (TrackType.AudioTrack, "AudioTrack"),
                SignalTrack => (TrackType.SignalTrack, "SignalReceiver"),
                RigTrack => (TrackType.CamrigTrack, "CamrigTrack"),
                ControlTrack => (TrackType.ControlTrack, null),
                _ => (TrackType.PlayableTrack, (string?)null),
            };
            if (track is ControlTrack)
            {
                RecordControl(track, number, records);
                continue;
            }
            if (missing is null) continue;
            var bound = director.GetGenericBinding(track) switch
            {
                SceneObject so => so,
                Component c => c.SceneObject,
                _ => null,
            };
            if (!bound.IsAlive())
            {
                EngineLog.LogError($"{output.StreamName} has null {missing}");
                continue;
            }
            if (IsChild(Transform, bound.Transform)) continue;
            records.Add(new TimelineStruct
            {
                orderTrack = number, orderExtra = -1, orderName = hasSameName ? FindOrderName(bound.Transform) : "", typeTrack = kind, objectName = bound.Name,
            });
        }
        timelineStructs = records.ToArray();
    }

    private void RecordControl(TrackAsset track, int number, List<TimelineStruct> records)
    {
        var graph = director!.PlayableGraph;
        if (!graph.IsValid) return;
        var clips = track.GetClips();
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].Asset is not ControlPlayableAsset control) continue;
            var found = control.SourceGameObject.Resolve(graph.GetResolver());
            if (!found.IsAlive() || IsChild(Transform, found.Transform)) continue;
            records.Add(new TimelineStruct
            {
                orderTrack = number, orderExtra = i + 1, orderName = hasSameName ? FindOrderName(found.Transform) : "", typeTrack = TrackType.ControlTrack,
                objectName = found.Name,
            });
        }
    }

    protected override void OnDestroy()
    {
        if (listRemoveAnimators is not null)
        {
            foreach (var animator in listRemoveAnimators) Destroy(animator);
        }
        if (isResetCam && dictReset is not null)
        {
            foreach (var (brain, state) in dictReset)
            {
                if (!brain.IsAlive() || brain.OutputCamera is not { } camera) continue;
                camera.Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
                camera.FieldOfView = state.Lens.FieldOfView;
                camera.NearClipPlane = state.Lens.NearClipPlane;
                camera.FarClipPlane = state.Lens.FarClipPlane;
            }
        }
        if (listRemoveBrains is not null)
        {
            foreach (var brain in listRemoveBrains)
            {
                dictReset?.Remove(brain);
                Destroy(brain);
            }
        }
        Engine.Lua.LuaEnv.Release(ref callback);
    }
}
