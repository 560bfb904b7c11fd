/*
 * Listens on a free loopback port, counts what connects and answers each connection with a small
 * PNG. The constructor starts the accept loop, which hands every client to its own Answer task, so
 * a slow client does not hold up the next. Both share one cancellation token, and Dispose cancels
 * it to end them.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Vitrine.Node;

/// <summary>A loopback listener that records every connection; see <see cref="LocalNode.PrivateService"/>.</summary>
public sealed class PrivateService : IDisposable
{
    private readonly System.Net.Sockets.TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private int _connections;

    internal PrivateService()
    {
        _listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 above lets the system choose, so the real number can be read only once the
        // listener has started.
        Port = ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Accept();
    }

    public int Port { get; }

    /// <summary>Connections accepted so far; anything above 0 means something reached the service.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The request lines received.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            System.Net.Sockets.TcpClient client;
            // Cancelling the token or stopping the listener surfaces here as one of these
            // exceptions, which ends the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or System.Net.Sockets.SocketException) { return; }
            // Counted before anything is read, so a client that connects and stays silent still
            // shows up here, though not in Requests.
            Interlocked.Increment(ref _connections);
            _ = Answer(client);
        }
    }

    private async Task Answer(System.Net.Sockets.TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // One read of at most 4096 bytes; a client that closes without sending gives 0
                // bytes and is recorded as an empty line.
                int read = await stream.ReadAsync(buffer, _stop.Token);
                var head = Encoding.ASCII.GetString(buffer, 0, read);
                _requests.Enqueue(head.Split("\r\n")[0]);
                var body = Images.HostileImages.Png(2, 2);
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
