using System.Collections.Concurrent;
using Engine;

namespace Common.Util;

/// <summary>
/// Owns the one long-lived worker that reads and unscrambles bundle data: woken by <see cref="sendDone"/>,
/// fed through <see cref="requests"/>. Lives on the persistent object "[Decode Thread]", made on first
/// use; destroying it ends the worker, fails the requests still queued, and the next use makes a new one.
/// </summary>
public class DecodeThread : Behaviour
{
    private static DecodeThread? s_inst;

    public ManualResetEvent sendDone = new(false);
    public ConcurrentQueue<AsyncDecodeRequest> requests = new();
    public volatile bool isExit;

    private Thread? _worker;

    public static DecodeThread Inst
    {
        get
        {
            var inst = s_inst;
            if (inst is not null && inst.IsAlive) return inst;
            var so = new SceneObject("[Decode Thread]");
            DontDestroyOnLoad(so);
            s_inst = so.AddComponent<DecodeThread>();
            return s_inst;
        }
    }

    /// <summary>True while the worker thread runs.</summary>
    internal bool WorkerAlive => _worker is { IsAlive: true };

    /// <summary>Queues the request and wakes the worker.</summary>
    public static void Handle(AsyncDecodeRequest request)
    {
        var inst = Inst;
        inst.requests.Enqueue(request);
        inst.sendDone.Set();
    }

    protected override void Start()
    {
        _worker = new Thread(Run) { IsBackground = true, Name = "Decode Thread" };
        _worker.Start();
    }

    protected override void OnDestroy()
    {
        isExit = true;
        sendDone.Set();
        if (ReferenceEquals(s_inst, this)) s_inst = null;
        // Nobody will serve what is still queued: fail it, so no routine waits for ever.
        while (requests.TryDequeue(out var r)) r.Fail();
    }

    private void Run()
    {
        try
        {
            while (!isExit)
            {
                sendDone.WaitOne();
                sendDone.Reset();
                while (true)
                {
                    if (isExit) return;
                    if (!requests.TryDequeue(out var request)) break;
                    Serve(request);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            // The event is left to the finaliser: the main thread may still set it while this ends.
            while (requests.TryDequeue(out var r)) r.Fail();
        }
    }

    private static void Serve(AsyncDecodeRequest request)
    {
        try
        {
            byte[]? data;
            if (request.buffer is { } input)
            {
                data = new byte[input.Length];
                Buffer.BlockCopy(input, 0, data, 0, input.Length);
            }
            else
            {
                // A request names its file; only the app's own storage is read.
                string file = StorageRoots.Confine(request.filename, "DecodeThread")
                    ?? throw new UnauthorizedAccessException("DecodeThread refused " + request.filename);
                data = File.ReadAllBytes(file);
            }
            ABAssetInfo.DecodeBundle(data);
            request.buffer = data;
            request.isDone = true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            request.Fail();
        }
    }
}
