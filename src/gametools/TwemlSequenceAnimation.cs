using System.Collections;
using Engine;
using Engine.Tweening;

namespace GameBase.GameTools;

/// <summary>
/// Plays a row of <see cref="AnimationItem"/> entries one after another: each shows its target,
/// restarts the tween animations configured on it, waits its duration and may hide it again; with
/// a start delay, a pause after each entry, a number of passes and a pause after each pass.
/// Waits are in game time.
/// </summary>
public class TwemlSequenceAnimation : Behaviour
{
    [Serializable]
    public class AnimationItem
    {
        public SceneObject? goAnimationTarget;
        public TweenAnimation[] animations = Array.Empty<TweenAnimation>();
        public bool bAutoActiveOnAwake;
        public bool bAutoHideOnComplete = true;
        public float m_fDelay;
        public float m_fDuration;
    }

    public float m_fDelay;
    public float m_fInterval;
    /// <summary>Passes still to play: 0 none, positive counts down, negative for ever.</summary>
    public int m_iLoop;
    public float m_fLoopInterval;
    public bool bAutoPlay;
    public AnimationItem?[] m_animationItems = Array.Empty<AnimationItem?>();
    [NonSerialized] public Routine? m_pCoroutine;

    public void PlayAnimation() => m_pCoroutine = StartRoutine(IePlayAnimation());

    public void StopAnimation()
    {
        if (m_pCoroutine is not null) StopRoutine(m_pCoroutine);
    }

    public void ResetAnimation()
    {
        foreach (var item in m_animationItems)
        {
            if (item?.goAnimationTarget is { } go && go.IsAlive) go.SetActive(item.bAutoActiveOnAwake);
        }
    }

    public IEnumerator IePlayAnimation()
    {
        if (m_fDelay > 0f) yield return new WaitForSeconds(m_fDelay);
        var itemPause = m_fInterval > 0f ? new WaitForSeconds(m_fInterval) : null;
        var passPause = m_iLoop != 0 && m_fLoopInterval > 0f ? new WaitForSeconds(m_fLoopInterval) : null;
        while (m_iLoop != 0)
        {
            foreach (var item in m_animationItems)
            {
                if (item is null || item.m_fDuration <= 0f) continue;
                if (item.m_fDelay > 0f) yield return new WaitForSeconds(item.m_fDelay);
                var go = item.goAnimationTarget;
                if (go is not null && go.IsAlive) go.SetActive(true);
                foreach (var anim in item.animations)
                {
                    if (anim is not null && anim.IsAlive) anim.Restart();
                }
                yield return new WaitForSeconds(item.m_fDuration);
                if (item.bAutoHideOnComplete && go is not null && go.IsAlive) go.SetActive(false);
                if (itemPause is not null) yield return itemPause;
            }
            if (m_iLoop != 0)
            {
                ResetAnimation();
                if (m_iLoop > 0) m_iLoop--;
                yield return passPause;
            }
        }
    }

    protected override void OnEnable()
    {
        if (bAutoPlay) RestartAnimation();
    }

    protected override void OnDisable() => StopAnimation();

    private void RestartAnimation()
    {
        StopAnimation();
        ResetAnimation();
        m_pCoroutine = StartRoutine(IePlayAnimation());
    }
}
