using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device the app runs on. The host or a test may replace them.</summary>
public static class SystemInfo
{
    private static string? s_deviceId;

    /// <summary>
    /// A text that identifies this device and stays the same between runs. By default it is made
    /// from the machine and user names (hashed, so neither is shown).
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => s_deviceId ??= MakeDefaultId();
        set => s_deviceId = value;
    }

    private static string MakeDefaultId()
    {
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexStringLower(bytes);
    }
}

/// <summary>Actions of a handheld device. The desktop has no vibrator: a vibration is only counted.</summary>
public static class Handheld
{
    private static int s_vibrations;

    /// <summary>How many times <see cref="Vibrate"/> was asked for since start-up.</summary>
    public static int VibrationCount => s_vibrations;

    /// <summary>Raised on every vibration request, so a host with a vibrator can act on it.</summary>
    public static event Action? Vibrated;

    public static void Vibrate()
    {
        Interlocked.Increment(ref s_vibrations);
        Vibrated?.Invoke();
    }
}
