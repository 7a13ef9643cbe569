/*
 * Tests the region's room directory, a grain with key 0, in a cluster of three in-process silos
 * that the whole class shares. One test calls Reserve and Publish directly; the others run
 * DirectoryPublisher loops in the name of chosen silos and poll Rooms until the directory agrees.
 * The cluster outlives each test, so each works in a lobby named with a fresh GUID. A test also
 * cancels and awaits its loops at the end, or they would go on publishing during the next one.
 */
using Cubefire.Server.Cluster;
using Cubefire.Server.Rooms;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.TestingHost;

namespace Cubefire.Server.Tests.Cluster;

/// <summary>Three silos in this process, each running what a clustered server runs beside its grains.</summary>
public sealed class RegionFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the first test of the class.
    /// </summary>
    public TestCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        // Given as a type, since the test cluster creates the configurator itself; it also applies
        // to a silo added later.
        builder.AddSiloBuilderConfigurator<RegionConfigurator>();
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    private sealed class RegionConfigurator : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder) => siloBuilder.AddRegionDirectory();
    }
}

public sealed class RegionDirectoryTests(RegionFixture region) : IClassFixture<RegionFixture>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Key 0 names the same grain from anywhere in the cluster. A call activates it when it is not
    /// running, so this also reaches a directory that has just been dropped.
    /// </summary>
    private IRegionDirectory Directory => region.Cluster.Client.GetGrain<IRegionDirectory>(0);

    private SiloAddress[] Silos => [.. region.Cluster.Silos.Select(s => s.SiloAddress)];

    [Fact(Timeout = 60_000)]
    public async Task Twenty_concurrent_creates_of_one_name_leave_one_room_whoever_lists_it()
    {
        var lobby = "reserve-" + Guid.NewGuid().ToString("N");
        var silos = Silos;
        // Tries go round the three silos: 0 and 1 get seven each, silo 2 gets six. ToArray starts
        // all twenty calls now and keeps later passes over the list from reserving again.
        var tries = Enumerable.Range(0, 20).Select(i => (Host: silos[i % silos.Length], Won: Directory.Reserve(lobby, "Arena", silos[i % silos.Length]))).ToArray();
        await Task.WhenAll(tries.Select(t => t.Won));

        // Distinct, because the winning server may hear yes to several of its own tries; what must
        // be single is the server.
        var winners = tries.Where(t => t.Won.Result).Select(t => t.Host).Distinct().ToArray();
        Assert.Single(winners);
        // Every server that lost lists its room anyway (as a racing server would): the region still shows one, the winner's.
        foreach (var silo in silos)
            await Directory.Publish(Batch(silo, Room(lobby, "Arena")));
        var listed = Assert.Single(await Directory.Rooms(lobby));
        Assert.Equal(winners[0], listed.Host);
        // The name is free again once its holder closes the room.
        await Directory.Publish(new DirectoryBatch(Load(winners[0]), [], [new RoomKey(lobby, "Arena")], await Epoch(), Complete: false));
        // Asked for a server other than the winner, so a yes shows the name was released and not
        // just granted again to its holder.
        Assert.True(await Directory.Reserve(lobby, "Arena", silos.First(s => !s.Equals(winners[0]))));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_dead_servers_rooms_leave_as_membership_declares_it_dead_and_the_others_stay()
    {
        var lobby = "dead-" + Guid.NewGuid().ToString("N");
        var cluster = region.Cluster;
        var survivor = cluster.Silos[1];
        // The directory is alive before the doomed server starts, so it is not on it: what clears the rooms is membership.
        await Directory.Count();
        var doomed = await cluster.StartAdditionalSiloAsync();
        using var survivorStop = new CancellationTokenSource();
        // The loop publishes through the cluster's client, not from inside the silo, so killing
        // the silo would not silence it. A token of its own stops it and leaves the survivor's
        // loop running.
        using var doomedStop = new CancellationTokenSource();
        var survivorRooms = Publisher(lobby, "Kept");
        var doomedRooms = Publisher(lobby, "Lost-1", "Lost-2");
        var running = new[]
        {
            survivorRooms.RunAsync(cluster.Client, survivor.SiloAddress, survivorStop.Token),
            doomedRooms.RunAsync(cluster.Client, doomed.SiloAddress, doomedStop.Token),
        };
        await Until(async () => (await Directory.Rooms(lobby)).Length == 3, "all three rooms listed");

        // The process dies: nothing more comes from it, and only membership can say so.
        await doomedStop.CancelAsync();
        await cluster.KillSiloAsync(doomed);

        // The exact sequence matters: a directory that lost everything would not pass, since
        // "Kept" has to remain.
        await Until(async () => (await Directory.Rooms(lobby)).Select(r => r.Room.Name).SequenceEqual(["Kept"]), "only the survivor's room left");
        Assert.DoesNotContain(await Directory.Servers(), s => s.Silo.Equals(doomed.SiloAddress));
        await survivorStop.CancelAsync();
        // Awaiting the loops brings out any exception they ended with.
        await Task.WhenAll(running);
    }

    [Fact(Timeout = 120_000)]
    public async Task A_directory_that_starts_anew_is_filled_again_by_the_servers()
    {
        var lobby = "anew-" + Guid.NewGuid().ToString("N");
        using var stop = new CancellationTokenSource();
        var first = Publisher(lobby, "A1", "A2");
        var second = Publisher(lobby, "B1");
        var running = new[]
        {
            first.RunAsync(region.Cluster.Client, Silos[1], stop.Token),
            second.RunAsync(region.Cluster.Client, Silos[2], stop.Token),
        };
        await Until(async () => (await Directory.Rooms(lobby)).Length == 3, "all three rooms listed");
        // Taken while the first directory is known to be full, to tell it from its successor.
        var before = await Epoch();

        // As when the server that held it dies: the directory comes back empty, under a new epoch.
        await region.Cluster.Client.GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);
        // Asking for the epoch is itself a call, so it also brings the directory back once the old
        // one is gone.
        await Until(async () => await Epoch() != before, "a new directory");
        // Sorted, because two independent publishers may be heard in either order.
        await Until(async () => (await Directory.Rooms(lobby)).Select(r => r.Room.Name).Order().SequenceEqual(["A1", "A2", "B1"]), "every room sent again");

        await stop.CancelAsync();
        await Task.WhenAll(running);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_server_that_stops_takes_its_rooms_out_at_once()
    {
        var lobby = "stop-" + Guid.NewGuid().ToString("N");
        var silo = Silos[2];
        using var stop = new CancellationTokenSource();
        var rooms = Publisher(lobby, "One", "Two");
        var running = rooms.RunAsync(region.Cluster.Client, silo, stop.Token);
        await Until(async () => (await Directory.Rooms(lobby)).Length == 2, "both rooms listed");
        // Reported while the loop runs, so the loop has to carry the removal; "Two" stays for the
        // withdrawal to clear.
        rooms.RoomClosed(lobby, "One");
        await Until(async () => (await Directory.Rooms(lobby)).Length == 1, "the closed room gone");

        await stop.CancelAsync();
        // The loop must be over before the withdrawal, or a last publish could put the room back.
        await running;
        await rooms.WithdrawAsync(region.Cluster.Client, silo);
        // No polling here: the rooms have to be gone by the time WithdrawAsync returns.
        Assert.Empty(await Directory.Rooms(lobby));
    }

    /// <summary>
    /// The rooms are noted before RunAsync is called, so they are already waiting when the loop
    /// starts.
    /// </summary>
    private static DirectoryPublisher Publisher(string lobby, params string[] names)
    {
        var publisher = new DirectoryPublisher { RoomAddress = "127.0.0.1:5056" };
        foreach (var name in names)
            publisher.RoomChanged(Notice(lobby, name));
        return publisher;
    }

    private static DirectoryRoom Room(string lobby, string name) => DirectoryRoom.From(Notice(lobby, name));

    /// <summary>
    /// Notices differ only in lobby and name, so the tests tell rooms apart by name alone.
    /// </summary>
    private static RoomNotice Notice(string lobby, string name) =>
        new(lobby, new RoomListing(name, 1, 8, true, new WireTable { ["map"] = "Dust" }, HasPassword: true), IsVisible: true, Inactive: 0);

    private static ServerLoad Load(SiloAddress silo) => new(silo, "127.0.0.1:5056", 1, 1, []);

    /// <summary>
    /// Presents one room as the server's complete list, with nothing to remove and no epoch asked
    /// for beforehand.
    /// </summary>
    private DirectoryBatch Batch(SiloAddress silo, DirectoryRoom room) => new(Load(silo), [room], [], Guid.Empty, Complete: true);

    /// <summary>
    /// Publish returns the directory's epoch, and an incomplete batch with no rooms and no removals
    /// is a way to read it without changing a listing.
    /// </summary>
    private async Task<Guid> Epoch() => await Directory.Publish(new DirectoryBatch(Load(Silos[0]), [], [], Guid.Empty, Complete: false));

    /// <summary>
    /// The condition is tried at least once, and the deadline is looked at only after it fails.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow + Limit;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            await Task.Delay(100);
        }
    }
}
