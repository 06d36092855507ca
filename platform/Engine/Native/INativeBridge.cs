namespace Engine;

/// <summary>
/// The phone's native layer as the app sees it: calls by class and method name that answer text,
/// one-way commands, and messages back into a scene object's method (delivered on the main thread).
/// </summary>
public interface INativeBridge
{
    /// <summary>True once the native layer can take calls.</summary>
    bool IsReady { get; }

    /// <summary>Calls a static native method and returns its text answer (empty when it has none).</summary>
    string Call(string className, string method, params object?[] args);

    /// <summary>Sends a one-way command with a text argument.</summary>
    void Send(string command, string argument);

    /// <summary>Native messages go to <paramref name="methodName"/> of the scene object named <paramref name="objectName"/>.</summary>
    void SetCallback(string objectName, string methodName);

    /// <summary>Delivers a native message through the registered callback (on the main thread, next frame).</summary>
    void Post(string message);
}

/// <summary>Holds the app's native bridge; replaceable (tests, other hosts).</summary>
public static class NativeBridge
{
    private static INativeBridge s_current = new DesktopNativeBridge(null);

    public static INativeBridge Current
    {
        get => s_current;
        set => s_current = value ?? new DesktopNativeBridge(null);
    }

    /// <summary>Queues <paramref name="message"/> for <paramref name="methodName"/> of the named scene object at the next frame.</summary>
    public static void Deliver(string objectName, string methodName, string message)
    {
        MainThread.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Log.Warning("NativeBridge: callback object '" + objectName + "' not found; message dropped.");
                return;
            }
            target.SendMessage(methodName, message);
        });
    }
}
