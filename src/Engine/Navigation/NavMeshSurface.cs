namespace Engine.Navigation;

/// <summary>
/// Builds a surface from the meshes of chosen layers below its object when it is enabled, and adds it to the
/// navigation of its scene; takes it away again when disabled.
/// </summary>
public sealed class NavMeshSurface : Component
{
    [TemplateField] private int _layerMask = -1;
    [TemplateField] private int _defaultArea;
    [TemplateField] private bool _collectChildrenOnly = true;
    private NavMeshData? _data;
    private NavMeshDataInstance _instance;

    /// <summary>Layers whose meshes are walked on; takes effect at the next <see cref="BuildNavMesh"/>.</summary>
    public int LayerMask
    {
        get => _layerMask;
        set => _layerMask = value;
    }

    public int DefaultArea
    {
        get => _defaultArea;
        set => _defaultArea = value;
    }

    public NavMeshData? NavMeshData => _data;

    protected override void OnEnable()
    {
        if (_data is null) BuildNavMesh();
        else _instance = NavMesh.AddNavMeshData(_data, SceneObject.Scene ?? SceneManager.ActiveScene);
    }

    protected override void OnDisable()
    {
        NavMesh.RemoveNavMeshData(_instance);
        _instance = default;
    }

    /// <summary>Builds the surface now from the current meshes and puts it in place of the last one.</summary>
    public void BuildNavMesh()
    {
        NavMesh.RemoveNavMeshData(_instance);
        var sources = NavMeshBuilder.CollectSources(_collectChildrenOnly ? Transform : null, _layerMask, _defaultArea);
        var bounds = new Bounds(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(float.MaxValue / 4));
        _data ??= new NavMeshData();
        NavMeshBuilder.UpdateNavMeshData(_data, NavMesh.GetSettingsByID(0), sources, bounds);
        _instance = NavMesh.AddNavMeshData(_data, SceneObject.Scene ?? SceneManager.ActiveScene);
    }
}
