using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Sits on the root of an effect made of nested particle systems and <see cref="Delay"/>s. At its
/// first enabling it turns every active object of the effect into a <see cref="Particle"/> record,
/// works out how long the effect lasts (-1: for ever, <see cref="loop"/>) and plays all particle
/// systems; every later enabling replays them. A finite effect can stop its systems
/// (<see cref="autoStop"/>) and hide its own object (<see cref="autoDiabled"/>) when its time is
/// up; a looping one with a custom duration is replayed each time that duration runs out.
/// </summary>
public class VFXParticleController : VKBehaviour
{
    public bool m_bAutoDiabled;
    public bool m_bAutoStop;
    public bool m_bCustomDuration;
    public float m_fCustomDuration;
    public float m_fAutoDuration;
    public bool m_bLoop;
    public List<Particle> m_listParticles = new();
    public List<Particle> m_listValidParticles = new();

    private bool m_bEnabled;
    private float m_fPlayTime;

    public bool autoDiabled
    {
        get => m_bAutoDiabled;
        set => m_bAutoDiabled = value;
    }

    public bool autoStop
    {
        get => m_bAutoStop;
        set => m_bAutoStop = value;
    }

    public bool customDuration
    {
        get => m_bCustomDuration;
        set => m_bCustomDuration = value;
    }

    /// <summary>Recomputed by every collection.</summary>
    public bool loop
    {
        get => m_bLoop;
        set => m_bLoop = value;
    }

    /// <summary>The custom duration when that is on, else the computed one; setting stores the custom one only.</summary>
    public float duration
    {
        get => m_bCustomDuration ? m_fCustomDuration : m_fAutoDuration;
        set => m_fCustomDuration = value;
    }

    /// <summary>Seconds left of the current run.</summary>
    public float playTime => m_fPlayTime;

    /// <summary>Plays every particle system of the effect (with <paramref name="bLoop"/>, restarting the run's timer).</summary>
    public void Play(bool bLoop)
    {
        if (bLoop) m_fPlayTime = duration;
        foreach (var p in m_listValidParticles)
        {
            if (p.HasParticleSystem()) p.Play();
        }
    }

    public void Stop()
    {
        foreach (var p in m_listValidParticles)
        {
            if (p.HasParticleSystem()) p.Stop();
        }
    }

    public void Pause()
    {
        foreach (var p in m_listValidParticles)
        {
            if (p.HasParticleSystem()) p.Pause();
        }
    }

    /// <summary>Collects the records again and recomputes the duration (after the effect's hierarchy changed).</summary>
    public void UpdateParticles()
    {
        m_bEnabled = true;
        CollectParticles();
        CalculateDuration();
    }

    protected override void OnEnable()
    {
        if (!m_bEnabled)
        {
            m_bEnabled = true;
            CollectParticles();
            CalculateDuration();
        }
        Play(m_bLoop);
        if (!m_bLoop && (m_bAutoDiabled || m_bAutoStop)) m_fPlayTime = duration;
    }

    protected override void Update()
    {
        if (!m_bLoop && !m_bAutoDiabled && !m_bAutoStop) return;
        if (m_fPlayTime <= 0f) return;
        m_fPlayTime -= Time.DeltaTime;
        if (m_fPlayTime > 0f) return;
        if (m_bLoop)
        {
            Play(true);
            return;
        }
        m_fPlayTime = 0f;
        if (m_bAutoStop) Stop();
        if (m_bAutoDiabled) SceneObject.SetActive(false);
    }

    // ---- collection -----------------------------------------------------------------------

    private void CollectParticles()
    {
        m_listParticles.Clear();
        var root = CreateParticle(Transform, 0f, false);
        if (root != null) m_listParticles.Add(root);
        for (int i = 0; i < Transform.ChildCount; i++) GenerateParticle(Transform.GetChild(i), 0f, true);

        m_listValidParticles.Clear();
        foreach (var p in m_listParticles)
        {
            if (p.IsValid()) m_listValidParticles.Add(p);
        }
        StableSort(m_listValidParticles);
    }

    /// <summary>A record of an object that is active itself; its particle system counts only with an enabled renderer.</summary>
    private static Particle? CreateParticle(Transform tran, float parentDelayTime, bool hasDelay)
    {
        if (!tran.SceneObject.ActiveSelf) return null;
        var ps = tran.GetComponent<ParticleSystem>();
        if (ps != null && !(ps.Renderer is { } r && r.Enabled)) ps = null;
        Delay? delay = null;
        if (hasDelay)
        {
            delay = tran.GetComponent<Delay>();
            if (delay != null && !delay.Enabled) delay = null;
        }
        return new Particle(tran, delay, ps, parentDelayTime);
    }

    /// <summary>Records the subtree below <paramref name="tran"/>, children before their parent; delays add up downwards.</summary>
    private void GenerateParticle(Transform tran, float parentDelayTime, bool hasDelay)
    {
        var record = CreateParticle(tran, parentDelayTime, hasDelay);
        if (record == null) return;
        for (int i = 0; i < tran.ChildCount; i++) GenerateParticle(tran.GetChild(i), record.delayTime, hasDelay);
        m_listParticles.Add(record);
    }

    /// <summary>Endless records first, then longer before shorter; durations less than a second apart compare equal.</summary>
    private static int Compare(Particle a, Particle b)
    {
        if (a.duration == b.duration) return 0;
        if (a.duration == -1f) return -1;
        if (b.duration == -1f) return 1;
        return (int)(b.duration - a.duration);
    }

    // Insertion sort: stable, so records that compare equal keep their collection order.
    private static void StableSort(List<Particle> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void CalculateDuration()
    {
        if (m_listValidParticles.Count == 0)
        {
            m_fAutoDuration = 0f;
            return;
        }
        float result = 0f;
        bool looping = false;
        foreach (var p in m_listValidParticles)
        {
            result = MathF.Max(result, p.duration);
            if (p.loop && p.duration == -1f)
            {
                result = -1f;
                looping = true;
                break;
            }
        }
        m_fAutoDuration = result;
        m_bLoop = looping;
    }
}
