using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// Base of the demo panels: the tables, the first input field and the slider "Slider" below it; the input's number,
/// a button and the slider run <see cref="TriggerFunc"/>.
/// </summary>
public class DemoBase : Component
{
    public TableViewPro[] allTable = Array.Empty<TableViewPro>();
    public InputField? field;
    public Slider? slider;
    public int cacheValue;

    protected override void OnWake() => OnCreated();

    public void OnInputValueChanged(string value) => cacheValue = BasicTable.ParseIndex(value);

    public void OnButtonClick() => TriggerFunc();

    public void OnSliderValueChange(float value)
    {
        SetSliderValue(slider.IsAlive() ? slider.Value : value);
        TriggerFunc();
    }

    public virtual void TriggerFunc()
    {
    }

    public virtual void SetSliderValue(float value)
    {
    }

    /// <summary>The panel's input field, its tables (inactive ones too) and the slider of the object named "Slider".</summary>
    protected virtual void OnCreated()
    {
        field = SceneObject.GetComponentInChildren<InputField>(true);
        allTable = SceneObject.GetComponentsInChildren<TableViewPro>(true);
        slider = SceneObject.Find("Slider")?.GetComponent<Slider>();
    }

    protected TableViewPro? FirstTable => allTable.Length > 0 ? allTable[0] : null;
}

/// <summary>Demo: 24 white data over six fixed covers on the lower layer.</summary>
public class DemoBackgroud : DemoBase
{
    protected override void OnStart()
    {
        if (FirstTable is not { } table) return;
        table.SetContentLayerCount(2);
        table.Clear(false, true, true);
        for (var i = 0; i < 24; i++) table.AppendData(new DemoData { index = i, color = Color.White }, 0, 1);
        foreach (var (start, end) in new[] { (0, 2), (3, 6), (7, 10), (11, 11), (12, 18), (19, 23) }) table.AppendFixCover(1, start, end, 0, null, false);
    }
}

/// <summary>Demo: the typed text becomes a datum whose cell grows with the text.</summary>
public class DemoDynamicHeight : DemoBase
{
    public override void TriggerFunc()
    {
        if (!field.IsAlive() || string.IsNullOrEmpty(field.Text) || FirstTable is not { } table) return;
        table.AppendData(new DemoData { text = field.Text, color = Color.White }, 0, -1);
    }
}

/// <summary>Demo: focuses the typed index in every table; the slider sets where a focused cell sits.</summary>
public class DemoFocusCell : DemoBase
{
    public override void TriggerFunc()
    {
        foreach (var table in allTable) table.SetDataFocus(cacheValue, TableViewPro.MoveSpeed.Normal, null);
    }

    public override void SetSliderValue(float value)
    {
        foreach (var table in allTable) table._cellFocusPercent = new Vector2(value, 0);
    }
}

/// <summary>Demo: brings the typed index into view in every table.</summary>
public class DemoVisual : DemoBase
{
    public override void TriggerFunc()
    {
        foreach (var table in allTable) table.SetDataVisable(cacheValue, TableViewPro.MoveSpeed.Normal, null);
    }
}

/// <summary>Demo: single and multiple selection, with and without unselecting by a second click; the button unselects all.</summary>
public class DemoSelection : DemoBase
{
    public TableViewPro? toggleTable;
    public TableViewPro? multiTable;
    public TableViewPro? unToggleTable;
    public TableViewPro? unMultiTable;

    protected override void OnCreated()
    {
        base.OnCreated();
        toggleTable?.SetSelectedDataChanged((_, _) => EngineLog.LogError("单选变化"));
        unToggleTable?.SetSelectedDataChanged((_, _) => EngineLog.LogError("单选变化"));
        multiTable?.SetSelectedDataChanged((_, _) => EngineLog.LogError("多选变化"));
        unMultiTable?.SetSelectedDataChanged((_, _) => EngineLog.LogError("多选变化"));
        DemoDataSources.SetCallBack(0, ToggleClick);
        DemoDataSources.SetCallBack(1, MultiClick);
        DemoDataSources.SetCallBack(2, UnToggleClick);
        DemoDataSources.SetCallBack(3, UnMultiClick);
    }

    public void ToggleClick(object obj) => toggleTable?.SetToggleSelect(obj, null);

    public void MultiClick(object obj) => multiTable?.SetMultiSelect(obj, null);

    public void UnToggleClick(object obj)
    {
        if (!unToggleTable.IsAlive()) return;
        if (unToggleTable.IsSelectedData(obj)) unToggleTable.ToggleUnSelect();
        else unToggleTable.SetToggleSelect(obj, null);
    }

    public void UnMultiClick(object obj)
    {
        if (!unMultiTable.IsAlive()) return;
        if (unMultiTable.IsSelectedData(obj)) unMultiTable.UnSelectMulti(obj);
        else unMultiTable.SetMultiSelect(obj, null);
    }

    public override void TriggerFunc()
    {
        foreach (var table in allTable) table.UnSelectAll();
    }
}

/// <summary>The input field on its own object.</summary>
public class DemoInputField : Component
{
    public InputField? field;

    protected override void OnWake() => field = SceneObject.GetComponent<InputField>();
}

/// <summary>A slider that stretches a rect from one edge by its value, in the slider's direction.</summary>
public class DragSlider : Component
{
    public Slider? slider;
    public Rect length;
    public RectTransform? rectTrans;
    public Vector2 oldSizeDetla;

    protected override void OnWake()
    {
        if (rectTrans.IsAlive()) oldSizeDetla = rectTrans.SizeDelta;
        slider = SceneObject.GetComponent<Slider>();
        if (Transform is RectTransform own) length = own.Rect;
        slider?.OnValueChanged.AddListener(SliderValue);
    }

    public void SliderValue(float p)
    {
        if (!slider.IsAlive() || !rectTrans.IsAlive()) return;
        var rect = rectTrans;
        switch (slider.SliderDirection)
        {
            case Slider.Direction.LeftToRight: rect.SetWidth(length.Width * p + oldSizeDetla.X, false); break;
            case Slider.Direction.RightToLeft: rect.SetWidth(length.Width * p + oldSizeDetla.X, true); break;
            case Slider.Direction.BottomToTop: rect.SetHeight(length.Height * p + oldSizeDetla.Y, true); break;
            default: rect.SetHeight(length.Height * p + oldSizeDetla.Y, false); break;
        }
    }
}
