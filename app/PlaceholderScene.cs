using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// A stand-in first scene until the boot scene exists: an orthographic camera, a few coloured
/// squares that swim to and fro, and a line of text in Chinese and English at the top left.
/// The squares hold still for the first <see cref="StillFrames"/> frames, so pictures taken
/// early find them at <see cref="Squares"/>.
/// </summary>
public static class PlaceholderScene
{
    /// <summary>Half the view height in world units: the view is 10 units high.</summary>
    public const float ViewHalfHeight = 5f;

    public const int StillFrames = 30;

    public const string Title = "Fish 捕鱼 — placeholder";

    public const int TitlePixelSize = 32;

    /// <summary>Left and top margin of the title in pixels.</summary>
    public const int TitleMargin = 24;

    public static readonly Color32 Background = new(16, 32, 64, 255);

    /// <summary>The squares: colour, start position (world units; the view centre is the origin) and size.</summary>
    public static readonly (Color32 Color, Vector2 Position, float Size)[] Squares =
    {
        (new Color32(240, 64, 64, 255), new Vector2(-4f, 1.5f), 1.5f),
        (new Color32(64, 220, 96, 255), new Vector2(-1f, -1.5f), 1.5f),
        (new Color32(64, 128, 255, 255), new Vector2(2f, 1f), 1.5f),
        (new Color32(255, 200, 0, 255), new Vector2(4.5f, -2.5f), 1.5f),
    };

    /// <summary>Where a world point of this scene lands on a screen of the given size (pixels, origin bottom left).</summary>
    public static Vector2 ToPixels(Vector2 world, int width, int height)
    {
        float perUnit = height / (2f * ViewHalfHeight);
        return new Vector2(width / 2f + world.X * perUnit, height / 2f + world.Y * perUnit);
    }

    public static void Build(EngineLoop loop)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = Background;

        for (int i = 0; i < Squares.Length; i++)
        {
            var (color, position, size) = Squares[i];
            var so = new SceneObject("Square " + (i + 1));
            so.Transform.Position = new Vector3(position, 0f);
            so.Transform.LocalScale = new Vector3(size, size, 1f);
            var renderer = so.AddComponent<SpriteRenderer>();
            renderer.Sprite = SolidSprite(color);
            renderer.SortingOrder = i;
            var swimmer = so.AddComponent<Swimmer>();
            swimmer.Phase = i * 1.3f;
        }

        new SceneObject("Title").AddComponent<TitleLine>();
        Log.Info("Placeholder scene ready");
    }

    private static Sprite SolidSprite(Color32 color)
    {
        var texture = new Texture2D(16, 16) { Name = "Square", FilterMode = FilterMode.Point };
        texture.Fill(color);
        texture.Apply();
        return Sprite.Create(texture, new PixelRect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
    }

    /// <summary>Swims its object left and right around where it started, after the still frames.</summary>
    private sealed class Swimmer : Behaviour
    {
        public float Phase;
        private Vector3 _start;
        private float _t;

        protected override void Start() => _start = Transform.Position;

        protected override void Update()
        {
            if (Time.FrameCount <= StillFrames) return;
            _t += Time.DeltaTime;
            Transform.Position = _start + new Vector3(MathF.Sin(_t * 1.2f + Phase) - MathF.Sin(Phase), MathF.Sin(_t * 2f + Phase) * 0.2f, 0f);
        }
    }

    /// <summary>Draws the title over the cameras as glyph quads from the font service.</summary>
    private sealed class TitleLine : Behaviour
    {
        private Action<RenderList>? _pass;

        protected override void OnEnable()
        {
            _pass ??= Draw;
            RenderPipeline.OverlayPasses.Add(_pass);
        }

        protected override void OnDisable()
        {
            if (_pass is not null) RenderPipeline.OverlayPasses.Remove(_pass);
        }

        private void Draw(RenderList list)
        {
            var fonts = FontService.Current;
            float baseline = Screen.Height - TitleMargin - fonts.Ascent(TitlePixelSize);
            TextQuads.Add(list, fonts, Title, TitlePixelSize, new Vector2(TitleMargin, baseline), Color32.white);
        }
    }
}
