using System.Numerics;
using Engine;
using Engine.UI;
using GameBase.GameTools;
using GameKit;
using GameKit.TaviKit;
using Engine.Tweening;
using Ko.UI;

namespace App.Samples;

/// <summary>
/// "GameTurnableSamples": the turntable and card screens. A fan of cards turns when dragged, a wheel holds
/// its prizes on an ellipse, a carousel brings a clicked card to the middle, a card turns over when clicked,
/// a switch shows its "on" lamp, a row of chips glides together when one leaves, stars appear one after the
/// other, a ball flies on a curve, a block swings to and fro, and two lamps come and go after their delays.
/// </summary>
public static class GameTurnableScene
{
    public const string Name = "GameTurnableSamples";
    public const string Caption = "fan, wheel, carousel, card flip, switch, gliding row, stars, curve, swing, ticket, trophy, delays";

    public static readonly Vector2 FanAt = new(-400, 60);
    public static readonly Vector2 FanPanel = new(380, 380);
    public const float FanRadius = 150f, FanAngleArea = 70f;
    public static readonly Vector2 WheelAt = new(-30, 150);
    public static readonly Vector2 WheelAxis = new(300, 160);
    public static readonly Vector2 CarouselAt = new(400, 150);
    public const float CarouselCell = 95f;
    public static readonly Vector2 CardAt = new(-540, -200);
    public static readonly Vector2 SwitchAt = new(-390, -160);
    public static readonly Vector2 SwitchOnAt = new(-390, -230), SwitchOffAt = new(-390, -290);
    public static readonly Vector2 RowAt = new(-20, -150);
    public const float ChipWidth = 90f, ChipSpacing = 10f, RowWidth = 420f;
    public static readonly Vector2[] StarsAt = [new(300, -110), new(380, -110), new(460, -110)];
    public static readonly Vector2 CurveFrom = new(220, -300), CurveControl = new(400, -100), CurveTo = new(580, -300);
    public static readonly Vector2 SwingFrom = new(-230, -300), SwingTo = new(30, -300);
    public static readonly Vector2 ShowLampAt = new(540, -200), HideLampAt = new(600, -200);
    public static readonly Vector2 TrophyAt = new(-290, -235);
    public const float TrophyPulse = 1.6f;
    public static readonly Color32 TrophyColour = new(200, 120, 255, 255), TrophyGold = new(255, 200, 0, 255);
    public static readonly Vector2 TicketFrom = new(-150, -235), TicketTo = new(120, -235);
    public static readonly Color32 TicketColour = new(255, 90, 90, 255);

    public static readonly Color32[] CardColours =
    [
        new(230, 60, 60, 255), new(240, 160, 40, 255), new(240, 230, 60, 255), new(60, 200, 90, 255), new(70, 120, 240, 255),
    ];
    public static readonly Color32 SwitchOn = new(40, 230, 90, 255), SwitchOff = new(120, 120, 120, 255);
    public static readonly Color32 SwitchBoxOn = new(120, 255, 160, 255), SwitchBoxOff = new(200, 200, 200, 255);
    public static readonly Color32 StarColour = new(255, 230, 0, 255);
    public static readonly Color32 BallColour = new(255, 80, 200, 255);
    public static readonly Color32 SwingColour = new(0, 200, 220, 255);
    public static readonly Color32 ShowLampColour = new(255, 255, 255, 255), HideLampColour = new(150, 60, 230, 255);

    /// <summary>A name tag by each element: the component it shows and what to try.</summary>
    private static void Tags(SampleStage stage)
    {
        stage.Tag("Fan", FanAt + new Vector2(110, -172), "UIFanShapedLayoutGroup: drag up/down");
        stage.Tag("Wheel", WheelAt - new Vector2(0, 120), "UIRoundedLayoutGroup: prizes on an ellipse");
        stage.Tag("Carousel", CarouselAt - new Vector2(0, 80), "EnhanceScrollView: click a card");
        stage.Tag("Card", CardAt - new Vector2(0, 82), "UIDrawCard: click to turn");
        stage.Tag("Switch", SwitchAt - new Vector2(0, 32), "switch (ToggleActive): click");
        stage.Tag("Row", RowAt + new Vector2(0, 40), "UIHorizontalLayoutGroup: chips glide");
        stage.Tag("Stars", StarsAt[1] + new Vector2(0, 40), "TwemlSequenceAnimation: stars");
        stage.Tag("Curve", new Vector2(400, -335), "CustomTweenCurve: ball on a curve");
        stage.Tag("Swing", new Vector2(-100, -335), "TweenPosition: the weight swings");
        stage.Tag("Ticket", new Vector2(0, -266), "TwemlTools: the ticket slides");
        stage.Tag("Trophy", TrophyAt - new Vector2(-20, 36), "AnimationCollector: trophy");
        stage.Tag("Lamps", new Vector2(530, -245), "Delay / DelayDo: lamps");
    }

    /// <summary>The wheel's prizes, one picture each.</summary>
    public static readonly string[] Prizes = ["gift", "gem", "star", "heart"];

    public static readonly Vector2 LampSize = new(40, 40);

    /// <summary>A sample picture (white, tinted by <paramref name="colour"/>) on a rectangle of the canvas.</summary>
    private static Image Picture(SampleStage stage, string name, Vector2 at, Vector2 size, Color colour, string picture)
    {
        var image = stage.Box(name, at, size, colour);
        image.Sprite = stage.PictureSprite(picture);
        return image;
    }

    public static void Build(EngineLoop loop)
    {
        var stage = SampleStage.Begin(Name, Caption, new Color(0.18f, 0.1f, 0.22f, 1f));
        var timeline = stage.Root.AddComponent<SampleTimeline>();
        Tags(stage);

        // The fan: five cards on an arc that turns with a sideways drag.
        var fan = stage.Box("Fan", FanAt, FanPanel, new Color(1f, 1f, 1f, 0.06f), hit: true);
        fan.SceneObject.AddComponent<RectMask2D>();
        var group = fan.SceneObject.AddComponent<UIFanShapedLayoutGroup>();
        // A radius of 150: turned to either end (the middle at 35 degrees, the far card at 70) every card stays
        // inside the 380 x 380 panel; the arc sits in the panel's middle.
        group.FanAxisVector = new Vector2(2 * FanRadius, 2 * FanRadius);
        group.m_ChildRectAlignment = UIFanShapedLayoutGroup.ChildRectAlignment.RotateAliasFanCenter;
        group.SetAngleArea(FanAngleArea);
        group.FanCenterXOffset = FanRadius - 50f;
        for (int i = 0; i < CardColours.Length; i++)
        {
            stage.Box("FanCard" + i, Vector2.Zero, new Vector2(60, 90), CardColours[i], fan.Transform).Sprite = stage.PictureSprite("card_plain");
        }
        fan.SceneObject.AddComponent<FanDragView>().uIFanShapedLayoutGroup = group;

        // The wheel: four prizes on an ellipse.
        var wheel = stage.Rect("Wheel", WheelAt, WheelAxis + new Vector2(60, 60));
        var ring = wheel.SceneObject.AddComponent<UIRoundedLayoutGroup>();
        ring.axis = WheelAxis;
        ring.childAlignment = TextAnchor.UpperCenter;
        for (int i = 0; i < 4; i++)
        {
            var prize = stage.Box("Prize" + i, Vector2.Zero, new Vector2(36, 36), CardColours[i], wheel);
            prize.Sprite = stage.PictureSprite(Prizes[i]);
            prize.RectTransform.SetValues(Vector2.Zero, Vector2.Zero, SampleStage.Half, Vector2.Zero, new Vector2(36, 36));
        }

        // The carousel: the clicked card slides to the middle.
        var carouselRect = stage.Rect("Carousel", CarouselAt, new Vector2(560, 180));
        carouselRect.SceneObject.SetActive(false);
        var carousel = carouselRect.SceneObject.AddComponent<EnhanceScrollView>();
        carousel.mStartCenterIndex = 2;
        carousel.mCellWidth = CarouselCell;
        carousel.positionCurve = AnimationCurve.Linear(0f, -0.5f, 1f, 0.5f);
        carousel.scaleCurve = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.5f));
        for (int i = 0; i < CardColours.Length; i++)
        {
            var card = stage.Box("Slide" + i, Vector2.Zero, new Vector2(90, 130), CardColours[i], carouselRect, hit: true);
            card.Sprite = stage.PictureSprite("card_plain");
            card.SceneObject.AddComponent<EnhanceDragEvent>();
            carousel.mListEnhanceItems.Add(card.SceneObject.AddComponent<EnhanceItem>());
        }
        carouselRect.SceneObject.SetActive(true);

        // The card: its back shows until it is clicked.
        var cardRect = stage.Rect("Card", CardAt, new Vector2(96, 128));
        var hitArea = cardRect.SceneObject.AddComponent<Image>();
        hitArea.Color = new Color(1f, 1f, 1f, 0f);
        var fore = stage.Raw("Fore", Vector2.Zero, new Vector2(96, 128), "card_back", cardRect);
        var back = stage.Raw("Back", Vector2.Zero, new Vector2(96, 128), "card_face", cardRect);
        cardRect.SceneObject.SetActive(false);
        var flip = cardRect.SceneObject.AddComponent<UIDrawCard>();
        flip.foreObj = fore.Transform;
        flip.backObj = back.Transform;
        cardRect.SceneObject.SetActive(true);
        cardRect.SceneObject.AddComponent<Button>().onClick.AddListener(flip.OnCardClick);

        // The switch: its "on" lamp shows while it is on, its "off" lamp while it is off.
        var switchBox = stage.Box("Switch", SwitchAt, new Vector2(80, 40), SwitchBoxOff, hit: true);
        switchBox.Sprite = stage.PictureSprite("toggle");
        var onLamp = Picture(stage, "SwitchOn", SwitchOnAt, LampSize, SwitchOn, "bulb").SceneObject;
        var offLamp = Picture(stage, "SwitchOff", SwitchOffAt, LampSize, SwitchOff, "bulb").SceneObject;
        stage.Label("SwitchOnLabel", SwitchOnAt - new Vector2(50, 0), new Vector2(50, 20), "on", 15, SampleStage.TagColour);
        stage.Label("SwitchOffLabel", SwitchOffAt - new Vector2(50, 0), new Vector2(50, 20), "off", 15, SampleStage.TagColour);
        onLamp.SetActive(false);
        switchBox.SceneObject.SetActive(false);
        var toggle = switchBox.SceneObject.AddComponent<Toggle>();
        toggle.isOn = false;
        toggle.transition = Selectable.Transition.None;
        var tint = switchBox.SceneObject.AddComponent<ToggleColor>();
        tint.target = switchBox;
        tint.selectedColor = SwitchBoxOn;
        tint.unselectedColor = SwitchBoxOff;
        var shows = switchBox.SceneObject.AddComponent<ToggleActive>();
        shows.activeWhenSelectedGos = [onLamp];
        shows.inactiveWhenSelectedGos = [offLamp];
        switchBox.SceneObject.SetActive(true);

        // The row of chips: when the first one leaves, the others glide left.
        var row = stage.Rect("Row", RowAt, new Vector2(RowWidth, 60));
        var rowGroup = row.SceneObject.AddComponent<UIHorizontalLayoutGroup>();
        rowGroup.childControlWidth = false;
        rowGroup.childForceExpandWidth = false;
        rowGroup.childControlHeight = false;
        rowGroup.childForceExpandHeight = false;
        rowGroup.childAlignment = TextAnchor.MiddleLeft;
        rowGroup.spacing = ChipSpacing;
        var chips = new SceneObject[4];
        for (int i = 0; i < chips.Length; i++)
        {
            var chip = stage.Box("Chip" + i, Vector2.Zero, new Vector2(ChipWidth, 50), CardColours[i + 1], row);
            chip.Sprite = stage.PictureSprite("chip");
            chips[i] = chip.SceneObject;
        }
        timeline.At(0.3f, () => rowGroup.animateSmoothly = true);
        timeline.At(1.5f, () => chips[0].SetActive(false));

        // Stars, one after the other.
        var sequence = stage.Root.AddComponent<TwemlSequenceAnimation>();
        sequence.m_iLoop = -1;
        sequence.m_fLoopInterval = 0.6f;
        sequence.m_fDelay = 0.5f;
        var items = new TwemlSequenceAnimation.AnimationItem[StarsAt.Length];
        for (int i = 0; i < StarsAt.Length; i++)
        {
            var star = Picture(stage, "Star" + i, StarsAt[i], new Vector2(50, 50), StarColour, "star");
            var pop = star.SceneObject.AddComponent<TweenAnimation>();
            pop.kind = TweenAnimationKind.LocalScale;
            pop.useFrom = true;
            pop.fromValue = new Vector4(0.3f, 0.3f, 1f, 0f);
            pop.endValue = new Vector4(1f, 1f, 1f, 0f);
            pop.duration = 0.3f;
            pop.autoPlay = false;
            star.SceneObject.SetActive(false);
            items[i] = new TwemlSequenceAnimation.AnimationItem
            {
                goAnimationTarget = star.SceneObject, animations = [pop], bAutoHideOnComplete = false, m_fDuration = 0.6f,
            };
        }
        sequence.m_animationItems = items;
        timeline.At(0.1f, sequence.PlayAnimation);

        // The ball on its curve (screen positions: the canvas is an overlay).
        var ball = Picture(stage, "Ball", CurveFrom, new Vector2(30, 30), BallColour, "ball");
        var curve = ball.SceneObject.AddComponent<CustomTweenCurve>();
        curve.iType = 2;
        curve.fDuration = 2.5f;
        curve.m_fDelay = 0.5f;
        timeline.At(0.1f, () =>
        {
            // World points of the overlay canvas are known once it has been laid out over the screen.
            curve.pBegin = stage.Canvas.TransformPoint(new Vector3(CurveFrom, 0f));
            curve.pC1 = stage.Canvas.TransformPoint(new Vector3(CurveControl, 0f));
            curve.pEnd = stage.Canvas.TransformPoint(new Vector3(CurveTo, 0f));
            curve.play();
        });

        // The swinging block: a kit position tween, to and fro.
        var swing = Picture(stage, "Swing", SwingFrom, new Vector2(40, 40), SwingColour, "weight");
        var tween = swing.SceneObject.AddComponent<TweenPosition>();
        tween.from = new Vector3(SwingFrom, 0f);
        tween.to = new Vector3(SwingTo, 0f);
        tween.duration = 1.2f;
        tween.loopStyle = Tweener.LoopStyle.PingPong;
        tween.Play(true);

        // The ticket slides along through the script tween helpers.
        var ticket = Picture(stage, "Ticket", TicketFrom, new Vector2(60, 30), TicketColour, "ticket");
        timeline.At(0.3f, () => TwemlTools.DOAnchorPos(ticket.SceneObject, TicketTo, 1.5f));

        // The trophy: an animation group pulses the cup, and its finish event gilds it.
        var cup = Picture(stage, "TrophyCup", TrophyAt, new Vector2(40, 40), TrophyColour, "trophy");
        cup.SceneObject.SetActive(false);
        var pulse = new AnimationClip("pulse") { Length = 1f, Legacy = true };
        var scaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, TrophyPulse), new Keyframe(1f, 1f));
        pulse.SetCurve(string.Empty, typeof(Transform), "localScale.x", scaleCurve);
        pulse.SetCurve(string.Empty, typeof(Transform), "localScale.y", scaleCurve);
        var player = cup.SceneObject.AddComponent<Animation>();
        player.AddClip(pulse, pulse.Name);
        var collector = cup.SceneObject.AddComponent<AnimationCollector>();
        collector.groups.Add(new AnimationGroup { groupName = "celebrate", animations = { new AnimationMap { animation = player, animationClip = pulse } } });
        cup.SceneObject.SetActive(true);
        collector.AddListener("celebrate", _ => cup.Color = TrophyGold, false);
        timeline.At(2.0f, () => collector.Play("celebrate"));

        // The lamps: one shows after a second (a kit delay), one goes after a second and a half (a delayed action).
        var showLamp = Picture(stage, "ShowLamp", ShowLampAt, LampSize, ShowLampColour, "bulb").SceneObject;
        var delay = showLamp.AddComponent<Delay>();
        delay.m_delayType = Delay.DelayType.DelayShow;
        delay.m_fDelayTime = 1f;
        delay.m_iIterations = 1;
        var hideLamp = Picture(stage, "HideLamp", HideLampAt, LampSize, HideLampColour, "bulb").SceneObject;
        DelayDo.DelayDoSetActive(hideLamp, 1.5f, false);
    }

}
