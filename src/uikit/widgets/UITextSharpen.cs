using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Holds a sharpening ratio and constraint for scripts, and finds the text and size fitter on its object.</summary>
public class UITextSharpen : UKBehaviour
{
    public enum ConstrainType
    {
        Unconstrained = 0,
        Horizontal = 1,
        Vertical = 2,
        HorizontalAndVertical = 3,
    }

    [SerializeField] private float m_fRatio = 1f;
    [SerializeField] private ConstrainType m_constrainType;
    private Text? m_text;
    private ContentSizeFitter? m_contentSizeFitter;

    public float ratio { get => m_fRatio; set => m_fRatio = value; }
    public ConstrainType constrainType { get => m_constrainType; set => m_constrainType = value; }

    public Text? text => m_text != null ? m_text : m_text = GetComponent<Text>();

    public ContentSizeFitter? contentSizeFitter => m_contentSizeFitter != null ? m_contentSizeFitter : m_contentSizeFitter = GetComponent<ContentSizeFitter>();
}
