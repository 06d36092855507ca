using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace DevServer;

/// <summary>
/// The socket transport with a gate in front of its accept: at most as many connections as fit in the
/// open-file limit (or the limit given) are taken at a time, the next waits in the system's backlog until
/// one closes. A flood of connections then never
/// uses up the open files the server needs (the runtime itself opens files as it runs); it is served
/// as the load drops.
/// </summary>
internal sealed class GatedListenerFactory : IConnectionListenerFactory
{
    private readonly SocketTransportFactory m_inner;
    private readonly int m_limit;

    /// <param name="limit">Connections at a time; 0 measures what fits in the open-file limit when the listener binds.</param>
    public GatedListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggerFactory, int limit)
    {
        m_inner = new SocketTransportFactory(options, loggerFactory);
        m_limit = limit;
    }

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var inner = await m_inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        long limit = m_limit > 0 ? m_limit : FileLimit.ConnectionBudget();
        return limit > 0 ? new Listener(inner, (int)Math.Min(limit, int.MaxValue)) : inner;
    }

    private sealed class Listener : IConnectionListener
    {
        private readonly IConnectionListener m_inner;
        private readonly SemaphoreSlim m_slots;
        private readonly CancellationTokenSource m_unbind = new();

        public Listener(IConnectionListener inner, int limit)
        {
            m_inner = inner;
            m_slots = new SemaphoreSlim(limit, limit);
        }

        public EndPoint EndPoint => m_inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, m_unbind.Token);
                await m_slots.WaitAsync(either.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            ConnectionContext? connection;
            try
            {
                connection = await m_inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                m_slots.Release();
                throw;
            }
            if (connection == null)
            {
                m_slots.Release();
                return null;
            }
            connection.ConnectionClosed.Register(static s => ((SemaphoreSlim)s!).Release(), m_slots);
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            m_unbind.Cancel();
            return m_inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            m_unbind.Cancel();
            return m_inner.DisposeAsync();
        }
    }
}
