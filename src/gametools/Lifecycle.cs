/*
 * Logs the object's name with each life-cycle callback as it runs, and on demand through Log.
 */
using Engine;

/// <summary>Developer helper: traces its object's life cycle in the log.</summary>
public class Lifecycle : Behaviour
{
    protected override void Awake() => Engine.Log.Info(SceneObject.Name + ": Awake");

    protected override void OnEnable() => Engine.Log.Info(SceneObject.Name + ": OnEnable");

    protected override void Start() => Engine.Log.Info(SceneObject.Name + ": Start");

    protected override void OnDisable() => Engine.Log.Info(SceneObject.Name + ": OnDisable");

    protected override void OnDestroy() => Engine.Log.Info(SceneObject.Name + ": OnDestroy");

    /// <summary>
    /// This method's name hides the logger inside the class, so the calls here need the qualified
    /// Engine.Log.
    /// </summary>
    public void Log() => Engine.Log.Info(SceneObject.Name + ": Lifecycle");
}
