/*
 * Draws the start-up progress and its texts on the loading panel. Awake looks up the parts, and
 * since a part that is not found stays null, the setters test before they write. Progress comes in
 * two ways: as a count through SetTotalProgress and then SetProgress, or as a ready fraction
 * through SetProgressRate, where both ways meet. UIStartUp drives it through the whole start-up,
 * and UICheckVersion while it downloads a package.
 */
using System.Globalization;
using Common.Util;
using Engine;
using Engine.UI;
using GameBase.JwHttpMsg;

namespace GameBase;

/// <summary>The loading panel: progress bar, percent label, tip line, copyright line, logo picture and version-information box.</summary>
public class UIStartUpLoading : Behaviour
{
    /// <summary>
    /// Divisor for SetProgress; while it is 0 or less, counts are stored but not drawn.
    /// </summary>
    public float m_fTotalProgress;
    public float m_fCurProgress;
    public Text? m_labProTxt;
    public Text? m_labTipTxt;
    public Slider? m_sliderProLine;
    public Image? m_imageProLine;
    public RawImage? m_texLogo;
    public SceneObject? m_goSliderBg;
    public SceneObject? m_goVersionInfo;
    public Text? m_txtVersionInfo;

    protected override void Awake()
    {
        var bar = CTools.FindGameObject("Base/img_progress", SceneObject, false);
        if (bar != null)
        {
            m_sliderProLine = bar.GetComponent<Slider>();
            // The bar may be a slider or a filled image; the image is looked up only when there is
            // no slider, so at most one of the two fields is set.
            if (m_sliderProLine == null) m_imageProLine = bar.GetComponent<Image>();
        }
        m_labProTxt = CTools.FindGameObject("Base/txt_progress", SceneObject, true)?.GetComponent<Text>();
        m_labTipTxt = CTools.FindGameObject("Base/txt_tips", SceneObject, true)?.GetComponent<Text>();
        m_goSliderBg = CTools.FindGameObject("Base/slider_bg", SceneObject, true);
        var maxim = CTools.FindGameObject("Base/txt_maxim", SceneObject, false)?.GetComponent<Text>();
        // Index 1 is the line that UILogo writes to txt_copyright2.
        if (maxim != null) maxim.text = JwHttpLogicLayer.GetInstance()?.m_AppInfo.GetCopyRight(1) ?? string.Empty;
        var logo = CTools.FindGameObject("Base/raw_logo", SceneObject, false);
        if (logo != null)
        {
            m_texLogo = logo.GetComponent<RawImage>();
            var picture = AssetUtilU5.LoadTextureInStream("logo2.png");
            // Without a picture, or without a component to draw it, the whole logo object is
            // hidden so that no empty frame shows.
            if (picture == null || m_texLogo == null) logo.SetActive(false);
            else m_texLogo.Texture = picture;
        }
        m_goVersionInfo = CTools.FindGameObject("Base/version_info", SceneObject, false);
        if (m_goVersionInfo != null)
        {
            m_txtVersionInfo = CTools.FindGameObject("txt", m_goVersionInfo, false)?.GetComponent<Text>();
            m_goVersionInfo.SetActive(false);
        }
    }

    public void SetVisible(bool b) => SceneObject.SetActive(b);

    public void SetSliderVisible(bool b)
    {
        m_labProTxt?.SceneObject.SetActive(b);
        m_labTipTxt?.SceneObject.SetActive(b);
        m_sliderProLine?.SceneObject.SetActive(b);
        m_imageProLine?.SceneObject.SetActive(b);
        m_goSliderBg?.SetActive(b);
    }

    /// <summary>
    /// Starts a new count, so the old progress is dropped and the bar returns to 0. A total of 0
    /// leaves the bar as it was.
    /// </summary>
    public void SetTotalProgress(float f)
    {
        m_fTotalProgress = f;
        m_fCurProgress = 0;
        if (f > 0) SetProgressRate(0);
    }

    public void SetProgress(float f)
    {
        m_fCurProgress = f;
        if (m_fTotalProgress > 0) SetProgressRate(f / m_fTotalProgress);
    }

    public void SetProgressTip(string text)
    {
        if (m_labTipTxt != null) m_labTipTxt.text = text;
    }

    /// <summary>
    /// Redraws from the stored count. SetProgressRate does not change that count, so a fraction set
    /// directly is replaced by it.
    /// </summary>
    public void UpdateProLine()
    {
        if (m_fTotalProgress > 0) SetProgressRate(m_fCurProgress / m_fTotalProgress);
    }

    /// <summary>Shows the fraction clamped to 0..1 (a NaN shows 0) as bar and whole percent.</summary>
    public void SetProgressRate(float r)
    {
        // The negated test also catches NaN, for which every comparison is false; r <= 0 would let
        // it through.
        if (!(r > 0)) r = 0;
        else if (r > 1) r = 1;
        if (m_labProTxt != null) m_labProTxt.text = PercentText(r);
        if (m_sliderProLine != null) m_sliderProLine.value = r;
        if (m_imageProLine != null) m_imageProLine.FillAmount = r;
    }

    /// <summary>The whole percent of a 0..1 fraction, truncated, with "%".</summary>
    public static string PercentText(float r) => ((int)(r * 100.0)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Too short a text leaves the box hidden. The text is set before the box is shown, so it never
    /// appears with old content.
    /// </summary>
    public void ShowVersionInfo(string text)
    {
        if (text == null || text.Length < 3 || m_goVersionInfo == null || m_txtVersionInfo == null) return;
        m_txtVersionInfo.text = text;
        m_goVersionInfo.SetActive(true);
    }
}
