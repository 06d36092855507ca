/*
 * Checks the buttons that answer the pointer by scaling, moving, rotating, colouring or hiding a
 * target. Make builds a button on an inactive object and then activates it, and the tests call the
 * pointer handlers directly, without an event system. Step lets the tweens run before the final
 * values are compared.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public class FeedbackButtonTests : WidgetTestBase
{
    private static readonly PointerEventData Data = new(null);

    /// <summary>
    /// The order matters: setUp gives the object its rest transform or graphic before the component
    /// exists, and Enabled is set before activation, so the button starts up with both already in
    /// place.
    /// </summary>
    private static T Make<T>(Action<SceneObject>? setUp = null, bool enabled = true) where T : UIButton
    {
        var so = new SceneObject("Btn", typeof(RectTransform));
        so.SetActive(false);
        setUp?.Invoke(so);
        var b = so.AddComponent<T>();
        b.Enabled = enabled;
        so.SetActive(true);
        return b;
    }

    [Fact]
    public void ScaleButtonPressesRelativeToItsRestScale()
    {
        var b = Make<UIButtonScale>(so => so.Transform.LocalScale = new Vector3(2, 2, 2));
        b.OnPointerEnter(Data);
        b.OnPointerDown(Data);
        var tween = b.tweener!;
        Assert.Equal(TweenerEase.EaseType.InOutQuad, tween.easeType);
        Assert.Equal(0.1f, tween.duration);
        Step(4);
        // The rest scale is 2 and the pressed one 2.3, which is 1.15 times as large; a pressed
        // scale that ignored the rest scale would not land here.
        Assert.True(Vector3.Distance(new Vector3(2.3f, 2.3f, 2.3f), b.Transform.LocalScale) < 1e-4f);
        b.OnPointerUp(Data);
        Step(4);
        // The pointer is still over the button after the release, so it returns to the hover
        // state, whose scale here equals the rest scale of 2.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), b.Transform.LocalScale) < 1e-4f);
        Assert.True(b.isOver);
        Assert.False(b.isPressed);
    }

    [Fact]
    public void OffsetButtonSnapsBackWhenDisabled()
    {
        var b = Make<UIButtonOffset>(so => so.Transform.LocalPosition = new Vector3(10, 0, 0));
        b.pressed = new Vector3(0, -5, 0);
        b.OnPointerDown(Data);
        // Long enough to leave the rest position, so that the jump back below is a real change.
        Step(2);
        Assert.NotEqual(new Vector3(10, 0, 0), b.Transform.LocalPosition);
        b.Enabled = false;
        // No step in between: disabling writes the rest position at once. The tweener must be off
        // as well, or it would go on moving the object away from it.
        Assert.Equal(new Vector3(10, 0, 0), b.Transform.LocalPosition);
        Assert.False(b.tweener!.Enabled);
        Assert.False(b.mIsPressed);
    }

    [Fact]
    public void RotationButtonTakesAbsoluteAnglesInEulerMode()
    {
        var b = Make<UIButtonRotation>(so => so.Transform.LocalEulerAngles = new Vector3(0, 0, 30));
        b.hover = new Vector3(0, 0, 15);
        b.OnPointerEnter(Data);
        Step(10);
        // 15 is the final angle itself; added to the rest angle of 30 it would be 45.
        Assert.Equal(15f, b.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void ColorButtonFollowsStatesAndRespectsTheSelectable()
    {
        var b = Make<UIButtonColor>(so => so.AddComponent<Image>().Color = new Color(1, 0, 0, 1));
        var image = b.SceneObject.GetComponent<Image>()!;
        b.OnPointerEnter(Data);
        Step(10);
        Assert.Equal(UIButtonColor.State.Hover, b.state);
        Assert.Equal(b.hover, image.Color);

        b.defaultColor = new Color(0, 1, 0, 1); // re-applies Hover, not the new default
        Step(10);
        Assert.Equal(b.hover, image.Color);
        b.OnPointerExit(Data);
        Step(10);
        Assert.Equal(new Color(0, 1, 0, 1), image.Color);

        var gated = Make<UIButtonColor>(so =>
        {
            so.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
            so.AddComponent<Button>().interactable = false;
        });
        // The Button on this object is not interactable, so entering and pressing leave the state
        // at Normal and the blue untouched.
        gated.OnPointerEnter(Data);
        gated.OnPointerDown(Data);
        Step(10);
        Assert.Equal(UIButtonColor.State.Normal, gated.state);
        Assert.Equal(new Color(0, 0, 1, 1), gated.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void ColorButtonDisabledInTheTemplateStartsDisabled()
    {
        var b = Make<UIButtonColor>(so => so.AddComponent<Image>(), enabled: false);
        Assert.Equal(UIButtonColor.State.Disabled, b.state);
        // The colour is there without a step, so a button that starts disabled does not fade into
        // it.
        Assert.Equal(b.disabledColor, b.SceneObject.GetComponent<Image>()!.Color);

        // With no graphic on the object there is nothing to colour: no target is found and the
        // set-up is not marked as done.
        var nothing = Make<UIButtonColor>();
        Assert.False(nothing.mInitDone);
        Assert.Null(nothing.tweenTarget);
    }

    [Fact]
    public void ActiveButtonHidesItsTargetOnlyWhileInteractable()
    {
        var target = new SceneObject("Panel");
        var b = Make<UIButtonActive>(so =>
        {
            so.AddComponent<Button>().interactable = false;
        });
        b.tweenTarget = target.Transform;
        b.mSelectable = b.SceneObject.GetComponent<Button>();
        // This is the active state a click gives the target. The first click is blocked by the
        // Button and leaves the panel active; the second, once interactable, hides it.
        b.state = false;
        b.OnPointerClick(Data);
        Assert.True(target.ActiveSelf);
        b.mSelectable!.interactable = true;
        b.OnPointerClick(Data);
        Assert.False(target.ActiveSelf);
        Assert.True(b.mStarted);
    }
}
