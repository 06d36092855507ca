/*
 * Plays one background track and any number of 2D effects through engine audio sources parented to
 * a single manager object. GetInstance creates that object on demand, and Awake gives it the music
 * source. An effect request resolves its clip through GetAudio and then takes an idle source from
 * the pool, while a delayed request waits in a list. Update drives everything that takes time: it
 * counts the delays down and moves the fade factor. The music source's volume is the fade factor
 * times the base volume, so both are applied together in ApplyBgVolume. The effect lists are
 * static while their sources belong to the manager object, so GetInstance empties them before it
 * builds a new manager.
 */
using Engine;

namespace Common.Util;

/// <summary>
/// The game's audio manager on the persistent object "[MusicManage]": one looping background track
/// with fade-in and fade-out, and 2D sound effects on a pool of sources that grows on demand (delayed,
/// looped, stopped and tested by path). Sounds are named by asset path and loaded through
/// <see cref="SoundLoader"/> (the asset facade). Volumes come from the callers; effects are silent
/// until one is set.
/// </summary>
public class MusicManage : Behaviour
{
    public class AudioSourceInfo
    {
        public AudioSource? audioSource;
        /// <summary>
        /// Path of the last sound started here. It stays after the sound ends, so lookups by path
        /// also check IsPlaying.
        /// </summary>
        public string strSoudPath = "";
    }

    public class DelayEffMusicInfo
    {
        /// <summary>
        /// Time left, reduced by each frame's delta; at zero or below the entry has been played and
        /// awaits removal.
        /// </summary>
        public float fDelayTime;
        public string strSoudPath = "";
        public bool bLoop;
    }

    public static MusicManage? g_musicManage;
    public static List<AudioSourceInfo> m_listSoundAudios = new();
    public static List<DelayEffMusicInfo> m_listSoundDelay = new();

    /// <summary>Loads a sound by asset path (without suffix); null when it does not load. By default the asset facade.</summary>
    public static Func<string, AudioClip?>? SoundLoader = LoadFromAssets;

    // Sounds of the resource bundles come as their file's bytes: decoded once per path.
    private static readonly Dictionary<string, AudioClip> s_decoded = new(StringComparer.Ordinal);

    public AudioSource? m_audioBgMusic;
    public float m_f2dEffVolum;
    public float m_fBgMusicVolum;
    /// <summary>
    /// Factor from 0 to 1 that scales m_fBgMusicVolum; 1 means no attenuation.
    /// </summary>
    public float m_fBgMusicFade = 1f;
    public float m_fBgMusicFadeSpeed = 0.1f;
    /// <summary>
    /// Fade direction: 1 rises, -1 falls, 0 means no fade is running.
    /// </summary>
    public int m_iBgMusicFadeType;

    /// <summary>
    /// Only positive delays are queued and Update plays an entry as it reaches zero, so a match
    /// here has already been played.
    /// </summary>
    private static readonly Predicate<DelayEffMusicInfo> s_isDue = e => e.fDelayTime <= 0f;

    public static MusicManage GetInstance()
    {
        if (g_musicManage is not null && g_musicManage.IsAlive) return g_musicManage;
        // A manager of an earlier engine run took its sources with it.
        m_listSoundAudios.Clear();
        m_listSoundDelay.Clear();
        var go = new SceneObject("[MusicManage]");
        EngineObject.DontDestroyOnLoad(go);
        g_musicManage = go.AddComponent<MusicManage>();
        return g_musicManage;
    }

    protected override void Awake()
    {
        m_audioBgMusic = CreateAudioSource("AudioBgMusic");
    }

    // ---- background music ----

    public void SetVolum(float fSoundVolum, float fBgMusicVolum)
    {
        // Resetting the factor and direction first cancels a running fade, so the new music volume
        // applies in full.
        m_fBgMusicFade = 1f;
        m_iBgMusicFadeType = 0;
        Change2DEffMusicVolum(fSoundVolum);
        ChangeBgMusicVolum(fBgMusicVolum);
    }

    public void ChangeBgMusicVolum(float volum)
    {
        if (m_audioBgMusic is null) return;
        m_fBgMusicVolum = volum;
        ApplyBgVolume();
    }

    /// <summary>
    /// Returns the volume on the source, fade included: a base of 0.8 halfway through a fade reads
    /// 0.4.
    /// </summary>
    public float GetBgMusicVolum() => m_audioBgMusic is null ? 0f : m_audioBgMusic.Volume;

    public void Change2DEffMusicVolum(float volum)
    {
        foreach (var info in m_listSoundAudios)
        {
            if (info.audioSource is not null) info.audioSource.Volume = volum;
        }
        // Kept for sources created later; the loop above reaches only those already in the pool.
        m_f2dEffVolum = volum;
    }

    public float Get2DEffMusicVolum() => m_f2dEffVolum;

    public void PlayBackMusic(string bgMusic)
    {
        if (m_audioBgMusic is null) return;
        // The clip is resolved before the source is touched, so a sound that does not load leaves
        // the current track as it was. The fade factor is not reset here: after a completed
        // fade-out a new track stays silent until BackMusicFadeIn or SetVolum raises it.
        var clip = GetAudio(bgMusic);
        if (clip is null) return;
        m_audioBgMusic.Loop = true;
        m_audioBgMusic.Clip = clip;
        m_audioBgMusic.Stop();
        m_audioBgMusic.Play();
    }

    public void BackMusicFadeOut(float fFadeTime) => StartFade(1f, -1, fFadeTime);

    public void BackMusicFadeIn(float fFadeTime) => StartFade(0f, 1, fFadeTime);

    /// <summary>
    /// Jumps to the starting factor at once and leaves the movement to Update. A fade of 2 gives a
    /// speed of 0.5, so a frame of 0.1 moves the factor by 0.05. Fading out only lowers the volume;
    /// the track is not stopped.
    /// </summary>
    private void StartFade(float from, int direction, float fFadeTime)
    {
        m_fBgMusicFade = from;
        m_iBgMusicFadeType = direction;
        // A fade of no time (or a bad one) finishes on the next frame instead of dividing by zero.
        m_fBgMusicFadeSpeed = fFadeTime > 0f && float.IsFinite(fFadeTime) ? 1f / fFadeTime : float.MaxValue;
        ApplyBgVolume();
    }

    public void StopBackMusic()
    {
        if (m_audioBgMusic is null) return;
        m_audioBgMusic.Stop();
        // With the clip dropped, ResumeBackMusic has no track to continue; PlayBackMusic must set
        // one again.
        m_audioBgMusic.Clip = null;
    }

    public void PauseBackMusic() => m_audioBgMusic?.Pause();

    public void ResumeBackMusic() => m_audioBgMusic?.Play();

    public bool IsPlayingBackMusic() => m_audioBgMusic is not null && m_audioBgMusic.IsPlaying;

    private void ApplyBgVolume()
    {
        if (m_audioBgMusic is not null) m_audioBgMusic.Volume = m_fBgMusicFade * m_fBgMusicVolum;
    }

    // ---- effects ----

    public void Play2DEffMusic(string strSoundPath, bool bLoop) => Play2DEffMusic(strSoundPath, bLoop, 0f);

    public void Play2DEffMusic(string strSoundPath, bool bLoop, float fDelayTime)
    {
        strSoundPath ??= "";
        if (fDelayTime > 0f)
        {
            // The clip is not looked up until the delay runs out, so a wrong path is reported only
            // then.
            m_listSoundDelay.Add(new DelayEffMusicInfo { fDelayTime = fDelayTime, strSoudPath = strSoundPath, bLoop = bLoop });
            return;
        }
        var clip = GetAudio(strSoundPath);
        if (clip is null)
        {
            Log.Info("Play2DEffMusic not find sound = " + strSoundPath);
            return;
        }
        var info = GetFreeSoundAudio(bLoop, strSoundPath);
        var source = info.audioSource!;
        // GetFreeSoundAudio reads this flag on idle sources, so it also decides which later sounds
        // may reuse the source.
        source.Loop = bLoop;
        if (bLoop)
        {
            source.Clip = clip;
            source.Play();
        }
        else
        {
            source.PlayOneShot(clip);
        }
        // Replaces the path of the source's previous sound; stopping and testing by path rely on
        // it.
        info.strSoudPath = strSoundPath;
    }

    public void Stop2DEffMusic(string strSoundPath)
    {
        if (string.IsNullOrEmpty(strSoundPath)) return;
        // Pending plays of the path are cancelled too. Walking backwards keeps RemoveAt from
        // skipping the entry that moves into the gap.
        for (int i = m_listSoundDelay.Count - 1; i >= 0; i--)
        {
            if (m_listSoundDelay[i].strSoudPath == strSoundPath) m_listSoundDelay.RemoveAt(i);
        }
        // The same path can sound on several sources at once, so the loop goes on after a match.
        foreach (var info in m_listSoundAudios)
        {
            if (info.strSoudPath == strSoundPath && info.audioSource is not null && info.audioSource.IsPlaying) info.audioSource.Stop();
        }
    }

    /// <summary>
    /// A sound still waiting for its delay does not count as playing.
    /// </summary>
    public bool Is2DEffMusicPlaying(string strSoundPath)
    {
        if (string.IsNullOrEmpty(strSoundPath)) return false;
        foreach (var info in m_listSoundAudios)
        {
            if (info.strSoudPath == strSoundPath && info.audioSource is not null && info.audioSource.IsPlaying) return true;
        }
        return false;
    }

    public void Stop2DEffMusicAll()
    {
        foreach (var info in m_listSoundAudios)
        {
            var source = info.audioSource;
            if (source is not null && source.IsPlaying)
            {
                source.Stop();
                source.Clip = null;
            }
            info.strSoudPath = "";
        }
    }

    /// <summary>The clip of <paramref name="musicName"/> through <see cref="AssetUtilU5.LoadSound"/> (cached); null when it does not load.</summary>
    public static AudioClip? LoadFromAssets(string musicName)
    {
        switch (AssetUtilU5.LoadSound(musicName, true))
        {
            case AudioClip clip:
                return clip;
            case TextAsset file:
                // A decoded clip that the engine has since destroyed is not reused but decoded
                // again and replaced. A failed decode is not stored, so the next request tries
                // again.
                if (s_decoded.TryGetValue(musicName, out var known) && known.IsAlive) return known;
                var decoded = AudioClip.Decode(file.Name, file.bytes);
                if (decoded is not null) s_decoded[musicName] = decoded;
                return decoded;
            default:
                return null;
        }
    }

    internal AudioClip? GetAudio(string musicName)
    {
        var loader = SoundLoader;
        if (loader is null)
        {
            Log.Error("MusicManage.GetAudio: no sound loader installed; cannot load " + musicName);
            return null;
        }
        return loader(musicName);
    }

    internal AudioSource CreateAudioSource(string strName)
    {
        var go = new SceneObject(strName);
        // As children of the manager, the sources share its persistence and its end.
        go.Transform.SetParent(Transform, false);
        return go.AddComponent<AudioSource>();
    }

    /// <summary>
    /// A loop takes any idle live source. A one-shot takes only one whose Loop flag is off, so a
    /// source that has once looped is left to later loops. When none fits, the pool grows by one.
    /// </summary>
    internal AudioSourceInfo GetFreeSoundAudio(bool bNeedLoop, string audiopath)
    {
        foreach (var info in m_listSoundAudios)
        {
            var source = info.audioSource;
            if (source is null || !source.IsAlive || source.IsPlaying) continue;
            if (bNeedLoop) return info;
            if (!source.Loop && !string.IsNullOrEmpty(audiopath)) return info;
        }
        // The count is read before the add, so names run AudioSound0, AudioSound1 and so on.
        var created = new AudioSourceInfo { audioSource = CreateAudioSource("AudioSound" + m_listSoundAudios.Count) };
        created.audioSource.Volume = m_f2dEffVolum;
        m_listSoundAudios.Add(created);
        return created;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_listSoundDelay.Count > 0)
        {
            // Entries that played last frame leave now; the rest count down and play when they run out.
            m_listSoundDelay.RemoveAll(s_isDue);
            for (int i = 0; i < m_listSoundDelay.Count; i++)
            {
                var entry = m_listSoundDelay[i];
                if (entry.fDelayTime <= 0f) continue;
                entry.fDelayTime -= dt;
                // A zero delay plays at once instead of queueing again. With a delay of 0.05 and
                // frames of 0.02, the entry plays on the third frame.
                if (entry.fDelayTime <= 0f) Play2DEffMusic(entry.strSoudPath, entry.bLoop, 0f);
            }
        }
        if (m_iBgMusicFadeType != 0)
        {
            m_fBgMusicFade += dt * m_fBgMusicFadeSpeed * m_iBgMusicFadeType;
            // The fade ends once the factor passes its limit, and is then set exactly to it.
            // Fading in over 0.5 with frames of 0.2 gives 0.4, 0.8, then 1.2, which becomes 1. The
            // huge speed of a zero-length fade overshoots in the first frame with a normal delta.
            if (m_fBgMusicFade < 0f || m_fBgMusicFade > 1f || float.IsNaN(m_fBgMusicFade))
            {
                m_fBgMusicFade = m_iBgMusicFadeType > 0 ? 1f : 0f;
                m_iBgMusicFadeType = 0;
            }
            ApplyBgVolume();
        }
    }
}
