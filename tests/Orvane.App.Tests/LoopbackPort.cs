using System.Net;
using System.Net.Sockets;

namespace Orvane.App.Tests;

static class LoopbackPort
{
    /// <summary>A loopback port that was free a moment ago: for a listener that must keep its port across restarts,
    /// or an address where nothing listens.</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
