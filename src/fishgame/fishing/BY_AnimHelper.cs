using System.Globalization;
using Engine;

namespace FishingGame;

/// <summary>Clip lengths of the fishes' animators in 50 ms frames, show clips and cross-fades.</summary>
public static class BY_AnimHelper
{
    public const string ANI_IDLE = "idle01";
    public const string ANI_SHOW = "show";
    public const string ANI_DEAD = "dead";
    public const string ANI_ATTACK = "attacked";
    public const string ANI_APPEAR = "appear";
    /// <summary>Suffix of the float parameter holding a clip's cross-fade fraction.</summary>
    public const string FADE_SUFFIX = "_fade";
    private const float FRAME_MS = 50f;

    /// <summary>Fish id → (clip name → length in 50 ms frames).</summary>
    public static Dictionary<int, Dictionary<string, int>> g_dicFishAnimTime = new();

    /// <summary>Records the clip lengths of a fish's animator once per fish id.</summary>
    public static void InitFishAnim(int fishId, Animator? animator)
    {
        if (animator == null || g_dicFishAnimTime.ContainsKey(fishId)) return;
        var frames = new Dictionary<string, int>(StringComparer.Ordinal);
        var controller = animator.RuntimeAnimatorController;
        if (controller != null)
        {
            foreach (var clip in controller.AnimationClips)
            {
                string name = clip.Name;
                if (string.IsNullOrEmpty(name) || frames.ContainsKey(name)) continue;
                frames.Add(name, (int)(clip.Length * 1000f / FRAME_MS));
            }
        }
        g_dicFishAnimTime[fishId] = frames;
    }

    /// <summary>The recorded frames of a clip; 0 when the fish or the clip is not recorded.</summary>
    public static int AnimFrame(int fishId, string clipName)
    {
        if (clipName is null || !g_dicFishAnimTime.TryGetValue(fishId, out var frames)) return 0;
        return frames.TryGetValue(clipName, out int n) ? n : 0;
    }

    public static void Clear() => g_dicFishAnimTime.Clear();

    /// <summary>Index 1 plays "show", a higher one "show" + the index in at least two digits (show02, show12).</summary>
    public static void PlayShowAni(Animator? animator, int showIndex)
    {
        if (animator == null || showIndex <= 0) return;
        animator.Play(ShowClipName(showIndex));
    }

    /// <summary>The show clip of an index (see <see cref="PlayShowAni"/>).</summary>
    public static string ShowClipName(int showIndex) =>
        showIndex == 1 ? ANI_SHOW : ANI_SHOW + showIndex.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Cross-fades into the clip when the animator's float aniName + "_fade" is above 0, otherwise plays it at once.</summary>
    public static void PlayAni(Animator? animator, string aniName)
    {
        if (animator == null || aniName is null) return;
        float fade = HasFloat(animator, aniName + FADE_SUFFIX) ? animator.GetFloat(aniName + FADE_SUFFIX) : 0f;
        if (fade > 0) animator.CrossFade(aniName, fade);
        else animator.Play(aniName);
    }

    private static bool HasFloat(Animator animator, string parameter)
    {
        foreach (var p in animator.Parameters)
        {
            if (p.Name == parameter && p.Type == AnimatorControllerParameterType.Float) return true;
        }
        return false;
    }
}
