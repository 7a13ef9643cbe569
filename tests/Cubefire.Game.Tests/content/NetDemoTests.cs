/*
 * Runs two client machines against one local server and checks that they meet in a room, see each
 * other move and notice when one leaves. Machine sets up a client; Until waits for a condition on
 * that machine, and Get reads a value from it.
 */
using Cubefire.Game.Content.Demos;

namespace Cubefire.Game.Tests.content;

public class NetDemoTests
{
    private static KitMachine Machine(MachineKit kit, string name) => kit.Add(name, world =>
    {
        NetDemo.Register(world, new NetDemo.Options(NickName: name, Bot: true));
        // The regions must point at the kit's own server before the scene loads.
        RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{kit.Server.Port}");
        world.Scenes.LoadScene(NetDemo.SceneName);
    });

    private static int Members() => EngineObject.FindObjectsOfType<NetDemoAvatar>().Length;

    [Fact(Timeout = 60_000)]
    public async Task Two_machines_meet_in_the_room_and_see_each_other_move()
    {
        using var kit = new MachineKit(frameSeconds: 1f / 60f);
        using var first = Machine(kit, "ann");
        await first.Until(() => Members() == 1);
        using var second = Machine(kit, "bob");
        await second.Until(() => Members() == 2);
        await first.Until(() => Members() == 2);

        // Bob's copy on Ann's machine follows Bob's own movements.
        static Vector3 RemoteBob() => EngineObject.FindObjectsOfType<NetDemoAvatar>().Single(a => !a.IsMine).transform.position;
        // The first position is kept, so the wait below ends only after real movement.
        var before = await first.Get(RemoteBob);
        await first.Until(() => Vector3.Distance(RemoteBob(), before) > 0.5f);
        Assert.Equal("bob", await first.Get(() => EngineObject.FindObjectsOfType<NetDemoAvatar>().Single(a => !a.IsMine).OwnerName));

        second.Dispose();
        static bool Counted(string line) => line.StartsWith("NetDemo members:", StringComparison.Ordinal);
        // Waits for the latest count line, since "members: 1" was also true before Bob joined.
        await first.Until(() => Members() == 1 && first.Lines().Last(Counted) == "NetDemo members: 1");
        Assert.Contains("NetDemo members: 2", first.Lines());
        Assert.Contains("NetDemo members: 2", second.Lines());
    }
}
