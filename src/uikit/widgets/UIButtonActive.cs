using Engine;

namespace GameKit.TaviKit;

/// <summary>Shows (or hides, with <see cref="state"/> false) its target on click.</summary>
public class UIButtonActive : UIButton
{
    public bool state = true;

    public override void OnClick(SceneObject go)
    {
        base.OnClick(go);
        if (Enabled && tweenTarget != null) tweenTarget.SceneObject.SetActive(state);
    }

    protected override void OnStart() { }
}
