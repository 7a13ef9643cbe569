using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Player;

/// <summary>
/// The kill cam on the victim's machine: the killer's eyes over the seconds before the death, as this machine heard
/// them; the skip key; the setting; and a respawn that comes when it always did.
/// </summary>
public sealed class KillCamTests
{
    private static SceneObject Me => Menu.Player!;

    private static PlayerNetworkController? CopyOf(string name) =>
        EngineObject.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(c => !c.playerIsOurs && c.PlayerName == name && c.sceneObject.activeInHierarchy);

    private static Vector3? BodyCamera() => KillCam.instance?.GetComponent<RagdollController>()?.cam?.transform.position;

    [Fact(Timeout = 180_000)]
    public async Task The_victim_sees_the_killers_eyes_before_the_death_can_skip_them_or_turn_them_off_and_respawns_on_time_all_the_same()
    {
        // Bob's kill is dealt by hand, not by a weapon's hit, which the match rules would refuse.
        using var kit = new MachineKit(MachineKit.WithoutRuleChecks);
        var keys = new ScriptedInputSource();
        using var ann = With(kit, "ann", world =>
        {
            InputSystem.Of(world).Source = keys;
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(ArenaA, GameModes.TDM, 15, "ann");
        });
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = QuickMatch(kit, "bob");
        await bob.Until(() => Spawned, "bob spawning");
        await bob.Until(() => CopyOf("ann") is not null, "bob seeing ann");
        await ann.Until(() => CopyOf("bob") is not null, "ann seeing bob");

        // Bob walks along x at 1 m/s for six seconds; where he stood is kept on the kit's clock.
        var walk = new List<(double Time, float X)>();
        var start = await bob.Run(() => Me.transform.position);
        for (var i = 0; i <= 24; i++)
        {
            var x = -6f + i * 0.25f;
            await bob.Run(() => Me.transform.position = start with { X = x });
            await kit.Run(MachineKit.Seconds(0.25));
            walk.Add((kit.Now, await bob.Run(() => Me.transform.position.X)));
        }
        float BobAt(double time)
        {
            var after = walk.FindIndex(w => w.Time >= time);
            if (after <= 0)
                return after == 0 ? walk[0].X : walk[^1].X;
            var (t0, x0) = walk[after - 1];
            var (t1, x1) = walk[after];
            return x0 + (x1 - x0) * (float)((time - t0) / (t1 - t0));
        }

        async Task<double> KillAnn(Func<Task> whileDead)
        {
            var before = await ann.Run(() => Me);
            await ann.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
            await bob.Until(() => CopyOf("ann") is { IsSpawnProtected: false }, "bob seeing ann unprotected");
            var killed = kit.Now;
            await bob.Run(() => CopyOf("ann")!.GetComponentsInChildren<HitBox>().First().SendMessageUpwards("ApplyDamage", 1000f));
            await ann.Until(() => before == null || before.GetComponent<PlayerDamage>() is { weKilled: true }, "ann dying", 5);
            await whileDead();
            await ann.Until(() => Spawned && Me != before, "ann respawning", 15);
            return kit.Now - killed;
        }

        // On: the body's camera rides the path bob walked, four seconds behind, as far as the relay's delay allows.
        var followed = new List<(float Played, Vector3 At)>();
        var first = await KillAnn(async () =>
        {
            await ann.Until(() => KillCam.instance is not null, "the kill cam starting", 2);
            Assert.Equal("bob", await ann.Run(() => KillCam.instance!.Killer));
            // Bob as he is now stays out of his own past view.
            bool[] BobShown() => [.. CopyOf("bob")!.GetComponentsInChildren<Renderer>().Select(r => r.enabled)];
            Assert.DoesNotContain(true, await ann.Run(BobShown));
            var deathOnKit = await ann.Run(() => kit.Now - (Time.timeAsDouble - KillCam.instance!.DeathTime));
            while (await ann.Run(() => KillCam.instance is not null))
            {
                if (await ann.Run(() => (KillCam.instance!.Played, BodyCamera())) is (var played, { } at) && played > 0)
                    followed.Add((played, at));
                await kit.Run(MachineKit.Seconds(0.2));
            }
            Assert.True(followed.Count >= 15, $"{followed.Count} samples of the kill cam");
            foreach (var (played, at) in followed)
            {
                var expected = BobAt(deathOnKit - KillCam.Seconds + played);
                Assert.True(Math.Abs(at.X - expected) < 0.6f, $"the camera at x {at.X} after {played:0.00} s of the kill cam; bob was at {expected}");
            }
            Assert.True(followed[^1].At.X - followed[0].At.X > 3f, "the camera moved with bob");
            // Once it ends, the countdown's own view is back, and bob with it.
            Assert.Null(await ann.Run(() => KillCam.instance));
            Assert.Contains(true, await ann.Run(BobShown));
        });

        // The skip key ends it at once.
        var skipped = await KillAnn(async () =>
        {
            await ann.Until(() => KillCam.instance is not null, "the second kill cam", 2);
            await kit.Run(MachineKit.Seconds(1));
            var key = await ann.Run(() => InputSystem.Of(World.Current).Bindings.GetButton(KillCam.SkipAction)![0]);
            keys.Tap(key);
            await kit.Run(MachineKit.Seconds(0.05));
            Assert.Null(await ann.Run(() => KillCam.instance));
        });

        // Off in the settings: the countdown alone.
        await ann.Run(() => KillCam.SetEnabled(false));
        var off = await KillAnn(async () =>
        {
            for (var i = 0; i < 20; i++)
            {
                Assert.Null(await ann.Run(() => KillCam.instance));
                await kit.Run(MachineKit.Seconds(0.2));
            }
        });
        Assert.Equal(0, await ann.Run(() => StoredSettings.GetInt(KillCam.SettingKey, 1)));

        Assert.Contains(ann.Lines(), l => l.StartsWith("Kill cam: bob", StringComparison.Ordinal));
        Assert.InRange(skipped, first - 0.05, first + 0.05);
        Assert.InRange(off, first - 0.05, first + 0.05);
    }
}
