using System.Numerics;
using Engine;
using Engine.UI;

namespace Kelto;

/// <summary>
/// The guide highlight: centres the spotlight of <see cref="image"/> (its material reads "_Center"
/// in canvas units and the radius "_Silder") on a UI element, shrinks it from 1000 onto the
/// element's smaller side over <see cref="animationTime"/>, and places <see cref="clickButton"/>
/// over the element, clickable from half a second before the end.
/// </summary>
public class BossGuide : Behaviour
{
    private const float StartRadius = 1000f;
    private const float ClickableAhead = 0.5f;

    public Button? clickButton;
    public Image? image;
    public Material? material;
    public float animationTime = 1f;
    public float beginSilder;
    public float endSilder;
    public float passTime = 1f;
    public Canvas? canvas;

    protected override void Awake()
    {
        if (image != null && material != null) image.Material = new Material(material);
        canvas = SceneObject.Find("UIRoot")?.GetComponent<Canvas>();
    }

    /// <summary>Highlights the UI element <paramref name="target"/>.</summary>
    public void SetTarget(Transform? target)
    {
        if (target is not RectTransform rect || !rect.IsAlive)
        {
            Log.Error("BossGuide.SetTarget: the target is not a UI element");
            return;
        }
        if (canvas == null || image == null || clickButton == null)
        {
            Log.Error("BossGuide.SetTarget: missing canvas, image or button");
            return;
        }
        var cam = canvas.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, rect.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.Transform, screen, cam, out var c);
        var mat = image.Material;
        mat?.SetVector("_Center", new Vector4(c.X, c.Y, 0f, 0f));
        var buttonRect = (RectTransform)clickButton.Transform;
        buttonRect.AnchoredPosition = c;
        beginSilder = StartRadius;
        endSilder = Math.Min(rect.Rect.Width, rect.Rect.Height);
        mat?.SetFloat("_Silder", StartRadius);
        buttonRect.SizeDelta = new Vector2(2f * endSilder, 2f * endSilder);
        passTime = 0f;
        clickButton.interactable = false;
    }

    protected override void Update()
    {
        if (!(passTime < animationTime)) return;
        passTime += Time.DeltaTime;
        if (clickButton != null) clickButton.interactable = passTime + ClickableAhead >= animationTime;
        beginSilder = Mathx.Lerp(beginSilder, endSilder, Mathx.Clamp01(passTime / animationTime));
        image?.Material?.SetFloat("_Silder", beginSilder);
    }
}
