using System.Net;
using System.Net.Sockets;
using System.Text;
using Common.Util;
using Engine;

namespace QuendaCommon;

/// <summary>
/// Readies the start-up's HTTP clients before their first real request: on a worker thread, both
/// clients (the lobby's request pool and the update's downloader client) send the kinds of request the
/// start-up sends (a form post, a GET, a HEAD and a ranged GET) to a small answerer of its own on a
/// loopback port, so that their first use (type set-up, connection pools, header and body code) is
/// paid while the window opens. Nothing reaches any server; the answerer ends with the warm-up.
/// </summary>
[HostOnly]
public static class HttpWarmUp
{
    private const string Body = "warm";

    /// <summary>Starts the warm-up on a worker thread; the task ends (never faulted) when it is done.</summary>
    public static Task Start() => Task.Run(Run);

    /// <summary>Runs the warm-up; false (logged once) when some part of it failed, which changes nothing else.</summary>
    public static bool Run()
    {
        TcpListener? listener = null;
        try
        {
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Task.Run(() => Answer(listener));
            string url = "http://127.0.0.1:" + port + "/warm";
            bool ok = QvHttpRequest.WarmUp(url) && WarmDownloads(url).GetAwaiter().GetResult();
            // The version check's record and its answer, packed and read once.
            XConvert.ToObject<GameBase.JwHttpMsg.CheckVersionResOk>(XConvert.ToByte(new GameBase.JwHttpMsg.CheckVersionResOk())!);
            XConvert.ToByte(new GameBase.JwHttpMsg.CheckVersionMsg());
            // The answerer ends with its listener; open connections end when their client lets them go.
            listener.Stop();
            return ok;
        }
        catch (Exception ex) when (ex is SocketException or IOException or HttpRequestException or OperationCanceledException or AggregateException)
        {
            Log.Warning("HttpWarmUp: the HTTP clients were not readied (" + ex.Message + "); their first requests take longer");
            listener?.Stop();
            return false;
        }
    }

    private static async Task<bool> WarmDownloads(string url)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using (var head = UpdateHttp.NewRequest(HttpMethod.Head, url, null))
        using (var resp = await UpdateHttp.SendAsync(head, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
        {
            if (resp.Content.Headers.ContentLength != Body.Length) return false;
        }
        using var get = UpdateHttp.NewRequest(HttpMethod.Get, url, null);
        UpdateHttp.SetRange(get, 0, Body.Length);
        using var got = await UpdateHttp.SendAsync(get, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        await using var stream = await got.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buffer = new byte[64];
        int total = 0, n;
        while ((n = await stream.ReadAsync(buffer.AsMemory(), cts.Token).ConfigureAwait(false)) > 0) total += n;
        return total == Body.Length;
    }

    /// <summary>Answers every request on every connection with a short body (none to a HEAD), keeping connections open.</summary>
    private static void Answer(TcpListener listener)
    {
        var connections = new List<Task>();
        try
        {
            while (true)
            {
                var client = listener.AcceptTcpClient();
                connections.Add(Task.Run(() => Serve(client)));
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The listener stopped: the warm-up is over.
        }
        Task.WaitAll(connections.ToArray(), TimeSpan.FromSeconds(2));
    }

    private static void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 3000;
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (true)
                {
                    head.Clear();
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                    {
                        if (stream.Read(one, 0, 1) == 0 || head.Length > 8192) return;
                        head.Append((char)one[0]);
                    }
                    string text = head.ToString();
                    int length = ContentLength(text);
                    for (int left = Math.Min(length, 65536); left > 0; left--)
                    {
                        if (stream.Read(one, 0, 1) == 0) return;
                    }
                    bool isHead = text.StartsWith("HEAD ", StringComparison.Ordinal);
                    string reply = "HTTP/1.1 200 OK\r\nContent-Length: " + Body.Length + "\r\nContent-Type: text/plain\r\n\r\n" + (isHead ? "" : Body);
                    byte[] bytes = Encoding.ASCII.GetBytes(reply);
                    stream.Write(bytes, 0, bytes.Length);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client closed the connection.
            }
        }
    }

    private static int ContentLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) && int.TryParse(line.AsSpan(15).Trim(), out int n)) return Math.Max(0, n);
        }
        return 0;
    }
}
