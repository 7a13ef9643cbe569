/*
 * Runs several game machines against one room server and checks what an act on one of them does to
 * a character's owner and to its copies elsewhere. Each test starts a Match, acts through Run on
 * the machine whose view matters, and waits with Until for the effect to cross the network before
 * it asserts. Me, CopyOf and Health read the world of the machine that is executing the lambda, so
 * the same helper answers differently on each. Health, protection and object lifetime can
 * therefore differ between owner and copy for a while, and many of the waits exist to close that
 * gap.
 */
using static Cubefire.TestKit.MachineKit;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Player;

/// <summary>
/// Characters of several machines in one match through a real room server on loopback. The players' names are
/// this class's own: machines' log lines are told apart by name, and other tests run at the same time.
/// </summary>
public class CharacterMatchTests
{
    /// <summary>A room server and quick-match machines, each spawned and rid of its spawn protection, seeing each other.</summary>
    private sealed class Match : IDisposable
    {
        /// <summary>
        /// Kept in the order of the names given to Start, so match[0] is the first to have joined.
        /// </summary>
        private readonly List<MatchMachine> _machines = [];

        // Hits of the tests' own sizes, not a weapon's.
        public MachineKit Kit { get; } = new(WithoutRuleChecks);

        public MatchMachine this[int index] => _machines[index];

        public IReadOnlyList<MatchMachine> Machines => _machines;

        /// <summary>
        /// In TDM the join order settles the sides the tests rely on: the first and third names
        /// play for Team1, the second for Team2.
        /// </summary>
        public static Task<Match> Start(params string[] names) => StartIn(GameModes.TDM, names);

        /// <summary>
        /// Joins the machines one after another, each spawned before the next is created, then
        /// waits until they all see each other unprotected. A test may therefore hit any copy as
        /// soon as this returns.
        /// </summary>
        public static async Task<Match> StartIn(string mode, params string[] names)
        {
            var match = new Match();
            foreach (var name in names)
            {
                var machine = MatchMachine.QuickMatch(match.Kit, name, mode: mode);
                match._machines.Add(machine);
                await machine.Until(() => Spawned, $"{name} spawning");
                // The timer is cleared on the owner's machine; the copies elsewhere learn of it
                // through the stream, which is why the loop below has to wait.
                await machine.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
            }
            // Goes through the ordered pairs, so three names make six waits. Seeing is not mutual:
            // kai may already have lea's copy while lea still lacks his.
            foreach (var machine in match._machines)
                foreach (var other in names.Where(n => n != machine.Name))
                    await machine.Until(() => HeardFrom(other) && !CopyOf(other)!.IsSpawnProtected, $"{machine.Name} seeing {other} unprotected");
            return match;
        }

        public void Dispose()
        {
            Kit.Dispose();
        }
    }

    /// <summary>The local character.</summary>
    private static SceneObject Me => Menu.Player!;

    /// <summary>This machine's copy of another player's character, once there is one.</summary>
    private static PlayerNetworkController? CopyOf(string name) =>
        EngineObject.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(c => !c.playerIsOurs && c.name == name);

    /// <summary>
    /// CopyOf finds the character by its object's name, while PlayerName is one of the streamed
    /// fields. Their agreement shows that the owner's data has arrived, not merely that the copy
    /// exists.
    /// </summary>
    private static bool HeardFrom(string name) => CopyOf(name) is { } copy && copy.PlayerName == name;

    /// <summary>
    /// Sends the message upwards from the head's hit box on the shooter's own copy of the victim,
    /// so the handlers above the box decide what the hit is worth. The damage given is the amount
    /// before the body part's bonus. Single makes the call fail if the copy does not have exactly
    /// one active head box.
    /// </summary>
    private static Task HitHead(MatchMachine shooter, string victim, float damage) => shooter.Run(() =>
        CopyOf(victim)!.GetComponentsInChildren<HitBox>().Single(h => h.transform.parent!.name == CharacterRig.Head)
            .SendMessageUpwards("ApplyDamage", damage));

    /// <summary>
    /// Without a name this reads the local character, with one this machine's copy of that player.
    /// The two are separate counts, so comparing them shows whether a hit reached both.
    /// </summary>
    private static float Health(string? of = null) =>
        (of is null ? Me.GetComponent<PlayerDamage>()! : CopyOf(of)!.playerDamage!).currentHp;

    [Fact(Timeout = 90_000)]
    public async Task Teammates_wear_nameplates_and_take_no_damage_while_enemies_take_it_with_the_body_part_bonus()
    {
        using var match = await Match.Start("kai", "lea", "max");
        var (kai, lea, max) = (match[0], match[1], match[2]);
        Assert.Equal(TeamNames.Team1, await max.Run(() => Mine(PlayerKeys.TeamName)));

        // The pair is whether the nameplate shows and whether damage is disabled: both hold for a
        // teammate's copy, neither for an enemy's.
        Assert.Equal((true, true), await kai.Run(() => (CopyOf("max")!.drawPlayerName!.enabled, CopyOf("max")!.playerDamage!.disableDamage)));
        Assert.Equal((false, false), await kai.Run(() => (CopyOf("lea")!.drawPlayerName!.enabled, CopyOf("lea")!.playerDamage!.disableDamage)));
        // Owners are never hit through colliders of their own.
        Assert.Empty(await kai.Run(() => Me.GetComponentsInChildren<HitBox>(includeInactive: true)));

        await HitHead(kai, "max", 20);
        await HitHead(kai, "lea", 20);
        // The head adds 50: every copy of Lea loses 70, and Max's hit was never sent.
        await lea.Until(() => Health() == 30, "lea losing 70");
        await max.Until(() => Health("lea") == 30, "max's copy of lea losing 70");
        Assert.Equal(30, await kai.Run(() => Health("lea")));
        // Max was shot before lea, and his machine has already shown lea's loss, so a hit on him
        // would have had time to arrive by now.
        Assert.Equal(100, await max.Run(() => Health()));
    }

    [Fact(Timeout = 90_000)]
    public async Task In_survival_the_players_are_one_side_and_cannot_shoot_each_other()
    {
        using var match = await Match.StartIn(GameModes.Survival, "kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        Assert.Equal((true, true), await kai.Run(() => (CopyOf("lea")!.drawPlayerName!.enabled, CopyOf("lea")!.playerDamage!.disableDamage)));
        // 100 is a full health bar even before the head's bonus, so a hit that got through would
        // kill and show in both checks below.
        await HitHead(kai, "lea", 100);
        // When nothing is supposed to happen there is no condition to wait for, so a fixed time
        // gives a wrongly sent hit its chance to land.
        await match.Kit.Run(Seconds(0.5));
        Assert.Equal(100, await lea.Run(() => Health()));
        Assert.Equal(0, await lea.Run(() => Mine(PlayerKeys.Deaths)));
    }

    [Fact(Timeout = 90_000)]
    public async Task Two_lethal_hits_make_one_death_and_one_kill_and_the_body_counts_down_to_a_respawn()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        // Kept to tell the old character from the new one: it compares equal to null once
        // destroyed, and differs from Me after the respawn.
        var firstLea = await lea.Run(() => Me);
        // The countdown from the death on: the kill cam, which would come first, is off here (KillCamTests has it).
        await lea.Run(() => KillCam.SetEnabled(false));
        await kai.Run(() =>
        {
            var head = CopyOf("lea")!.GetComponentsInChildren<HitBox>().First();
            // Both hits fall within one Run, so the second is dealt before lea's machine can have
            // answered the first.
            head.ApplyDamage(100);
            head.ApplyDamage(100);
        });

        await lea.Until(() => Mine(PlayerKeys.Deaths) is 1, "lea's death");
        // The kill is a property of the player and the score one of the room, so the two can
        // arrive at different times and are awaited together. Matching with "is 1" also copes with
        // a property that is not set yet.
        await kai.Until(() => Mine(PlayerKeys.Kills) is 1 && RoomClient.Current.Room![RoomKeys.Team1Score] is 1, "kai's kill");
        await lea.Until(() => firstLea == null, "lea's character going");
        var (gui, camera, label) = await lea.Run(() =>
        {
            // The body is a separate object that outlives the character, so it can be looked up
            // although lea's character is already gone.
            var body = EngineObject.FindObjectOfType<RagdollController>()!;
            // The label's box is centred on the screen (its text inset by the style's padding).
            var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
            // The label is searched among the draw commands with the body's current timer in its
            // text, so the check does not depend on how far the countdown has run.
            return (body.gui, body.cam != null, GuiContext.Current.DrawList.Commands.Any(c =>
                c.Text == "Respawn in: " + body.timer && Vector2.Distance(c.Rect.center, centre) < 1f && c.Rect.width <= 150 && c.Rect.height <= 30));
        });
        Assert.True(gui && camera && label);
        // Only the victim looks through the body's camera.
        Assert.False(await kai.Run(() => EngineObject.FindObjectOfType<RagdollController>()!.cam != null));

        // Both conditions are needed: Spawned alone could still be answered by the character that
        // died.
        await lea.Until(() => Spawned && Me != firstLea, "lea respawning", seconds: 10);
        // One line comes from the first spawn and one from the respawn; a third would mean that
        // the two hits had caused two respawns.
        Assert.Equal(2, lea.Lines().Count(l => l == "Spawned: lea team Mercenary"));
        Assert.Equal((100f, true), await lea.Run(() => (Health(), Me.GetComponent<PlayerNetworkController>()!.IsSpawnProtected)));
        Assert.Equal(1, kai.Lines().Count(l => l.StartsWith("Kill: kai killed lea", StringComparison.Ordinal)));
        // Read again after the respawn, when a late second credit would have had time to raise the
        // count.
        Assert.Equal(1, await kai.Run(() => Mine(PlayerKeys.Kills)));
        Assert.Contains("Death: lea by kai", lea.Lines());
    }

    [Fact(Timeout = 90_000)]
    public async Task A_kill_the_victim_counts_is_credited_even_where_the_killer_still_saw_spawn_protection()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        // Kai's copy has not yet heard that lea's protection ended, as happens in the stream's lag after a spawn.
        await kai.Run(() =>
        {
            var copy = CopyOf("lea")!;
            // Only kai's copy is flagged. On lea's machine the protection is over, so her side
            // accepts the damage and kai's credit has to follow from that.
            copy.IsSpawnProtected = true;
            // The local player is passed along as the one to be credited; the 150 exceeds full
            // health, so a single call is lethal.
            copy.playerDamage!.TotalDamage(150, RoomClient.Current.LocalPlayer);
        });

        await lea.Until(() => Mine(PlayerKeys.Deaths) is 1, "lea's death");
        await kai.Until(() => Mine(PlayerKeys.Kills) is 1 && RoomClient.Current.Room![RoomKeys.Team1Score] is 1, "kai's kill");
        // The first credit is already in, so this leaves time for a duplicate to show up in the
        // count below.
        await match.Kit.Run(Seconds(0.3));
        Assert.Equal(1, kai.Lines().Count(l => l.StartsWith("Kill: kai killed lea", StringComparison.Ordinal)));
    }

    /// <summary>A bullet fired from a few metres in front of another player's head (or an enemy's at the body), straight at it.</summary>
    private static Task FireAt(MatchMachine shooter, string victim, bool byEnemy) => shooter.Run(() =>
    {
        // The task ends once the bullet exists, not when it hits, so callers wait for the effect
        // themselves.
        var copy = CopyOf(victim)!;
        // An enemy's bullet aims 0.9 above the copy's position, a player's at the head box.
        // Inactive boxes are included so that the box is found even if it is switched off on a
        // dying character.
        var target = byEnemy ? copy.transform.position + new Vector3(0, 0.9f, 0)
            : copy.GetComponentsInChildren<HitBox>(includeInactive: true).Single(h => h.transform.parent!.name == CharacterRig.Head).transform.position;
        // The start lies 3 along Z from the target, so target - from is (0, 0, -3) and the bullet
        // faces straight back at it.
        var from = target + new Vector3(0, 0, 3);
        var bullet = new SceneObject("Bullet");
        bullet.transform.SetPositionAndRotation(from, Rotation.LookRotation(target - from));
        var shot = bullet.AddComponent<Game.Weapons.Bullet>();
        (shot.doDamage, shot.damage, shot.firedByAi) = (true, 100, byEnemy);
    });

    /// <summary>
    /// The first value names what kills lea, the second what strikes her again before her character
    /// is removed. Whatever the pair, she must die once, and kai earns a kill only where his own
    /// bullet came first.
    /// </summary>
    [Theory(Timeout = 90_000)]
    [InlineData("bullet", "bullet")]
    [InlineData("enemy", "bullet")]
    [InlineData("enemy", "enemy's bullet")]
    [InlineData("enemy", "deadly touch")]
    [InlineData("enemy", "vehicle")]
    [InlineData("bullet", "deadly touch")]
    public async Task A_hit_on_a_character_in_its_last_fifth_of_a_second_makes_no_second_death_nor_kill(string killer, string then)
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        var first = await lea.Run(() => Me);
        if (killer == "enemy")
            await lea.Run(() => Me.GetComponent<PlayerDamage>()!.ICEDoDamage(150));
        else
            await FireAt(kai, "lea", byEnemy: false);
        // Both machines must see the health at zero before the second strike: kai because some
        // strikes start from his copy, lea because others start from her own character.
        await kai.Until(() => CopyOf("lea")!.playerDamage!.currentHp <= 0, "kai seeing lea die");
        await lea.Until(() => first.GetComponent<PlayerDamage>()!.currentHp <= 0, "lea dying");
        // The strike follows without a pause, since it has to find the dying character still in
        // the scene.
        if (then == "deadly touch")
            await lea.Run(() => Me.GetComponent<PlayerDamage>()!.TotalDamage(PlayerDamage.Lethal));
        // Kai's car runs over what is left.
        else if (then == "vehicle")
            await kai.Run(() => CopyOf("lea")!.playerDamage!.TotalDamage(150, RoomClient.Current.LocalPlayer));
        else if (then == "enemy's bullet")
        {
            // In "Survival" an enemy's lethal bullet scores the enemies' point; this one must not.
            await kai.Run(() => RoomClient.Current.Room!.SetCustomProperties(new Platform.Net.Wire.WireTable { [RoomKeys.GameMode] = GameModes.Survival }));
            // The property goes through the room, so the bullet is held back until the firing
            // machine reads the new mode.
            await kai.Until(() => RoomClient.Current.Room![RoomKeys.GameMode] is GameModes.Survival, "kai hearing the mode");
            await FireAt(kai, "lea", byEnemy: true);
        }
        else
            await FireAt(kai, "lea", byEnemy: false);
        // Once the character is gone nothing can strike it any more; the half second after that is
        // for messages still under way.
        await lea.Until(() => first == null, "lea's character going");
        await match.Kit.Run(Seconds(0.5));

        Assert.Equal(1, await lea.Run(() => Mine(PlayerKeys.Deaths)));
        Assert.Equal(1, lea.Lines().Count(l => l.StartsWith("Death: lea", StringComparison.Ordinal)));
        // With "bullet" first kai has his one kill and must not get another. With "enemy" first
        // his later bullet or car must not earn him any.
        Assert.Equal(killer == "bullet" ? 1 : 0, kai.Lines().Count(l => l.StartsWith("Kill: kai killed lea", StringComparison.Ordinal)));
        // A score that was never set reads as null and counts as no points, just like 0.
        Assert.True(await kai.Run(() => RoomClient.Current.Room![RoomKeys.Team2Score] is null or 0));
    }

    [Fact(Timeout = 90_000)]
    public async Task In_survival_an_enemy_bullet_that_takes_a_player_to_exactly_nothing_scores_the_enemies_point()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        // The match starts as TDM and only the room's mode property changes, so the characters
        // that have already spawned stay as they are.
        await kai.Run(() => RoomClient.Current.Room!.SetCustomProperties(new Platform.Net.Wire.WireTable { [RoomKeys.GameMode] = GameModes.Survival }));
        await kai.Until(() => RoomClient.Current.Room![RoomKeys.GameMode] is GameModes.Survival, "kai hearing the mode");
        await lea.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        await kai.Until(() => CopyOf("lea") is { IsSpawnProtected: false }, "kai seeing lea unprotected");
        // One enemy hit's worth of health left, on the master's copy that judges the enemies' hits.
        await kai.Run(() => CopyOf("lea")!.playerDamage!.currentHp = Game.Weapons.Bullet.EnemyHitDamage);

        // The bullet takes away exactly what is left, so the health ends at 0 and not below. A
        // check for less than zero would miss this death.
        await FireAt(kai, "lea", byEnemy: true);

        await kai.Until(() => RoomClient.Current.Room![RoomKeys.Team2Score] is 1, "the enemies' point");
    }

    [Fact(Timeout = 90_000)]
    public async Task Falls_the_perimeter_and_enemies_kill_without_crediting_anyone_and_enemies_wait_out_spawn_protection()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);

        // A hard landing, once the character is more than a second old.
        await lea.Until(() => Me.GetComponent<PlayerNetworkController>()!.vehicleTransitionTimer > 1, "lea's first second");
        var first = await lea.Run(() => Me);
        await lea.Run(() => Me.GetComponent<PlayerDamage>()!.ApplyFallDamage(150));
        // The death count alone could be met while the old character is still there, so the wait
        // also asks for a new one. The next step depends on the fresh character's protection.
        await lea.Until(() => Mine(PlayerKeys.Deaths) is 1 && Spawned && Me != first, "lea's fall and respawn", seconds: 10);

        // Straight after the respawn, still protected: an enemy's attack (dealt on another machine, as the
        // master's enemies do) does nothing; once the protection is over it kills.
        Assert.True(await lea.Run(() => Me.GetComponent<PlayerNetworkController>()!.IsSpawnProtected));
        var second = await lea.Run(() => Me);
        // Looks lea up anew on each call, because every respawn replaces her character and a
        // stored reference would point to the destroyed one.
        static PlayerDamage LeaOnKai() => EngineObject.FindObjectsOfType<PlayerNetworkController>().Single(c => c.name == "lea").GetComponent<PlayerDamage>()!;
        // The pattern fails while kai has no character for lea as well as while it is unprotected,
        // so the attack cannot start before the new copy is there and flagged.
        await kai.Until(() => EngineObject.FindObjectsOfType<PlayerNetworkController>().SingleOrDefault(c => c.name == "lea") is { IsSpawnProtected: true },
            "kai seeing lea's new character protected");
        await kai.Run(() => LeaOnKai().ICEDoDamage(150));
        await match.Kit.Run(MachineKit.Seconds(1));
        // Neither the death count nor the health may have moved since the respawn: still one
        // death, and the full 100.
        Assert.Equal((1, 100f), await lea.Run(() => (Mine(PlayerKeys.Deaths), Me.GetComponent<PlayerDamage>()!.currentHp)));
        await lea.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        // The owner's cleared timer has to reach kai's copy first; a hit dealt while the flag is
        // up is the case just shown to do nothing.
        await kai.Until(() => !LeaOnKai().GetComponent<PlayerNetworkController>()!.IsSpawnProtected, "kai seeing lea's protection over");
        await kai.Run(() => LeaOnKai().ICEDoDamage(150));
        await lea.Until(() => Mine(PlayerKeys.Deaths) is 2 && Spawned && Me != second, "lea's death by an enemy and respawn", seconds: 10);

        // Leaving the battle perimeter (a short grace time here) kills too.
        await lea.Run(() =>
        {
            Interface.GameResources.instance!.OutOfPerimeterSeconds = 0.5f;
            Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0;
            // The flag starts set; cleared, it shows when the physics has seen the character inside.
            Me.GetComponent<PlayerNetworkController>()!.InsidePerimeter = false;
            var perimeter = new SceneObject(ObjectNames.Perimeter);
            var volume = perimeter.AddComponent<BoxCollider>();
            // A width of 60 centred on the volume's own position reaches 30 to each side, which
            // lea must be within before she is moved out.
            volume.size = new Vector3(60, 20, 60);
            volume.isTrigger = true;
        });
        await lea.Until(() => Me.GetComponent<PlayerNetworkController>()!.InsidePerimeter, "lea inside");
        // At 200 on both X and Z she is far beyond that reach of 30, so the short grace time
        // starts to run.
        await lea.Run(() => Me.transform.position = new Vector3(200, 0, 200));
        await lea.Until(() => Mine(PlayerKeys.Deaths) is 3, "lea's death outside");

        // The order is that of the three deaths: the fall, the enemy, the perimeter. The fall and
        // the perimeter are both logged as "by itself".
        Assert.Equal(["Death: lea by itself", "Death: lea by an enemy", "Death: lea by itself"], lea.Lines().Where(l => l.StartsWith("Death:", StringComparison.Ordinal)));
        // Kai must know of the third death before his kills and the scores are read; otherwise the
        // zeros could merely be early.
        await kai.Until(() => RoomClient.Current.PlayerList.Single(p => p.NickName == "lea")[PlayerKeys.Deaths] is 3, "kai hearing of three deaths");
        Assert.Equal(0, await kai.Run(() => Mine(PlayerKeys.Kills)));
        Assert.Equal((0, 0), await kai.Run(() => (RoomClient.Current.Room![RoomKeys.Team1Score], RoomClient.Current.Room[RoomKeys.Team2Score])));
        Assert.DoesNotContain(kai.Lines(), l => l.StartsWith("Kill:", StringComparison.Ordinal));
    }

    [Fact(Timeout = 90_000)]
    public async Task A_rider_killed_with_his_vehicle_dies_unseen_and_only_a_known_destroyer_gets_the_kill()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        var first = await lea.Run(() => Me);
        // The local player is named as the destroyer here, which is what earns kai the kill; the
        // second call below leaves that argument out.
        await kai.Run(() => CopyOf("lea")!.playerDamage!.TotalDamageWithoutRagdoll(150, RoomClient.Current.LocalPlayer));
        await kai.Until(() => Mine(PlayerKeys.Kills) is 1, "kai's kill");
        // A body must exist on both machines, as the lookup is used without a null check, but none
        // of its renderers may be enabled.
        foreach (var machine in match.Machines)
            Assert.False(await machine.Run(() => EngineObject.FindObjectOfType<RagdollController>()!.GetComponentsInChildren<Renderer>().Any(r => r.enabled)));

        await lea.Until(() => Spawned && Me != first, "lea respawning", seconds: 10);
        await lea.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        await kai.Until(() => CopyOf("lea") is { IsSpawnProtected: false }, "lea's new copy unprotected");
        await kai.Run(() => CopyOf("lea")!.playerDamage!.TotalDamageWithoutRagdoll(150));
        await lea.Until(() => Mine(PlayerKeys.Deaths) is 2, "lea's second death");
        // Waiting until kai hears of the second death makes the check below meaningful: his count
        // stays at 1 after it, not just before it.
        await kai.Until(() => RoomClient.Current.PlayerList.Single(p => p.NickName == "lea")[PlayerKeys.Deaths] is 2, "kai hearing of it");
        Assert.Equal(1, await kai.Run(() => Mine(PlayerKeys.Kills)));
        Assert.Contains("Did damage without ragdoll", lea.Lines());
    }

    [Fact(Timeout = 90_000)]
    public async Task Every_streamed_field_reaches_the_other_machines_and_their_copy_plays_what_it_hears()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        // Sets known values on the owner and returns what it then holds, so that kai's copy can be
        // compared with the real state.
        var sent = await lea.Run(() =>
        {
            var me = Me;
            // The owner's own animation choice would overwrite the names set here.
            me.GetComponent<CharacterAnimation>()!.enabled = false;
            var animation = me.GetComponent<CharacterAnimation>()!;
            (animation.animationSyncHelper, animation.animationForHands, animation.activeWeapon, animation.animationType) = ("proneFront", "pistolIdle", "Pistol", "Prone");
            // With the controller off, neither input nor gravity moves the character away from the
            // height of 0.5 while the values travel.
            me.GetComponent<FPScontroller>()!.enabled = false;
            me.transform.SetPositionAndRotation(new Vector3(3, 0.5f, 4), Rotation.Euler(0, 70, 0));
            var look = me.GetComponent<PlayerNetworkController>()!.lookTarget!;
            // The look target's position is taken relative to the character, matching the copy's
            // lookTargetRelativePos, while its rotation is compared as it stands.
            return (position: me.transform.position, rotation: me.transform.rotation, look: look.position - me.transform.position, lookRotation: look.rotation);
        });
        // Exact equality works for the position because 3, 0.5 and 4 all lie on the stream's grid.
        // The animation name is awaited too, so that both changes have been heard.
        await kai.Until(() => CopyOf("lea")!.currentAnimation == "proneFront" && CopyOf("lea")!.correctPlayerPos == sent.position, "kai hearing lea");
        var heard = await kai.Run(() =>
        {
            var c = CopyOf("lea")!;
            return (c.isPlatformParentNull, c.PlayerName, c.playerTeam, c.blendedAnimation, c.currentWeaponName, c.animType, c.IsSpawnProtected,
                turned: Rotation.Angle(c.correctPlayerRot, sent.rotation), look: Vector3.Distance(c.lookTargetRelativePos, sent.look),
                aimed: Rotation.Angle(c.lookTargetRot, sent.lookRotation));
        });
        Assert.Equal((true, "lea", TeamNames.Team2, "pistolIdle", "Pistol", "Prone", false),
            (heard.isPlatformParentNull, heard.PlayerName, heard.playerTeam, heard.blendedAnimation, heard.currentWeaponName, heard.animType, heard.IsSpawnProtected));
        // Vectors travel on the stream's millimetre grid.
        Assert.True(heard.turned < 0.01f && heard.look <= StreamValues.VectorStep && heard.aimed < 0.01f, $"{heard}");

        // The copy glides there and plays the movement on its layer at the prone speed, the hands over it.
        await kai.Until(() => Vector3.Distance(CopyOf("lea")!.transform.position, sent.position) < 0.05f, "lea's copy arriving");
        var (movement, hands, speed) = await kai.Run(() =>
        {
            var a = CopyOf("lea")!.BodyAnimation!;
            // The movement sits on layer 1 and the hands on layer 4, so both can be enabled at
            // once with the hands pose on top.
            return (a["proneFront"]!.enabled && a["proneFront"]!.layer == 1, a["pistolIdle"]!.enabled && a["pistolIdle"]!.layer == 4,
                a["proneFront"]!.speed);
        });
        Assert.True(movement && hands);
        Assert.Equal(await kai.Run(() => CopyOf("lea")!.animationSpeed.proneSpeed), speed);

        // "Null" takes the hands pose away.
        await lea.Run(() => Me.GetComponent<CharacterAnimation>()!.animationForHands = PlayerNetworkController.NoHandsAnimation);
        await kai.Until(() => !CopyOf("lea")!.BodyAnimation!["pistolIdle"]!.enabled, "the hands pose stopping");
        // "Null" is no pose of its own (the knife's pose came first, with the knife in hand at spawn).
        Assert.DoesNotContain(PlayerNetworkController.NoHandsAnimation, await kai.Run(() => CopyOf("lea")!.mixedAnimations.ToList()));
    }

    [Fact(Timeout = 90_000)]
    public async Task Others_see_a_player_lying_still_in_the_prone_idle_pose_and_crawling_forward_when_he_crawls()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        var keys = new ScriptedInputSource();
        await lea.Run(() => InputSystem.Of(World.Current).Source = keys);
        // A tap is enough to go prone: the key is up again while the test waits for the lying
        // pose.
        keys.Tap(KeyCode.LeftControl);
        await kai.Until(() => CopyOf("lea")!.currentAnimation == "proneIdle" && CopyOf("lea")!.animType == "Prone", "lea lying still");
        Assert.Equal(PlayerNetworkController.NoHandsAnimation, await kai.Run(() => CopyOf("lea")!.blendedAnimation));
        keys.Press(KeyCode.W);
        // The first condition is what kai heard, the second what the copy's body really plays; a
        // name that arrived without being played would fail.
        await kai.Until(() => CopyOf("lea")!.currentAnimation == "proneFront" && CopyOf("lea")!.BodyAnimation!.IsPlaying("proneFront"), "lea crawling");
    }

    [Fact(Timeout = 90_000)]
    public async Task A_player_who_joins_late_sees_both_riders_in_their_vehicles_at_once()
    {
        using var match = await Match.Start("kai", "lea");
        var (kai, lea) = (match[0], match[1]);
        // The cars must stand in both worlds before the call below, which names them only by their
        // view numbers.
        foreach (var machine in match.Machines)
            await machine.Run(() => AddVehicles());
        foreach (var (machine, vehicle) in new[] { (kai, 5), (lea, 6) })
            await machine.Run(() => Me.GetComponent<NetworkView>()!.RPC(nameof(PlayerNetworkController.SetOnVehicle), RpcTarget.AllViaServer, vehicle));
        // The call reaches the machines by way of the server, so kai has to wait for both riders,
        // himself included.
        await kai.Until(() => PlayerSync.playersInVehicle.Count == 2, "kai knowing both riders");

        // Max joins after both have boarded, so he was not there for the original calls and must
        // learn of the riders on joining.
        var max = MatchMachine.QuickMatch(match.Kit, "max");
        using var _ = max;
        // The scene's vehicles are there before the match starts hearing the room.
        await max.Run(() => World.Current.Scenes.sceneLoaded += scene => { if (scene.name == ArenaA) AddVehicles(); });
        await max.Until(() => HeardFrom("kai") && HeardFrom("lea"), "max seeing kai and lea");
        foreach (var (rider, vehicle) in new[] { ("kai", "Car 5"), ("lea", "Car 6") })
        {
            var (riding, bodyShown, controller) = await max.Run(() =>
            {
                var copy = CopyOf(rider)!;
                return (copy.CurrentVehicle?.name, copy.transform.GetChild(PlayerNetworkController.RiddenChildIndex).sceneObject.activeSelf,
                    copy.GetComponent<CharacterController>()!.enabled);
            });
            // A rider's copy is tied to the right car, with its body child hidden and its
            // character controller switched off.
            Assert.Equal((vehicle, false, false), (riding, bodyShown, controller));
        }
        // Car 5 stands at X = 5 * 2 = 10, so kai's copy has been brought to his vehicle's place.
        Assert.Equal(new Vector3(10, 0, 0), await max.Run(() => CopyOf("kai")!.transform.position));
    }

    /// <summary>Two vehicles placed in the scene (views 5 and 6), as vehicle spawners will put them there.</summary>
    private static void AddVehicles()
    {
        // The same numbers are used in every world, so a view number sent by one machine finds the
        // matching car on another. The cars stand at X = 10 and X = 12.
        foreach (var id in new[] { 5, 6 })
        {
            var car = new SceneObject($"Car {id}");
            car.transform.position = new Vector3(id * 2, 0, 0);
            car.AddComponent<NetworkView>().viewID = id;
        }
    }
}
