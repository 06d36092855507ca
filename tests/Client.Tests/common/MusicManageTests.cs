/*
 * Tests the sound manager, which has one background-music source with volume and fades and a
 * growing pool of sources for effects, some of them started after a delay. Step advances time
 * frame by frame, and delays, fades and the end of clips depend on it. The pool, the delay queue
 * and the sound loader are static, so the first class puts in a loader of in-memory clips and
 * restores the default afterwards; the second class checks for that default before it decodes WAV
 * bytes from the asset cache.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class MusicManageTests : ClientTestBase
{
    /// <summary>
    /// The 10 s clips outlast the steps in these tests, while the 0.1 s ones end within a single
    /// 0.25 s step; the empty key lets a sound with an empty path load.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new()
    {
        ["bgm"] = Clip(10f),
        ["loop1"] = Clip(10f),
        ["loop2"] = Clip(10f),
        ["long"] = Clip(10f),
        ["short"] = Clip(0.1f),
        [""] = Clip(0.1f),
    };

    private readonly MusicManage _music;

    public MusicManageTests()
    {
        MusicManage.SoundLoader = path => _clips.GetValueOrDefault(path);
        _music = MusicManage.GetInstance();
    }

    public override void Dispose()
    {
        MusicManage.SoundLoader = MusicManage.LoadFromAssets;
        base.Dispose();
    }

    private static AudioClip Clip(float seconds) => AudioClip.Create("clip", new float[(int)(seconds * 100)], 1, 100);

    private static string[] SourceNames() => MusicManage.m_listSoundAudios.Select(i => i.audioSource!.SceneObject.Name).ToArray();

    [Fact]
    public void The_manager_lives_on_a_persistent_object_with_its_music_source()
    {
        Scenes.Register("Next", () => { });
        Assert.Equal("[MusicManage]", _music.SceneObject.Name);
        Assert.Equal("AudioBgMusic", _music.m_audioBgMusic!.SceneObject.Name);
        Assert.Same(_music.Transform, _music.m_audioBgMusic.Transform.Parent);
        // Loading another scene drops its ordinary objects, so the checks after it show that the
        // manager and its child source outlive the change.
        Scenes.Load("Next");
        Assert.Same(_music, MusicManage.GetInstance());
        Assert.True(_music.m_audioBgMusic.IsAlive);
    }

    [Fact]
    public void The_effect_pool_grows_on_demand_and_reuses_free_sources()
    {
        // The first argument is the effect volume and the second the music volume; new sources
        // pick up 0.6 as they are added.
        _music.SetVolum(0.6f, 1f);
        _music.Play2DEffMusic("loop1", true);
        _music.Play2DEffMusic("loop2", true);
        _music.Play2DEffMusic("short", false);
        Assert.Equal(new[] { "AudioSound0", "AudioSound1", "AudioSound2" }, SourceNames());
        Assert.All(MusicManage.m_listSoundAudios, i => Assert.Equal(0.6f, i.audioSource!.Volume));
        Assert.True(_music.Is2DEffMusicPlaying("loop2"));
        Assert.False(_music.Is2DEffMusicPlaying(""));

        Step(1, 0.25f); // the short one-shot is over
        _music.Play2DEffMusic("short", false);
        Assert.Equal(3, MusicManage.m_listSoundAudios.Count);
        Assert.Equal("short", MusicManage.m_listSoundAudios[2].strSoudPath);

        // A one-shot without a path never reuses a source.
        Step(1, 0.25f);
        // The third source is free again after the step, so the added AudioSound3 comes from the
        // empty path and not from a full pool.
        _music.Play2DEffMusic("", false);
        Assert.Equal("AudioSound3", SourceNames()[^1]);

        _music.Stop2DEffMusic("loop1");
        Assert.False(_music.Is2DEffMusicPlaying("loop1"));
        Assert.Equal("loop1", MusicManage.m_listSoundAudios[0].strSoudPath);
        // Stopping by path left loop1 written in entry 0, yet the entry counts as free: long takes
        // it and the pool stays at 4.
        _music.Play2DEffMusic("long", true);
        Assert.Equal(4, MusicManage.m_listSoundAudios.Count);
        Assert.Equal("long", MusicManage.m_listSoundAudios[0].strSoudPath);
    }

    [Fact]
    public void A_sound_that_does_not_load_is_logged_and_takes_no_source()
    {
        _music.Play2DEffMusic("missing", false);
        Assert.True(Logs.Contains("Play2DEffMusic not find sound = missing"));
        Assert.Empty(MusicManage.m_listSoundAudios);
        _music.PlayBackMusic("bgm");
        _music.PlayBackMusic("missing");
        Assert.Same(_clips["bgm"], _music.m_audioBgMusic!.Clip);
        Assert.True(_music.IsPlayingBackMusic());
    }

    [Fact]
    public void A_delayed_effect_plays_when_its_delay_runs_out_and_leaves_the_queue_a_frame_later()
    {
        _music.Play2DEffMusic("long", false, 0.5f);
        Step(1, 0.25f);
        Assert.False(_music.Is2DEffMusicPlaying("long"));
        Step(1, 0.25f);
        Assert.True(_music.Is2DEffMusicPlaying("long"));
        Assert.Single(MusicManage.m_listSoundDelay);
        Step(1, 0.25f);
        Assert.Empty(MusicManage.m_listSoundDelay);
        // A second source here would mean that the entry left queued for one more frame had
        // started the sound twice.
        Assert.Single(MusicManage.m_listSoundAudios);
    }

    [Fact]
    public void Stopping_by_path_cancels_a_delayed_effect_but_stopping_all_does_not()
    {
        _music.Play2DEffMusic("long", false, 0.5f);
        _music.Play2DEffMusic("loop1", true, 0.5f);
        _music.Stop2DEffMusic("long");
        // Stopping all works on pool sources and leaves the queue alone, so the pending loop1
        // still starts two steps later.
        _music.Stop2DEffMusicAll();
        Assert.Single(MusicManage.m_listSoundDelay);
        Step(2, 0.25f);
        Assert.False(_music.Is2DEffMusicPlaying("long"));
        Assert.True(_music.Is2DEffMusicPlaying("loop1"));
        _music.Stop2DEffMusicAll();
        Assert.False(_music.Is2DEffMusicPlaying("loop1"));
        Assert.Null(MusicManage.m_listSoundAudios[0].audioSource!.Clip);
        Assert.Equal("", MusicManage.m_listSoundAudios[0].strSoudPath);
    }

    /// <summary>
    /// At music volume 0.8 over 2 s, a 0.25 s step changes the volume by 0.8 * 0.25 / 2 = 0.1.
    /// Eight steps finish the fade and two more show that the end value holds; the first number is
    /// read before a step, so a fade-in drops to 0 at the call.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f, 0f })]
    [InlineData(false, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.8f, 0.8f })]
    public void Music_fades_frame_by_frame_and_keeps_playing_after_a_fade_out(bool fadeOut, float[] volumes)
    {
        _music.SetVolum(0.5f, 0.8f);
        _music.PlayBackMusic("bgm");
        if (fadeOut) _music.BackMusicFadeOut(2f);
        else _music.BackMusicFadeIn(2f);
        var seen = new List<float> { _music.GetBgMusicVolum() };
        for (int i = 0; i < volumes.Length - 1; i++)
        {
            Step(1, 0.25f);
            seen.Add(_music.GetBgMusicVolum());
        }
        Assert.Equal(volumes, seen.ToArray(), new FloatNear(1e-5f));
        Assert.Equal(0, _music.m_iBgMusicFadeType);
        Assert.True(_music.IsPlayingBackMusic());
    }

    [Fact]
    public void SetVolum_during_a_fade_ends_it_at_full_factor_and_a_zero_time_fade_ends_at_once()
    {
        _music.SetVolum(0f, 0.8f);
        _music.PlayBackMusic("bgm");
        _music.BackMusicFadeOut(2f);
        Step(2, 0.25f);
        // Two steps have brought the music to 0.6; the new volume ends the fade, and the next two
        // steps show it does not go on.
        _music.SetVolum(0.3f, 0.5f);
        Step(2, 0.25f);
        Assert.Equal(0.5f, _music.GetBgMusicVolum());
        Assert.Equal(0.3f, _music.Get2DEffMusicVolum());

        // A fade of zero seconds must finish on the next frame at a plain 0, not at a value spoilt
        // by dividing by the time.
        _music.BackMusicFadeOut(0f);
        Step(1, 0.25f);
        Assert.Equal(0f, _music.GetBgMusicVolum());
        Assert.Equal(0, _music.m_iBgMusicFadeType);
    }

    [Fact]
    public void Background_music_pauses_resumes_and_stops_with_its_clip_cleared()
    {
        _music.PlayBackMusic("bgm");
        Step(2, 0.25f);
        _music.PauseBackMusic();
        Assert.False(_music.IsPlayingBackMusic());
        _music.ResumeBackMusic();
        Assert.True(_music.IsPlayingBackMusic());
        // Two steps of 0.25 s played before the pause, and resuming goes on from there instead of
        // from the start.
        Assert.Equal(0.5f, _music.m_audioBgMusic!.Time, 3);
        _music.StopBackMusic();
        Assert.False(_music.IsPlayingBackMusic());
        Assert.Null(_music.m_audioBgMusic.Clip);
    }
}

public class MusicManageAssetTests : ClientTestBase
{
    /// <summary>
    /// Builds a mono 8-bit PCM WAV at 100 frames per second, where one frame is one byte;
    /// BinaryWriter writes the little-endian numbers the format needs.
    /// </summary>
    private static byte[] Wav8(int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, plus the samples.
        w.Write(36 + frames);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(100);
        w.Write(100);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(frames);
        w.Write(Enumerable.Repeat((byte)200, frames).ToArray());
        return ms.ToArray();
    }

    public override void Dispose()
    {
        // The cache is static, so entries left here would be found by later tests.
        AssetUtilU5.m_dicAssetCache.Clear();
        base.Dispose();
    }

    [Fact]
    public void Sounds_of_the_asset_facade_are_decoded_once_and_played()
    {
        Assert.Equal(MusicManage.LoadFromAssets, MusicManage.SoundLoader);
        AssetUtilU5.m_dicAssetCache["MainGame/Sound/hit"] = new TextAsset("hit", Wav8(100));
        AssetUtilU5.m_dicAssetCache["MainGame/Sound/bad"] = new TextAsset("bad", new byte[] { 79, 103, 103, 83 });
        var clip = MusicManage.LoadFromAssets("MainGame/Sound/hit");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip!.Length);
        Assert.Same(clip, MusicManage.LoadFromAssets("MainGame/Sound/hit"));

        var music = MusicManage.GetInstance();
        music.Play2DEffMusic("MainGame/Sound/hit", true);
        Assert.True(music.Is2DEffMusicPlaying("MainGame/Sound/hit"));
        music.Play2DEffMusic("MainGame/Sound/bad", false);
        // Two messages are expected: the decoder names the asset, and the manager names the path.
        Assert.True(Logs.Contains(LogType.Error, "AudioClip.Decode: no sound data in bad"));
        Assert.True(Logs.Contains("Play2DEffMusic not find sound = MainGame/Sound/bad"));
    }
}

public sealed class FloatNear(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Values within the tolerance count as equal and must share a hash code, which a constant
    /// ensures.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
