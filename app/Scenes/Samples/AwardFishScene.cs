using System.Numerics;
using Engine;
using Engine.UI;
using E3DChain;
using GameBase.GameTools;
using GameKit;
using GameKit.VFXKit;
using UIKit = GameKit.TaviKit;

namespace App.Samples;

/// <summary>
/// "AwardFishSamples": a big catch. Coins burst from the caught fish and fly to the coin counter, whose
/// number rolls up; a lightning chain links the fish to its neighbour; a second fish glides to its place;
/// sparkles play (one effect scaled up three times); the award texts pop, spring and change colour; a
/// glow changes its colour through a material property; at the end the camera shakes.
/// </summary>
public static class AwardFishScene
{
    public const string Name = "AwardFishSamples";
    public const string Caption = "coins fly to the counter, chain, sparkles, award texts and tweens, glow colour, blur, camera shake";

    // Reference positions (pixels from the screen centre) the window tests look at.
    public static readonly Vector2 FishAt = new(-360, 60);
    public static readonly Vector2 CoinTargetAt = new(480, 200);
    public static readonly Vector2 CounterAt = new(480, 290);
    public static readonly Vector2 ChainEndAt = new(-60, 220);
    public static readonly Vector2 GliderFrom = new(-520, -220), GliderTo = new(-100, -220);
    public static readonly Vector2 SparkleAt = new(120, -150), BigSparkleAt = new(430, -90);
    public static readonly Vector2 PlainTextAt = new(-450, -300), SpacedTextAt = new(-60, -300), BoldTextAt = new(380, -300);
    public static readonly Vector2 BannerAt = new(-360, -110);
    public static readonly Vector2 LampAt = new(-560, 290);
    public static readonly float SpringFromX = -800, SpringToX = -320;
    public static readonly Vector2 SpringAt = new(-320, 290);
    public static readonly Vector2 GemFrom = new(0, 0), GemTo = new(370, 290);
    public static readonly Vector2 GlowAt = new(-60, -60);
    public const float BlurFrom = 2.3f, BlurTo = 2.9f;
    public static readonly Vector2 PopupAt = new(160, 270), BoardAt = new(100, 290);
    public static readonly Color32 PopupColour = new(255, 255, 255, 255), BoardColour = new(0, 120, 90, 255);

    public static readonly Color32 ChainColour = new(0, 255, 255, 255);
    public static readonly Color NeighbourTint = new(0.2f, 1f, 0.2f, 1f);
    public static readonly Color32 SparkleColour = new(255, 240, 80, 255);
    public static readonly Color32 BannerColour = new(210, 30, 30, 255);
    public static readonly Color32 LampFrom = new(40, 60, 200, 255), LampTo = new(250, 200, 40, 255);
    public static readonly Color32 SpringColour = new(240, 130, 30, 255);
    public static readonly Color32 GemColour = new(30, 220, 120, 255);
    public static readonly Color32 GlowTo = new(255, 0, 255, 255);
    public static readonly Color32 AwardTextColour = new(255, 220, 60, 255);

    /// <summary>A name tag by each element: what it shows.</summary>
    private static void Tags(SampleStage stage)
    {
        stage.Tag("Lamp", LampAt - new Vector2(0, 36), "lamp: colour tween");
        stage.Tag("Spring", SpringAt - new Vector2(0, 36), "panel springs in");
        stage.Tag("Popup", new Vector2(130, 232), "white popup over teal board: panel layer");
        stage.Tag("Counter", CounterAt - new Vector2(0, 36), "counter rolls up, gem flies in");
        stage.Tag("Fish", FishAt - new Vector2(0, 70), "big catch: coins fly to the counter");
        stage.Tag("Chain", ChainEndAt - new Vector2(0, 40), "lightning chain, neighbour tinted");
        stage.Tag("Glow", GlowAt - new Vector2(0, 42), "glow: material colour tween");
        stage.Tag("Banner", BannerAt - new Vector2(0, 36), "banner pops");
        stage.Tag("Sparkle", SparkleAt - new Vector2(0, 50), "sparkles by their controller");
        stage.Tag("BigSparkle", BigSparkleAt - new Vector2(0, 110), "the same, scaled three times");
        stage.Tag("PlainText", PlainTextAt - new Vector2(0, 32), "plain award text");
        stage.Tag("SpacedText", SpacedTextAt - new Vector2(0, 32), "letter spacing");
        stage.Tag("BoldText", BoldTextAt - new Vector2(0, 32), "bold");
    }

    public static void Build(EngineLoop loop)
    {
        var stage = SampleStage.Begin(Name, Caption, new Color(0.04f, 0.16f, 0.3f, 1f));
        var timeline = stage.Root.AddComponent<SampleTimeline>();
        Tags(stage);

        // The caught fish, and its neighbour the chain reaches.
        var fish = stage.WorldSprite("BigFish", "fish_red", SampleStage.World(FishAt));
        fish.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        var neighbour = stage.WorldSprite("Neighbour", "fish_purple", SampleStage.World(ChainEndAt));
        // Struck by the chain, the neighbour darkens to green through an overriding colour property.
        // The override reaches renderers whose material has the property: give the sprite's material its colour.
        neighbour.SharedMaterial = new Material(SpriteRenderer.DefaultSpriteMaterial) { Color = Color.white };
        var struck = neighbour.SceneObject.AddComponent<RanderControl>();
        timeline.At(1.0f, () => struck.ColorTween("_Color", Color.white, NeighbourTint, false, 1f, 0f));

        // Coins: a burst from the fish to the counter.
        var coinTemplate = stage.WorldSprite("Coin", "coin", Vector3.Zero);
        coinTemplate.SceneObject.SetActive(false);
        var target = new SceneObject("CoinTarget");
        target.Transform.Position = SampleStage.World(CoinTargetAt);
        var coins = new SceneObject("CoinFly").AddComponent<CoinFly>();
        coins.fromObj = fish.SceneObject;
        coins.toObj = target;
        coins.flyObj = coinTemplate.SceneObject;
        coins.amount = 16;
        coins.speed = 9f;
        timeline.At(0.4f, coins.Emit).At(2.4f, coins.Emit);

        // The lightning chain between the two fish.
        var chainObject = new SceneObject("Chain");
        var chainRenderer = chainObject.AddComponent<MeshRenderer>();
        chainRenderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = ChainColour };
        var root = chainObject.AddComponent<ChainEffectRoot>();
        root.ChainFrom = fish.Transform;
        root.ChainTo = neighbour.Transform;
        var chain = chainObject.AddComponent<ChainEffect>();
        chain.pChainEffectRoot = root;
        chain._segment = 6;
        chain._chainWidth = 0.08f;

        // A fish that glides to its place and stays.
        var glider = stage.WorldSprite("Glider", "fish_green", SampleStage.World(GliderFrom));
        TweenToTargetEffect.SetOnTweenPosFinish(glider.SceneObject, SampleStage.World(GliderTo), null, null, 0.5f, 1.5f);

        // Sparkles: the controller starts them (the systems do not play on their own); the right one is scaled up.
        MakeSparkle(stage, "Sparkle", SparkleAt, 1f);
        MakeSparkle(stage, "BigSparkle", BigSparkleAt, 3f);

        // The counter, whose number rolls from 0 to 5000.
        stage.Box("Counter", CounterAt, new Vector2(240, 44), new Color32(60, 40, 10, 255));
        var counterText = stage.Label("CounterText", CounterAt + new Vector2(30, 0), new Vector2(160, 44), "0", 30, Color.white);
        var roll = counterText.SceneObject.AddComponent<UIKit.UITextNumberValue>();
        roll.fromInt = 0;
        roll.toInt = 5000;
        roll.fillAmount = 0f;
        var roller = counterText.SceneObject.AddComponent<SampleRamp>();
        roller.From = 0.3f;
        roller.Seconds = 2.5f;
        roller.Apply = v => roll.fillAmount = v;
        var gemTarget = stage.Rect("GemTarget", GemTo - CounterAt, new Vector2(10, 10), stage.Rect("CounterAnchor", CounterAt, Vector2.Zero));

        // Award texts: plain, letter-spaced and bold.
        stage.Label("PlainText", PlainTextAt, new Vector2(300, 60), "BIG WIN", 40, AwardTextColour);
        var spaced = stage.Label("SpacedText", SpacedTextAt, new Vector2(300, 60), "BIG WIN", 40, AwardTextColour);
        spaced.SceneObject.AddComponent<UIKit.UITextSpacing>().spacing = 14f;
        var bold = stage.Label("BoldText", BoldTextAt, new Vector2(300, 60), "BIG WIN", 40, AwardTextColour);
        bold.SceneObject.AddComponent<UIKit.UITextBold>().strength = 2;

        // The banner pops in, the lamp turns gold, the bonus panel springs in from the left.
        var banner = stage.Box("Banner", BannerAt, new Vector2(260, 56), BannerColour);
        stage.Label("BannerText", Vector2.Zero, new Vector2(260, 56), "JACKPOT", 30, Color.white, banner.Transform);
        banner.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        timeline.At(0.2f, () => UIKit.UITweenScale.Begin(banner.SceneObject, 0.8f, 1f));
        var lamp = stage.Box("Lamp", LampAt, new Vector2(80, 40), LampFrom);
        timeline.At(1.0f, () => UIKit.UITweenColor.Begin(lamp.SceneObject, 1f, LampTo));
        var spring = stage.Box("Bonus", new Vector2(SpringFromX, SpringAt.Y), new Vector2(160, 50), SpringColour);
        timeline.At(0.5f, () => UIKit.UISpringPositionX.Begin(spring.SceneObject, new Vector3(SpringToX, SpringAt.Y, 0f), 8f)!.useAnchoredPosition = true);

        // A gem flies from the middle to the counter and stays there.
        var gem = stage.Box("Gem", GemFrom, new Vector2(30, 30), GemColour);
        var flight = gem.SceneObject.AddComponent<UIKit.UITweenToTarget2D>();
        flight.Enabled = false;
        flight.tranTarget = gemTarget;
        flight.duration = 1.2f;
        timeline.At(1.0f, () => flight.BeginTween());

        // The glow: its material colour runs from white to magenta.
        var glow = stage.WorldSprite("Glow", "spot", SampleStage.World(GlowAt));
        glow.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        timeline.At(1.0f, () => VFXTweenShaderPropertyValue.Begin(glow.SceneObject, VFXTweenShaderPropertyValue.PropertyType.Color, "_Color", 1f, GlowTo));

        // Two overlapping panels: the award popup joins the screen first but sits on a higher layer than the
        // board that joins after it, so the panel container draws the popup above the board.
        stage.Root.AddComponent<GameBase.AutoCanvasContant>();
        Panel(stage, "AwardPopup", PopupAt, PopupColour, 10);
        Panel(stage, "ScoreBoard", BoardAt, BoardColour, 0);

        // The second burst blurs the world around the middle of the screen for a moment (an image effect).
        var blur = stage.Camera.SceneObject.AddComponent<GameKit.Effect.RadiaBlur>();
        blur.blurMat = new Material(Shader.Find("Custom/RadialBlur"));
        blur.Level = 30f;
        blur.BufferRadius = 0.1f;
        blur.Enabled = false;
        timeline.At(BlurFrom, () => blur.Enabled = true).At(BlurTo, () => blur.Enabled = false);

        // The catch ends with a shake.
        var blast = new SceneObject("Blast");
        blast.Transform.Position = new Vector3(0f, 0f, 0f);
        var shake = blast.AddComponent<VFXCameraShake>();
        shake.duration = 0.8f;
        shake.magnitude = 2.5f;
        blast.SetActive(false);
        timeline.At(3.2f, () => blast.SetActive(true));
    }

    private static void Panel(SampleStage stage, string name, Vector2 at, Color32 colour, int layer)
    {
        var panel = stage.Rect(name, at, new Vector2(140, 50));
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<Canvas>();
        panel.SceneObject.AddComponent<GameBase.AutoCanvas>().m_iGlobleOrder = layer;
        stage.Box(name + "Face", Vector2.Zero, new Vector2(140, 50), colour, panel);
        panel.SceneObject.SetActive(true);
    }

    private static void MakeSparkle(SampleStage stage, string name, Vector2 at, float scale)
    {
        var effect = new SceneObject(name);
        effect.Transform.Position = SampleStage.World(at);
        var systemObject = new SceneObject(name + "Particles");
        systemObject.Transform.SetParent(effect.Transform, false);
        var ps = systemObject.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.Duration = 1f;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = 0.4f;
        ps.StartSize = 0.16f;
        ps.StartColor = SparkleColour;
        ps.RateOverTime = 40f;
        ps.ShapeEnabled = true;
        ps.ShapeType = ParticleSystemShapeType.Sphere;
        ps.ShapeRadius = 0.25f;
        ps.ScalingMode = ParticleSystemScalingMode.Hierarchy;
        var renderer = systemObject.GetComponent<ParticleSystemRenderer>() ?? systemObject.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(ParticleSystemRenderer.DefaultParticleMaterial) { MainTexture = stage.Picture("spot") };
        var controller = effect.AddComponent<VFXParticleController>();
        controller.m_bLoop = true;
        if (scale != 1f)
        {
            var scaler = effect.AddComponent<VFXParticleScaler>();
            scaler.scale = new Vector3(scale, scale, scale);
            scaler.Adapt();
        }
    }
}
