using System.Net;
using System.Net.Sockets;

namespace Cubefire.Server.Tests;

public sealed class EmbeddedServersTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("cubefire-embedded-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // A port free for both UDP and TCP right now.
    private static int FreePort()
    {
        while (true)
        {
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            var port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }

    [Fact(Timeout = 30_000)]
    public async Task A_second_program_uses_the_servers_the_first_one_started()
    {
        var roomPort = FreePort();
        var accountsPort = FreePort();
        await using var first = await EmbeddedServers.StartAsync(_data, true, true, roomPort, accountsPort);
        await using var second = await EmbeddedServers.StartAsync(_data, true, true, roomPort, accountsPort);

        Assert.Equal($"127.0.0.1:{roomPort}", first.RoomAddress);
        Assert.Equal(first.RoomAddress, second.RoomAddress);
        Assert.Equal(first.AccountUrl, second.AccountUrl);
        using var http = new HttpClient();
        var reply = await http.PostAsync(second.AccountUrl + "register.php",
            new FormUrlEncodedContent([KeyValuePair.Create("username", "twin"), KeyValuePair.Create("password", new string('a', 32))]));
        Assert.Equal("Registered Successfully", await reply.Content.ReadAsStringAsync());
    }

    [Fact(Timeout = 30_000)]
    public async Task Servers_the_player_named_elsewhere_are_not_started()
    {
        await using var servers = await EmbeddedServers.StartAsync(_data, startRooms: false, startAccounts: false);
        Assert.Null(servers.RoomAddress);
        Assert.Null(servers.AccountUrl);
    }
}
