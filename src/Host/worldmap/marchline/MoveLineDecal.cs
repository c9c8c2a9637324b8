using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.Map;

/// <summary>
/// A straight march line drawn as a decal box between two map points: <see cref="Init"/> stretches the box from
/// start to end and asks the snapping service for the ground height at 3 to 10 points along the line; once all
/// have answered, the box is fitted in height around the ground for the camera's view level. Colour, length and
/// progress reach the shader through the renderer's overrides. Samples the service gave up on are asked again
/// when the renderer next becomes visible. Main thread only.
/// </summary>
public class MoveLineDecal : Component, IBecameVisibleHandler
{
    public static int SCALE_X = 1;
    public static int MAX_CHECK_HEIGHT_NUM = 10;
    public static int MIN_CHECK_HEIGHT_NUM = 3;
    public static float CHECK_HEIGHT_LENGTH = 3.0f;
    public static float TERRAIN_MIN_HEIGHT = 0.89f;
    public static float TERRAIN_2D_HEIGHT = -0.5f;
    public static int MAX_HEIGHT = 10;
    public static readonly int LENGTH_PROP_ID = Shader.PropertyToID("_Length");
    public static readonly int PROGRESS_PROP_ID = Shader.PropertyToID("_Progress");
    public static readonly int COLOR_PROP_ID = Shader.PropertyToID("_Color");
    public static int VERSION;

    protected Renderer? m_Render;
    protected MaterialPropertyBlock? m_MatProperyBlock;
    protected Vector3 m_StartPos;
    protected Vector3 m_EndPos;
    protected Vector3 m_Dir;
    protected Color m_Color;
    protected float m_Length;
    protected float m_Progress;
    protected int m_ViewLevel;
    protected float m_CheckCount;
    protected float m_MaxHeight = float.MinValue;
    protected float m_MinHeight = float.MaxValue;
    protected bool m_IsDispose;
    protected int m_Version = -1;
    protected HashSet<int> m_FinishIndexs = new();
    protected HashSet<int>? m_FailIndexs;

    protected override void OnWake() => Awake();

    /// <summary>Takes the renderer of the object and makes the overrides it writes.</summary>
    public void Awake()
    {
        m_Render = GetComponent<Renderer>();
        m_MatProperyBlock = new MaterialPropertyBlock();
    }

    /// <summary>
    /// Starts a line from (startPosX, startPosZ) to (endPosX, endPosZ). Give the component <see cref="Dispose"/>
    /// between two lines: the samples of an earlier line are not forgotten here.
    /// </summary>
    public void Init(float startPosX, float startPosZ, float endPosX, float endPosZ, Color color, int viewLevel)
    {
        m_Version = VERSION;
        VERSION++;
        m_IsDispose = false;
        m_StartPos = new Vector3(startPosX, 0, startPosZ);
        m_EndPos = new Vector3(endPosX, 0, endPosZ);
        m_Color = color;
        m_ViewLevel = viewLevel;
        m_Progress = 0;
        m_Dir = EngineMath.Normalized(m_EndPos - m_StartPos);
        m_Length = Vector3.Distance(m_StartPos, m_EndPos);
        var n = Math.Clamp((int)MathF.Ceiling(m_Length / CHECK_HEIGHT_LENGTH), MIN_CHECK_HEIGHT_NUM, MAX_CHECK_HEIGHT_NUM);
        m_CheckCount = n;

        var t = Transform;
        t.Position = new Vector3(Mid.X, MAX_HEIGHT / 2, Mid.Z);
        t.Forward = m_Dir;
        t.LocalScale = new Vector3(SCALE_X, MAX_HEIGHT, m_Length);
        WriteLength();
        WriteProgress();
        WriteColor();
        Apply();

        for (var i = 0; i < n; i++) RequestHeight(i, m_Version);
    }

    private Vector3 Mid => (m_StartPos + m_EndPos) * 0.5f;

    private bool AllArrived => m_CheckCount > 0 && m_FinishIndexs.Count >= m_CheckCount;

    /// <summary>Sample i lies (i + 1) × spacing along the line, the last one at the end point.</summary>
    private void RequestHeight(int index, int version)
    {
        var n = (int)m_CheckCount;
        var d = index < n - 1 ? (index + 1) * CHECK_HEIGHT_LENGTH : m_Length;
        var p = m_StartPos + m_Dir * d;
        MapHeightAdapt.Instance.AddAdaptOnce(p.X, p.Z,
            height =>
            {
                if (m_Version == version) FinishCheckOne(index, height);
            },
            () =>
            {
                if (m_Version != version) return;
                (m_FailIndexs ??= new HashSet<int>()).Add(index);
            });
    }

    /// <summary>Counts a sample's height once; the last one fits the box.</summary>
    public void FinishCheckOne(int index, float height)
    {
        if (m_IsDispose || !m_FinishIndexs.Add(index)) return;
        m_FailIndexs?.Remove(index);
        m_MaxHeight = MathF.Max(m_MaxHeight, height);
        m_MinHeight = MathF.Min(m_MinHeight, height);
        if (m_FinishIndexs.Count >= m_CheckCount) FinishCheckAll();
    }

    /// <summary>Fits the box in height around the sampled ground and writes length, progress and colour.</summary>
    public void FinishCheckAll()
    {
        var (scaleY, posY) = Fit();
        var t = Transform;
        t.LocalScale = new Vector3(SCALE_X, scaleY, m_Length);
        t.Position = new Vector3(Mid.X, posY, Mid.Z);
        t.Forward = m_Dir;
        WriteLength();
        WriteProgress();
        WriteColor();
        Apply();
    }

    private (float scaleY, float posY) Fit()
    {
        if (m_ViewLevel > 2) return (1f, TERRAIN_2D_HEIGHT);
        var max = m_MaxHeight;
        var min = m_ViewLevel <= 1 ? m_MinHeight : TERRAIN_MIN_HEIGHT;
        return (max - min + 0.5f, (max + min) * 0.5f - 0.2f);
    }

    /// <summary>Keeps the colour; it reaches the renderer at once only when the box is fitted (otherwise the fit writes it).</summary>
    public void SetColor(Color color)
    {
        m_Color = color;
        if (!AllArrived) return;
        WriteColor();
        Apply();
    }

    /// <summary>
    /// The share walked: 1 − <paramref name="nowLength"/> ÷ length, with the length still to go; a line of no
    /// length counts as walked. Reaches the renderer only when the box is fitted.
    /// </summary>
    public void SetDistanceProgress(float nowLength)
    {
        var progress = 1f - nowLength / m_Length;
        m_Progress = m_Length > 0 && float.IsFinite(progress) ? progress : 1f;
        if (!AllArrived) return;
        WriteProgress();
        Apply();
    }

    /// <summary>Keeps the view level; a fitted box is fitted again in height.</summary>
    public void UpdateViewLevel(int viewLevel)
    {
        m_ViewLevel = viewLevel;
        if (!AllArrived) return;
        var (scaleY, posY) = Fit();
        var t = Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, scaleY, s.Z);
        var p = t.Position;
        t.Position = new Vector3(p.X, posY, p.Z);
    }

    /// <summary>Ends the line: every later answer to its requests counts for nothing. Transform and renderer keep their last state.</summary>
    public virtual void Dispose()
    {
        m_IsDispose = true;
        m_FinishIndexs.Clear();
        m_FailIndexs?.Clear();
        m_MinHeight = float.MaxValue;
        m_MaxHeight = float.MinValue;
        m_CheckCount = 0;
        m_StartPos = m_EndPos = m_Dir = Vector3.Zero;
        m_Progress = 0;
        m_Version = -1;
    }

    /// <summary>Asks again, under the current version, for the samples the service gave up on.</summary>
    public void OnBecameVisible()
    {
        if (m_IsDispose || m_FailIndexs is not { Count: > 0 } failed) return;
        var again = ListPool<int>.Get();
        again.AddRange(failed);
        failed.Clear();
        foreach (var index in again) RequestHeight(index, m_Version);
        ListPool<int>.Release(again);
    }

    private void WriteLength() => m_MatProperyBlock?.SetFloat(LENGTH_PROP_ID, m_Length / SCALE_X);

    private void WriteProgress() => m_MatProperyBlock?.SetFloat(PROGRESS_PROP_ID, m_Progress);

    private void WriteColor() => m_MatProperyBlock?.SetColor(COLOR_PROP_ID, m_Color);

    private void Apply()
    {
        if (m_Render.IsAlive() && m_MatProperyBlock is not null) m_Render.SetPropertyBlock(m_MatProperyBlock);
    }

    internal static void ResetForTests()
    {
        SCALE_X = 1;
        MAX_CHECK_HEIGHT_NUM = 10;
        MIN_CHECK_HEIGHT_NUM = 3;
        CHECK_HEIGHT_LENGTH = 3.0f;
        TERRAIN_MIN_HEIGHT = 0.89f;
        TERRAIN_2D_HEIGHT = -0.5f;
        MAX_HEIGHT = 10;
        VERSION = 0;
    }
}
