using System.Globalization;
using Engine;
using Engine.Lua;

namespace Common.Util;

/// <summary>
/// Lets scripts have a Lua function called when an animation clip reaches a time: the behaviour adds an animation
/// event (calling "OnAnimationEvent" with the registration's key) to the clip, and runs the registration when the
/// engine fires it. The event stays on the clip and fires on every object that plays it; an object without the key
/// ignores it.
/// </summary>
public class LuaAnimationEvent : Behaviour
{
    /// <summary>The last id handed out by this component; ids start at 1.</summary>
    public int m_iEventID;

    /// <summary>A table a script attached with <see cref="Get(SceneObject?, LuaTableRef?)"/>; kept, not used.</summary>
    [NonSerialized] public LuaTableRef? luaTable;

    /// <summary>The registrations by key.</summary>
    [NonSerialized] public Dictionary<string, AnimationEventData> dicEvents = new(StringComparer.Ordinal);

    /// <summary>The object's component, added when it has none; null for a missing object.</summary>
    public static LuaAnimationEvent? Get(SceneObject? go)
    {
        if (go == null) return null;
        return go.GetComponent<LuaAnimationEvent>() ?? go.AddComponent<LuaAnimationEvent>();
    }

    /// <summary>As <see cref="Get(SceneObject?)"/>, and keeps <paramref name="luaTable"/>.</summary>
    public static LuaAnimationEvent? Get(SceneObject? go, LuaTableRef? luaTable)
    {
        var c = Get(go);
        if (c != null) c.luaTable = luaTable;
        return c;
    }

    /// <summary>Registers <paramref name="luaFunc"/> to run with <paramref name="param"/> when the clip reaches <paramref name="time"/> seconds; the id, or -1.</summary>
    public int AddEvent(Animator? animator, string clipName, float time, LuaFunctionRef? luaFunc, object?[]? param)
    {
        if (luaFunc is null || animator == null) return -1;
        var clip = FindClip(animator, clipName);
        if (clip is null)
        {
            Log.Error("LuaAnimationEvent Add Event: No Animation Clip [" + clipName + "]");
            return -1;
        }
        m_iEventID++;
        string key = m_iEventID.ToString(CultureInfo.InvariantCulture);
        clip.AddEvent(new AnimationEvent(time, nameof(OnAnimationEvent), key));
        dicEvents[key] = new AnimationEventData { key = key, luaFunc = luaFunc, param = param };
        return m_iEventID;
    }

    // The first clip of that name among the clips of the animator's controller.
    private static AnimationClip? FindClip(Animator animator, string clipName)
    {
        var controller = animator.RuntimeAnimatorController;
        if (controller == null) return null;
        foreach (var clip in controller.AnimationClips)
        {
            if (clip.Name == clipName) return clip;
        }
        return null;
    }

    /// <summary>The receiver of the clip's events: runs the registration of <paramref name="key"/>, if this component has one.</summary>
    public void OnAnimationEvent(string key)
    {
        if (key != null && dicEvents.TryGetValue(key, out var data)) data.luaFunc?.Invoke(data.param ?? Array.Empty<object?>());
    }

    protected override void OnDestroy()
    {
        foreach (var d in dicEvents.Values) d.luaFunc?.Release();
        dicEvents.Clear();
    }
}
