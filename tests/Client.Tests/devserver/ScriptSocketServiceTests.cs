/*
 * Tests the script-socket server over real loopback connections, using a small client that frames
 * JSON the way the server expects. One test lowers the handle limit of the whole test process
 * until the server's accept fails, then restores it and checks that waiting and new clients are
 * served. The other sends thousands of packets in one go and checks that only the latest are kept.
 * A ping answered by a pong is the sign of life in both.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using DevServer.ScriptSocket;
using FuzzKit;

namespace Client.Tests.devserver;

/// <summary>The script-socket server under load: out of file handles, and flooded with packets. Runs alone (it lowers the process's handle limit).</summary>
[Collection(AllocationCollection.Name)]
public sealed partial class ScriptSocketServiceTests
{
    /// <summary>
    /// The number Linux gives to the limit on open file descriptors; getrlimit and setrlimit take
    /// it as their first argument.
    /// </summary>
    private const int RLIMIT_NOFILE = 7;

    /// <summary>
    /// Passed directly to the C library, so the order and the size of the two fields must match its
    /// struct: the limit in force first, then the ceiling it may be raised to.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    /// <summary>
    /// Returns 0 on success. It changes the limit for the whole process, so a caller has to put the
    /// old value back.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in RLimit limit);

    /// <summary>
    /// A packet is a two-byte length, high byte first, followed by the UTF-8 text. The 14 bytes of
    /// {"cmd":"ping"} get the prefix 0, 14. Two bytes can state at most 65535, so longer texts
    /// can't be framed.
    /// </summary>
    private static byte[] Packet(string json)
    {
        var payload = Encoding.UTF8.GetBytes(json);
        return [(byte)(payload.Length >> 8), (byte)payload.Length, .. payload];
    }

    private static async Task<string> ReadPacket(NetworkStream stream)
    {
        // TCP may deliver a packet in pieces, so both reads wait for the exact count. The
        // ten-second limits make a silent server fail the test.
        var head = new byte[2];
        await stream.ReadExactlyAsync(head).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var body = new byte[(head[0] << 8) | head[1]];
        await stream.ReadExactlyAsync(body).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        return Encoding.UTF8.GetString(body);
    }

    /// <summary>
    /// Opens a new connection for each call, so a pong also proves that the server still accepts.
    /// </summary>
    private static async Task<string> Ping(int port)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeSpan.FromSeconds(10));
        var stream = client.GetStream();
        await stream.WriteAsync(Packet("{\"cmd\":\"ping\"}"));
        return await ReadPacket(stream);
    }

    [Fact]
    public async Task Accepting_goes_on_after_the_process_ran_out_of_file_handles()
    {
        if (!OperatingSystem.IsLinux()) return; // the handle limit is lowered through the Linux C library
        // Port 0 lets the system choose a free port, read back through BoundPort. The short retry
        // delay keeps the wait after a failed accept small.
        var service = new ScriptSocketService(new ScriptSocketOptions { Port = 0 }) { AcceptRetryDelay = TimeSpan.FromMilliseconds(20) };
        service.Start();
        // The present limits are saved before anything is changed, because the finally block
        // restores them.
        Assert.Equal(0, getrlimit(RLIMIT_NOFILE, out var saved));
        var hogs = new List<FileStream>();
        var clients = new List<Socket>();
        try
        {
            Assert.Equal("{\"cmd\":\"pong\"}", await Ping(service.BoundPort));
            // Leave the process a few handles, take them all but one, and connect with the last: the server's accept has none left.
            int open = Directory.GetFiles("/proc/self/fd").Length;
            // Only the limit in force is lowered. The ceiling stays at its saved value, so the
            // process may raise the limit again without special rights.
            Assert.Equal(0, setrlimit(RLIMIT_NOFILE, new RLimit { Current = (ulong)open + 64, Max = saved.Max }));
            try
            {
                while (true) hogs.Add(new FileStream("/dev/null", FileMode.Open, FileAccess.Read));
            }
            catch (IOException)
            {
            }
            // Closing the last file frees exactly one handle, and the new client socket takes it.
            hogs[^1].Dispose();
            hogs.RemoveAt(hogs.Count - 1);
            var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            clients.Add(late);
            // The connect succeeds although the server can't accept: the kernel completes the
            // handshake for a listening socket, and the connection waits in the backlog.
            await late.ConnectAsync(IPAddress.Loopback, service.BoundPort).WaitAsync(TimeSpan.FromSeconds(10));
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref service.AcceptFailures) == 0 && DateTime.UtcNow < until) await Task.Delay(10);
            Assert.True(service.AcceptFailures > 0, "the accept never failed");
        }
        finally
        {
            // Runs on failure too; otherwise the lowered limit would break whatever else runs in
            // this process.
            foreach (var h in hogs) h.Dispose();
            setrlimit(RLIMIT_NOFILE, saved);
        }
        // Handles are back: the connection that waited is served, and so is a new one.
        var stream = new NetworkStream(clients[0], ownsSocket: true);
        await stream.WriteAsync(Packet("{\"cmd\":\"ping\"}"));
        Assert.Equal("{\"cmd\":\"pong\"}", await ReadPacket(stream));
        Assert.Equal("{\"cmd\":\"pong\"}", await Ping(service.BoundPort));
        stream.Dispose();
        await service.StopAsync();
    }

    [Fact]
    public async Task Received_packets_are_kept_as_a_ring_of_the_last_ones()
    {
        var service = new ScriptSocketService(new ScriptSocketOptions { Port = 0 });
        // Set before the start, so the ring has its size when the first packet arrives.
        service.Received.Capacity = 100;
        service.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, service.BoundPort);
        var stream = client.GetStream();
        var flood = new MemoryStream();
        for (int i = 0; i < 5000; i++) flood.Write(Packet("{\"cmd\":\"n" + i + "\"}"));
        flood.Write(Packet("{\"cmd\":\"ping\"}"));
        // The write is not awaited yet. The server echoes while it reads, so if nobody read the
        // echoes, the buffers in both directions could fill up and neither side would go on.
        var writing = stream.WriteAsync(flood.ToArray()).AsTask();
        // the server echoes what it does not know: read the echoes until the pong
        while (await ReadPacket(stream) != "{\"cmd\":\"pong\"}")
        {
        }
        await writing;
        // 5001 packets were sent, n0 to n4999 and the ping. The last 100 are the ping and the 99
        // before it, so the oldest one kept is n4901.
        Assert.Equal(100, service.Received.Count);
        Assert.Equal("{\"cmd\":\"ping\"}", Encoding.UTF8.GetString(service.Received.Last()));
        Assert.Equal("{\"cmd\":\"n4901\"}", Encoding.UTF8.GetString(service.Received.First()));
        await service.StopAsync();
    }
}
