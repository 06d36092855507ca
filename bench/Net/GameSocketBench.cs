/*
 * Times one GameSocket frame that delivers a full queue of messages, against a plain queue drained
 * by a nested loop. Setup brings up the engine loop and the hub, registers the listeners, creates
 * a socket and keeps its dispatcher. Before each iteration the matching fill method loads the
 * queue that its benchmark empties, and both paths call the same listener objects.
 */
using Engine;
using BenchmarkDotNet.Attributes;
using GameBase;
using QuendaCommon;

namespace Bench.Net;

/// <summary>One frame of the socket hub delivering 10,000 queued messages over 5 listeners.</summary>
[MemoryDiagnoser]
public class GameSocketBench
{
    private const int Messages = 10_000;
    private const string Key = "bench";

    private sealed class Listener : IGameSocketListener
    {
        private readonly bool _take;
        public int Seen;

        public Listener(bool take) => _take = take;

        public bool HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketKey)
        {
            Seen++;
            return _take;
        }

        public bool HandleNetStatus(int iMsgType, string strStatusType, string strInfo, string strSocketKey, int iErroCode) => _take;

        public string? AcceptSocketKey() => null;

        public int GetSocketListenerPriority() => 0;
    }

    /// <summary>
    /// Only index 0 takes messages. The hand loop walks from the last index down, so each message
    /// passes four refusals before it is taken: 5 calls per message, 50,000 per run.
    /// </summary>
    private readonly Listener[] _listeners = { new(true), new(false), new(false), new(false), new(false) };
    private readonly byte[] _body = new byte[12];
    private SocketDispatcher _dispatcher = null!;
    private EngineLoop? _loop;
    private readonly Queue<Decompression> _baselineQueue = new();

    [GlobalSetup]
    public void Setup()
    {
        GameSocket.ResetAll();
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = Path.Combine(Path.GetTempPath(), "bench-gamesocket") });
        GameSocket.Init();
        foreach (var l in _listeners)
        {
            GameSocket.RegistListener(l);
        }
        GameSocket.CreateSock(Key, 0, 0, null, 0);
        _dispatcher = GameSocket.GetDispatcher(Key)!;
        // Removes status entries queued so far, so the measured frame starts with messages alone.
        while (_dispatcher.GetSocketStatus() != null)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSocket.ResetAll();
        _loop?.Dispose();
    }

    /// <summary>
    /// Runs before each iteration because the benchmark leaves the queue empty; a second call
    /// without a refill would have no messages to deliver.
    /// </summary>
    [IterationSetup(Target = nameof(GameSocket_OneFrame))]
    public void FillHub()
    {
        for (int i = 0; i < Messages; i++)
        {
            _dispatcher.AddMsg(new Decompression(i, _body, _body.Length));
        }
    }

    [IterationSetup(Target = nameof(HandLoop_OneFrame))]
    public void FillBaseline()
    {
        for (int i = 0; i < Messages; i++)
        {
            _baselineQueue.Enqueue(new Decompression(i, _body, _body.Length));
        }
    }

    [Benchmark]
    public void GameSocket_OneFrame() => GameSocket.g_gameSocket!.OnFrame(0.033f);

    [Benchmark(Baseline = true)]
    public void HandLoop_OneFrame()
    {
        while (_baselineQueue.TryDequeue(out var m))
        {
            for (int i = _listeners.Length - 1; i >= 0; i--)
            {
                // True means the listener took the message, which ends its walk.
                if (_listeners[i].HandleNetMsg(m.iMsgType, m.pMsg, m.iLen, Key))
                {
                    break;
                }
            }
        }
    }
}
