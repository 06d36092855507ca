namespace Engine;

/// <summary>
/// Trigger overlap events, delivered after each physics step to the behaviours of both objects of
/// an overlapping pair that implement this interface (and to the behaviours on the body's object
/// when the collider sits below its body). Implement the events you need; the others do nothing.
/// Behaviours that are disabled still hear them, so they can enable themselves in response.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>The pair began to overlap in this step.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>The pair overlapped in the previous step and still does.</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>
    /// The pair stopped overlapping, or one of its colliders was disabled, deactivated or destroyed
    /// (then <paramref name="other"/> may be a destroyed collider, which compares equal to null).
    /// </summary>
    void OnTriggerExit(Collider other) { }
}
