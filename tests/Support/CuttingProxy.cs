using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>
/// A TCP relay on 127.0.0.1 and a port of its own choosing in front of a server on another loopback port. Once,
/// when one connection has carried a given number of bytes towards the client, it resets that connection in the
/// middle of whatever it was sending, as a dropped mobile link does; every other connection is relayed whole.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _target;
    private readonly long _cutAfter;
    private int _cut;

    private CuttingProxy(int targetPort, long cutAfterBytes)
    {
        _target = targetPort;
        _cutAfter = cutAfterBytes;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>True once the one connection has been cut.</summary>
    public bool HasCut => Volatile.Read(ref _cut) == 1;

    public static CuttingProxy Start(int targetPort, long cutAfterBytes) => new(targetPort, cutAfterBytes);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                using var both = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                var up = CopyAsync(client.GetStream(), server.GetStream(), null, both.Token);
                var down = CopyAsync(server.GetStream(), client.GetStream(), client, both.Token);
                await Task.WhenAny(up, down);
                await both.CancelAsync();
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    // Towards the client (cutting is given) the bytes are counted, and the connection is reset once past the mark.
    private async Task CopyAsync(NetworkStream from, NetworkStream to, TcpClient? cutting, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        long carried = 0;
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, cancel);
                if (n == 0)
                {
                    return;
                }

                if (cutting is not null && carried + n > _cutAfter && Interlocked.CompareExchange(ref _cut, 1, 0) == 0)
                {
                    await to.WriteAsync(buffer.AsMemory(0, (int)(_cutAfter - carried)), cancel);
                    cutting.Client.LingerState = new LingerOption(true, 0);
                    cutting.Client.Close();
                    return;
                }

                await to.WriteAsync(buffer.AsMemory(0, n), cancel);
                carried += n;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}
