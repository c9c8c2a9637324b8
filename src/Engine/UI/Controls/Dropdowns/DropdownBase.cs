using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A control that shows one of its options (text and sprite) and, clicked, opens a list of them made from its
/// template child, above a blocker that covers the rest of the screen: picking a row chooses that option, a
/// click on the blocker closes the list. Subclasses say how a label shows text, and may act once the list is
/// made and once it is destroyed.
/// </summary>
public abstract class DropdownBase : Selectable, IPointerClickHandler
{
    [Serializable]
    public class DropdownEvent : UIEvent<int>
    {
    }

    /// <summary>The sorting order of an open list's canvas; its blocker sorts just below it.</summary>
    public const int ListSortingOrder = 30000;

    [TemplateField] private RectTransform? _template;
    [TemplateField] private Graphic? _captionText;
    [TemplateField] private Image? _captionImage;
    [TemplateField] private Graphic? _itemText;
    [TemplateField] private Image? _itemImage;
    [TemplateField] private int _value;
    [TemplateField] private List<OptionData> _options = new();
    [TemplateField] private DropdownEvent _onValueChanged = new();

    private readonly List<DropdownItem> _items = new();
    private SceneObject? _list;
    private SceneObject? _blocker;
    private bool _validTemplate;

    /// <summary>The child the open list is copied from, kept inactive; it holds a toggle row that carries the item text and image.</summary>
    public RectTransform? Template
    {
        get => _template;
        set
        {
            _template = value;
            _validTemplate = false;
            if (value.IsAlive() && !ReferenceEquals(value!.SceneObject, SceneObject)) value.SceneObject.SetActive(false);
        }
    }

    public Image? CaptionImage
    {
        get => _captionImage;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    public Image? ItemImage
    {
        get => _itemImage;
        set
        {
            _itemImage = value;
            _validTemplate = false;
        }
    }

    /// <summary>The options; changes through the list itself show after <see cref="RefreshShownValue"/>.</summary>
    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option, kept inside the options; a change invokes the value-changed event.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public DropdownEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new DropdownEvent();
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list.IsAlive();

    protected Graphic? CaptionLabel
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    protected Graphic? ItemLabel
    {
        get => _itemText;
        set
        {
            _itemText = value;
            _validTemplate = false;
        }
    }

    public void SetValueWithoutNotify(int value) => Set(value, sendCallback: false);

    /// <summary>Shows the chosen option's text and sprite in the caption (the image hidden without a sprite).</summary>
    public void RefreshShownValue()
    {
        var data = _options.Count > 0 ? _options[Math.Clamp(_value, 0, _options.Count - 1)] : null;
        if (_captionText.IsAlive()) SetLabelText(_captionText!, data?.Text ?? "");
        if (_captionImage.IsAlive())
        {
            _captionImage!.Sprite = data?.Image;
            _captionImage.Enabled = data?.Image is not null;
        }
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var text in options) _options.Add(new OptionData(text));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var sprite in options) _options.Add(new OptionData(sprite));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == InputButton.Left) Show();
    }

    /// <summary>Opens the list, when the control is active and interactable and the list is not open.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null)
        {
            EngineLog.OwnError($"Drop-down {Name} is not under a canvas; its list cannot open.");
            return;
        }
        if (!_validTemplate && !SetupTemplate()) return;

        var template = _template!.SceneObject;
        template.SetActive(true);
        var list = EngineObject.Instantiate(template, _template.Parent, worldPositionStays: false);
        template.SetActive(false);
        list.Name = "Dropdown List";
        _list = list;

        var rowTemplate = list.GetComponentInChildren<DropdownItem>()!;
        var content = (RectTransform)rowTemplate.Transform.Parent!;
        var rowRect = rowTemplate.RectTransform;
        var rowHeight = rowRect.Rect.Height;
        var padding = content.Rect.Height - rowHeight;
        _items.Clear();
        for (var i = 0; i < _options.Count; i++)
        {
            var row = EngineObject.Instantiate(rowTemplate.SceneObject, content, worldPositionStays: false).GetComponent<DropdownItem>()!;
            row.Name = $"Item {i}: {_options[i].Text}";
            var rect = row.RectTransform;
            rect.AnchoredPosition = rowRect.AnchoredPosition - new System.Numerics.Vector2(0, rowHeight * i);
            if (row.Text.IsAlive()) SetLabelText(row.Text!, _options[i].Text);
            if (row.Image.IsAlive())
            {
                row.Image!.Sprite = _options[i].Image;
                row.Image.Enabled = _options[i].Image is not null;
            }
            if (row.Toggle is { } toggle)
            {
                toggle.SetIsOnWithoutNotify(i == _value);
                toggle.OnValueChanged.AddListener(_ => OnSelectItem(toggle));
            }
            _items.Add(row);
        }
        rowTemplate.SceneObject.SetActive(false);
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, content.SizeDelta.Y + (rowHeight * _options.Count + padding - content.Rect.Height));

        _blocker = CreateBlocker(root, list.GetComponent<Canvas>()!.SortingOrder - 1);
        OnListShown(list);
    }

    /// <summary>Closes the list; nothing when it is not open.</summary>
    public void Hide()
    {
        if (_blocker.IsAlive()) EngineObject.Destroy(_blocker);
        _blocker = null;
        if (!_list.IsAlive()) return;
        EngineObject.Destroy(_list);
        _list = null;
        _items.Clear();
        OnListDestroyed();
        if (IsActiveAndEnabled) Select();
    }

    /// <summary>Shows <paramref name="text"/> on a label of the drop-down's kind.</summary>
    protected abstract void SetLabelText(Graphic label, string text);

    /// <summary>Called once the open list is made and filled.</summary>
    protected virtual void OnListShown(SceneObject list)
    {
    }

    /// <summary>Called once the list is destroyed, whether an option was picked or not.</summary>
    protected virtual void OnListDestroyed()
    {
    }

    protected override void OnWake()
    {
        if (_template.IsAlive()) _template!.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int value, bool sendCallback)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value) return;
        _value = clamped;
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(_value);
    }

    private void OnSelectItem(Toggle toggle)
    {
        if (!toggle.IsOn) toggle.SetIsOnWithoutNotify(true);
        for (var i = 0; i < _items.Count; i++)
        {
            if (!ReferenceEquals(_items[i].Toggle, toggle)) continue;
            Value = i;
            break;
        }
        Hide();
    }

    /// <summary>Checks the template and prepares it: the row's item component, and a canvas over everything with its own raycaster.</summary>
    private bool SetupTemplate()
    {
        _validTemplate = false;
        if (!_template.IsAlive())
        {
            EngineLog.OwnError($"Drop-down {Name} has no template; its list cannot open.");
            return false;
        }
        var template = _template!.SceneObject;
        template.SetActive(true);
        try
        {
            var row = template.GetComponentInChildren<Toggle>();
            if (row is null || ReferenceEquals(row.SceneObject, template))
            {
                EngineLog.OwnError($"The template of drop-down {Name} has no row with a toggle below it.");
                return false;
            }
            if (_itemText.IsAlive() && !_itemText!.Transform.IsChildOf(row.Transform) || _itemImage.IsAlive() && !_itemImage!.Transform.IsChildOf(row.Transform))
            {
                EngineLog.OwnError($"The item text and image of drop-down {Name} must lie inside the template's row.");
                return false;
            }
            var item = row.GetComponent<DropdownItem>() ?? row.SceneObject.AddComponent<DropdownItem>();
            item.Toggle = row;
            item.Text = _itemText;
            item.Image = _itemImage;
            var canvas = template.GetComponent<Canvas>() ?? template.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = ListSortingOrder;
            if (template.GetComponent<GraphicRaycaster>() is null) template.AddComponent<GraphicRaycaster>();
            _validTemplate = true;
            return true;
        }
        finally
        {
            template.SetActive(false);
        }
    }

    /// <summary>A clear, full-screen object under the list that closes it when clicked.</summary>
    private SceneObject CreateBlocker(Canvas root, int sortingOrder)
    {
        var blocker = new SceneObject("Blocker", typeof(RectTransform));
        var rect = (RectTransform)blocker.Transform;
        rect.SetParent(root.Transform, worldPositionStays: false);
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }
}
