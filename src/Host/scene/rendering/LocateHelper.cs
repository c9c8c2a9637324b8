using Engine;

namespace REzivod;

/// <summary>
/// Puts its object where one of its named children is, every frame: the first of <see cref="TarNames"/> found below
/// it when enabled. The child moves with the object, so the object keeps moving by the child's offset each frame.
/// </summary>
public sealed class LocateHelper : Component
{
    public string[] TarNames = Array.Empty<string>();

    private Transform? _found;

    protected override void OnEnable()
    {
        _found = null;
        foreach (var name in TarNames)
        {
            if (string.IsNullOrEmpty(name)) continue;
            _found = Transform.Find(name);
            if (_found is not null) break;
        }
    }

    protected override void OnUpdate()
    {
        if (_found.IsAlive()) Transform.Position = _found.Position;
    }
}
