/*
 * Records a live two-player match through the room server into a temporary folder, then opens the
 * resulting file in a viewer on a second machine kit and compares the two. Positions and the kill
 * are noted in server time during the match; the replay is sought to the same moments, counted
 * from the start time in the file's header. A second test gives the viewer's check broken files
 * and reads the reason it returns.
 */
using Cubefire.Game.Interface.Replay;
using Cubefire.Game.Players;
using Cubefire.Game.Tests.rooms;
using Cubefire.Platform.Net.Recording;
using Cubefire.Server.Rooms;
using Cubefire.Server.Rooms.Recording;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Screens;

/// <summary>A match recorded by the room server and watched again with no room: the same moves and the same kills at the same times.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and Dispose
    /// removes only that one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubefire-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SceneObject Me => Menu.Player!;

    /// <summary>
    /// Gives null while no active copy of that player exists, so callers can poll it.
    /// </summary>
    private static PlayerNetworkController? CopyOf(string name) =>
        EngineObject.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(c => !c.playerIsOurs && c.PlayerName == name && c.sceneObject.activeInHierarchy);

    /// <summary>
    /// A missing player or an unset kill count also reads as 0, so 0 alone does not show that the
    /// player is in the room.
    /// </summary>
    private static int Kills(string name) =>
        RoomClient.Current.PlayerList.FirstOrDefault(p => p.NickName == name)?[PlayerKeys.Kills] as int? ?? 0;

    [Fact(Timeout = 120_000)]
    public async Task A_recorded_two_player_match_replays_its_positions_and_kill_at_their_times_and_a_seek_to_the_kill_shows_that_moment()
    {
        var kit = new MachineKit(new RoomServerOptions { Recording = new RecordingOptions { Directory = _dir, KeyframeSeconds = 2 } });
        var samples = new List<(double ServerTime, Vector3 Ann)>();
        double killedAt;
        using (kit)
        {
            using var ann = QuickMatch(kit, "ann");
            await ann.Until(() => Spawned, "ann spawning");
            using var bob = QuickMatch(kit, "bob");
            await bob.Until(() => Spawned, "bob spawning");
            // Protection is ended on ann's own machine, and bob may shoot only once his copy of
            // her shows it too.
            await ann.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
            await bob.Until(() => CopyOf("ann") is { IsSpawnProtected: false }, "bob seeing ann unprotected");

            // Ann stands at three places in turn; each is where her copy must be at that time in the replay.
            foreach (var x in new[] { -6f, 0f, 6f })
            {
                await ann.Run(() => Me.transform.position = new Vector3(x, 0.2f, -12));
                // Three seconds at each place is longer than the two-second rewind used below, so
                // the replay lands while she is already standing there.
                await kit.Run(MachineKit.Seconds(3));
                samples.Add((kit.Server.ServerTime, await ann.Run(() => Me.transform.position)));
            }
            await ShootDead(bob, ann);
            await bob.Until(() => Kills("bob") == 1, "bob credited with the kill");
            // Read after bob has seen the credit, so it lies at or after the kill itself.
            killedAt = kit.Server.ServerTime;
            // Two more seconds of match put the later seek to 500 ms past the kill inside the
            // recording.
            await kit.Run(MachineKit.Seconds(2));
        }

        var path = Assert.Single(Directory.GetFiles(_dir, "*" + RecordingFormat.Extension));
        using var replayKit = new MachineKit();
        using var viewer = MatchMachine.With(replayKit, "viewer", world => Assert.Null(ReplayViewer.Open(world, path)));
        await viewer.Until(() => ReplayViewer.instance?.Player is not null && RoomClient.Current.InRoom, "the replay starting");
        var start = await viewer.Run(() => ReplayViewer.instance!.Player!.File.Header.StartServerTime);
        var kill = await viewer.Run(() => Assert.Single(ReplayViewer.instance!.Player!.File.Summary.Markers));
        // The marker counts milliseconds from the start of the recording, killedAt is server time
        // in seconds. With a start of 100 and killedAt of 130, the marker must lie between 28 and
        // 30 seconds.
        Assert.InRange(kill.TimeMs / 1000.0, killedAt - start - 2, killedAt - start);

        // Each sample seeks to two seconds before it, plays a second and a half and finds ann where she stood.
        foreach (var (time, at) in samples)
        {
            // For a sample at 20 in a recording that starts at 5, this seeks to 13000 ms. Playing
            // 1.5 seconds ends near 14.5, half a second before the sample.
            await viewer.Run(() => ReplayViewer.instance!.Player!.Seek((time - start) * 1000 - 2000));
            await replayKit.Run(MachineKit.Seconds(1.5));
            var seen = await viewer.Run(() => CopyOf("ann")?.transform.position);
            Assert.NotNull(seen);
            Assert.True(Vector3.Distance(seen.Value, at) < 0.3f, $"ann at {seen} in the replay, {at} in the match");
            // The samples were all taken before the shooting, so no kill may show yet.
            Assert.Equal(0, await viewer.Run(() => Kills("bob")));
        }

        // Played on past the kill, the scoreboard has it; seeking back before it takes it away again.
        await viewer.Run(() => ReplayViewer.instance!.Player!.Seek(kill.TimeMs + 500));
        await viewer.Until(() => Kills("bob") == 1, "the kill in the replay");
        await viewer.Run(() => ReplayViewer.instance!.Player!.Seek(kill.TimeMs - 1500));
        await viewer.Until(() => Kills("bob") == 0, "before the kill again");
        // Even after seeking back and forth, the viewer must not count as master client or log
        // lines about spawning or share ids.
        Assert.False(await viewer.Run(() => RoomClient.Current.IsMasterClient));
        Assert.DoesNotContain(viewer.Lines(), l => l.Contains("Spawned: ", StringComparison.Ordinal) || l.Contains("share id", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new byte[0], "the file ends before the file's header")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "this is not a recording")]
    public void A_file_that_is_not_a_whole_recording_is_refused_with_its_reason(byte[] bytes, string reason)
    {
        var path = Path.Combine(_dir, "bad" + RecordingFormat.Extension);
        File.WriteAllBytes(path, bytes);
        using var world = new World(new WorldOptions { Name = "viewer" });
        using (world.Enter())
            Cubefire.Game.Interface.OnlineGame.Register(world);
        // The refusal comes back as text, not as an exception, and the reason need only be part of
        // it.
        var problem = ReplayViewer.Check(world, path);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
