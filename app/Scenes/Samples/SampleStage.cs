using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Samples;

/// <summary>
/// What every sample scene stands on: a camera, an event system and the scene's root canvas from its
/// template "content/samples/NAME/NAME.json" (the marker component, the atlas binding and the caption
/// line at the top), plus small builders for the rectangles, pictures and texts the scenes are made of.
/// Positions are in the 1280 x 720 reference resolution, from the canvas centre; on a window of another
/// shape the canvases and the camera grow to keep that whole rectangle in view.
/// </summary>
public sealed class SampleStage
{
    public static readonly Vector2 Half = new(0.5f, 0.5f);

    private readonly Dictionary<string, Texture2D> _pictures = new(StringComparer.Ordinal);

    private SampleStage(SceneObject root, Camera camera)
    {
        Root = root;
        Canvas = (RectTransform)root.Transform;
        Camera = camera;
    }

    public SceneObject Root { get; }
    public RectTransform Canvas { get; }
    public Camera Camera { get; }

    /// <summary>The folder of the sample templates: "samples" beside the built-in resources.</summary>
    public static string ContentFolder => Path.GetFullPath(Path.Combine(StorageRoots.Builtin, "..", "samples"));

    /// <summary>
    /// Builds the common part of the scene <paramref name="name"/>: an orthographic main camera (3.6 units
    /// up from the centre, so a unit is 100 pixels at 720 lines) with <paramref name="background"/>, an event
    /// system, and the root canvas with its caption saying <paramref name="caption"/>. Throws when the
    /// scene's template is missing or broken.
    /// </summary>
    public static SampleStage Begin(string name, string caption, Color background)
    {
        string path = Path.Combine(ContentFolder, name, name + ".json");
        var template = Template.FromFile(path) ?? throw new InvalidOperationException("The sample scene template " + path + " is missing or broken");
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = ViewHalfHeight(Screen.Width, Screen.Height);
        camera.BackgroundColor = background;
        new SceneObject("EventSystem", typeof(EventSystem));
        var root = template.Instantiate();
        var stage = new SampleStage(root, camera);
        var text = root.Transform.Find("Caption/Text")?.SceneObject.GetComponent<Text>();
        if (text != null) text.text = name + ": " + caption;
        return stage;
    }

    /// <summary>The reference resolution every sample canvas scales from.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// The camera's half height in units for a window: 3.6 (720 reference lines) on a 16:9 window, more on
    /// a narrower one so that the 12.8 units of the reference width stay in view; the canvases scale the
    /// same way (they expand to hold the whole reference rectangle), so 100 canvas units stay one unit.
    /// </summary>
    public static float ViewHalfHeight(int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : Reference.X / Reference.Y;
        return Reference.Y / 200f * MathF.Max(1f, Reference.X / Reference.Y / aspect);
    }

    /// <summary>Makes a canvas scale as the scenes' root canvases do: the whole reference rectangle in view at any window shape.</summary>
    public static void ScaleLikeTheStage(CanvasScaler scaler)
    {
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
    }

    /// <summary>One of the art generator's sample pictures, drawn once per scene.</summary>
    public Texture2D Picture(string name)
    {
        if (!_pictures.TryGetValue(name, out var tex))
        {
            tex = ArtGen.SampleArt.Texture(name);
            _pictures[name] = tex;
        }
        return tex;
    }

    public Sprite PictureSprite(string name)
    {
        var tex = Picture(name);
        return Sprite.Create(tex, new PixelRect(0, 0, tex.Width, tex.Height), Half);
    }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null), centred anchors and pivot.</summary>
    public RectTransform Rect(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent ?? Canvas, false);
        rt.SetValues(Half, Half, Half, position, size);
        return rt;
    }

    /// <summary>A plain coloured rectangle.</summary>
    public Image Box(string name, Vector2 position, Vector2 size, Color colour, Transform? parent = null, bool hit = false)
    {
        var image = Rect(name, position, size, parent).SceneObject.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = hit;
        return image;
    }

    /// <summary>A raw image of a sample picture.</summary>
    public RawImage Raw(string name, Vector2 position, Vector2 size, string picture, Transform? parent = null)
    {
        var raw = Rect(name, position, size, parent).SceneObject.AddComponent<RawImage>();
        raw.Texture = Picture(picture);
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>A centred text.</summary>
    public Text Label(string name, Vector2 position, Vector2 size, string text, int fontSize, Color colour, Transform? parent = null)
    {
        var label = Rect(name, position, size, parent).SceneObject.AddComponent<Text>();
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = colour;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.text = text;
        return label;
    }

    /// <summary>The colour of the small name tags that say which component an element shows.</summary>
    public static readonly Color32 TagColour = new(200, 215, 235, 255);

    /// <summary>
    /// A small name tag centred at <paramref name="position"/>: which component the element beside it
    /// shows and, after a colon, what to try with it.
    /// </summary>
    public Text Tag(string name, Vector2 position, string text, Transform? parent = null) =>
        Label(name + "Tag", position, new Vector2(260, 22), text, 15, TagColour, parent);

    /// <summary>A world sprite of a sample picture at a world position (units: 100 reference pixels).</summary>
    public SpriteRenderer WorldSprite(string name, string picture, Vector3 position, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null) so.Transform.SetParent(parent, false);
        so.Transform.Position = position;
        var sr = so.AddComponent<SpriteRenderer>();
        sr.Sprite = PictureSprite(picture);
        return sr;
    }

    /// <summary>
    /// Moves a rectangle's pivot to its top left corner and keeps the rectangle where it is (the kit's scroll
    /// views lay their content out from there and set that pivot themselves).
    /// </summary>
    public static void PivotTopLeft(RectTransform rect)
    {
        var topLeft = new Vector2(0, 1);
        rect.AnchoredPosition += (topLeft - rect.Pivot) * rect.SizeDelta;
        rect.Pivot = topLeft;
    }

    /// <summary>The world point drawn at a reference-resolution canvas position (for the default 1280 x 720 window).</summary>
    public static Vector3 World(Vector2 canvasPosition, float z = 0f) => new(canvasPosition.X / 100f, canvasPosition.Y / 100f, z);
}
