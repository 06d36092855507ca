/*
 * Checks two components that change the look of a whole branch of graphics: UIGrayGroup, which
 * greys it and later restores it, and UIModifyMat, which hands one material to the images below
 * it. The tests build a small hierarchy, run a step so the components start, and compare materials
 * by reference and colours by value.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class GreyAndMaterialTests : UiGraphicsTestBase
{
    [Fact]
    public void A_grey_group_greys_once_and_restores_the_captured_look()
    {
        var button = MakeGraphic<Image>(new Vector2(100, 40));
        // A material of its own gives the button something to get back; the restore must return
        // this same object.
        var own = new Material(Shader.Find("UI/Own"));
        button.Material = own;
        var label = MakeRect("Label", new Vector2(100, 40), parent: button.Transform).SceneObject.AddComponent<Text>();
        label.Color = new Color(1f, 0.8f, 0f, 1f);
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 1f, 1f);
        var gradient = label.SceneObject.AddComponent<UIGradient>();
        var group = button.SceneObject.AddComponent<UIGrayGroup>();
        var grey = new Material(Shader.Find("UI/Grey"));
        group.gray = grey;
        Step();

        group.interactable = false;
        // The second assignment must change nothing: capturing the look again now would store the
        // grey one as the original, and the restore below would fail.
        group.interactable = false;
        Assert.Same(grey, button.Material);
        // Text and outline get fixed greys, the outline at half alpha. The gradient goes from
        // white to 64, about a quarter of 255, with its alpha at 191, about three quarters.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), label.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), outline.EffectColor);
        Assert.Equal(new Color32(64, 64, 64, 191), gradient.CurrentTopColor);

        // Changed while grey, this green is lost: restoring writes back the colour captured before
        // greying.
        label.Color = new Color(0f, 1f, 0f, 1f);
        group.interactable = true;
        Assert.Same(own, button.Material);
        Assert.Equal(new Color(1f, 0.8f, 0f, 1f), label.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), outline.EffectColor);
        Assert.Equal(Color32.white, gradient.CurrentTopColor);
    }

    [Fact]
    public void Without_a_grey_material_only_the_flag_changes()
    {
        var img = MakeGraphic<Image>(new Vector2(10, 10));
        var group = img.SceneObject.AddComponent<UIGrayGroup>();
        Step();
        var before = img.Material;
        // With no grey material set, the flag is stored but the image keeps its material.
        group.interactable = false;
        Assert.False(group.interactable);
        Assert.Same(before, img.Material);
    }

    [Fact]
    public void Modify_mat_skips_excluded_objects_and_inactive_ones_unless_asked()
    {
        var root = MakeRect("Root", new Vector2(100, 100));
        // Kept inactive until the material is assigned, because the component hands it out when it
        // starts.
        root.SceneObject.SetActive(false);
        var a = MakeRect("A", new Vector2(10, 10), parent: root).SceneObject.AddComponent<Image>();
        var b = MakeRect("B", new Vector2(10, 10), parent: a.Transform).SceneObject.AddComponent<Image>();
        b.SceneObject.AddComponent<UIModifyMatExclude>();
        var c = MakeRect("C", new Vector2(10, 10), parent: b.Transform).SceneObject.AddComponent<Image>();
        var hidden = MakeRect("Hidden", new Vector2(10, 10), parent: root).SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        var mod = root.SceneObject.AddComponent<UIModifyMat>();
        var mat = new Material(Shader.Find("UI/Special"));
        mod.material = mat;
        root.SceneObject.SetActive(true);
        Step();
        Assert.Same(mat, a.Material);
        Assert.NotSame(mat, b.Material);
        // C lies under the excluded B and still gets the material: the exclusion holds for its own
        // object and not for the children.
        Assert.Same(mat, c.Material);
        Assert.NotSame(mat, hidden.Material);

        var root2 = MakeRect("Root2", new Vector2(100, 100));
        root2.SceneObject.SetActive(false);
        var hidden2 = MakeRect("Hidden2", new Vector2(10, 10), parent: root2).SceneObject.AddComponent<Image>();
        hidden2.SceneObject.SetActive(false);
        var mod2 = root2.SceneObject.AddComponent<UIModifyMat>();
        mod2.material = mat;
        // With this flag the search also reaches inactive children, so Hidden2 gets the material
        // that Hidden, in the same position above, did not.
        mod2.bIncludeChild = true;
        root2.SceneObject.SetActive(true);
        Step();
        Assert.Same(mat, hidden2.Material);
    }
}
