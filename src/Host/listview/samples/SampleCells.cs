using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>The samples' cell: "id:" and the datum's number, its text and colour; its button calls the datum's callback.</summary>
public class DemoItemCell : TableViewProCell
{
    public const string FeedData2Message = "FeedData2";

    public Text? text;
    public Text? content;
    public Image? image;
    public Button? button;
    public SceneObject? selected;
    [NonSerialized] public DemoData? _data;

    protected override void OnWake()
    {
        base.OnWake();
        if (button.IsAlive()) button.OnClick.AddListener(() => _data?.callBack?.Invoke(_data));
    }

    public override void FeedData(object? data)
    {
        base.FeedData(data);
        _data = data as DemoData;
        if (text.IsAlive()) text.text = "id:" + _data?.index;
        if (content.IsAlive()) content.text = _data?.text ?? "";
        if (image.IsAlive() && _data is not null) image.Color = _data.color;
        SceneObject.SendMessage(FeedData2Message, data, SendMessageOptions.DontRequireReceiver);
    }

    public override void Select()
    {
        if (selected.IsAlive()) selected.SetActive(true);
    }

    public override void UnSelect()
    {
        if (selected.IsAlive()) selected.SetActive(false);
    }

    public override void AddCalDynamicCell(CellSizeComponent cellSize) => cellSize.onDynamicCellHeight = CalTextHeight;

    /// <summary>The datum's text's preferred height in <see cref="content"/>; <paramref name="value"/> without a content label.</summary>
    public float CalTextHeight(bool isExpanding, object? data, float value)
    {
        if (!content.IsAlive()) return value;
        return GetPreferredHeight((data as DemoData)?.text ?? "", content);
    }

    public override void SetDynamicCellRectSize(Vector2 size)
    {
        if (content.IsAlive() && Transform is RectTransform rect) rect.SizeDelta = size;
    }
}

/// <summary>A bubble's cell: "id:" and its text datum; its size is driven by a <see cref="BubbleTableCellAnim"/>.</summary>
public class BubbleTableCell : TableViewProCell
{
    public Text? text;
    public Vector3 vec3;
    public Vector3 vec3local;
    public float size = 0.3f;
    [NonSerialized] public string? _data;

    public override void FeedData(object? data)
    {
        base.FeedData(data);
        _data = data as string ?? data?.ToString();
        if (text.IsAlive()) text.text = "id:" + _data;
    }

    protected override void OnUpdate()
    {
        vec3 = Transform.Position;
        vec3local = Transform.LocalPosition;
    }
}

/// <summary>Copies its animated <see cref="size"/> into the bubble cell each frame.</summary>
public class BubbleTableCellAnim : Component
{
    public BubbleTableCell? cell;
    public float size = 0.1f;

    protected override void OnUpdate()
    {
        if (cell.IsAlive()) cell.size = size;
    }
}

/// <summary>A grid cell showing a number.</summary>
public class TestGridCell : TableViewProCell
{
    /// <summary>The grid cell's datum.</summary>
    public class Data
    {
        public int num;
    }

    public Text? _text;

    public override void FeedData(object? data)
    {
        base.FeedData(data);
        if (_text.IsAlive() && data is Data d) _text.text = d.num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A row of four numbers whose layout sways sideways.</summary>
public class TestGridCell2 : TableViewProCell
{
    /// <summary>The row's datum: its numbers (the first four are shown).</summary>
    public class Data
    {
        public List<int>? dataSrc;
    }

    public RectTransform? _layOut;
    public Text? _text01;
    public Text? _text02;
    public Text? _text03;
    public Text? _text04;

    public override void FeedData(object? data)
    {
        base.FeedData(data);
        if (data is not Data { dataSrc: { } numbers }) return;
        Text?[] labels = [_text01, _text02, _text03, _text04];
        for (var i = 0; i < labels.Length && i < numbers.Count; i++)
        {
            if (labels[i].IsAlive()) labels[i]!.text = numbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetOffset(float offset)
    {
        if (_layOut.IsAlive()) _layOut.AnchoredPosition = new Vector2(offset, 0);
    }
}
