using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Designer;

/// <summary>
/// A name tag on a screen canvas that stays over a world object as the main camera sees it (an overlay
/// canvas's world units are screen pixels). It hides while its object is gone, inactive or behind the camera.
/// </summary>
public sealed class WorldTag : Behaviour
{
    public Transform? target;

    /// <summary>Added to the target's world position.</summary>
    public Vector3 offset;

    public Text? text;

    /// <summary>A tag under <paramref name="canvas"/> saying <paramref name="label"/> over <paramref name="target"/>.</summary>
    public static WorldTag Make(RectTransform canvas, string name, string label, Transform? target, Vector3 offset, Vector2 size, int fontSize = 16)
    {
        var t = DesignerKit.Label(canvas, name, label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize);
        t.Alignment = TextAnchor.MiddleCenter;
        var rim = t.SceneObject.AddComponent<Outline>();
        rim.EffectColor = new Color(0f, 0f, 0f, 0.85f);
        rim.EffectDistance = new Vector2(1, -1);
        var tag = t.SceneObject.AddComponent<WorldTag>();
        tag.target = target;
        tag.offset = offset;
        tag.text = t;
        tag.Place();
        return tag;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the tag over its object now (callers that move the camera late call it after the move).</summary>
    public void Place()
    {
        if (text is not { IsAlive: true } label) return;
        var cam = Camera.Main;
        bool shown = cam is not null && target is { IsAlive: true } t && t.SceneObject.ActiveInHierarchy;
        Vector3 s = default;
        if (shown)
        {
            s = cam!.WorldToScreenPoint(target!.Position + offset);
            shown = s.Z > 0f;
        }
        label.Enabled = shown;
        if (shown) Transform.Position = new Vector3(s.X, s.Y, 0f);
    }
}
