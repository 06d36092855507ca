namespace Engine;

/// <summary>
/// A call made when playback of a clip crosses <see cref="Time"/>: the method <see cref="FunctionName"/> is
/// called on the components of the playing object. A method of no arguments is called bare; one of one
/// argument gets the parameter of its type (text, float, int, an engine object, or this event itself).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; set; }

    public string FunctionName { get; set; } = string.Empty;

    public string StringParameter { get; set; } = string.Empty;

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    public EngineObject? ObjectReferenceParameter { get; set; }

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        Time = time;
        FunctionName = functionName ?? string.Empty;
        StringParameter = stringParameter ?? string.Empty;
    }

    /// <summary>The state that fired the event (legacy player), or null.</summary>
    public AnimationState? AnimationState { get; internal set; }

    /// <summary>The animator state that fired the event, or the default when fired by the legacy player.</summary>
    public AnimatorStateInfo AnimatorStateInfo { get; internal set; }
}
