using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>The loopback address's ports, for what cannot pick its own.</summary>
public static class Loopback
{
    /// <summary>
    /// A port of 127.0.0.1 that nothing listened on a moment ago: for a program that must be told its port
    /// (nginx), or an address that refuses connections. A server of our own binds port 0 instead.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
