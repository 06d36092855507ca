using Common.Util;
using Engine;
using Engine.UI;

namespace GameBase;

/// <summary>A message box with one OK button; OK calls the kept callback and the box stays.</summary>
public class UIMessageBox : Behaviour
{
    public delegate void OnBtnOkDelegate();

    public Text? m_labContent;
    public OnBtnOkDelegate? m_funcOnBtnOK;

    protected override void Awake()
    {
        var button = CTools.FindGameObject("Base/btn_confirm", SceneObject, true)?.GetComponent<Button>();
        button?.onClick.AddListener(OnBtnOk);
        m_labContent = CTools.FindGameObject("Base/txt_content", SceneObject, true)?.GetComponent<Text>();
        SceneObject.SetActive(false);
    }

    public void ShowMsgBox(string strInfo, OnBtnOkDelegate funcOnBtnOK)
    {
        SceneObject.SetActive(true);
        m_funcOnBtnOK = funcOnBtnOK;
        if (m_labContent != null) m_labContent.text = strInfo;
    }

    /// <summary>The text shown, "" when none.</summary>
    public string Content => m_labContent?.text ?? string.Empty;

    public void OnBtnOk() => m_funcOnBtnOK?.Invoke();
}
