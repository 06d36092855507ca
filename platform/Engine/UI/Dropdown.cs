/*
 * Keeps a list of options and the index of the chosen one, and shows that option in a caption text
 * and image. A click or submit calls Show, which copies the inactive template, then copies the
 * item inside it once per option and wires each toggle to the value setter and Hide. Choices pass
 * through Set, which clamps the index, refreshes the caption and raises the event when asked to.
 * The open list lives in one field, so a drop-down has at most one list open, and disabling the
 * component closes it.
 */
namespace Engine.UI;

/// <summary>
/// A choice among options. The caption shows the chosen option; <see cref="Show"/> opens the list
/// (copies of the template's item, one per option, each with a toggle); choosing one sets
/// <see cref="value"/> and raises <see cref="onValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = string.Empty;
        public Sprite? image;

        public OptionData() { }

        public OptionData(string text) => this.text = text;

        public OptionData(Sprite? image) => this.image = image;

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }
    }

    [Serializable]
    public class DropdownEvent : UIEvent<int> { }

    [SerializeField] private RectTransform? m_Template;
    [SerializeField] private Text? m_CaptionText;
    [SerializeField] private Image? m_CaptionImage;
    [SerializeField] private Text? m_ItemText;
    [SerializeField] private Image? m_ItemImage;
    [SerializeField] private int m_Value;
    [SerializeField] private List<OptionData> m_Options = new();
    [SerializeField] private DropdownEvent m_OnValueChanged = new();

    /// <summary>
    /// The open list, or null. It can be destroyed from elsewhere while still referenced here, so
    /// IsExpanded also tests that it is alive.
    /// </summary>
    private SceneObject? _list;

    public RectTransform? template { get => m_Template; set => m_Template = value; }
    public Text? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public Text? itemText { get => m_ItemText; set => m_ItemText = value; }
    public Image? itemImage { get => m_ItemImage; set => m_ItemImage = value; }

    public List<OptionData> options
    {
        get => m_Options;
        set
        {
            // Null is replaced by an empty list, so the other methods can read Count unchecked.
            // The caller's list is kept by reference: edits made to it later show in the caption
            // after RefreshShownValue.
            m_Options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public DropdownEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new DropdownEvent(); }

    /// <summary>Index of the chosen option, clamped to the options.</summary>
    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public bool IsExpanded => _list is { IsAlive: true };

    private void Set(int input, bool sendCallback)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is handled apart
        // because Math.Clamp throws when its maximum, here -1, is below its minimum.
        int v = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        // Choosing the current option again raises no event, but the caption is still refreshed in
        // case the option's text or image was edited.
        if (v == m_Value && m_Options.Count > 0) { RefreshShownValue(); return; }
        m_Value = v;
        // The caption is updated before the event, so listeners find both the value and the
        // caption already changed.
        RefreshShownValue();
        if (sendCallback) m_OnValueChanged.Invoke(m_Value);
    }

    public void AddOptions(List<OptionData> options)
    {
        // Appending leaves the chosen index pointing at the same option. The refresh matters when
        // the list was empty, as value 0 now has an option to show.
        m_Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var t in options) m_Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var s in options) m_Options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        // The index is reset directly rather than through Set, so clearing raises no event.
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // A serialized index may lie outside the options; it then counts as no choice, which
        // blanks the caption text and hides the image.
        var data = m_Options.Count > 0 && m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (m_CaptionText is { IsAlive: true } t) t.text = data?.text ?? string.Empty;
        if (m_CaptionImage is { IsAlive: true } img)
        {
            img.Sprite = data?.image;
            img.Enabled = data?.image is not null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The template serves as a pattern for Show to copy, so it is kept hidden itself.
        if (m_Template is { IsAlive: true } t) t.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>Sorting order of the open list's canvas.</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>Opens the option list: a copy of the template with one item per option.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        if (m_Template is not { IsAlive: true } tpl)
        {
            Log.Error("Dropdown.Show: the drop-down '" + Name + "' has no template.");
            return;
        }
        // Looked up before anything is copied, so a template without a toggle leaves no half-built
        // list behind. This toggle is also the root from which the label and image paths are
        // measured.
        var item = tpl.GetComponentInChildren<Toggle>(true);
        if (item is null)
        {
            Log.Error("Dropdown.Show: the template of '" + Name + "' has no item with a toggle.");
            return;
        }
        var list = Instantiate(tpl.SceneObject, Transform);
        list.Name = "Dropdown List";
        // The open list is a canvas of its own, drawn and hit above everything else on screen, so UI made
        // after the drop-down cannot cover it.
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        list.SetActive(true);
        _list = list;
        var copyItem = list.GetComponentInChildren<Toggle>(true)!;
        var itemObject = copyItem.SceneObject;
        var parent = itemObject.Transform.Parent;
        // The label and image references point into the template, not into the copies. They are
        // turned into name paths relative to the item, such as "Content/Label", which can be found
        // again inside each copy.
        string textPath = m_ItemText is { IsAlive: true } it ? RelativePath(item.Transform, it.Transform) : string.Empty;
        string imagePath = m_ItemImage is { IsAlive: true } ii ? RelativePath(item.Transform, ii.Transform) : string.Empty;
        for (int i = 0; i < m_Options.Count; i++)
        {
            var copy = Instantiate(itemObject, parent);
            copy.Name = "Item " + i + ": " + m_Options[i].text;
            copy.SetActive(true);
            if (textPath.Length > 0 && Find(copy.Transform, textPath)?.GetComponent<Text>() is { } label) label.text = m_Options[i].text;
            if (imagePath.Length > 0 && Find(copy.Transform, imagePath)?.GetComponent<Image>() is { } pic) pic.Sprite = m_Options[i].image;
            var toggle = copy.GetComponent<Toggle>()!;
            // Marks the current option before the listener is added and without notifying, so
            // opening the list does not count as a choice.
            toggle.SetIsOnWithoutNotify(i == m_Value);
            // The lambda captures the variable, not its value. Capturing i itself would make each
            // item choose m_Options.Count, its value after the loop.
            int index = i;
            toggle.onValueChanged.AddListener(on =>
            {
                // Switching off is ignored, so an item losing its mark does not choose its option
                // or close the list.
                if (!on) return;
                value = index;
                Hide();
            });
        }
        // The pattern item stays in the list as the source of the copies; it is hidden because it
        // stands for no option.
        itemObject.SetActive(false);
    }

    private static Transform? Find(Transform t, string path) => path == "." ? t : t.Find(path);

    private static string RelativePath(Transform root, Transform target)
    {
        if (ReferenceEquals(root, target)) return ".";
        var parts = new List<string>();
        // Names go in at the front because the walk runs from the target upward. The root's own
        // name is left out, since Find starts below it.
        for (var t = target; t is not null && !ReferenceEquals(t, root); t = t.Parent) parts.Insert(0, t.Name);
        return string.Join("/", parts);
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        // Works with no list open as well, so OnDisable can call it unconditionally.
        if (_list is { IsAlive: true } l) Destroy(l);
        _list = null;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();
}
