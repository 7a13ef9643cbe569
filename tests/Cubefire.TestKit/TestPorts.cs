using System.Net;
using System.Net.Sockets;

namespace Cubefire.TestKit;

public static class TestPorts
{
    private const int First = 20000;
    private const int Last = 32000;

    /// <summary>
    /// A loopback port free for both UDP and TCP right now, below the system's range for ephemeral ports: a port
    /// the system handed out could be handed to another test's client socket before this test binds it.
    /// </summary>
    public static int Free()
    {
        while (true)
        {
            var port = System.Random.Shared.Next(First, Last);
            try
            {
                using var tcp = new TcpListener(IPAddress.Loopback, port);
                tcp.Start();
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }
}
