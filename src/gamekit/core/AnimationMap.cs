using System.Collections;
using Engine;

namespace GameKit;

/// <summary>A clip of a legacy animation component, played by an <see cref="AnimationCollector"/> group after its own delay.</summary>
[Serializable]
public class AnimationMap
{
    public Animation? animation;
    public AnimationClip? animationClip;
    public float delay;

    [NonSerialized] internal AnimationCollector? m_animationCollector;
    [NonSerialized] internal Routine? m_coroutine;
    [NonSerialized] internal WaitForSeconds? m_waitDelay;

    /// <summary>The component and the clip are set and the component holds a clip of that name.</summary>
    public bool isValid
    {
        get
        {
            if (animation is null || animationClip is null) return false;
            if (animation.GetClipCount() == 0) return false;
            return animation.GetClip(animationClip.Name) is not null;
        }
    }

    public float length => isValid ? animationClip!.Length : 0f;

    public float duration => delay + length;

    public bool isPlaying => isValid && animation!.IsPlaying(animationClip!.Name);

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
        if (animation!.IsPlaying(animationClip!.Name)) animation.Stop(animationClip.Name);
    }

    private IEnumerator PlayRoutine(AnimationPlayMode playMode)
    {
        if (delay > 0f) yield return m_waitDelay ??= new WaitForSeconds(delay);
        if (animation is null || animationClip is null) yield break;
        if (playMode == AnimationPlayMode.StopAll) animation.Stop();
        else if (playMode == AnimationPlayMode.StopSameLayer) animation.Stop(animationClip.Name);
        animation.Play(animationClip.Name, playMode);
    }
}

/// <summary>A state of a state-machine animator, selected by its clip's name, played by an <see cref="AnimationCollector"/> group.</summary>
[Serializable]
public class AnimatorMap
{
    public Animator? animator;
    public AnimationClip? animationClip;
    public float delay;

    [NonSerialized] internal AnimationCollector? m_animationCollector;
    [NonSerialized] internal Routine? m_coroutine;
    [NonSerialized] internal WaitForSeconds? m_waitDelay;

    /// <summary>The animator and the clip are set and some layer has a state of the clip's name.</summary>
    public bool isValid
    {
        get
        {
            if (animator is null || animationClip is null) return false;
            if (animator.LayerCount == 0) return false;
            int hash = Animator.StringToHash(animationClip.Name);
            for (int i = 0; i < animator.LayerCount; i++)
            {
                if (animator.HasState(i, hash)) return true;
            }
            return false;
        }
    }

    public float length => isValid ? animationClip!.Length : 0f;

    public float duration => delay + length;

    public bool isPlaying => isValid && CurrentLayer() >= 0;

    /// <summary>The first layer whose current state has the clip's name, or -1.</summary>
    private int CurrentLayer()
    {
        for (int i = 0; i < animator!.LayerCount; i++)
        {
            if (animator.GetCurrentAnimatorStateInfo(i).IsName(animationClip!.Name)) return i;
        }
        return -1;
    }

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
        if (CurrentLayer() >= 0) animator!.Enabled = false;
    }

    private IEnumerator PlayRoutine(AnimationPlayMode playMode)
    {
        if (delay > 0f) yield return m_waitDelay ??= new WaitForSeconds(delay);
        if (animator is null || animationClip is null) yield break;
        if (playMode is AnimationPlayMode.StopSameLayer or AnimationPlayMode.StopAll) animator.Enabled = false;
        int hash = Animator.StringToHash(animationClip.Name);
        for (int i = 0; i < animator.LayerCount; i++)
        {
            if (!animator.HasState(i, hash)) continue;
            if (!animator.Enabled) animator.Enabled = true;
            animator.Play(animationClip.Name, i);
            break;
        }
    }
}
