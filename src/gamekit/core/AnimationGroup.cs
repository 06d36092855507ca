/*
 * Runs a group on two levels of routines, both started on the collector. The group's routine waits
 * the group delay, tells the maps to play, waits the group length and raises the finish event,
 * while each playable map waits its own delay in a routine of its own. DoAwake must come first: it
 * stores the collector and works out the length, the validity and the cached waits that Play
 * relies on. These are snapshots, so a later change to delays or maps needs DoAwake or
 * DoOnValidate again.
 */
using System.Collections;
using Engine;
using Engine.UI;
using GameKit.AttributeKit;

namespace GameKit;

/// <summary>
/// A named set of legacy clips and animator states that play and stop together. The group's
/// finish event comes <see cref="delay"/> + <see cref="length"/> after a play, whether or not the
/// clips have ended by then, unless the group was stopped or played again in between.
/// </summary>
[Serializable]
public class AnimationGroup
{
    public enum AnimationType
    {
        None = 0,
        Animation = 1,
        Animator = 2,
        All = 3,
    }

    /// <summary>Finish event with one argument: the <see cref="finishParam"/> of the last play.</summary>
    [Serializable]
    public class AnimationFinishedEvent : UIEvent<object?>
    {
    }

    [CustomLabel("Group Name")] public string groupName = string.Empty;
    public float delay;
    public AnimationType animationType;
    public List<AnimationMap> animations = new();
    public List<AnimatorMap> animators = new();
    public AnimationFinishedEvent onFinished = new();
    [NonSerialized] public object? finishParam;

    [NonSerialized] internal float m_fLength;
    [NonSerialized] internal bool m_bValid;
    [NonSerialized] internal AnimationCollector? m_animationCollector;
    [NonSerialized] internal Routine? m_coroutine;
    [NonSerialized] internal WaitForSeconds? m_waitDelay;
    [NonSerialized] internal WaitForSeconds? m_waitLength;

    /// <summary>
    /// Can be false in the middle of a play, while the delays run or once the clips have ended
    /// before the finish event.
    /// </summary>
    public bool isPlaying
    {
        get
        {
            foreach (var m in animations) if (m.isPlaying) return true;
            foreach (var m in animators) if (m.isPlaying) return true;
            return false;
        }
    }

    public float length => m_fLength;

    public float duration => delay + m_fLength;

    public bool isValid => m_bValid;

    public void DoAwake(AnimationCollector collector)
    {
        m_animationCollector = collector;
        foreach (var m in animations) m.DoAwake(collector);
        foreach (var m in animators) m.DoAwake(collector);
        Verify();
    }

    public void DoOnValidate()
    {
        foreach (var m in animations) m.DoOnValidate();
        foreach (var m in animators) m.DoOnValidate();
        Verify();
    }

    /// <summary>
    /// The length must be computed first, because the cached length wait is built from it.
    /// </summary>
    private void Verify()
    {
        CalculateLength();
        VerifyValidity();
        if (m_bValid)
        {
            m_waitDelay = new WaitForSeconds(delay);
            m_waitLength = new WaitForSeconds(m_fLength);
        }
    }

    public void DoStart()
    {
    }

    /// <summary>
    /// Takes the latest end among the maps. With one map of delay 0.5 and length 2 and another of
    /// delay 1 and length 1, the ends are 2.5 and 2, so the length is 2.5; a group delay of 1 puts
    /// the finish event at 3.5 seconds.
    /// </summary>
    public void CalculateLength()
    {
        float longest = 0f;
        foreach (var m in animations) longest = MathF.Max(longest, m.delay + m.length);
        foreach (var m in animators) longest = MathF.Max(longest, m.delay + m.length);
        m_fLength = longest;
    }

    /// <summary>
    /// One playable map is enough, since the others return early from their own Play and Stop.
    /// </summary>
    public void VerifyValidity()
    {
        m_bValid = animations.Exists(m => m.isValid) || animators.Exists(m => m.isValid);
    }

    public void Play(AnimationPlayMode playMode, object? param)
    {
        if (!m_bValid) return;
        finishParam = param;
        if (m_animationCollector is null) return;
        // Cancels the earlier wait, so that a replay does not also get the finish event of the
        // play it replaces.
        if (m_coroutine is not null) m_animationCollector.StopRoutine(m_coroutine);
        m_coroutine = m_animationCollector.StartRoutine(PlayRoutine(playMode));
    }

    /// <summary>
    /// Cancels the group routine before the maps, so it cannot start them afterwards. The finish
    /// event is raised only with bComplete, at once and with the last play's parameter.
    /// </summary>
    public void Stop(bool bComplete)
    {
        if (!m_bValid) return;
        if (m_coroutine is not null) m_animationCollector?.StopRoutine(m_coroutine);
        m_coroutine = null;
        foreach (var m in animations) m.Stop();
        foreach (var m in animators) m.Stop();
        if (bComplete) onFinished.Invoke(finishParam);
    }

    public void OnComplete() => onFinished.Invoke(finishParam);

    public void Execute() => onFinished.Invoke(finishParam);

    /// <summary>Drops every map that cannot play.</summary>
    public void RefreshClips()
    {
        // Walks backwards because RemoveAt shifts the later items down, which would make a forward
        // loop skip one.
        for (int i = animations.Count - 1; i >= 0; i--) if (!animations[i].isValid) animations.RemoveAt(i);
        for (int i = animators.Count - 1; i >= 0; i--) if (!animators[i].isValid) animators.RemoveAt(i);
    }

    public void ClosePlayAutomatically()
    {
        foreach (var m in animations)
        {
            if (m.animation is not null && m.animation.PlayAutomatically) m.animation.PlayAutomatically = false;
        }
        foreach (var m in animators)
        {
            if (m.animator is not null && m.animator.Enabled) m.animator.Enabled = false;
        }
    }

    private IEnumerator PlayRoutine(AnimationPlayMode playMode)
    {
        if (delay > 0f) yield return m_waitDelay;
        foreach (var m in animations) m.Play(playMode);
        foreach (var m in animators) m.Play(playMode);
        yield return m_waitLength;
        // Cleared before the event, so a listener that plays this group again does not try to stop
        // the routine it is being called from.
        m_coroutine = null;
        onFinished.Invoke(finishParam);
    }
}
