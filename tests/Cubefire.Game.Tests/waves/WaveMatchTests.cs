/*
 * Plays co-op waves on two or three game machines joined to one room server, and checks what each
 * of them shows, counts and logs. Most tests go through Start, which joins the coming master
 * first, then wait with Until for a state to arrive over the network and read values with Run
 * inside the machine that owns them. Damage goes in through Hit or a player's own damage
 * component, and the results are read from the wave manager, the enemies, the accounts and the log
 * lines. Stop, or a using declaration, ends the machines before the kit they came from.
 */
using Cubefire.Game.Accounts;
using static Cubefire.TestKit.MachineKit;
using Cubefire.Game.Players;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Waves;
using static Cubefire.Game.Tests.Waves.WaveMachines;

namespace Cubefire.Game.Tests.Waves;

/// <summary>
/// Co-op waves played by several machines through a real room server on loopback. The machines' names are this
/// class's own, so their log lines are told apart from other tests running at the same time.
/// </summary>
public class WaveMatchTests
{
    /// <summary>
    /// Joins two machines to one room and hands them back with their kit, which the caller must
    /// pass to Stop. The number perPlayer sets how many enemies may stand at once for each player
    /// in a wave match, so 1 with two machines gives two enemies.
    /// </summary>
    private static async Task<(MachineKit Kit, MatchMachine Master, MatchMachine Guest)> Start(string master, string guest, string waves,
        int perPlayer, string mode = GameModes.Survival)
    {
        // Hits of the tests' own sizes, not a weapon's.
        var kit = new MachineKit(MachineKit.WithoutRuleChecks);
        // The first machine must be ready before the second one joins, because the tests count on
        // the first being the room's master.
        var first = Join(kit, master, waves, perPlayer, mode);
        await Ready(first);
        var second = Join(kit, guest, waves, perPlayer, mode);
        await Ready(second);
        return (kit, first, second);
    }

    /// <summary>
    /// Takes only the machines still running: a test whose master has already left passes the guest
    /// alone. The kit goes last because the machines were joined through it.
    /// </summary>
    private static void Stop(MachineKit kit, params MatchMachine[] machines)
    {
        foreach (var machine in machines)
            machine.Dispose();
        kit.Dispose();
    }

    /// <summary>
    /// Sorted, so that the lists of two machines can be compared directly; the order of a
    /// dictionary's keys is not something to rely on.
    /// </summary>
    private static Task<int[]> EnemyIds(MatchMachine machine) => machine.Run(() => Enemies().Keys.Order().ToArray());

    /// <summary>
    /// Kills the enemies that stand on the shooter's machine when the call begins. The ids are read
    /// once, so an enemy spawned in place of a fallen one survives this call and needs another.
    /// With a single machine left, the same one is passed as both shooter and other.
    /// </summary>
    private static async Task KillAll(MatchMachine shooter, MatchMachine other)
    {
        foreach (var id in await EnemyIds(shooter))
        {
            // One hit has to be enough: the wait that follows runs out if 1000 does not kill.
            await Hit(shooter, id, 1000);
            await other.Until(() => !Enemies().ContainsKey(id), $"enemy {id} dying on {other.Name}");
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task The_master_alone_spawns_and_counts_while_damage_lands_once_everywhere_and_the_dead_leave_remains()
    {
        // Two "Walkers" entries are one of 3; the empty entry never holds the wave open.
        var waves = WaveFile([("Walkers", 2), ("Runners", 0), ("Walkers", 1)], [("Runners", 1)]);
        var (kit, master, guest) = await Start("wm-ann", "wm-bob", waves, perPlayer: 1);
        try
        {
            // One enemy per player: two at once, the third when one falls. Before and after the first spawn, 3 are left.
            await guest.Until(() => Manager.aiRemaining == 3 && Enemies().Count == 2, "two enemies and three left", 30);
            // The master holds the spawning state itself: two of the three enemies made, both
            // alive.
            Assert.Equal((2, 2), await master.Run(() => (Manager.aiSpawned, Manager.aiAlive.Count)));
            // The guest knows the number left, yet its own counters stay at zero, which shows that
            // it spawned nothing although it sees two enemies.
            Assert.Equal((0, 0, 3), await guest.Run(() => (Manager.aiSpawned, Manager.aiAlive.Count, Manager.aiRemaining)));
            Assert.Equal("Enemies left: 3", await guest.Run(() => Manager.aiRemainingText!.text));
            Assert.Equal("Wave#: 1/2", await guest.Run(() => Manager.currentWaveText!.text));
            Assert.Equal("Wave#: 1/2", await master.Run(() => Manager.currentWaveText!.text));

            var ids = await EnemyIds(guest);
            Assert.Equal(ids, await EnemyIds(master));
            // Every machine shows the same skin and the motion the master plays.
            var skins = await master.Run(() => Enemies().ToDictionary(e => e.Key, e => e.Value.GetComponent<randomTexture>()!.activeTexture));
            // The index alone would not prove that the skin is drawn, so the head's material must
            // also carry the texture which that index picks from the guest's own list.
            await guest.Until(() => Enemies().All(e => e.Value.GetComponent<randomTexture>() is { } skin && skin.activeTexture == skins[e.Key]
                && skin.headMesh!.material.mainTexture == skin.possibleTextures[skin.activeTexture].head), "the skins on the guest");
            // An enemy with no clip playing fails the pattern, so the wait ends only when each one
            // is in one of these motions.
            await guest.Until(() => Enemies().Values.All(e => e.animation!.clip?.name is "Walk" or "Lurch" or "Run" or "Attack" or "Swipe" or "React"),
                "the enemies' motions on the guest");
            var target = ids[0];
            var full = await master.Run(() => Enemies()[target].health);
            var worth = await master.Run(() => Enemies()[target].experience);
            // Experience starts from zero on both machines, so the later checks can compare it
            // with exact amounts: the enemy's worth on the guest and the wave's bonus on the
            // master.
            foreach (var machine in new[] { master, guest })
                await machine.Run(() => (Authentication.instance!.MyAccount.level, Authentication.instance.MyAccount.experience) = (10, 0f));
            // The guest shoots, although the master runs the enemy, so the damage has to cross the
            // network to count on both.
            await Hit(guest, target, 30);
            await master.Until(() => Enemies()[target].health == full - 30, "the hit on the master");
            await guest.Until(() => Enemies()[target].health == full - 30, "the hit on the guest");
            // The waits above pass the moment health reads full - 30. Both machines get another
            // turn here before health is read again, since a hit applied twice would bring it to
            // full - 60.
            await guest.Run(() => { });
            await master.Run(() => { });
            Assert.Equal(full - 30, await guest.Run(() => Enemies()[target].health));
            Assert.Equal(full - 30, await master.Run(() => Enemies()[target].health));
            // Only the machine that thinks for it reacts.
            Assert.True(await master.Run(() => Enemies()[target].reactedOnce));
            Assert.False(await guest.Run(() => Enemies()[target].reactedOnce));
            // One who joins now replays the buffered hit and knows the live enemies.
            using (var late = Join(kit, "wm-cat", waves, perPlayer: 1))
            {
                // The third machine lives only inside this block; its using statement takes it out
                // of the room before the kill is made.
                await Ready(late);
                await late.Until(() => Enemies().TryGetValue(target, out var e) && e.health == full - 30 && Manager.currentWave == 1
                    && ids.All(id => WaveZombieSpectatorManager.instance!.Alive.Any(a => a.GetComponent<NetworkView>()!.viewID == id)),
                    "the late joiner's copy of the wave");
            }

            // Exactly the health that is left: 30 + (full - 30) = full, so the enemy must die at
            // zero and not only below it.
            await Hit(guest, target, full - 30);
            // The enemy's object has to be gone and a ragdoll has to be there at the same moment,
            // on the shooter's machine and on the other one.
            foreach (var machine in new[] { master, guest })
                await machine.Until(() => !Enemies().ContainsKey(target)
                    && EngineObject.FindObjectsOfType<randomTexture>().Any(t => t.isRagdoll), $"remains in its place on {machine.Name}");
            // The kill is counted in the player's room property, which is what Mine reads.
            await guest.Until(() => MatchMachine.Mine(PlayerKeys.Kills) is 1 && guest.Logged("Enemy killed: wm-bob"), "the kill credited to its shooter");
            // The guest's experience was set to zero above, so it now equals what the master said
            // this enemy is worth.
            Assert.Equal(worth, await guest.Run(() => Authentication.instance!.MyAccount.experience));
            // The room's kill count is 1, but the account's own count does not move for a co-op
            // enemy.
            Assert.Equal(0, await guest.Run(() => Authentication.instance!.MyAccount.kills));
            // Three less one dead leaves two: the survivor and the third enemy, which had waited
            // for a free place.
            await guest.Until(() => Manager.aiRemaining == 2 && Enemies().Count == 2, "the third enemy and two left");

            // All spawned and one still standing: the wave goes on.
            var rest = await EnemyIds(guest);
            await Hit(guest, rest[0], 1000);
            await guest.Until(() => Manager.aiRemaining == 1 && !Enemies().ContainsKey(rest[0]), "one left");
            await master.Until(() => Manager.aiRemaining == 1, "one left on the master");
            // Nothing is left to spawn, but one enemy is alive and the wave number is still 1: a
            // wave ends with its last enemy, not with its last spawn.
            Assert.Equal((1, 0, 1), await master.Run(() => (Manager.currentWave, Manager.zombieWaves[0].ToSpawn, Manager.aiAlive.Count)));
            await KillAll(guest, master);
            await guest.Until(() => Manager.currentWave == 2 && guest.Logged("Wave started: 2 of 2"), "the second wave", 30);
            // Everyone in the match earns the wave's bonus; the master shot nothing.
            await master.Until(() => Authentication.instance!.MyAccount.experience == MultiplayerWaveManager.WaveSurvivedExp, "the wave's bonus");
            // The guest's counter is still zero in the second wave, so the master alone spawned
            // that one too.
            Assert.Equal(0, await guest.Run(() => Manager.aiSpawned));
            await guest.Until(() => Enemies().Count == 1, "the second wave's runner", 30);
            await KillAll(guest, master);
            // The second wave is the last in the file, so clearing it ends the game on both
            // machines, with the closing text on screen.
            foreach (var machine in new[] { master, guest })
                await machine.Until(() => machine.Logged("Game over: wave 2") && Manager.winText!.activeSelf, $"the game over on {machine.Name}");
            Assert.True(await guest.Run(() => MatchMachine.Menu.roundEnded));
        }
        finally
        {
            Stop(kit, master, guest);
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task A_new_master_carries_on_with_the_same_wave_and_the_same_enemies()
    {
        // Four enemies with two standing at once leave two unspawned when the master goes, so the
        // new master has both kinds of work to take over.
        var waves = WaveFile([("Walkers", 4)], [("Runners", 1)]);
        var (kit, master, guest) = await Start("wh-ann", "wh-bob", waves, perPlayer: 1);
        try
        {
            await guest.Until(() => Enemies().Count == 2 && Manager.aiRemaining == 4, "two enemies of four", 30);
            var ids = await EnemyIds(guest);
            // Only the master's machine goes; the kit stays, as the guest still plays through its
            // server.
            master.Dispose();
            await guest.Until(() => RoomClient.Current.IsMasterClient, "taking over as master", 30);
            // While it was a guest this machine's list of living enemies was empty. It has to be
            // filled from the copies already in the scene, and the ids checked next show that they
            // are the same enemies.
            await guest.Until(() => Manager.aiAlive.Count == 2, "the enemies taken over");
            Assert.Equal(ids, await EnemyIds(guest));
            // Still the first wave, with 4 - 2 = 2 to spawn. A wave begun afresh would show 4 or
            // fewer than two already standing.
            Assert.Equal((1, 2), await guest.Run(() => (Manager.currentWave, Manager.zombieWaves[0].ToSpawn)));
            // They think here now.
            await guest.Until(() => Enemies().Values.All(e => e.navMeshAgent!.enabled && e.IsOwner), "the enemies' agents running");

            await KillAll(guest, guest);
            // The counter covers this machine's own spawns, so above zero means that it has begun
            // to make enemies itself.
            await guest.Until(() => Manager.aiSpawned > 0 && Enemies().Count > 0, "the rest of the wave spawned by the new master", 30);
            // With one player left enemies come one at a time, so the last two need a round each.
            // Four rounds bound the loop should the wave not end.
            for (var round = 0; round < 4 && !guest.Logged("Wave started: 2 of 2"); round++)
            {
                await KillAll(guest, guest);
                // After the last kill no enemy may come before the countdown is over, so the
                // change to wave 2 must also end this wait.
                await guest.Until(() => Enemies().Count > 0 || Manager.currentWave == 2, "the next enemy or the next wave", 30);
            }
            // The wave number changes before the start is logged, so the loop can use up its
            // rounds on an empty field; this wait covers the rest of the countdown.
            await guest.Until(() => guest.Logged("Wave started: 2 of 2"), "the second wave", 30);
            // The two taken over and the two the old master had still to spawn: the wave was not spawned again in full.
            Assert.Equal(4, guest.Count("Enemy killed: wh-bob"));
        }
        finally
        {
            Stop(kit, guest);
        }
    }
    [Fact(Timeout = 120_000)]
    public async Task A_master_that_leaves_in_the_countdown_leaves_the_coming_wave_whole()
    {
        // One enemy makes the first wave quick to end. The second has two, and at two per player
        // they can stand together even with a single player left.
        var waves = WaveFile([("Walkers", 1)], [("Runners", 2)]);
        var (kit, master, guest) = await Start("wc-ann", "wc-bob", waves, perPlayer: 2);
        try
        {
            await guest.Until(() => Enemies().Count == 1, "the first wave's enemy", 30);
            // Eight seconds leave time for the master to go while the countdown runs. Both
            // machines are set, because the guest carries on with it, and this is done before the
            // kill that starts it.
            foreach (var machine in new[] { master, guest })
                await machine.Run(() => Manager.timeBetweenWaves = 8);
            await KillAll(guest, master);
            // The number is already 2 during the countdown; the "Wave started" line comes only
            // when it has run out.
            await guest.Until(() => Manager.currentWave == 2, "the second wave's countdown");
            // The line must be visible and name a whole second from 1 to 8, the range set above.
            // That proves the countdown is running on the guest before the master leaves.
            await guest.Until(() => Manager.timeBetweenWavesCountdownText is { sceneObject.activeInHierarchy: true } countdown
                && System.Text.RegularExpressions.Regex.IsMatch(countdown.text, @"^The next wave begins in [1-8] seconds\.$"), "the countdown line");
            master.Dispose();
            await guest.Until(() => RoomClient.Current.IsMasterClient, "taking over as master", 30);
            // The first entry of the list is the coming wave, not the finished one: 2 is the count
            // of its runners, none of them spawned yet.
            Assert.Equal(2, await guest.Run(() => Manager.zombieWaves[0].ToSpawn));
            await guest.Until(() => Enemies().Count == 2 && guest.Logged("Wave started: 2 of 2"), "the second wave in full", 30);
        }
        finally
        {
            Stop(kit, guest);
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task The_waves_end_the_game_however_soon_a_player_reaches_the_kill_limit()
    {
        // Two waves of one enemy: the guest's first kill reaches a limit of 1 while a whole wave
        // is still to come.
        var waves = WaveFile([("Walkers", 1)], [("Walkers", 1)]);
        var (server, master, guest) = await Start("wk-ann", "wk-bob", waves, perPlayer: 1);
        try
        {
            // The smallest kill limit the create page offers: the first kill reaches it.
            foreach (var machine in new[] { master, guest })
                await machine.Run(() => MatchMachine.Menu.maxKills = 1);
            await guest.Until(() => Enemies().Count == 1, "the first wave's enemy", 30);
            await KillAll(guest, master);
            // A second enemy appearing shows that the match outlived the kill limit.
            await guest.Until(() => Manager.currentWave == 2 && Enemies().Count == 1, "the second wave's enemy", 30);
            await KillAll(guest, master);
            foreach (var machine in new[] { master, guest })
            {
                await machine.Until(() => machine.Logged("Game over: wave 2"), $"the game over on {machine.Name}");
                // The game over must come from the waves; a "Match ended:" line would mean that
                // the kill limit had closed the match.
                Assert.DoesNotContain(machine.Lines(), l => l.StartsWith("Match ended:", StringComparison.Ordinal));
            }
            // Both kills count, so the total passes the limit of 1 without being cut off at it.
            Assert.Equal(2, await guest.Run(() => MatchMachine.Mine(PlayerKeys.Kills)));
        }
        finally
        {
            Stop(server, master, guest);
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task The_game_is_over_for_everyone_when_every_player_has_fallen_at_once()
    {
        // Six enemies, and nobody shoots them, so the wave cannot be cleared and only the players'
        // deaths can end the game.
        var waves = WaveFile([("Walkers", 6)], [("Runners", 1)]);
        var (kit, master, guest) = await Start("wo-ann", "wo-bob", waves, perPlayer: 1);
        try
        {
            await guest.Until(() => Enemies().Count == 2, "the wave under way", 30);
            // One player down is not the end while the other stands.
            await master.Run(() => MatchMachine.Menu.Player!.GetComponent<PlayerDamage>()!.ICEDoDamage(Tough * 2));
            await master.Until(() => master.Logged("Death: wo-ann by an enemy"), "the first death");
            // Gives the master another turn after the death is logged, so that a game over set off
            // by it would show in the next check.
            await master.Run(() => { });
            Assert.False(await master.Run(() => Manager.IsGameOver));
            // Now the second of the two players falls, and nobody is left standing.
            await guest.Run(() => MatchMachine.Menu.Player!.GetComponent<PlayerDamage>()!.ICEDoDamage(Tough * 2));
            foreach (var machine in new[] { master, guest })
                await machine.Until(() => machine.Logged("Game over: wave 1") && Manager.winText!.activeSelf, $"the game over on {machine.Name}");
            // Two deaths still bring a single game over on the master.
            Assert.Equal(1, master.Count("Game over: wave 1"));

            // The reload: the match starts again everywhere, and nothing meant for the old scene lands in the new.
            foreach (var machine in new[] { master, guest })
                await machine.Until(() => machine.Count("Wave started: 1 of 2") == 2 && MatchMachine.Spawned, $"the new match on {machine.Name}", 40);
            // Messages sent before the reload may still be on their way; they get a second to
            // arrive before the log is searched for them.
            await kit.Run(Seconds(1));
            foreach (var machine in new[] { master, guest })
                Assert.False(machine.Lines().Any(l => l.Contains("for unknown view", StringComparison.Ordinal)), machine.Name + "\n" + string.Join("\n", machine.Lines()));
        }
        finally
        {
            Stop(kit, master, guest);
        }
    }

    /// <summary>
    /// One machine is enough here, since it is the master and runs the enemy itself. The wall is
    /// part of the room it joins, and CrossesWall repeats the wall's extent in numbers: 1 to 16 on
    /// X and 12 to 13 on Z. Change one and the other must follow.
    /// </summary>
    [Fact(Timeout = 120_000)]
    public async Task A_rifleman_whose_target_stands_behind_a_wall_walks_round_it_and_fires_once_it_sees_him_and_hits()
    {
        using var kit = new MachineKit(MachineKit.WithoutRuleChecks);
        // Between the enemies' corner and the players' one, with a way round at the east end. The player stands
        // within the rifle's reach from the start.
        using var alone = Join(kit, "wg-ann", WaveFile([(Content.Waves.EnemyTemplates.Gunners, 1)]), perPlayer: 1, GameModes.Survival,
            "fill wall 1 1 12 16 4 13");
        await Ready(alone);
        await alone.Until(() => Enemies().Count == 1, "the rifleman", 30);
        // Both come from one Run, so the place and the stopping distance belong to the same
        // moment.
        var (start, reach) = await alone.Run(() => (Enemies().Values.Single().transform.position, Enemies().Values.Single().orignStopDist));
        var me = await alone.Run(() => MatchMachine.Menu.Player!.transform.position);
        // Without this the test would prove nothing: an enemy out of reach would have to walk in
        // any case, wall or no wall.
        Assert.True(Vector3.Distance(start, me) < reach, "the player within reach of the rifle from the start");

        // A minute, because the rifleman has to walk round the wall first.
        await alone.Until(() => Enemies().Values.Single().isAttacking, "the first burst", 60);
        var (at, player) = await alone.Run(() => (Enemies().Values.Single().transform.position, MatchMachine.Menu.Player!.transform.position));
        // The player may stand at either team's spawn: what counts is that the wall is not between them.
        Assert.False(CrossesWall(at, player), $"the rifleman fired from {at}, behind the wall, at the player at {player}");
        // The master's own character has no hit boxes; the enemy's bullets find its body.
        await alone.Until(() => PlayerDamage.instance!.currentHp < Tough, "the burst hurting the player");
    }

    /// <summary>Whether the straight line between two places on the ground passes through the test's wall.</summary>
    private static bool CrossesWall(Vector3 from, Vector3 to)
    {
        // Tests 101 points, both ends included. From Z 2 to Z 22 at X 5 the points lie 0.2 apart,
        // and i = 50 lands on Z 12, the wall's near side.
        for (var i = 0; i <= 100; i++)
        {
            var p = Vector3.Lerp(from, to, i / 100f);
            // Height is left out, so a line passing above the wall counts as crossing it too.
            if (p.X >= 1f && p.X <= 16f && p.Z >= 12f && p.Z <= 13f)
                return true;
        }
        return false;
    }

    /// <summary>Notes an enemy's rotation at the end of every frame of its machine.</summary>
    private sealed class TurnRecorder : Component
    {
        /// <summary>
        /// Null until the test sets it after adding the component; until then no frame is noted.
        /// </summary>
        public MultiplayerAi? enemy;
        public readonly List<Quaternion> seen = [];

        /// <summary>
        /// LateUpdate comes after the frame's ordinary updates, so each entry is the rotation that
        /// frame ended with, and two neighbours differ by one frame's turn.
        /// </summary>
        protected override void LateUpdate()
        {
            if (enemy != null)
                seen.Add(enemy.transform.rotation);
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task Another_machine_turns_an_enemy_over_several_frames_toward_the_streamed_rotation()
    {
        var (kit, master, guest) = await Start("wt-ann", "wt-bob", WaveFile([("Walkers", 1)]), perPlayer: 1);
        try
        {
            await guest.Until(() => Enemies().Count == 1, "the enemy", 30);
            var id = (await EnemyIds(guest))[0];
            // The master stops thinking for it and turns it by hand.
            await master.Run(() =>
            {
                var enemy = Enemies()[id];
                // The enemy's own thinking and its agent are both switched off, so that neither
                // turns it away from the rotations set by hand.
                enemy.enabled = false;
                enemy.navMeshAgent!.enabled = false;
                enemy.transform.rotation = Quaternion.Identity;
            });
            // The guest has to settle at the starting rotation before recording begins, or
            // leftover turning would be counted among the steps.
            await guest.Until(() => Rotation.Angle(Enemies()[id].transform.rotation, Quaternion.Identity) < 0.5f, "the enemy facing north");
            var recorder = await guest.Run(() =>
            {
                var recorder = new SceneObject("Recorder").AddComponent<TurnRecorder>();
                recorder.enemy = Enemies()[id];
                return recorder;
            });
            var turned = Rotation.Euler(0f, 120f, 0f);
            await master.Run(() => Enemies()[id].transform.rotation = turned);
            await guest.Until(() => Rotation.Angle(Enemies()[id].transform.rotation, turned) < 0.5f, "the enemy facing east of south");

            // Pairs each rotation with the next and keeps the angles between them. Frames that
            // turned by 0.01 degrees or less are dropped as standing still, so waiting before or
            // after the turn does not count.
            var steps = await guest.Run(() => recorder.seen.Zip(recorder.seen.Skip(1), Rotation.Angle).Where(a => a > 0.01f).ToList());
            Assert.True(steps.Count >= 3, $"turned in {steps.Count} frames");
            // A copy that snapped into place would show a single step of 120 degrees and fail both
            // checks; 80 leaves room for one long frame.
            Assert.True(steps.Max() < 80f, $"the largest step of a frame was {steps.Max():0} degrees");
        }
        finally
        {
            Stop(kit, master, guest);
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task A_you_versus_bots_room_keeps_its_chosen_number_of_enemies_alive()
    {
        // The wave list is empty, so the enemies come from the room's own spawner. Here 2 is the
        // total for the room and not a number for each player.
        var (kit, master, guest) = await Start("wy-ann", "wy-bob", "[]", perPlayer: 2, GameModes.YouVsBots);
        try
        {
            // Removes the pause between spawns on the master, the machine that makes them.
            await master.Run(() => AiAliveRoomMultiplayer.instance!.timeBetweenAiSpawns = 0);
            await guest.Until(() => Enemies().Count == 2, "two enemies", 30);
            var first = await EnemyIds(guest);
            await Hit(guest, first[0], 1000);
            // The count alone could still be the old pair, so the dead enemy's id must be gone as
            // well.
            await guest.Until(() => Enemies().Count == 2 && !Enemies().ContainsKey(first[0]), "a new enemy in place of the dead one", 30);
            // Two at the start and one replacement make three; a larger number would mean that the
            // spawner overfilled the room.
            Assert.Equal(3, await master.Run(() => AiAliveRoomMultiplayer.instance!.aiSpawned));
            // They stand at the second team's spawn points, not below the map where they are made.
            await guest.Until(() => Enemies().Values.All(e => e.transform.position.Y > -1f), "the enemies in their places");
            // The wave manager is off in this mode, so it cannot spawn beside the room's spawner
            // or end the game.
            Assert.False(await guest.Run(() => Manager.enabled));
        }
        finally
        {
            Stop(kit, master, guest);
        }
    }

    /// <summary>
    /// Runs once for each co-op mode with no waves and no enemies asked for, so a change in Ann's
    /// health could only come from Bob's damage.
    /// </summary>
    [Theory(Timeout = 120_000)]
    [InlineData(GameModes.Survival)]
    [InlineData(GameModes.YouVsBots)]
    public async Task In_co_op_no_board_covers_the_view_in_play_and_players_cannot_hurt_each_other(string mode)
    {
        var (kit, master, guest) = await Start("wc-ann", "wc-bob", "[]", perPlayer: 0, mode);
        try
        {
            // Finds another player's character as this machine holds it. Single makes the test
            // fail if there is no such copy or more than one.
            static PlayerDamage CopyOf(string name) =>
                EngineObject.FindObjectsOfType<PlayerNetworkController>().Single(c => !c.playerIsOurs && c.name == name).GetComponent<PlayerDamage>()!;
            // False as well when the interface does not exist yet; otherwise either of the two
            // boards being active counts.
            static bool BoardOverView() => Interface.IngameInterface.instance is { } ui
                && (ui.Scores!.activeInHierarchy || ui.ScoresDM!.activeInHierarchy);

            // In play no scoreboard stands over the view; opened, the board lists both players.
            foreach (var machine in new[] { master, guest })
                Assert.False(await machine.Run(BoardOverView), $"a scoreboard over {machine.Name}'s view");
            await guest.Run(() => Interface.IngameInterface.instance!.SetScreen(Players.IngameScreen.Scoreboard));
            await guest.Until(() => Interface.IngameInterface.instance!.DMBoard!.ScrollContent!.childCount == 2, "both players on the board");
            await guest.Run(() => Interface.IngameInterface.instance!.SetScreen(Players.IngameScreen.Playing));
            Assert.False(await guest.Run(BoardOverView));

            // Bob's shots and blasts on Ann's copy hurt nobody.
            await guest.Run(() => CopyOf("wc-ann").TotalDamage(Tough * 2, RoomClient.Current.LocalPlayer));
            // No change is expected, so there is no state to wait for; a second gives wrongly sent
            // damage time to reach Ann's machine.
            await kit.Run(Seconds(1));
            Assert.Equal(Tough, await master.Run(() => MatchMachine.Menu.Player!.GetComponent<PlayerDamage>()!.currentHp));
            Assert.DoesNotContain(guest.Lines(), l => l.StartsWith("Kill: ", StringComparison.Ordinal));
        }
        finally
        {
            Stop(kit, master, guest);
        }
    }
}
