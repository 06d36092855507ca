/*
 * Shows one chosen option in a caption and lets the user pick another from a list. The caption
 * toggle holds the open state: its change event reaches OnCaptionButtonClicked, which calls
 * OpenMask or CloseMask, and a choice or an outside click closes the list by switching the toggle
 * off. While open, the list and the click catcher hang under the canvas; closed, they return under
 * this object. Rows are filled in OnItemRender, and a row click ends in SetSelectIndex.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// The kit's drop-down list: a caption toggle shows the selected option; turning it on opens the option
/// list (a grid scroll view moved to the top of the canvas over an invisible full-screen click catcher);
/// choosing a row, or clicking outside the list, closes it again.
/// </summary>
public class GDropDown : UKBehaviour
{
    [Serializable]
    public class GDropDownEvent : UIEvent<int> { }

    /// <summary>One option: a text, a sprite or both.</summary>
    [Serializable]
    public class GDropData
    {
        public string? m_Text;
        public Sprite? m_Image;

        public GDropData() { }

        public GDropData(string? text) => m_Text = text;

        public GDropData(Sprite? image) => m_Image = image;

        public GDropData(string? text, Sprite? image)
        {
            m_Text = text;
            m_Image = image;
        }

        public string? text { get => m_Text; set => m_Text = value; }

        public Sprite? image { get => m_Image; set => m_Image = value; }
    }

    /// <summary>The wrapper of one shown row.</summary>
    public class GItem
    {
        public GDropDown dropDown;
        public Transform item;
        public Button? btn;
        public Text? text;
        public Image? image;
        public SceneObject? selected;
        /// <summary>
        /// Kept even when the row has no selected child, since OnBtnItemClicked tests it.
        /// </summary>
        public bool activeSelf;

        public GItem(GDropDown parent, Transform item)
        {
            dropDown = parent;
            this.item = item;
            activeSelf = false;
            text = item.Find("title")?.SceneObject.GetComponent<Text>();
            image = item.Find("icon")?.SceneObject.GetComponent<Image>();
            selected = item.Find("selected")?.SceneObject;
            btn = item.SceneObject.GetComponent<Button>();
            // A button on the row itself wins; otherwise the child btn, or the row when there is
            // no such child, supplies one or is given one.
            if (btn == null)
            {
                var holder = item.Find("btn")?.SceneObject ?? item.SceneObject;
                btn = GetOrAddComponent<Button>(holder);
            }
            btn.onClick.AddListener(OnBtnItemClicked);
        }

        public string? m_Text
        {
            get => text == null ? null : text.text;
            set
            {
                if (text != null) text.text = value ?? string.Empty;
            }
        }

        public Sprite? m_Image
        {
            get => image == null ? null : image.Sprite;
            set
            {
                if (image != null) image.Sprite = value;
            }
        }

        public void Reset(string? txt, Sprite? sprite, bool active)
        {
            if (text != null) text.text = txt ?? string.Empty;
            if (image != null) image.Sprite = sprite;
            SetActive(active);
        }

        public void SetActive(bool active)
        {
            activeSelf = active;
            if (selected != null) selected.SetActive(active);
        }

        /// <summary>
        /// Expects the row object's name to be the option index, such as "3"; OnItemRender does not
        /// set it. A name that is no integer is logged and the mark taken back. A click on the
        /// selected row does nothing and leaves the list open.
        /// </summary>
        public void OnBtnItemClicked()
        {
            if (activeSelf) return;
            SetActive(true);
            if (!int.TryParse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            {
                Log.Error("GDropDown.OnBtnItemClicked: the row name " + item.SceneObject.Name + " is not an index");
                SetActive(false);
                return;
            }
            dropDown.SetSelectIndex(index);
        }
    }

    [SerializeField] private Toggle? m_CaptionToggle;
    [SerializeField] private Text? m_CaptionText;
    [SerializeField] private Image? m_CaptionImage;
    [SerializeField] private Transform? m_Flag;
    [NonSerialized] public float m_defaultAngle;
    [SerializeField] private ScrollView? m_ScrollView;
    /// <summary>
    /// SetSelectIndex keeps it within 0 and the option count, but ClearOptions leaves it alone, so
    /// readers test it against the count first.
    /// </summary>
    [SerializeField] private int m_SelectIndex;
    public Action<int>? OnValueChanged;
    [SerializeField] private List<GDropData> m_DropData = new();
    public GDropDownEvent onValueChanged = new();
    private readonly Dictionary<Transform, GItem> m_Items = new();
    private RectTransform? m_PointerMask;
    [SerializeField] private Transform? m_Canvas;
    /// <summary>
    /// Kept as one delegate so that RemoveListener gets the same one that was added.
    /// </summary>
    private readonly Action<bool> m_OnCaptionClicked;

    public GDropDown()
    {
        m_OnCaptionClicked = OnCaptionButtonClicked;
    }

    public Toggle? CaptionToggle { get => m_CaptionToggle; set => SetCaptionButton(value); }
    public Text? CaptionText { get => m_CaptionText; set => m_CaptionText = value; }
    public Image? CaptionImage { get => m_CaptionImage; set => m_CaptionImage = value; }
    public Transform? flag { get => m_Flag; set => m_Flag = value; }
    public ScrollView? scrollView { get => m_ScrollView; set => m_ScrollView = value; }

    /// <summary>The options (read only view).</summary>
    public IReadOnlyList<GDropData> options => m_DropData;

    public int selectIndex
    {
        get => m_SelectIndex;
        set => SetSelectIndex(value);
    }

    public string selectValue
    {
        get => m_SelectIndex < m_DropData.Count ? m_DropData[m_SelectIndex].text ?? string.Empty : string.Empty;
        set
        {
            int i = IndexOf(value);
            if (i >= 0) SetSelectIndex(i);
        }
    }

    /// <summary>
    /// Exact, case-sensitive match; among equal texts the first wins, and -1 means not found.
    /// </summary>
    private int IndexOf(string? value) => m_DropData.FindIndex(d => string.Equals(d.text, value, StringComparison.Ordinal));

    private bool IsOpen => m_CaptionToggle != null && m_CaptionToggle.isOn;

    public void AddOptions(GDropData[]? options)
    {
        if (options is null) return;
        m_DropData.AddRange(options);
        // Runs the opening again to give the scroll view the new count.
        if (IsOpen) OpenMask();
    }

    public void AddOptions(Sprite[]? options)
    {
        if (options is null) return;
        AddOptions(options.Select(s => new GDropData(s)).ToArray());
    }

    public void AddOptions(string[]? options)
    {
        if (options is null) return;
        AddOptions(options.Select(s => new GDropData(s)).ToArray());
    }

    /// <summary>
    /// Keeps the selected index and the caption text; selectValue gives an empty string while there
    /// are no options.
    /// </summary>
    public void ClearOptions()
    {
        m_DropData.Clear();
        if (IsOpen) OpenMask();
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= m_DropData.Count) return;
        m_DropData.RemoveAt(index);
        // The selection moves to the option before the removed one. Of 3 options, removing the
        // selected 2 selects 1, and removing the selected 0 selects the option that moved up to 0.
        // After the only option is removed, 0 equals the count, so none is selected.
        if (index == m_SelectIndex) SetSelectIndex(Math.Clamp(index - 1, 0, m_DropData.Count));
    }

    public void RemoveValue(string? value)
    {
        int i = IndexOf(value);
        if (i >= 0) RemoveAt(i);
    }

    /// <summary>Selects option <paramref name="p"/> (clamped to [0, count]; the count means none), reports it and closes the list.</summary>
    public void SetSelectIndex(int p)
    {
        // With 3 options, 7 becomes 3 (none) but -1 becomes 0, the first option. Index and caption
        // are set before the events, so handlers see the new state; they are called even when the
        // index did not change.
        m_SelectIndex = Math.Clamp(p, 0, m_DropData.Count);
        RefreshShowValue();
        onValueChanged?.Invoke(m_SelectIndex);
        OnValueChanged?.Invoke(m_SelectIndex);
        if (m_CaptionToggle != null) m_CaptionToggle.isOn = false;
    }

    public void RefreshShowValue()
    {
        bool has = m_SelectIndex < m_DropData.Count;
        if (m_CaptionText != null) m_CaptionText.text = has ? m_DropData[m_SelectIndex].text ?? string.Empty : string.Empty;
        if (m_CaptionImage != null) m_CaptionImage.Sprite = has ? m_DropData[m_SelectIndex].image : null;
    }

    /// <summary>
    /// Can run again while the list is open: the mask is made once, and the canvas is looked up
    /// only while none is known.
    /// </summary>
    public void OpenMask()
    {
        if (m_PointerMask == null)
        {
            var mask = new SceneObject("Pointer Mask", typeof(RectTransform));
            m_PointerMask = (RectTransform)mask.Transform;
            m_PointerMask.SetParent(Transform, false);
            var image = mask.AddComponent<Image>();
            // Fully transparent, but the image is there to receive the clicks for the button.
            image.Color = new Color(1f, 1f, 1f, 0f);
            m_PointerMask.SizeDelta = new Vector2(Screen.Width, Screen.Height);
            mask.AddComponent<Button>().onClick.AddListener(CloseByCatcher);
        }
        if (m_Canvas == null)
        {
            var canvas = FindObjectOfType<Canvas>();
            m_Canvas = canvas == null ? null : canvas.Transform;
        }
        m_PointerMask.SceneObject.SetActive(true);
        if (m_Canvas != null) m_PointerMask.SetParent(m_Canvas, true);
        m_PointerMask.LocalPosition = Vector3.Zero;
        if (m_ScrollView != null)
        {
            if (m_Canvas != null)
            {
                m_ScrollView.Transform.SetParent(m_Canvas, true);
                // The list has to come after the mask among the canvas's children, or the mask
                // would cover it and take the row clicks.
                m_ScrollView.Transform.SetAsLastSibling();
            }
            m_ScrollView.SceneObject.SetActive(true);
            m_ScrollView.SetNumItems((uint)m_DropData.Count);
        }
        // Half a turn from the resting angle: 90 becomes 270.
        if (m_Flag != null) m_Flag.LocalEulerAngles = new Vector3(0f, 0f, m_defaultAngle + 180f);
    }

    public void CloseMask()
    {
        if (m_PointerMask != null)
        {
            m_PointerMask.SetParent(Transform, true);
            m_PointerMask.SceneObject.SetActive(false);
        }
        if (m_ScrollView != null)
        {
            m_ScrollView.Transform.SetParent(Transform, true);
            m_ScrollView.SceneObject.SetActive(false);
        }
        if (m_Flag != null) m_Flag.LocalEulerAngles = new Vector3(0f, 0f, m_defaultAngle);
    }

    private void CloseByCatcher()
    {
        if (m_CaptionToggle != null) m_CaptionToggle.isOn = false;
    }

    public void SetCaptionButton(Toggle? btn)
    {
        // Removing first keeps a single subscription when the same toggle is set again, as Awake
        // does.
        m_CaptionToggle?.onValueChanged.RemoveListener(m_OnCaptionClicked);
        m_CaptionToggle = btn;
        m_CaptionToggle?.onValueChanged.AddListener(m_OnCaptionClicked);
    }

    public void OnCaptionButtonClicked(bool active)
    {
        if (active) OpenMask();
        else CloseMask();
    }

    /// <summary>The scroll view reports a row: one wrapper per row object, filled when the index names an option.</summary>
    public void OnItemRender(int index, Transform child)
    {
        // Looking the wrapper up by row object keeps one click listener per row when the same row
        // is reported again.
        if (!m_Items.TryGetValue(child, out var item))
        {
            item = new GItem(this, child);
            m_Items[child] = item;
        }
        // A row past the last option keeps its former content.
        if (index < m_DropData.Count)
        {
            var data = m_DropData[index];
            item.Reset(data.text, data.image, index == m_SelectIndex);
        }
    }

    public static T GetOrAddComponent<T>(SceneObject go) where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();

    protected override void Awake()
    {
        // Read before anything here can close the list, because CloseMask writes m_defaultAngle
        // back to the flag.
        if (m_Flag != null) m_defaultAngle = m_Flag.LocalEulerAngles.Z;
        m_ScrollView?.onItemRender.AddListener(OnItemRender);
        SetCaptionButton(m_CaptionToggle);
        if (m_CaptionToggle != null) m_CaptionToggle.isOn = false;
        // Fills the caption and also raises both change events once at start-up.
        SetSelectIndex(m_SelectIndex);
        // Called directly, so the list is hidden even without a toggle.
        CloseMask();
    }

    /// <summary>
    /// Takes the mask and the list back from the canvas, where they would otherwise remain as its
    /// children.
    /// </summary>
    protected override void OnDestroy() => CloseMask();
}
