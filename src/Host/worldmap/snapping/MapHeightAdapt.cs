using System.Numerics;
using Engine;
using Engine.Physics;

namespace REzivod.Map;

/// <summary>
/// The one service that puts transforms and map points on the terrain: rays straight down onto the layer
/// "terrain", at most <see cref="MaxApaptCountEachFrame"/> a frame, cast as one batch in the late frame. One-shot
/// requests (queued first in, first out, with retries) come before the round-robin of requests kept snapped, and
/// every one-shot hit is also told to the success chain. Main thread only.
/// </summary>
public partial class MapHeightAdapt : Component
{
    private const float RayHeight = 100f;

    private static MapHeightAdapt? m_Instance;

    public int MaxApaptCountEachFrame = 300;
    public int MaxRetryTimes = 10;

    /// <summary>The ray mask: 0 until the component starts, then the bit of the layer "terrain".</summary>
    public int Layer;

    private AdaptTarget? m_InvaildHead;
    private AdaptTarget? m_OnceCurrent;
    private AdaptTarget? m_OnceTail;
    private AdaptTarget? m_AlwaysHead;
    private AdaptTarget? n_AlwaysCurrent;
    private readonly Dictionary<Transform, AdaptTarget> m_TargetsDic = new(ReferenceEqualityComparer.Instance);
    private List<AdaptTarget>? m_Targets;
    private readonly List<Action<float, float, Vector3>> registered_success_funcs = new();

    // The chain as last copied: a walk sees the chain as it was when the walk began.
    private Action<float, float, Vector3>[] _chain = Array.Empty<Action<float, float, Vector3>>();
    private bool _chainChanged;

    // The batch's ray and hit buffers, kept from frame to frame: a pooled rent and return costs more than the rays' own bookkeeping.
    private RaycastCommand[] _commands = Array.Empty<RaycastCommand>();
    private RaycastHit[] _hits = Array.Empty<RaycastHit>();

    /// <summary>The service, made on first use on a kept-alive object named "MapHeightAdapt" (again after it was destroyed).</summary>
    public static MapHeightAdapt Instance
    {
        get
        {
            if (m_Instance.IsAlive()) return m_Instance;
            var obj = new SceneObject("MapHeightAdapt");
            LuaUtils.DontDestroyOnLoad(obj);
            m_Instance = obj.AddComponent<MapHeightAdapt>();
            return m_Instance;
        }
    }

    /// <summary>The service when it exists and lives; null otherwise (nothing is made).</summary>
    internal static MapHeightAdapt? Existing => m_Instance.IsAlive() ? m_Instance : null;

    protected override void OnStart() => Start();

    protected override void OnLateUpdate() => LateUpdate();

    /// <summary>Takes the ray mask from the layer named "terrain".</summary>
    public void Start() => Layer = 1 << LayerMask.NameToLayer("terrain");

    /// <summary>A request from the free list, or a new one.</summary>
    public AdaptTarget CreateAdaptTarget()
    {
        var target = m_InvaildHead;
        if (target is null) target = new AdaptTarget();
        else m_InvaildHead = target.next;
        target.next = null;
        target.isDelete = false;
        return target;
    }

    /// <summary>
    /// Snaps the transform once: queued when it has no request yet; in both cases its request takes the callbacks,
    /// retry counter and offset given. A transform on the always list stays there and now calls back on every hit.
    /// </summary>
    public void AddAdaptOnce(Transform target, int retryTimes, float offsetY, Action<float>? successCallback = null, Action? failCallback = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!m_TargetsDic.TryGetValue(target, out var request))
        {
            request = CreateAdaptTarget();
            request.type = AdaptTarget.TargetType.Transform;
            request.target = target;
            m_TargetsDic[target] = request;
            AppendOnce(request);
        }
        request.successCallback = successCallback;
        request.retryTimes = retryTimes;
        request.offsetY = offsetY;
        request.failCallback = failCallback;
    }

    public void AddAdaptOnce(SceneObject target, int retryTimes, float offsetY, Action<float>? successCallback = null, Action? failCallback = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        AddAdaptOnce(target.Transform, retryTimes, offsetY, successCallback, failCallback);
    }

    /// <summary>Measures the ground under a map point once; every call is a new request, which cannot be withdrawn.</summary>
    public void AddAdaptOnce(float worldPosX, float worldPosZ, Action<float>? successCallback = null, Action? failCallback = null)
    {
        var request = CreateAdaptTarget();
        request.type = AdaptTarget.TargetType.Point;
        request.point = new Vector2(worldPosX, worldPosZ);
        request.successCallback = successCallback;
        request.failCallback = failCallback;
        AppendOnce(request);
    }

    /// <summary>Keeps the transform snapped while registered; a transform that already has a request only takes the offset.</summary>
    public void AddAdaptAlways(Transform target, float offsetY)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!m_TargetsDic.TryGetValue(target, out var request))
        {
            request = CreateAdaptTarget();
            request.type = AdaptTarget.TargetType.Transform;
            request.target = target;
            request.always = true;
            m_TargetsDic[target] = request;
            request.pre = null;
            request.next = m_AlwaysHead;
            if (m_AlwaysHead is not null) m_AlwaysHead.pre = request;
            m_AlwaysHead = request;
        }
        request.offsetY = offsetY;
    }

    public void AddAdaptAlways(SceneObject target, float offsetY)
    {
        ArgumentNullException.ThrowIfNull(target);
        AddAdaptAlways(target.Transform, offsetY);
    }

    /// <summary>Withdraws the transform's request; it leaves its list when the service next meets it. Unknown transforms are ignored.</summary>
    public void RemoveAdaptTarget(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!m_TargetsDic.Remove(target, out var request)) return;
        request.target = null;
        request.isDelete = true;
    }

    public void RemoveAdaptTarget(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        RemoveAdaptTarget(target.Transform);
    }

    /// <summary>Clears the request and keeps it for reuse.</summary>
    public void AddToInvaild(AdaptTarget adaptTarget)
    {
        ArgumentNullException.ThrowIfNull(adaptTarget);
        adaptTarget.Clear();
        adaptTarget.next = m_InvaildHead;
        m_InvaildHead = adaptTarget;
    }

    /// <summary>Adds a listener of every one-shot success (x, z, hit point), unless the chain holds it already.</summary>
    public void AddSuccessFuncToChain(Action<float, float, Vector3> success_func)
    {
        ArgumentNullException.ThrowIfNull(success_func);
        if (registered_success_funcs.Contains(success_func)) return;
        registered_success_funcs.Add(success_func);
        _chainChanged = true;
    }

    public void RemoveSuccessFuncFromChain(Action<float, float, Vector3> success_func)
    {
        if (success_func is not null && registered_success_funcs.Remove(success_func)) _chainChanged = true;
    }

    private void AppendOnce(AdaptTarget request)
    {
        request.next = null;
        if (m_OnceTail is null) m_OnceCurrent = request;
        else m_OnceTail.next = request;
        m_OnceTail = request;
    }

    /// <summary>One batch: collect up to the budget (one-shot requests first, then the round-robin), cast, answer.</summary>
    public void LateUpdate()
    {
        var budget = MaxApaptCountEachFrame;
        var batch = m_Targets ??= new List<AdaptTarget>(MaxApaptCountEachFrame);
        n_AlwaysCurrent ??= m_AlwaysHead;
        Collect(batch, budget);
        if (batch.Count == 0) return;

        var count = batch.Count;
        if (_commands.Length < count)
        {
            _commands = new RaycastCommand[count];
            _hits = new RaycastHit[count];
        }
        var commands = _commands;
        var hits = _hits;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var request = batch[i];
                if (request.type == AdaptTarget.TargetType.Transform)
                {
                    var p = request.target!.Position;
                    request.point = new Vector2(p.X, p.Z);
                }
                commands[i] = new RaycastCommand(new Vector3(request.point.X, RayHeight, request.point.Y), -Vector3.UnitY, float.MaxValue, Layer);
            }
            RaycastCommand.RaycastBatch(commands.AsSpan(0, count), hits.AsSpan(0, count));
            Answer(batch, hits);
        }
        finally
        {
            // The hits let go of their colliders until the next batch.
            Array.Clear(hits, 0, count);
            batch.Clear();
        }
    }

    private void Collect(List<AdaptTarget> batch, int budget)
    {
        while (budget > 0)
        {
            var head = m_OnceCurrent;
            if (head is not null)
            {
                if (head == m_OnceTail) m_OnceCurrent = m_OnceTail = null;
                else m_OnceCurrent = head.next;
                if (head.IsVaild())
                {
                    batch.Add(head);
                    budget--;
                }
                else
                {
                    // Dropped: a destroyed transform's entry goes with it.
                    Forget(head);
                }
                continue;
            }
            while (budget > 0)
            {
                while (n_AlwaysCurrent is { } bad && !bad.IsVaild())
                {
                    n_AlwaysCurrent = bad.next;
                    Unlink(bad);
                    Forget(bad);
                    AddToInvaild(bad);
                }
                if (n_AlwaysCurrent is null) break;
                batch.Add(n_AlwaysCurrent);
                n_AlwaysCurrent = n_AlwaysCurrent.next;
                budget--;
            }
            return;
        }
    }

    private void Answer(List<AdaptTarget> batch, RaycastHit[] hits)
    {
        if (_chainChanged)
        {
            _chain = registered_success_funcs.ToArray();
            _chainChanged = false;
        }
        var chain = _chain;
        for (var i = 0; i < batch.Count; i++)
        {
            var request = batch[i];
            ref readonly var hit = ref hits[i];
            if (hit.Collider is not null)
            {
                var point = hit.Point;
                if (!request.always)
                {
                    foreach (var func in chain) func(request.point.X, request.point.Y, point);
                }
                request.AdaptSuccess(point);
                if (!request.always)
                {
                    Forget(request);
                    AddToInvaild(request);
                }
            }
            else if (!request.always)
            {
                if (request.retryTimes == -1)
                {
                    AppendOnce(request);
                    continue;
                }
                request.retryTimes++;
                if (request.retryTimes == -1 || request.retryTimes < MaxRetryTimes)
                {
                    AppendOnce(request);
                    continue;
                }
                request.AdaptFail();
                Forget(request);
                AddToInvaild(request);
            }
        }
    }

    /// <summary>Removes the request's transform entry when the entry is still this request.</summary>
    private void Forget(AdaptTarget request)
    {
        if (request.target is { } t && m_TargetsDic.TryGetValue(t, out var entry) && entry == request) m_TargetsDic.Remove(t);
    }

    private void Unlink(AdaptTarget request)
    {
        if (request.pre is not null) request.pre.next = request.next;
        else if (m_AlwaysHead == request) m_AlwaysHead = request.next;
        if (request.next is not null) request.next.pre = request.pre;
        request.pre = request.next = null;
    }

    internal static void ResetForTests() => m_Instance = null;
}
