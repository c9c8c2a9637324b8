using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.Map;

/// <summary>
/// Map items drawn without a scene object each: per registered resource the matrices of its placed instances,
/// recorded into the command buffer "SlgElements" as instanced draws of the resource's mesh and material, at most
/// 1023 a draw. Resources load on first use and go 20 s (real time) after their last instance. The owner adds and
/// removes instances, asks for the buffer and calls <see cref="Update"/>. Main thread only.
/// </summary>
public partial class MapGpuInstanceRender
{
    public const int MAX_BATCH_COUNT = 1023;
    public const string CommandBufferName = "SlgElements";
    private const string ShadowCasterPass = "ShadowCaster";

    private static MapGpuInstanceRender? m_Instance;
    private static int m_ElementUniqueID;

    private readonly Dictionary<int, string> m_ResID2ResName = new();
    private readonly Dictionary<int, Element> m_ElementDic = new();
    private readonly List<int> m_ReleaseElementKeys = new();
    private readonly Dictionary<int, int> m_UniqueID2ResID = new();
    private readonly Dictionary<int, Dictionary<int, Matrix4x4>> m_AllElements = new();
    internal bool m_Dirty;
    private CommandBuffer? m_CommandBuffer;
    private CommandBuffer? m_ShadowCasterCmd;
    private Matrix4x4[]? matrices;

    public static MapGpuInstanceRender Instance => m_Instance ??= new MapGpuInstanceRender();

    /// <summary>Forgets the one renderer; nothing is released.</summary>
    public void Destory() => m_Instance = null;

    /// <summary>Registers the asset path under an id (its stable text hash for −1) and answers the id.</summary>
    /// <exception cref="ArgumentException">The id is registered already.</exception>
    public int RegisterRes(string resName, int uniqueID)
    {
        ArgumentNullException.ThrowIfNull(resName);
        var id = uniqueID == -1 ? StableHash(resName) : uniqueID;
        m_ResID2ResName.Add(id, resName);
        return id;
    }

    /// <summary>FNV-1a over the text's UTF-16 code units: the same path gives the same id in every run.</summary>
    internal static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return unchecked((int)hash);
    }

    /// <summary>
    /// Places one instance of the resource (its load starts with the first one) and answers its id; −1 after
    /// "{0} not found resName" for an unregistered resource.
    /// </summary>
    public int AddElement(int resID, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        if (!m_ResID2ResName.TryGetValue(resID, out var resName))
        {
            EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} not found resName", resID));
            return -1;
        }
        var id = m_ElementUniqueID++;
        if (!m_AllElements.TryGetValue(resID, out var instances)) m_AllElements[resID] = instances = new Dictionary<int, Matrix4x4>();
        instances[id] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(EngineMath.EulerToQuaternion(rotation))
                        * Matrix4x4.CreateTranslation(position);
        m_UniqueID2ResID[id] = resID;
        m_Dirty = true;
        if (m_ElementDic.TryGetValue(resID, out var element))
        {
            element.AddRef();
        }
        else
        {
            element = new Element(resName, this);
            m_ElementDic[resID] = element;
            element.AddRef();
            element.DoLoad();
        }
        return id;
    }

    /// <summary>Removes the instance; false for an unknown or removed id.</summary>
    public bool RemoveElement(int uniqueID)
    {
        if (!m_UniqueID2ResID.TryGetValue(uniqueID, out var resID) || !m_AllElements.TryGetValue(resID, out var instances)
            || !instances.Remove(uniqueID))
            return false;
        m_Dirty = true;
        if (m_ElementDic.TryGetValue(resID, out var element)) element.ReduceRef();
        return true;
    }

    /// <summary>The main buffer, recorded again when the instances changed (or a resource became ready) since the last call.</summary>
    public CommandBuffer GetCurrentCommandBuffer()
    {
        m_CommandBuffer ??= new CommandBuffer(CommandBufferName);
        if (!m_Dirty) return m_CommandBuffer;
        m_Dirty = false;
        m_CommandBuffer.Clear();
        Record(m_CommandBuffer, shadow: false);
        return m_CommandBuffer;
    }

    /// <summary>Records the same draws with the materials' "ShadowCaster" pass into <paramref name="cmd"/>, not cleared first.</summary>
    public void GetShadowCasterCmd(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        m_ShadowCasterCmd ??= new CommandBuffer();
        m_ShadowCasterCmd.Clear();
        Record(cmd, shadow: true);
    }

    private void Record(CommandBuffer buffer, bool shadow)
    {
        var scratch = matrices ??= new Matrix4x4[MAX_BATCH_COUNT];
        foreach (var (resID, instances) in m_AllElements)
        {
            if (!m_ElementDic.TryGetValue(resID, out var element) || !element.isReady) continue;
            var pass = shadow ? element.mat!.FindPass(ShadowCasterPass) : 0;
            var count = 0;
            foreach (var matrix in instances.Values)
            {
                scratch[count++] = matrix;
                if (count < MAX_BATCH_COUNT) continue;
                buffer.DrawMeshInstanced(element.mesh!, 0, element.mat!, pass, scratch, count);
                count = 0;
            }
            if (count > 0) buffer.DrawMeshInstanced(element.mesh!, 0, element.mat!, pass, scratch, count);
        }
    }

    /// <summary>Releases every resource without instances whose release time has passed.</summary>
    public void Update()
    {
        foreach (var (resID, element) in m_ElementDic)
        {
            if (!element.canRelease) continue;
            element.DoRelease();
            m_ReleaseElementKeys.Add(resID);
        }
        foreach (var resID in m_ReleaseElementKeys) m_ElementDic.Remove(resID);
        m_ReleaseElementKeys.Clear();
    }

    internal static void ResetForTests()
    {
        m_Instance = null;
        m_ElementUniqueID = 0;
    }
}
