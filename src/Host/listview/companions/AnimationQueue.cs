using System.Numerics;
using Engine;
using Engine.Tweening;

namespace ZvListView;

/// <summary>
/// Feeds a table one datum at a time: each insertion rebuilds the table and glides the cells from their old places
/// to their new ones, the new datum flying in from <see cref="startPos"/>. Insertions come at most once per
/// <see cref="detlaTime"/>, or earlier when the running glide passes its trigger percent.
/// </summary>
/// <remarks>Main thread only. The queue takes over the table's layout-animation and cell-created callbacks.</remarks>
public class AnimationQueue : Component
{
    /// <summary>One queued or inserted datum.</summary>
    public struct WaitQueueData
    {
        public object data;
        public int templateIndex;
        public Vector2 contentLocalPos;

        public WaitQueueData(object data, int templateIndex, Vector2 contentLocalPos)
        {
            this.data = data;
            this.templateIndex = templateIndex;
            this.contentLocalPos = contentLocalPos;
        }
    }

    /// <summary>The trigger of the next insertion during a glide.</summary>
    public class StatusPercent
    {
        public float Percent;
        public Action? CallBack;
        public bool HasTrigger;
        public bool OnlyOnce = true;
    }

    public float detlaTime = 0.2f;
    public float time;
    public TableViewPro? table;
    public RectTransform? startPos;
    [NonSerialized] public RectTransform? tableContentTrans;
    [NonSerialized] public StatusPercent percent = new();
    [NonSerialized] public List<WaitQueueData> insertedData = new();
    [NonSerialized] public Queue<WaitQueueData> waitListData = new();
    [NonSerialized] public float _lastPopTime;

    protected override void OnWake()
    {
        percent.Percent = 0.8f;
        if (!table.IsAlive()) table = SceneObject.GetComponent<TableViewPro>();
        if (!table.IsAlive()) return;
        table.SetLayoutExpandStart(_ => percent.HasTrigger = false);
        table.SetLayoutExpanding(OnLayoutExpanding);
        table.SetLayoutExpandDone(_ => percent.HasTrigger = false);
        table.SetCellViewCreated(static (_, _) => { });
        tableContentTrans = table.ScrollRect.GetContentTrans().transform as RectTransform;
    }

    protected override void OnUpdate()
    {
        if (waitListData.Count > 0 && _lastPopTime > detlaTime)
        {
            TryPushData();
            _lastPopTime = 0;
        }
        _lastPopTime += Time.DeltaTime;
    }

    /// <summary>Queues a datum to fly in from <see cref="startPos"/>.</summary>
    public void PushData(object data, int templateIndex = 0)
    {
        var local = Vector2.Zero;
        if (startPos.IsAlive() && tableContentTrans.IsAlive())
        {
            var p = tableContentTrans.InverseTransformPoint(startPos.Position);
            local = new Vector2(p.X, p.Y);
        }
        waitListData.Enqueue(new WaitQueueData(data, templateIndex, local));
    }

    /// <summary>Appends a datum to the table at once, without a glide.</summary>
    public void AppendData(object data, int templateIndex = 0)
    {
        table?.AppendData(data, templateIndex, -1);
        insertedData.Add(new WaitQueueData(data, templateIndex, Vector2.Zero));
    }

    /// <summary>Empties the table and forgets the inserted and waiting data.</summary>
    public void Clear()
    {
        table?.Clear(false, true, true);
        insertedData.Clear();
        waitListData.Clear();
    }

    protected void TryPushData()
    {
        if (waitListData.Count > 0) InternalPushData(waitListData.Dequeue());
    }

    protected void InternalPushData(WaitQueueData data)
    {
        if (!table.IsAlive()) return;
        var t = table;
        if (t.IsContentFullViewPort() && insertedData.Count > 0) insertedData.RemoveAt(0);
        t.RecordStartDataPos(true);
        t.Clear(false, false, false);
        insertedData.Add(data);
        foreach (var entry in insertedData) t.AppendData(entry.data, entry.templateIndex, -1);
        t.RefreshAllShownItem(false);
        t.ManualRecordDataPos(true, data.data, data.contentLocalPos);
        t.PlayEndDataPosAnim(time, TweenEase.Linear, false);
    }

    private void OnLayoutExpanding(bool isExpand, float f)
    {
        if (!percent.HasTrigger && f > percent.Percent && waitListData.Count > 0)
        {
            percent.HasTrigger = true;
            TryPushData();
        }
        SetInterpolationCellSize();
    }

    /// <summary>A cell gliding from far (over 80) starts at up to double size and shrinks as it lands; the others keep scale 1.</summary>
    protected void SetInterpolationCellSize()
    {
        if (!table.IsAlive()) return;
        for (var i = 0; i < table!.CellCount; i++)
        {
            var cell = table.GetCell(i)!;
            var p = table.GetLayoutCellPositionPercent(cell, out var d);
            var s = d > 80 ? 1 + Math.Clamp(1 - p, 0, 1) : 1;
            cell.Transform.LocalScale = new Vector3(s, s, s);
        }
    }
}
