/*
 * Keeps a selected index into a list of options and opens a temporary list to change it. A left
 * click or submit runs Show, which builds the rows and the blocker; a row's toggle runs Choose,
 * which assigns Value and then calls Hide. Assignments to Value go through Set, which clamps,
 * refreshes the caption and notifies. The open list and the blocker live only between Show and
 * Hide, and DropdownItem ties each row to its parts and to hover selection.
 */
namespace Tavrin.Engine.UI;

/// <summary>
/// A list of options (text and optional sprite) with one selected, shown in a caption. <see
/// cref="Show"/> builds the open list from the hidden child "Template": a copy named
/// "Dropdown List" with its own canvas (sorting over everything), whose
/// "Viewport/Content/Item" (a toggle with an "Item Label" text and optionally an "Item Image")
/// is copied once per option, plus a full-screen "Blocker" behind it that closes the list.
/// Choosing an item sets <see cref="Value"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string? text, Sprite? image = null) { Text = text; Image = image; }
        [SerializeField] string? _text;
        public string? Text { get => _text; set => _text = value; }
        [SerializeField] Sprite? _image;
        public Sprite? Image { get => _image; set => _image = value; }
    }

    [SerializeField]
    int _value;
    /// <summary>
    /// Both are created by Show and destroyed by Hide; null while the dropdown is closed.
    /// </summary>
    GameObject? _list, _blocker;

    [SerializeField] RectTransform? _template;

    public RectTransform? Template { get => _template; set => _template = value; }
    [SerializeField] Text? _captionText;
    public Text? CaptionText { get => _captionText; set => _captionText = value; }
    [SerializeField] Image? _captionImage;
    public Image? CaptionImage { get => _captionImage; set => _captionImage = value; }
    [SerializeField] Text? _itemText;
    public Text? ItemText { get => _itemText; set => _itemText = value; }
    [SerializeField] Image? _itemImage;
    public Image? ItemImage { get => _itemImage; set => _itemImage = value; }
    [SerializeField] List<OptionData> _options = new();
    /// <summary>
    /// Editing this list or an option in place does not touch the caption; call RefreshShownValue
    /// afterwards.
    /// </summary>
    public List<OptionData> Options { get => _options; set => _options = value; }
    public UICallback<int> OnValueChanged { get; set; } = new();
    /// <summary>
    /// The list may also be destroyed from outside, which leaves the field set, so the destroyed
    /// flag is checked too.
    /// </summary>
    public bool IsExpanded => _list != null && !_list.IsDestroyed;
    /// <summary>The open list while it is shown.</summary>
    public GameObject? ListObject => IsExpanded ? _list : null;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// With three options, 7 is stored as 2. Setting the current value again only refreshes the
    /// caption and raises no event. While there are no options the value is stored unclamped, so an
    /// index set first still applies once the options are added.
    /// </summary>
    void Set(int v, bool notify)
    {
        if (Options.Count > 0) v = Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value && Options.Count > 0) { RefreshShownValue(); return; }
        // Stored before listeners run, so they read the new value and see the new caption.
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) Options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// The index returns to 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    /// <summary>
    /// An index outside the options gives an empty caption and switches the caption image off, as
    /// does an option without a sprite for the image.
    /// </summary>
    public void RefreshShownValue()
    {
        var o = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null && !CaptionText.IsDestroyed) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage != null && !CaptionImage.IsDestroyed) { CaptionImage.Sprite = o?.Image; CaptionImage.Enabled = o?.Image != null; }
    }

    protected override void Start() { Template?.GameObject.SetActive(false); RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.Button == PointerEventData.InputButton.Left) Show(); }
    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>
    /// Depth-first search by exact name that starts with the root itself; the first match in child
    /// order wins. It walks transforms, so inactive children are found as well.
    /// </summary>
    static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++) if (FindDeep(root.GetChild(i), name) is { } f) return f;
        return null;
    }

    public virtual void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || Template == null) return;
        var templateGo = Template.GameObject;
        var item = FindDeep(Template, "Item");
        var itemToggle = item?.GameObject.GetComponent<Toggle>();
        // Checked before anything is created, so a faulty template leaves no half-built list
        // behind.
        if (item == null || itemToggle == null)
        {
            Debug.LogError($"dropdown '{Name}': its template has no child 'Item' with a toggle; the list cannot open");
            return;
        }
        var rootCanvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;

        // The template is active only while it is copied: the list is never activated later, so
        // the copy has to start out active.
        templateGo.SetActive(true);
        _list = EngineObject.Instantiate(templateGo, Template.Parent);
        templateGo.SetActive(false);
        _list.Name = "Dropdown List";
        var listCanvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = 30000;
        if (_list.GetComponent<GraphicRaycaster>() == null) _list.AddComponent<GraphicRaycaster>();
        if (_list.GetComponent<CanvasGroup>() == null) _list.AddComponent<CanvasGroup>();

        var listItem = FindDeep(_list.Transform, "Item")!;
        var content = listItem.Parent!;
        // The copied "Item" stays in the list as a hidden pattern for the rows; each row is
        // activated on its own.
        listItem.GameObject.SetActive(false);
        float itemHeight = (listItem as RectTransform)?.Rect.Height ?? 20;
        // Rows are a snapshot of the options: changes made while the list is open show up when it
        // is next opened.
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = EngineObject.Instantiate(listItem.GameObject, content);
            copy.SetActive(true);
            copy.Name = $"Item {i}: {Options[i].Text ?? ""}";
            if (FindDeep(copy.Transform, "Item Label")?.GameObject.GetComponent<Text>() is { } label) label.Value = Options[i].Text ?? "";
            if (FindDeep(copy.Transform, "Item Image")?.GameObject.GetComponent<Image>() is { } img) { img.Sprite = Options[i].Image; img.Enabled = Options[i].Image != null; }
            var toggle = copy.GetComponent<Toggle>()!;
            var di = copy.GetComponent<DropdownItem>() ?? copy.AddComponent<DropdownItem>();
            di.Toggle = toggle;
            di.Text = FindDeep(copy.Transform, "Item Label")?.GameObject.GetComponent<Text>();
            di.Image = FindDeep(copy.Transform, "Item Image")?.GameObject.GetComponent<Image>();
            toggle.SetIsOnWithoutNotify(i == _value);
            // The lambda needs its own copy, because the loop variable is shared by all passes and
            // would equal Options.Count by the time a row is clicked.
            int index = i;
            // Clicking the row already selected turns its toggle off, so "off" on the current
            // index also counts as a choice and closes the list, without a change event. "Off" on
            // another row is ignored.
            toggle.OnValueChanged.AddListener(on => { if (on || index == _value) Choose(index); });
            if (copy.Transform is RectTransform rt)
            {
                // Anchors and pivot move to the top edge so that the offset counts down from
                // there: with a height of 30, rows sit at 0, -30 and -60, and the content below
                // becomes 90 high.
                rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1); rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
                rt.Pivot = new Vector2(rt.Pivot.X, 1);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -i * itemHeight);
            }
        }
        if (content is RectTransform contentRt)
        {
            contentRt.SizeDelta = new Vector2(contentRt.SizeDelta.X, Options.Count * itemHeight);
        }

        // A full-screen blocker under the list closes it on a click elsewhere.
        if (rootCanvas != null)
        {
            _blocker = new GameObject("Blocker", typeof(RectTransform));
            var brt = (RectTransform)_blocker.Transform;
            brt.SetParent(rootCanvas.Transform, false);
            brt.AnchorMin = Vector2.Zero; brt.AnchorMax = Vector2.One; brt.SizeDelta = Vector2.Zero;
            var bc = _blocker.AddComponent<Canvas>();
            // One below the list, 29999 against 30000, so rows stay in front of the blocker.
            bc.OverrideSorting = true; bc.SortingOrder = listCanvas.SortingOrder - 1;
            _blocker.AddComponent<GraphicRaycaster>();
            var bimg = _blocker.AddComponent<Image>();
            // Invisible, yet still a graphic for the raycaster to hit.
            bimg.Color = Color.Clear;
            var bb = _blocker.AddComponent<Button>();
            bb.OnClick.AddListener(Hide);
        }
    }

    void Choose(int index)
    {
        // Listeners of OnValueChanged run here, while the list is still open and IsExpanded is
        // true.
        Value = index;
        Hide();
    }

    public virtual void Hide()
    {
        if (_list != null && !_list.IsDestroyed) EngineObject.Destroy(_list);
        if (_blocker != null && !_blocker.IsDestroyed) EngineObject.Destroy(_blocker);
        // Cleared at once so that Show can open a new list without waiting for the old objects to
        // go.
        _list = null; _blocker = null;
        // Hovering moves the event system's selection onto a row, so the dropdown is selected
        // again. This runs even when no list was open.
        Select();
    }
}

/// <summary>One entry of an open dropdown list: its toggle, label and image.</summary>
public class DropdownItem : UIBehaviour, IPointerEnterHandler
{
    /// <summary>
    /// Show fills these in for each row; Text and Image stay null when the row lacks an "Item
    /// Label" or "Item Image".
    /// </summary>
    public Toggle? Toggle { get; set; }
    public Text? Text { get; set; }
    public Image? Image { get; set; }

    /// <summary>Hovering an entry selects it, so keyboard submit picks what the pointer is on.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => EventSystem.Current?.SetSelectedGameObject(GameObject);
}
