using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Engine;

namespace QuendaCommon;

/// <summary>
/// The read time-out of the game sockets: a frame (or packet) whose first bytes came must be complete
/// within <see cref="Seconds"/>, else the receive fails as a time-out of the socket (error code
/// <see cref="SocketError.TimedOut"/>) and the connection closes. An idle connection, with no frame
/// begun, waits as long as it likes: heartbeats and quiet servers are unaffected.
/// </summary>
/// <remarks>A setting: <see cref="Variable"/> in the environment, else <see cref="DefaultSeconds"/>; 0 or less turns it off.</remarks>
[HostOnly]
public static class SocketReadTimeout
{
    public const string Variable = "FISH_SOCKET_READ_TIMEOUT";
    public const int DefaultSeconds = 30;

    public static int Seconds { get; set; } =
        int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : DefaultSeconds;

    /// <summary>
    /// One receive. With a frame begun at <paramref name="partialSince"/> (a <see cref="Stopwatch"/> time
    /// stamp; 0 for none) it waits at most until the read time-out after that moment, then throws a
    /// <see cref="SocketException"/> of <see cref="SocketError.TimedOut"/>.
    /// </summary>
    public static async ValueTask<int> ReceiveAsync(Socket socket, Memory<byte> buffer, long partialSince)
    {
        if (partialSince == 0 || Seconds <= 0)
        {
            return await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
        }
        var left = TimeSpan.FromSeconds(Seconds) - Stopwatch.GetElapsedTime(partialSince);
        if (left <= TimeSpan.Zero)
        {
            throw new SocketException((int)SocketError.TimedOut);
        }
        using var cts = new CancellationTokenSource(left);
        try
        {
            return await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new SocketException((int)SocketError.TimedOut);
        }
    }

    /// <summary>The time stamp a begun frame keeps: the old one while it stays begun, now when it has just begun, 0 when none is.</summary>
    public static long Track(long partialSince, bool partial) =>
        !partial ? 0 : partialSince != 0 ? partialSince : Stopwatch.GetTimestamp();
}
