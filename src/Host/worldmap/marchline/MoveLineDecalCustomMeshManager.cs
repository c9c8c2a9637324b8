using System.Numerics;
using Engine;

namespace REzivod.Map;

/// <summary>The one keeper of the march-line ribbons' pools (vertex records, 3- and 2-vectors), on a kept-alive object. Main thread only.</summary>
public class MoveLineDecalCustomMeshManager : Component
{
    private static MoveLineDecalCustomMeshManager? m_Instance;

    protected List<MoveLineDecalCustomMesh> m_list = new();
    protected Dictionary<Type, object> objectPools = new();

    /// <summary>The manager, made on first use on a kept-alive object named "MoveLineManager" (again after it was destroyed).</summary>
    public static MoveLineDecalCustomMeshManager Instance
    {
        get
        {
            if (m_Instance.IsAlive()) return m_Instance;
            var obj = new SceneObject("MoveLineManager");
            LuaUtils.DontDestroyOnLoad(obj);
            m_Instance = obj.AddComponent<MoveLineDecalCustomMeshManager>();
            return m_Instance;
        }
    }

    protected override void OnWake() => Awake();

    /// <summary>Makes the pools: vertex records 50, 3-vectors 50, 2-vectors 50.</summary>
    public void Awake()
    {
        objectPools = new Dictionary<Type, object>();
        m_list = new List<MoveLineDecalCustomMesh>();
        AddObjectPool<VertexData>(50);
        AddObjectPool<Vector3>(50);
        AddObjectPool<Vector2>(50);
    }

    /// <summary>Registers a pool of <paramref name="initialSize"/> new elements for T.</summary>
    /// <exception cref="ArgumentException">T has a pool already.</exception>
    public void AddObjectPool<T>(int initialSize) where T : new() => objectPools.Add(typeof(T), new ObjectPool<T>(initialSize));

    public ObjectPool<T>? GetObjectPool<T>() where T : new() => objectPools.TryGetValue(typeof(T), out var pool) ? (ObjectPool<T>)pool : null;

    /// <summary>An element from T's pool, or a new one when T has none.</summary>
    public T GetObjFromPool<T>() where T : new() => GetObjectPool<T>() is { } pool ? pool.GetObject() : new T();

    /// <summary>Back into T's pool; dropped when T has none.</summary>
    public void ReturnObjToPool<T>(T obj) where T : new() => GetObjectPool<T>()?.ReturnObject(obj);

    internal static void ResetForTests() => m_Instance = null;
}
