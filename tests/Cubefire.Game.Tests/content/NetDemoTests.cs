using Cubefire.Game.Content.Demos;
using Cubefire.Server.Rooms;

namespace Cubefire.Game.Tests.content;

public class NetDemoTests
{
    private static WorldThread Machine(string name, RoomServer server) =>
        new(new WorldOptions { Name = name }, 1f / 60f, world =>
        {
            NetDemo.Register(world, new NetDemo.Options(NickName: name, Bot: true));
            Cubefire.Platform.Net.RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{server.Port}");
            world.Scenes.LoadScene(NetDemo.SceneName);
        });

    private static int Members() => EngineObject.FindObjectsOfType<NetDemoAvatar>().Length;

    [Fact(Timeout = 60_000)]
    public async Task Two_machines_meet_in_the_room_and_see_each_other_move()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1" });
        var logged = new List<string>();
        void Capture(LogLine line)
        {
            if (line.Text.StartsWith("NetDemo members:", StringComparison.Ordinal))
                lock (logged)
                    logged.Add($"{line.Source} {line.Text}");
        }
        Log.LineWritten += Capture;
        try
        {
            using var first = Machine("ann", server);
            Assert.True(await first.WaitUntilAsync(() => Members() == 1, TimeSpan.FromSeconds(20)));
            using var second = Machine("bob", server);
            Assert.True(await second.WaitUntilAsync(() => Members() == 2, TimeSpan.FromSeconds(20)));
            Assert.True(await first.WaitUntilAsync(() => Members() == 2, TimeSpan.FromSeconds(20)));

            // Bob's copy on Ann's machine follows Bob's own movements.
            Vector3 RemoteBob() => EngineObject.FindObjectsOfType<NetDemoAvatar>().Single(a => !a.IsMine).transform.position;
            var before = await first.InvokeAsync(RemoteBob);
            Assert.True(await first.WaitUntilAsync(() => Vector3.Distance(RemoteBob(), before) > 0.5f, TimeSpan.FromSeconds(20)));
            Assert.Equal("bob", await first.InvokeAsync(() =>
                EngineObject.FindObjectsOfType<NetDemoAvatar>().Single(a => !a.IsMine).OwnerName));

            second.Dispose();
            Assert.True(await first.WaitUntilAsync(() => Members() == 1, TimeSpan.FromSeconds(20)));
        }
        finally
        {
            Log.LineWritten -= Capture;
        }
        lock (logged)
        {
            Assert.Contains("ann NetDemo members: 2", logged);
            Assert.Contains("bob NetDemo members: 2", logged);
            Assert.Equal("ann NetDemo members: 1", logged.Last(l => l.StartsWith("ann", StringComparison.Ordinal)));
        }
    }
}
