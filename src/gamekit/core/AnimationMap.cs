using System.Collections;
using Engine;

namespace GameKit;

/// <summary>
/// What the two kinds of map of an <see cref="AnimationGroup"/> share: a clip that selects what is
/// played, a delay before it starts, and the routine of the owning collector that waits the delay.
/// </summary>
[Serializable]
public abstract class AnimationMapBase
{
    public AnimationClip? animationClip;
    public float delay;

    [NonSerialized] internal AnimationCollector? m_animationCollector;
    [NonSerialized] internal Routine? m_coroutine;
    [NonSerialized] internal WaitForSeconds? m_waitDelay;

    public abstract bool isValid { get; }

    public abstract bool isPlaying { get; }

    public float length => isValid ? animationClip!.Length : 0f;

    public float duration => delay + length;

    public void DoAwake(AnimationCollector collector)
    {
        m_animationCollector = collector;
        if (isValid) m_waitDelay = new WaitForSeconds(delay);
    }

    public void DoOnValidate()
    {
        if (isValid) m_waitDelay = new WaitForSeconds(delay);
    }

    public void DoStart()
    {
    }

    public void Play(AnimationPlayMode playMode)
    {
        if (!isValid || m_animationCollector is null) return;
        if (m_coroutine is not null) m_animationCollector.StopRoutine(m_coroutine);
        m_coroutine = m_animationCollector.StartRoutine(PlayRoutine(playMode));
    }

    public void Stop()
    {
        if (!isValid) return;
        if (m_coroutine is not null) m_animationCollector?.StopRoutine(m_coroutine);
        m_coroutine = null;
        StopClip();
    }

    /// <summary>Stops what this map plays (after its routine was stopped).</summary>
    protected abstract void StopClip();

    /// <summary>Starts what this map plays, once its delay has passed.</summary>
    protected abstract void StartClip(AnimationPlayMode playMode);

    private IEnumerator PlayRoutine(AnimationPlayMode playMode)
    {
        if (delay > 0f) yield return m_waitDelay ??= new WaitForSeconds(delay);
        if (animationClip is null) yield break;
        StartClip(playMode);
    }
}

/// <summary>A clip of a legacy animation component, played by an <see cref="AnimationCollector"/> group after its own delay.</summary>
[Serializable]
public class AnimationMap : AnimationMapBase
{
    public Animation? animation;

    /// <summary>The component and the clip are set and the component holds a clip of that name.</summary>
    public override bool isValid
    {
        get
        {
            if (animation is null || animationClip is null) return false;
            if (animation.GetClipCount() == 0) return false;
            return animation.GetClip(animationClip.Name) is not null;
        }
    }

    public override bool isPlaying => isValid && animation!.IsPlaying(animationClip!.Name);

    protected override void StopClip()
    {
        if (animation!.IsPlaying(animationClip!.Name)) animation.Stop(animationClip.Name);
    }

    protected override void StartClip(AnimationPlayMode playMode)
    {
        if (animation is null) return;
        if (playMode == AnimationPlayMode.StopAll) animation.Stop();
        else if (playMode == AnimationPlayMode.StopSameLayer) animation.Stop(animationClip!.Name);
        animation.Play(animationClip!.Name, playMode);
    }
}

/// <summary>A state of a state-machine animator, selected by its clip's name, played by an <see cref="AnimationCollector"/> group.</summary>
[Serializable]
public class AnimatorMap : AnimationMapBase
{
    public Animator? animator;

    /// <summary>The animator and the clip are set and some layer has a state of the clip's name.</summary>
    public override bool isValid
    {
        get
        {
            if (animator is null || animationClip is null) return false;
            if (animator.LayerCount == 0) return false;
            return StateLayer() >= 0;
        }
    }

    public override bool isPlaying => isValid && CurrentLayer() >= 0;

    /// <summary>The first layer that has a state of the clip's name, or -1.</summary>
    private int StateLayer()
    {
        int hash = Animator.StringToHash(animationClip!.Name);
        for (int i = 0; i < animator!.LayerCount; i++)
        {
            if (animator.HasState(i, hash)) return i;
        }
        return -1;
    }

    /// <summary>The first layer whose current state has the clip's name, or -1.</summary>
    private int CurrentLayer()
    {
        for (int i = 0; i < animator!.LayerCount; i++)
        {
            if (animator.GetCurrentAnimatorStateInfo(i).IsName(animationClip!.Name)) return i;
        }
        return -1;
    }

    protected override void StopClip()
    {
        if (CurrentLayer() >= 0) animator!.Enabled = false;
    }

    protected override void StartClip(AnimationPlayMode playMode)
    {
        if (animator is null) return;
        if (playMode is AnimationPlayMode.StopSameLayer or AnimationPlayMode.StopAll) animator.Enabled = false;
        int layer = StateLayer();
        if (layer < 0) return;
        if (!animator.Enabled) animator.Enabled = true;
        animator.Play(animationClip!.Name, layer);
    }
}
