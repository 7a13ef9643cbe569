/*
 * Finds a port for a server under test by letting the system pick one for TCP and then trying the
 * same number for UDP.
 */
using System.Net;
using System.Net.Sockets;

namespace Cubefire.Server.Tests;

public static class TestPorts
{
    /// <summary>A loopback port free for both UDP and TCP right now.</summary>
    public static int Free()
    {
        while (true)
        {
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            var port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                // If UDP has the number in use this throws, and the loop asks for another.
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }
}
