using Engine;
using Engine.UI;

/// <summary>
/// One panel of the track editor's layer stack. Leaving a layer shows the layer it was opened
/// from (<see cref="m_frontLayer"/>).
/// </summary>
public class LayerBase : Behaviour
{
    public LayerBase? m_frontLayer;

    protected override void Awake()
    {
        Init();
    }

    /// <summary>Runs at creation: the child "BtnBack", when it has a button, leaves the layer.</summary>
    public virtual void Init()
    {
        var back = Transform.Find("BtnBack");
        var button = back?.SceneObject.GetComponent<Button>();
        button?.onClick.AddListener(OnBtnBack);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        if (m_frontLayer is not null && m_frontLayer.IsAlive) m_frontLayer.Show();
    }

    public void Show() => SceneObject.SetActive(true);

    public void OnBtnBack() => Hide();

    public void ShowLayer(LayerBase? layer)
    {
        if (layer is null || !layer.IsAlive) return;
        Hide();
        layer.m_frontLayer = this;
        layer.Show();
    }
}
