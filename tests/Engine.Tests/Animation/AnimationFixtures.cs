using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Writes down the animation events it receives, in order.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> Calls = new();

    public void OnTick() => Calls.Add("tick");

    public void OnHit(string text) => Calls.Add("hit:" + text);

    public void OnEnd(AnimationEvent e) => Calls.Add("end@" + e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnCount(int n) => Calls.Add("count:" + n);

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A behaviour with a plain field that clips can drive.</summary>
public sealed class FieldTarget : Behaviour
{
    public float m_fValue;
    public Color m_color = Color.white;
}

internal static class Clips
{
    /// <summary>A clip of <paramref name="length"/> seconds moving the root's local x straight from 0 to <paramref name="length"/>.</summary>
    public static AnimationClip LinearX(string name, float length = 1f, WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = mode, Legacy = true };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, length));
        return clip;
    }

    public static SceneObject Object(string name = "obj") => new(name);

    public static float X(SceneObject so) => so.Transform.LocalPosition.X;

    public static Vector3 Pos(SceneObject so) => so.Transform.LocalPosition;
}
