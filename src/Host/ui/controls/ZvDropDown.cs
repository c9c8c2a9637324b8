using Engine.Assets;
using Engine.UI;

namespace ZvUI;

/// <summary>A drop-down for scripts: listener wrappers and option editing by index. Main thread only.</summary>
public class ZvDropDown : Dropdown
{
    public void AddListener(Action<int> func) => OnValueChanged.AddListener(v => func?.Invoke(v));

    public void RemoveListener(Action<int> func) => OnValueChanged.RemoveListener(func);

    /// <summary>Drops every run-time listener, then invokes value changed with 0 for the template's listeners.</summary>
    public void RemoveAllListener()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(0);
    }

    /// <summary>Inserts an option at <paramref name="index"/>; 0 or less appends it. The caption is not refreshed.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is above the option count.</exception>
    public void AddOption(string txt, Sprite? img, int index) => InsertOption(new OptionData(txt, img), index);

    /// <inheritdoc cref="AddOption(string, Sprite?, int)"/>
    public void AddOption(string txt, int index) => InsertOption(new OptionData(txt), index);

    /// <summary>Removes the option at <paramref name="index"/>; 0 or less removes the last one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There are no options, or <paramref name="index"/> is not below their count.</exception>
    public void RemoveOption(int index) => Options.RemoveAt(index <= 0 ? Options.Count - 1 : index);

    protected override void OnDestroy()
    {
        RemoveAllListener();
        base.OnDestroy();
    }

    private void InsertOption(OptionData option, int index)
    {
        if (index <= 0) Options.Add(option);
        else Options.Insert(index, option);
    }
}
