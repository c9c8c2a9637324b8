/*
 * Holds the components and value types that the document and scene tests write, read back and
 * compare. Holder gathers the field kinds, while Probe is its partner for references in both
 * directions and counts its wake and start calls in static fields.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Assets;

public enum Mode
{
    Off,
    Slow,
    Fast,
}

[Serializable]
public sealed class Stats
{
    public int hp;
    public string? label;
    public List<Vector2> points = new();
    /// <summary>
    /// Public but marked as not serialized, so it reads back as 0 whatever was set.
    /// </summary>
    [NonSerialized] public int scratch;
}

public struct Range2
{
    public float min;
    public float max;
}

/// <summary>A component with a field of every kind a document keeps, and some it does not.</summary>
public sealed class Holder : Component
{
    public SceneObject? target;
    public Transform? targetTransform;
    public Probe? probe;
    public Holder? self;
    public Texture2D? texture;
    public Sprite? icon;
    public List<Sprite?> icons = new();
    public EngineObject? anything;
    public int[] numbers = [];
    public List<string> names = new();
    public Mode mode;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Rect area;
    public Stats? stats;
    public Range2 range;
    public double ratio;
    public float nan;
    public long big;
    public ulong huge;
    public char letter;
    public bool flag;
    public int? maybe;
    public Type? kind;
    [TemplateField] private string _secret = "";
    /// <summary>
    /// Private and without TemplateField: a copy shows the initial 7, not the value set on the
    /// source.
    /// </summary>
    private int _notSaved = 7;
    public Action? callback;
    public Dictionary<string, int> table = new();

    public string Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public int NotSaved
    {
        get => _notSaved;
        set => _notSaved = value;
    }
}

public sealed class Probe : Component
{
    /// <summary>
    /// Shared by all instances and not reset here, so a test that compares totals must start from
    /// zero.
    /// </summary>
    public static int Wakes;
    public static int Starts;

    public Holder? back;
    public string label = "";

    protected override void OnWake() => Wakes++;

    protected override void OnStart() => Starts++;
}
