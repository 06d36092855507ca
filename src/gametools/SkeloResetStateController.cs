using Engine;
using Engine.Skeletal;

namespace GameBase.GameTools;

/// <summary>Puts the skeletal animations of its object back to their starting pose whenever it is enabled.</summary>
public class SkeloResetStateController : Behaviour
{
    public bool m_bResetStateWhenHide = true;
    [NonSerialized] public SkeletonAnimation? m_animation;
    [NonSerialized] public SkeletonGraphic? m_graphic;

    protected override void Awake()
    {
        m_animation = GetComponent<SkeletonAnimation>();
        m_graphic = GetComponent<SkeletonGraphic>();
    }

    protected override void OnEnable()
    {
        if (m_bResetStateWhenHide) ResetState();
    }

    private void ResetState()
    {
        if (m_animation is not null && m_animation && m_animation.AnimationState is not null)
        {
            ResetSkeleton(m_animation.Skeleton, StartPose(m_animation));
            m_animation.Initialize(true);
        }
        if (m_graphic is not null && m_graphic && m_graphic.AnimationState is not null)
        {
            ResetSkeleton(m_graphic.Skeleton, m_graphic.startingAnimation);
            m_graphic.Initialize(true);
        }
    }

    /// <summary>The starting animation of the UI graphic; an object without one falls back to the animation's own.</summary>
    private string StartPose(SkeletonAnimation animation) =>
        m_graphic is not null && m_graphic ? m_graphic.startingAnimation : animation.startingAnimation;

    private static void ResetSkeleton(Skeleton? skeleton, string startingAnimation)
    {
        if (skeleton is null) return;
        skeleton.SetToSetupPose();
        if (!string.IsNullOrEmpty(startingAnimation)) skeleton.ApplyAnimation(startingAnimation, 0f, false);
    }
}
