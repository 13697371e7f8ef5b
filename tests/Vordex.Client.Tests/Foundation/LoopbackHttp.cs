using System.Net;
using System.Net.Sockets;

namespace Vordex.Client.Tests.Foundation;

/// <summary>An HTTP listener on a loopback port the system reports free. A port picked by hand can be the local end
/// of any connection on the machine (the ephemeral range), and the listener then fails to start.</summary>
public static class LoopbackHttp
{
    public static HttpListener Listen(out int port)
    {
        for (var attempt = 1; ; attempt++)
        {
            port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Another process took the port between the probe and the start.
                listener.Close();
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
